/*
 * Checks when a destroyed entity stops being called and when it is removed. Probes write their
 * calls to a shared log or count them, and the tests compare what was recorded before and after a
 * destroy made from inside a running phase. One test walks through the phases of a frame; the
 * other covers physics steps, contacts, routines and children together.
 */
using System.Numerics;

namespace Zorvex.Engine.Tests;

public class DestroyTests
{
    public enum Phase { Queued, Physics, Frame, Routine }

    // One frame of A, B and a routine of A's, with B destroyed in the given phase: it gets no further calls and
    // is removed (OnDestroyed) at the end of that phase.
    [Theory]
    [InlineData(Phase.Queued, "B:destroyed A:frame r")]
    [InlineData(Phase.Physics, "B:destroyed A:frame r")]
    [InlineData(Phase.Frame, "A:frame B:destroyed r")]
    [InlineData(Phase.Routine, "A:frame B:frame r B:destroyed")]
    public void Destroy_takes_effect_at_the_end_of_the_phase(Phase phase, string expected)
    {
        // A frame as long as the fixed step gives the physics phase a step to run in.
        var device = Fixture.Device(frameTime: Clock.FixedStep);
        var log = new List<string>();
        var a = device.Screen.AddProbe("A", log);
        var b = device.Screen.AddProbe("B", log);
        bool armed = false;
        bool seenDuringPhase = false;
        // The hooks call this in more than one frame, so the armed flag limits it to a single
        // destroy after the warm-up.
        void Kill()
        {
            if (!armed)
                return;
            armed = false;
            device.Screen.Destroy(b.Entity);
            // Between the call and the end of the phase the entity is still listed, but Find no
            // longer returns it.
            seenDuringPhase = device.Screen.Entities.Contains(b.Entity) && device.Find("B") is null;
        }
        IEnumerator<Wait> Routine()
        {
            while (true)
            {
                log.Add("r");
                if (phase == Phase.Routine)
                    Kill();
                yield return Wait.NextFrame;
            }
        }
        a.Physics = _ => { if (phase == Phase.Physics) Kill(); };
        a.Frame = _ => { if (phase == Phase.Frame) Kill(); };
        a.StartRoutine(Routine());
        // The warm-up frame gets the created and started entries out of the way before the log is
        // cleared.
        device.Step();
        log.Clear();

        armed = true;
        if (phase == Phase.Queued)
            device.App.Post(Kill);
        // The first frame holds the destroy and the second shows that B stays silent. For Frame
        // the whole log is "A:frame B:destroyed r A:frame r": B loses its own frame call because A
        // runs before it.
        device.Step();
        device.Step();

        Assert.True(seenDuringPhase);
        Assert.Equal(expected + " A:frame r", string.Join(' ', log));
        Assert.Equal(1, b.Destroyed);
        Assert.DoesNotContain(b.Entity, device.Screen.Entities);
    }

    [Fact]
    public void A_destroyed_object_gets_no_further_steps_contacts_or_routine_steps()
    {
        var device = Fixture.Device(frameTime: Clock.FixedStep);
        var screen = device.Screen;
        var killer = screen.AddProbe("Killer");
        var target = screen.AddBody("Target", BodyKind.Static, Vector2.Zero, "Target");
        target.AddBox(new Vector2(10, 10));
        var child = screen.AddProbe("Child", parent: target.Entity);
        var ball = screen.AddBody("Ball", BodyKind.Dynamic, new Vector2(0, 20), "Ball");
        ball.AddCircle(2);
        // The ball heads straight for the target, so a shape left behind in the physics could
        // still be touched.
        ball.Velocity = new Vector2(0, -500);
        var probe = target.Entity.Require<Probe>();
        int routineSteps = 0;
        IEnumerator<Wait> Count()
        {
            while (true)
            {
                routineSteps++;
                yield return Wait.NextFrame;
            }
        }
        probe.StartRoutine(Count());
        device.Step();
        int physicsBefore = probe.PhysicsSteps, framesBefore = probe.Frames;
        // Killer was created before the target, and the unchanged step count below shows that the
        // target misses even the physics step in which it is destroyed. The destroy is repeated
        // within a step and on later steps, yet OnDestroyed must run once.
        killer.Physics = _ =>
        {
            screen.Destroy(target.Entity);
            screen.Destroy(target.Entity);
        };

        device.Step(5);

        Assert.Equal(physicsBefore, probe.PhysicsSteps);
        Assert.Equal(framesBefore, probe.Frames);
        // The count stays at two although five more frames run, because the destroy lands in the
        // physics phase, ahead of the routines.
        Assert.Equal(2, routineSteps);
        Assert.Empty(probe.Contacts);
        Assert.Empty(ball.Entity.Require<Probe>().Contacts);
        Assert.Equal(1, probe.Destroyed);
        Assert.Equal(1, child.Destroyed);
        // Only the ball's body is left.
        Assert.Equal(1, screen.Physics.BodyCount);
    }
}
