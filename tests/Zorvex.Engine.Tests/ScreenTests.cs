/*
 * Covers the life of a screen: what a change of screen tears down, the refusal of an unknown name,
 * and which run counts as current. The first test fills a screen with nested probes, a disabled
 * entity, a physics body, a routine and a delayed destruction, then changes screen from inside a
 * frame. It keeps references to the old objects so that they can be examined afterwards.
 */
using System.Numerics;

namespace Zorvex.Engine.Tests;

public class ScreenTests
{
    [Fact]
    public void A_screen_change_at_the_end_of_the_frame_ends_every_object_and_routine_of_the_old_screen()
    {
        var device = Fixture.Device();
        var old = device.Screen;
        var log = new List<string>();
        var root = old.AddProbe("Root", log);
        var child = old.AddProbe("Child", log, root.Entity);
        var hiddenEntity = old.CreateEntity("Hidden");
        hiddenEntity.Enabled = false;
        // Its entity is disabled before the probe is added and stays so, and the probe must
        // therefore get no destroyed call when the screen ends.
        var hidden = hiddenEntity.Add(new Probe { Log = log, Label = "Hidden" });
        var body = old.AddBody("Body", BodyKind.Static, Vector2.Zero, "Body");
        body.AddCircle(3);
        bool routineFinished = false;
        IEnumerator<Wait> Forever()
        {
            try
            {
                while (true)
                    yield return Wait.GameSeconds(0.01);
            }
            finally
            {
                routineFinished = true;
            }
        }
        var handle = child.StartRoutine(Forever());
        // Leaves a destruction with a delay of 100 still pending when the screen changes.
        old.Destroy(old.Spawn(new Template("Late", _ => { })), 100);
        device.Step();
        root.Frame = _ => device.App.LoadScreen("Other");
        log.Clear();

        device.Step();

        // The change is requested in Root's frame step, yet Child still gets its own step before
        // teardown begins. Teardown then reaches the child before its parent.
        Assert.Equal(new[] { "Root:frame", "Child:frame", "Child:destroyed", "Root:destroyed" }, log);
        Assert.True(old.HasEnded);
        Assert.Equal("Other", device.Screen.Name);
        Assert.NotSame(old, device.Screen);
        Assert.Empty(old.Entities);
        Assert.Equal(0, old.RunningRoutines);
        Assert.False(old.IsRunning(handle));
        Assert.True(routineFinished);
        Assert.Equal(0, old.Physics.BodyCount);
        Assert.Equal(0, hidden.Destroyed);
        Assert.Equal(1, root.Destroyed);

        device.Step(3);
        // One frame before the change and the one that asked for it; the three later steps add
        // none.
        Assert.Equal(2, root.Frames);
    }

    [Fact]
    public void Loading_an_unknown_screen_is_refused()
    {
        var device = Fixture.Device();
        Assert.Throws<ArgumentException>(() => device.App.LoadScreen("Nowhere"));
        device.Step();
        Assert.Equal("Test", device.Screen.Name);
    }

    [Fact]
    public void Two_devices_step_side_by_side_each_as_the_current_run()
    {
        var left = Fixture.Device();
        var right = Fixture.Device();
        var seen = new List<AppState>();
        left.Screen.AddProbe("L").Frame = _ => seen.Add(AppState.Current);
        right.Screen.AddProbe("R").Frame = _ => seen.Add(AppState.Current);

        HeadlessDevice.StepTogether(2, left, right);

        // The devices take turns frame by frame, and AppState.Current must switch with them each
        // time.
        Assert.Equal(new[] { left.App, right.App, left.App, right.App }, seen);
    }
}
