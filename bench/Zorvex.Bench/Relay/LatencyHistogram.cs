using System.Diagnostics;

namespace Zorvex.Bench.Relay;

/// <summary>Thread-safe latency histogram with 1 µs buckets up to 200 ms; recording allocates nothing.</summary>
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
