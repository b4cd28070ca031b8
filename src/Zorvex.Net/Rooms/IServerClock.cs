using System.Diagnostics;

namespace Zorvex.Net.Rooms;

/// <summary>Server time in milliseconds; monotonic.</summary>
public interface IServerClock
{
    long NowMs { get; }
}

/// <summary>Milliseconds since the clock was made.</summary>
public sealed class StopwatchClock : IServerClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public long NowMs => (long)Stopwatch.GetElapsedTime(_start).TotalMilliseconds;
}
