/*
 * Pins down when routines, which are iterators yielding Wait values, take their steps and how they
 * end. Probes placed on the device's screen own the routines and start them, either from inside a
 * frame or before the first one. The tests then step the device and compare logs, frame counts or
 * step counts. Local iterator methods share captured variables with the test body, which is how a
 * test sees how far a routine got.
 */
namespace Zorvex.Engine.Tests;

public class RoutineTests
{
    [Fact]
    public void First_step_runs_inside_the_start_call_and_later_steps_after_every_frame_step()
    {
        var device = Fixture.Device();
        var log = new List<string>();
        var first = device.Screen.AddProbe("A", log);
        device.Screen.AddProbe("B", log);
        bool started = false;
        first.Frame = p =>
        {
            // Frame is called on each of the three frames, so the flag keeps the routine from
            // being started again.
            if (started)
                return;
            started = true;
            // The first step runs before StartRoutine returns, so "r0" is logged ahead of
            // "returned". The next step waits for the following frame and comes after B's frame
            // step there, although A owns the routine.
            p.StartRoutine(Fixture.Steps(log, "r", Wait.NextFrame, Wait.NextFrame));
            log.Add("returned");
        };
        log.Clear();

        device.Step(3);

        Assert.Equal(
            new[]
            {
                "A:started", "B:started", "A:frame", "r0", "returned", "B:frame",
                "A:frame", "B:frame", "r1",
                "A:frame", "B:frame", "r2",
            },
            log);
    }

    public enum WaitOn { NextFrame, Game, Real }

    // Frames from the frame that started the routine to the frame of its second step. A frame time above 0.1 s
    // is clamped to 0.1 s.
    [Theory]
    [InlineData(WaitOn.NextFrame, 0, 1f / 60, 1)]
    [InlineData(WaitOn.Game, 0, 1f / 60, 1)]
    [InlineData(WaitOn.Game, 1, 1f / 60, 60)]
    [InlineData(WaitOn.Game, 0.5, 0.1f, 5)]
    [InlineData(WaitOn.Game, 0.05, 0.02f, 3)]
    [InlineData(WaitOn.Game, 0.3, 0.25f, 3)]
    [InlineData(WaitOn.Real, 0.25, 1f / 60, 15)]
    [InlineData(WaitOn.Real, 2, 0.1f, 20)]
    public void Waits_end_on_the_right_frame(WaitOn on, double seconds, float frameTime, int expectedFrames)
    {
        // At 0.02 s a frame, a wait of 0.05 s is not over after two frames (0.04 s) but is after
        // three (0.06 s). At 0.25 s a frame the clamp leaves 0.1 s, so 0.3 s takes three frames
        // instead of two.
        var device = Fixture.Device(frameTime);
        var owner = device.Screen.AddProbe("Owner");
        long startFrame = -1, resumedFrame = -1;
        IEnumerator<Wait> Routine()
        {
            startFrame = device.App.Time.FrameCount;
            yield return on switch
            {
                WaitOn.NextFrame => Wait.NextFrame,
                WaitOn.Game => Wait.GameSeconds(seconds),
                _ => Wait.RealSeconds(seconds),
            };
            resumedFrame = device.App.Time.FrameCount;
        }
        owner.Frame = p =>
        {
            // The routine sets startFrame inside the StartRoutine call, so this condition is
            // already false on the next frame and just one routine runs.
            if (startFrame < 0)
                p.StartRoutine(Routine());
        };

        device.StepUntil(() => resumedFrame >= 0, 5);

        Assert.Equal(expectedFrames, resumedFrame - startFrame);
    }

    public enum Ending { StopByHandle, DestroyOwner, DeactivateOwner, DeactivateOwnersParent }

    [Theory]
    [InlineData(Ending.StopByHandle)]
    [InlineData(Ending.DestroyOwner)]
    [InlineData(Ending.DeactivateOwner)]
    [InlineData(Ending.DeactivateOwnersParent)]
    public void A_routine_ends_by_its_handle_and_with_its_owner(Ending ending)
    {
        var device = Fixture.Device();
        var parent = device.Screen.CreateEntity("Parent");
        var owner = device.Screen.AddProbe("Owner", parent: parent);
        int steps = 0;
        bool finished = false;
        IEnumerator<Wait> Forever()
        {
            try
            {
                while (true)
                {
                    steps++;
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                // The loop has no exit of its own, so this block runs only when the suspended
                // iterator is disposed. That makes the flag a check that ending a routine also
                // runs its cleanup.
                finished = true;
            }
        }
        var handle = owner.StartRoutine(Forever());
        device.Step(2);
        // One step ran inside StartRoutine and one in each of the two frames, which makes three.
        // The count must still be three after the ending and three more frames.
        Assert.Equal(3, steps);
        Assert.True(device.Screen.IsRunning(handle));

        switch (ending)
        {
            case Ending.StopByHandle: owner.StopRoutine(handle); break;
            case Ending.DestroyOwner: device.Screen.Destroy(owner.Entity); break;
            case Ending.DeactivateOwner: owner.Entity.Enabled = false; break;
            case Ending.DeactivateOwnersParent: parent.Enabled = false; break;
        }
        device.Step(3);

        Assert.Equal(3, steps);
        Assert.False(device.Screen.IsRunning(handle));
        Assert.True(finished);
        Assert.Equal(0, device.Screen.RunningRoutines);
    }

    [Fact]
    public void A_failing_routine_ends_and_is_logged_when_errors_are_not_strict()
    {
        var device = Fixture.Device();
        var lines = new List<string>();
        device.App.StrictErrors = false;
        device.App.Log = lines.Add;
        var owner = device.Screen.AddProbe("Owner");
        IEnumerator<Wait> Failing()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        // This call runs the routine up to its first yield; the exception comes in the first
        // stepped frame. The owner still gets both of its frames, and the log line names the owner
        // as well as the error.
        var handle = owner.StartRoutine(Failing());

        device.Step(2);

        Assert.False(device.Screen.IsRunning(handle));
        Assert.Contains(lines, l => l.Contains("boom") && l.Contains("Owner"));
        Assert.Equal(2, owner.Frames);
    }
}
