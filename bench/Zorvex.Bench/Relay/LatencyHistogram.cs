using System.Diagnostics;

namespace Zorvex.Bench.Relay;

/// <summary>
/// Thread-safe latency histogram with 1 µs buckets up to 200 ms; recording allocates nothing. Histograms of
/// several processes are merged through their non-empty buckets (<see cref="Write"/>, <see cref="Add"/>).
/// </summary>
internal sealed class LatencyHistogram
{
    private const double BucketMs = 0.001;
    private readonly long[] _buckets = new long[200_001];
    private long _count;

    public long Count => Interlocked.Read(ref _count);

    public void Record(long sentTimestamp)
    {
        double ms = Stopwatch.GetElapsedTime(sentTimestamp).TotalMilliseconds;
        int bucket = (int)Math.Min(_buckets.Length - 1, Math.Max(0, ms / BucketMs));
        Interlocked.Increment(ref _buckets[bucket]);
        Interlocked.Increment(ref _count);
    }

    /// <summary>Writes one <c>NAME BUCKET COUNT</c> line per non-empty bucket.</summary>
    public void Write(TextWriter writer, string name)
    {
        for (int i = 0; i < _buckets.Length; i++)
        {
            long n = Interlocked.Read(ref _buckets[i]);
            if (n > 0)
            {
                writer.WriteLine(FormattableString.Invariant($"{name} {i} {n}"));
            }
        }
    }

    public void Add(int bucket, long count)
    {
        Interlocked.Add(ref _buckets[Math.Clamp(bucket, 0, _buckets.Length - 1)], count);
        Interlocked.Add(ref _count, count);
    }

    /// <summary>Upper edge of the bucket holding the given fraction of samples, in milliseconds.</summary>
    public double Percentile(double fraction)
    {
        long total = Count;
        if (total == 0)
        {
            return double.NaN;
        }
        long target = (long)Math.Ceiling(total * fraction);
        long seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += Interlocked.Read(ref _buckets[i]);
            if (seen >= target)
            {
                return (i + 1) * BucketMs;
            }
        }
        return _buckets.Length * BucketMs;
    }
}
