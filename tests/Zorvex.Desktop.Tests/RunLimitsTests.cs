/*
 * Checks when RunLimits ends a run and with which exit code. Each test steps an AppState on an
 * empty screen and calls AfterFrame after each step with a frame number counted from 1; null means
 * the run goes on.
 */
using Zorvex.Engine;
using Zorvex.Game;

namespace Zorvex.Desktop.Tests;

public class RunLimitsTests
{
    private static AppState NewApp() => new(new ScreenCatalog().Register("Empty", _ => { }), seed: 1);

    /// <summary>
    /// The frame limit ends with 0, the time limit with 3, and a requested exit with its own code.
    /// In the last row one frame of a sixtieth of a second already exceeds 0.01 s, yet the
    /// requested 4 wins over 3.
    /// </summary>
    [Theory]
    [InlineData(10, null, null, 10, 0)]
    [InlineData(null, 1.0, null, 60, 3)]
    [InlineData(1000, 0.5, null, 30, 3)]
    [InlineData(1000, null, 7, 1, 7)]
    [InlineData(5, 0.01, 4, 1, 4)]
    public void Ends_the_run_on_the_first_limit_reached(int? frames, double? maxSeconds, int? requested, int expectedFrame, int expectedCode)
    {
        var limits = new RunLimits(new LaunchOptions { Frames = frames, MaxSeconds = maxSeconds });
        var app = NewApp();
        app.LoadScreen("Empty");
        for (int frame = 1; frame <= 10_000; frame++)
        {
            app.Step(LaunchOptions.HeadlessFrameTime);
            if (requested is { } code)
                app.RequestExit(code);
            if (limits.AfterFrame(app, frame) is { } exit)
            {
                Assert.Equal(expectedFrame, frame);
                Assert.Equal(expectedCode, exit);
                return;
            }
        }
        Assert.Fail("The run never ended.");
    }

    [Fact]
    public void Without_limits_the_run_goes_on()
    {
        var limits = new RunLimits(new LaunchOptions());
        var app = NewApp();
        app.LoadScreen("Empty");
        for (int frame = 1; frame <= 600; frame++)
        {
            app.Step(LaunchOptions.HeadlessFrameTime);
            Assert.Null(limits.AfterFrame(app, frame));
        }
    }
}
