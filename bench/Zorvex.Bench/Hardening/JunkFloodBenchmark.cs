/*
 * Run gives each server its own Bystanders set, lets every set connect and join its room, and only
 * then starts the flood threads and the one thread that paces all owners. After a second under
 * load it clears the watchers' counts, waits the measured time and reads them again. The counts
 * are raised on LiteNetLib's own threads and read on the main one, so they go through Interlocked.
 * All threads are stopped and joined before the sets, and with them the servers, are disposed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Bench.Relay;
using Zorvex.Net;
using Zorvex.Net.Rooms;
using Zorvex.Server.Rooms;

namespace Zorvex.Bench.Hardening;

/// <summary>
/// junk --seconds S --threads T: two room servers side by side in this process, each with one bystander room
/// whose owner streams state records at a fixed rate. One server is left quiet; T threads flood the other with
/// unconnected junk datagrams as fast as they can. The bystanders' delivered updates per second are compared.
/// With --ungated a third server, flooded too, runs with the early drop switched off, to show what it is worth.
/// The system spreads senders over the receive sockets by address and port, so the line also says which socket reads
/// the flooded bystander owner and what each socket of the flooded server dropped: by its gate, and in the system
/// (addresses handed to the socket filter, or a full queue).
/// The last line is "junk threads=T quiet_per_s=.. flooded_per_s=.. ratio=.. [ungated_per_s=.. ungated_ratio=..]
/// dropped=.. system_dropped=.. owner_socket=K drops_by_socket=gated/system,..".
/// </summary>
public static class JunkFloodBenchmark
{
    /// <summary>
    /// The pace of each owner. Server allows four times as many messages, 2,000 per second, so the
    /// message limit does not hold back the stream being measured.
    /// </summary>
    private const int UpdatesPerSecond = 500;

    public static int Run(string[] args)
    {
        // A missing option, or one that is last with no value after it, takes its default of 10
        // seconds or 6 threads. A value that is not a number, or is below 1, ends the run with
        // code 2.
        if (!int.TryParse(Option(args, "--seconds") ?? "10", out int seconds) || seconds < 1
            || !int.TryParse(Option(args, "--threads") ?? "6", out int threads) || threads < 1)
        {
            Console.Error.WriteLine("usage: junk [--seconds S] [--threads T] [--ungated]");
            return 2;
        }
        bool ungated = args.Contains("--ungated");
        using var quiet = new Bystanders(Server(gated: true));
        using var flooded = new Bystanders(Server(gated: true));
        using var open = ungated ? new Bystanders(Server(gated: false)) : null;
        // OfType drops the null left when --ungated is absent. The order fixes the indexes used
        // below: counts[0] is quiet, counts[1] flooded and counts[2] ungated.
        var all = new[] { quiet, flooded, open }.OfType<Bystanders>().ToArray();
        foreach (var set in all)
        {
            // Done before any flood starts, so the handshakes and room joins do not compete with
            // the junk.
            set.Meet();
        }

        using var stop = new CancellationTokenSource();
        var floods = new List<Thread>();
        for (int i = 0; i < threads; i++)
        {
            floods.Add(Flood(flooded.Port, i, stop.Token));
            if (open is not null)
            {
                // With --ungated the number of flood threads doubles: 6 become 12, and all of them
                // share the machine with every server.
                floods.Add(Flood(open.Port, i, stop.Token));
            }
        }
        floods.ForEach(t => t.Start());
        // One thread serves all sets, so each owner is given the same number of sends and a
        // difference in the counts comes from what happens after sending.
        var sender = new Thread(() => Stream(all, stop.Token)) { IsBackground = true, Name = "bystander owners" };
        sender.Start();
        // The flood runs for a second before the counts are cleared, so its start is not part of
        // the result.
        Thread.Sleep(1000);
        foreach (var set in all)
        {
            set.Reset();
        }
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        // The measured time is used, not the requested one, because Sleep can overrun.
        double elapsed = clock.Elapsed.TotalSeconds;
        // ToArray reads the counters here, while the flood still runs. Left lazy, the query would
        // read them later, with extra arrivals divided by the same elapsed time.
        var counts = all.Select(s => s.Received / elapsed).ToArray();
        // Taken before the stop as well. Reset clears only the watcher's count, so nothing here
        // restarts these drop counts for the measured period.
        var drops = flooded.Server.DropsBySocket;
        stop.Cancel();
        floods.ForEach(t => t.Join());
        sender.Join();

        var line = string.Format(CultureInfo.InvariantCulture, "junk threads={0} quiet_per_s={1:F1} flooded_per_s={2:F1} ratio={3:F3}",
            threads, counts[0], counts[1], counts[1] / counts[0]);
        if (open is not null)
        {
            line += string.Format(CultureInfo.InvariantCulture, " ungated_per_s={0:F1} ungated_ratio={1:F3}", counts[2], counts[2] / counts[0]);
        }
        line += string.Format(CultureInfo.InvariantCulture, " dropped={0} system_dropped={1} owner_socket={2} drops_by_socket={3}",
            drops.Sum(d => d.Gated), drops.Sum(d => d.System), flooded.Server.ReceiveSocketOf(flooded.OwnerEndPoint),
            string.Join(',', drops.Select(d => $"{d.Gated}/{d.System}")));
        Console.WriteLine(line);
        return 0;
    }

    /// <summary>
    /// Returns a server that has already started. Port 0 lets the system pick a free port, which
    /// callers read from the server afterwards. Ungated means a limit of int.MaxValue, while gated
    /// keeps the options' own default.
    /// </summary>
    private static UdpRoomServer Server(bool gated)
    {
        var server = new UdpRoomServer(
            new RoomServerOptions
            {
                Port = 0,
                UnconnectedPacketsPerSecond = gated ? new RoomServerOptions().UnconnectedPacketsPerSecond : int.MaxValue,
                Core = new RoomCoreOptions { MessagesPerSecond = UpdatesPerSecond * 4 },
            },
            new BenchSessions(),
            NullLogger<UdpRoomServer>.Instance);
        server.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
        return server;
    }

    /// <summary>
    /// Returns a thread that is not yet started. Each thread opens its own socket and so has its
    /// own source port. The index seeds the junk, which makes the bytes of a given thread the same
    /// in every run.
    /// </summary>
    private static Thread Flood(int port, int index, CancellationToken stop) => new(() =>
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var junk = new byte[64];
        new Random(index).NextBytes(junk);
        while (!stop.IsCancellationRequested)
        {
            // The stop signal is checked once per 256 sends, which keeps the loop tight. The first
            // byte takes every value from 0 to 255 in each pass, and the other 63 stay fixed.
            for (int i = 0; i < 256; i++)
            {
                junk[0] = (byte)i;
                // A failed send is ignored so that it does not end the thread and thin out the
                // flood.
                try
                {
                    socket.SendTo(junk, target);
                }
                catch (SocketException)
                {
                }
            }
        }
    }) { IsBackground = true, Name = "junk flood " + index };

    /// <summary>Each owner sends its records at a fixed pace on one thread.</summary>
    private static void Stream(Bystanders[] sets, CancellationToken stop)
    {
        // Timer ticks between rounds: at 10,000,000 ticks per second this is 20,000 ticks, or 2
        // ms.
        long interval = Stopwatch.Frequency / UpdatesPerSecond;
        long next = Stopwatch.GetTimestamp();
        while (!stop.IsCancellationRequested)
        {
            foreach (var set in sets)
            {
                set.SendUpdate();
            }
            // The next time is counted from the last planned one, not from now, so a late round is
            // followed by rounds without a wait until the average pace is restored.
            next += interval;
            while (Stopwatch.GetTimestamp() < next)
            {
                // Spins because a sleeping thread can wake too late for a 2 ms interval.
                Thread.SpinWait(50);
            }
        }
    }

    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>One server with an owner that streams state and a watcher that counts what arrives.</summary>
    private sealed class Bystanders : IDisposable
    {
        private readonly Peer _owner = new();
        private readonly Peer _watcher = new();
        /// <summary>
        /// Reused for every record to spare allocations, so SendUpdate must stay on one thread.
        /// </summary>
        private readonly NetWriter _writer = new();
        private readonly byte[] _payload = new byte[28];

        public Bystanders(UdpRoomServer server) => Server = server;

        public UdpRoomServer Server { get; }

        public int Port => Server.Port;

        public IPEndPoint OwnerEndPoint => _owner.LocalEndPoint;

        public long Received => Interlocked.Read(ref _watcher.States);

        /// <summary>
        /// The order matters: the owner must have its room before the watcher asks to join it. Each
        /// wait throws TimeoutException after ten seconds.
        /// </summary>
        public void Meet()
        {
            _owner.Connect(Port, "owner");
            _watcher.Connect(Port, "watcher");
            _owner.Send(new CreateRoomMessage("bystanders", 2, new Dictionary<string, NetValue>(), []));
            _owner.WaitFor(MessageType.RoomJoined);
            _watcher.Send(new JoinRoomMessage("bystanders"));
            _watcher.WaitFor(MessageType.RoomJoined);
        }

        public void Reset() => Interlocked.Exchange(ref _watcher.States, 0);

        public void SendUpdate()
        {
            _writer.Reset();
            NetCodec.Encode(_writer, new StateRecordMessage(1, 0, _payload));
            // Sequenced delivery does not resend lost packets, so a loss shows up as a lower count
            // at the watcher.
            _owner.SendRaw(_writer.WrittenSpan, DeliveryMethod.Sequenced, NetChannel.Sequenced);
        }

        public void Dispose()
        {
            _owner.Dispose();
            _watcher.Dispose();
            Server.StopAsync(CancellationToken.None).GetAwaiter().GetResult();
        }
    }

    /// <summary>A LiteNetLib client that counts state events and remembers the last message type it got.</summary>
    private sealed class Peer : INetEventListener, IDisposable
    {
        private readonly NetManager _manager;
        /// <summary>
        /// Both the set of types received and the lock that guards it. Types are not removed, so a
        /// wait for one that came earlier returns at once.
        /// </summary>
        private readonly HashSet<MessageType> _seen = [];
        private NetPeer? _peer;
        public long States;

        public Peer()
        {
            // UnsyncedEvents raises the callbacks on the library's threads, with no polling
            // needed. AutoRecycle takes the reader back after the callback, so it must not be
            // kept.
            _manager = new NetManager(this) { ChannelsCount = NetChannels.Count, UnsyncedEvents = true, AutoRecycle = true, IPv6Enabled = false };
            _manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        }

        public void Connect(int port, string name)
        {
            _manager.Connect(new IPEndPoint(IPAddress.Loopback, port),
                LiteNetLib.Utils.NetDataWriter.FromBytes(NetCodec.ToBytes(new ConnectRequestMessage("1", name, "", name)), copy: true));
            WaitFor(MessageType.Welcome);
        }

        public void WaitFor(MessageType type)
        {
            // One deadline covers the whole wait, however many other message types wake it.
            // Monitor.Wait releases the lock meanwhile, so the callback can add to the set.
            var deadline = DateTime.UtcNow.AddSeconds(10);
            lock (_seen)
            {
                while (!_seen.Contains(type))
                {
                    if (!Monitor.Wait(_seen, deadline - DateTime.UtcNow) && DateTime.UtcNow >= deadline)
                    {
                        throw new TimeoutException($"No {type} from the server.");
                    }
                }
            }
        }

        public IPEndPoint LocalEndPoint => new(IPAddress.Loopback, _manager.LocalPort);

        public void Send(NetMessage message) => SendRaw(NetCodec.ToBytes(message), DeliveryMethod.ReliableOrdered, NetChannel.ReliableOrdered);

        /// <summary>
        /// Until OnPeerConnected has stored the peer, the data is silently dropped.
        /// </summary>
        public void SendRaw(ReadOnlySpan<byte> data, DeliveryMethod delivery, NetChannel channel) =>
            _peer?.Send(data, NetChannels.Number(channel), delivery);

        public void Dispose() => _manager.Stop();

        void INetEventListener.OnPeerConnected(NetPeer peer) => _peer = peer;

        void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            var type = (MessageType)reader.PeekByte();
            // State events are counted without being decoded and without taking the lock. They do
            // not enter the set, so WaitFor(MessageType.StateEvent) would time out.
            if (type == MessageType.StateEvent)
            {
                Interlocked.Increment(ref States);
                return;
            }
            lock (_seen)
            {
                _seen.Add(type);
                Monitor.PulseAll(_seen);
            }
        }

        void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
        }

        void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
        {
        }

        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
        }

        void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }

        /// <summary>
        /// This side only connects outwards, so it refuses anyone who connects to it.
        /// </summary>
        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

        void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
        {
        }

        void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
        {
        }

        void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
        {
        }
    }
}
