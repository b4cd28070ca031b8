/*
 * Pins down the order of events around one frame, and the clock state that lets a second run
 * repeat the first. In the first test the observer, a component and the screen-building event
 * write to one list, so the order of its lines is the order of the calls. The second test copies
 * one device's clock reading to another and compares the frame numbers on which the same routine's
 * waits end.
 */
using System.Numerics;

namespace Zorvex.Engine.Tests;

/// <summary>The frame loop's boundary as a recorder sees it, and the clock reading a replay starts from.</summary>
public class FrameObserverTests
{
    private sealed class Observer(AppState app, List<string> log) : IFrameObserver
    {
        public void FrameStarting(float frameTime, InputState input) =>
            log.Add($"start {frameTime} keys {input.KeyEvents.Count} pointers {input.PointerEvents.Count} on {app.Screen?.Name}");

        public void FrameEnded() => log.Add($"end on {app.Screen?.Name} pending {app.PendingScreen ?? "-"}");
    }

    [Fact]
    public void A_frame_is_seen_with_its_clamped_time_and_undispatched_input_and_ends_before_its_screen_change()
    {
        var log = new List<string>();
        var device = Fixture.Device(build: screen => screen.CreateEntity("P").Add(new Probe
        {
            Frame = p => log.Add("frame step"),
        }));
        // App.Screen must still be the old screen here and already ended, which the expected
        // "True" shows.
        device.App.ScreenBuilding += name => log.Add($"building {name} after {device.App.Screen?.HasEnded}");
        device.App.Observer = new Observer(device.App, log);

        device.App.Input.KeyDown(Key.Space);
        device.App.Input.Pointer(0, PointerPhase.Down, new Vector2(5, 5));
        // This only marks the change as pending: the frame below still runs on "Test", and "Other"
        // is built after FrameEnded.
        device.App.LoadScreen("Other");
        // Half a second is more than a step accepts, so the observer must be told 0.1.
        device.App.Step(0.5f);

        Assert.Equal(
        [
            "start 0.1 keys 1 pointers 1 on Test",
            "frame step",
            "end on Test pending Other",
            "building Other after True",
        ], log);
    }

    [Fact]
    public void A_run_set_to_another_runs_clock_reading_ends_its_waits_on_the_same_frames()
    {
        var first = Fixture.Device();
        first.Step(37);
        var reading = first.App.Time.Read();
        var second = Fixture.Device(frameTime: 1f / 45f);
        second.App.Time.Restore(reading);
        // The reading does not stand in for the length of a frame, so that is set as well; the
        // second device began at 1/45 of a second.
        second.FrameTime = first.FrameTime;
        Assert.Equal(reading, second.App.Time.Read());

        var ended = new List<long>[] { new(), new() };
        foreach (var (device, frames) in new[] { (first, ended[0]), (second, ended[1]) })
        {
            var probe = device.Screen.CreateEntity("Waiter").Add(new Probe());
            probe.StartRoutine(WaitAndNote(device.App, frames));
            device.Step(200);
        }
        // Without this count, two lists left short by waits that never ended could still compare
        // as equal.
        Assert.Equal(3, ended[0].Count);
        Assert.Equal(ended[0], ended[1]);
    }

    private static IEnumerator<Wait> WaitAndNote(AppState app, List<long> frames)
    {
        for (int i = 0; i < 3; i++)
        {
            yield return Wait.RealSeconds(0.7);
            frames.Add(app.Time.FrameCount);
        }
    }
}
