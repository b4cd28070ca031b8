namespace Zorvex.Desktop.Tests;

public class FramePacerTests
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(1.0 / 60);

    public static TheoryData<double[], double[]> Frames => new()
    {
        // The first frame starts at once, however soon after the pacer was made; the next keep the period from it.
        { [0.001, 0.002, 0.010], [0, 1000.0 / 60 - 1, 2000.0 / 60 - 9] },
        // A frame that ran long waits for nothing and the count starts afresh from it.
        { [0.5, 0.5 + 1.0 / 60, 0.6, 0.6 + 0.005], [0, 0, 0, 1000.0 / 60 - 5] },
        // A frame held back by vertical sync, a little late, does not sleep and the next keeps the period.
        { [1.0, 1.02, 1.03], [0, 0, 1000.0 / 30 - 30] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Sleeps_out_what_is_left_of_the_period_from_the_first_frame_on(double[] at, double[] waitMs)
    {
        var pacer = new FramePacer(60);

        var waits = at.Select(t => pacer.Wait(TimeSpan.FromSeconds(t)).TotalMilliseconds).ToArray();

        Assert.Equal(waitMs.Length, waits.Length);
        for (int i = 0; i < waits.Length; i++)
            Assert.Equal(waitMs[i], waits[i], 2);
    }

    [Fact]
    public void An_idle_frame_waits_as_many_periods_as_asked()
    {
        var pacer = new FramePacer(null);
        Assert.Equal(TimeSpan.Zero, pacer.Wait(TimeSpan.FromSeconds(2)));

        Assert.Equal(4 * Period.TotalMilliseconds, pacer.Wait(TimeSpan.FromSeconds(2), periods: 4).TotalMilliseconds, 2);
    }
}
