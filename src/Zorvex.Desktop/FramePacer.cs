using System.Diagnostics;

namespace Zorvex.Desktop;

/// <summary>
/// Holds frames to a steady rate when the display does not: each frame starts one period after the one before,
/// sleeping out what is left. A frame held back by vertical sync already arrives late and does not sleep; a frame
/// that ran long starts the count afresh instead of rushing to catch up.
/// </summary>
internal sealed class FramePacer
{
    public const int UnknownRefreshRate = 60;

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private long due;
    private bool started;

    public FramePacer(int? refreshRate) => Period = TimeSpan.FromSeconds(1.0 / (refreshRate is > 0 ? refreshRate.Value : UnknownRefreshRate));

    public TimeSpan Period { get; }

    /// <summary>Sleeps until the next frame is due; <paramref name="periods"/> frames long when idling.</summary>
    public void WaitForFrame(int periods = 1)
    {
        var wait = Wait(clock.Elapsed, periods);
        if (wait > TimeSpan.Zero)
            Thread.Sleep(wait);
    }

    /// <summary>
    /// How long the frame asked for at <paramref name="now"/> (on the pacer's clock) waits. The first frame starts at
    /// once: no frame came before it to keep a period from.
    /// </summary>
    public TimeSpan Wait(TimeSpan now, int periods = 1)
    {
        long ticks = now.Ticks;
        long step = Period.Ticks * periods;
        due += step;
        if (!started || due < ticks - step)
            due = ticks;
        started = true;
        return TimeSpan.FromTicks(Math.Max(0, due - ticks));
    }
}
