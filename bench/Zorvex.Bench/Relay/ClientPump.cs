using System.Diagnostics;
using Zorvex.Net;

namespace Zorvex.Bench.Relay;

/// <summary>
/// A few threads that drive every client: send what is due, receive, flush. Once driving, both loads send
/// at the same time, so whatever else the machine does hits them alike. A client is polled on every sweep
/// while a delivery to it is expected (its sender marked it), and every few sweeps otherwise (acks,
/// keep-alive), so a sweep stays short however many clients there are.
/// </summary>
internal sealed class ClientPump : IDisposable
{
    private const int StatesPerSecond = 20;
    private const int IdlePollEvery = 128;
    private readonly LoadSet[] _sets;
    private readonly Thread[] _threads;
    private long _driveBegin = long.MaxValue;
    private volatile bool _running = true;

    public ClientPump(LoadSet[] sets)
    {
        _sets = sets;
        int count = Math.Clamp(Environment.ProcessorCount / 4, 2, 4);
        // room k of every load goes to thread k % count, both clients of a room on one thread (as a sender
        // and its echo are), and the loads interleaved in each sweep so neither is polled first
        var lists = Enumerable.Range(0, count).Select(_ => new List<BenchClient>()).ToArray();
        int pairs = sets.Max(s => s.Clients.Length / 2);
        for (int k = 0; k < pairs; k++)
        {
            foreach (var set in k / count % 2 == 0 ? sets : Enumerable.Reverse(sets))
            {
                if (2 * k + 1 < set.Clients.Length)
                {
                    lists[k % count].Add(set.Clients[2 * k]);
                    lists[k % count].Add(set.Clients[2 * k + 1]);
                }
            }
        }
        _threads = new Thread[count];
        for (int t = 0; t < count; t++)
        {
            var mine = lists[t].ToArray();
            int seed = t;
            _threads[t] = new Thread(() => Loop(mine, seed)) { IsBackground = true, Name = "bench pump " + t };
            _threads[t].Start();
        }
    }

    /// <summary>From now on every client sends on its schedule.</summary>
    public void StartDriving() => Volatile.Write(ref _driveBegin, Stopwatch.GetTimestamp());

    public void Dispose()
    {
        _running = false;
        foreach (var thread in _threads)
        {
            thread.Join();
        }
    }

    private void Loop(BenchClient[] clients, int seed)
    {
        var writer = new NetWriter(128);
        var random = new Random(seed);
        long statePeriod = Stopwatch.Frequency / StatesPerSecond;
        long callPeriod = Stopwatch.Frequency;
        var counted = new long[_sets.Length];
        int sequence = 0;
        long sweep = 0;
        bool scheduled = false;
        foreach (var client in clients)
        {
            client.LastPumpAt = Stopwatch.GetTimestamp();
        }
        while (_running)
        {
            long now = Stopwatch.GetTimestamp();
            long begin = Volatile.Read(ref _driveBegin);
            bool driving = now >= begin;
            if (driving)
            {
                if (!scheduled)
                {
                    foreach (var client in clients)
                    {
                        client.NextStateAt = begin + random.NextInt64(statePeriod);
                        client.NextCallAt = begin + random.NextInt64(callPeriod);
                    }
                    scheduled = true;
                }
            }
            bool busy = false;
            for (int i = 0; i < clients.Length; i++)
            {
                var client = clients[i];
                var set = client.Set;
                bool sent = false;
                if (driving)
                {
                    if (now >= client.NextStateAt)
                    {
                        long due = client.NextStateAt;
                        client.NextStateAt = Math.Max(client.NextStateAt + statePeriod, now);
                        long stamp = Stopwatch.GetTimestamp();
                        client.SendState(writer, stamp, sequence++);
                        sent = true;
                        Count(set, stamp, due, counted);
                    }
                    if (now >= client.NextCallAt)
                    {
                        long due = client.NextCallAt;
                        client.NextCallAt = Math.Max(client.NextCallAt + callPeriod, now);
                        long stamp = Stopwatch.GetTimestamp();
                        client.SendCall(writer, stamp);
                        sent = true;
                        Count(set, stamp, due, counted);
                    }
                }
                bool hot = !driving || sent || client.IsHot(now);
                busy |= hot;
                if (hot || (sweep + i) % IdlePollEvery == 0)
                {
                    long at = Stopwatch.GetTimestamp();
                    client.Pump((float)Stopwatch.GetElapsedTime(client.LastPumpAt, at).TotalMilliseconds);
                    client.LastPumpAt = at;
                }
            }
            sweep++;
            if (!busy)
            {
                Thread.SpinWait(64);
            }
        }
        for (int s = 0; s < _sets.Length; s++)
        {
            _sets[s].AddSent(counted[s]);
        }
    }

    private static void Count(LoadSet set, long stamp, long due, long[] counted)
    {
        if (!set.Window.Contains(stamp))
        {
            return;
        }
        counted[set.Index]++;
        set.Lateness.Record(due);
    }
}
