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

    public FramePacer(int? refreshRate) => Period = TimeSpan.FromSeconds(1.0 / (refreshRate is > 0 ? refreshRate.Value : UnknownRefreshRate));

    public TimeSpan Period { get; }

    /// <summary>Sleeps until the next frame is due; <paramref name="periods"/> frames long when idling.</summary>
    public void WaitForFrame(int periods = 1)
    {
        long now = clock.ElapsedTicks;
        long step = (long)(Period.TotalSeconds * periods * Stopwatch.Frequency);
        due += step;
        if (due < now - step)
            due = now;
        long ahead = due - now;
        if (ahead > 0)
            Thread.Sleep(TimeSpan.FromSeconds(ahead / (double)Stopwatch.Frequency));
    }
}
