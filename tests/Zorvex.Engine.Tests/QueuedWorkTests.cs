/*
 * Checks when callbacks queued with App.Post run and what happens when one throws. Each test posts
 * callbacks, steps a device frame by frame and reads back a log or a flag.
 */
namespace Zorvex.Engine.Tests;

public class QueuedWorkTests
{
    [Fact]
    public void Queued_callbacks_run_first_in_the_next_frame_in_arrival_order()
    {
        var device = Fixture.Device();
        var log = new List<string>();
        device.Screen.AddProbe("A", log);
        device.Step();
        log.Clear();

        device.App.Post(() => log.Add("one"));
        device.App.Post(() =>
        {
            log.Add("two");
            // Posted while the queue is being run, so it waits for the following frame: "later"
            // appears only after the second step.
            device.App.Post(() => log.Add("later"));
        });
        device.Step();
        Assert.Equal(new[] { "one", "two", "A:frame" }, log);

        device.Step();
        Assert.Equal(new[] { "one", "two", "A:frame", "later", "A:frame" }, log);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_frame_goes_on_when_errors_are_not_strict()
    {
        var device = Fixture.Device();
        var lines = new List<string>();
        device.App.StrictErrors = false;
        device.App.Log = lines.Add;
        var probe = device.Screen.AddProbe("A");
        bool after = false;

        device.App.Post(() => throw new InvalidOperationException("lost connection"));
        // Queued behind the failing callback, so the flag shows that an exception does not drop
        // the rest of the queue.
        device.App.Post(() => after = true);
        device.Step();

        Assert.Contains(lines, l => l.Contains("lost connection"));
        Assert.True(after);
        Assert.Equal(1, probe.Frames);
    }
}
