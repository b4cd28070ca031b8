/*
 * Checks that pausing the clock stops game time, physics and frame calls while real time runs on,
 * and that changing screens lifts the pause.
 */
using System.Numerics;

namespace Zorvex.Engine.Tests;

public class PauseTests
{
    [Fact]
    public void A_paused_clock_stops_game_time_physics_and_frame_steps_while_real_time_and_its_waits_go_on()
    {
        var log = new List<string>();
        // At 0.1 s a frame, ten paused steps are 1 s of real time and five more steps make up the
        // 0.5 s game wait.
        var device = Fixture.Device(frameTime: 0.1f);
        var screen = device.Screen;
        var probe = screen.AddProbe("P");
        var ball = screen.AddBody("Ball", BodyKind.Dynamic, Vector2.Zero, "Ball");
        ball.Velocity = new Vector2(10, 0);
        device.Step();
        probe.StartRoutine(Fixture.Steps(log, "game", Wait.GameSeconds(0.5)));
        probe.StartRoutine(Fixture.Steps(log, "real", Wait.RealSeconds(0.5)));
        var time = device.App.Time;
        // Values are taken just before the pause, as the frame already run has advanced them.
        double game = time.GameTime, real = time.RealTime;
        int frames = probe.Frames, steps = probe.PhysicsSteps;
        var at = ball.Entity.Position;

        time.Paused = true;
        device.Step(10);

        Assert.Equal(game, time.GameTime);
        Assert.Equal(real + 1.0, time.RealTime, 6);
        Assert.Equal(0f, time.FrameTime);
        Assert.Equal(0.1f, time.RealFrameTime);
        Assert.Equal((frames, steps), (probe.Frames, probe.PhysicsSteps));
        Assert.Equal(at, ball.Entity.Position);
        // Both routines have begun, but only the real wait of 0.5 s can run out during the pause.
        Assert.Equal(["game0", "real0", "real1"], log);

        time.Paused = false;
        device.Step(5);
        Assert.Equal(["game0", "real0", "real1", "game1"], log);
        Assert.True(ball.Entity.Position.X > at.X);
        Assert.Equal(frames + 5, probe.Frames);
    }

    [Fact]
    public void A_pause_ends_with_its_screen()
    {
        var device = Fixture.Device();
        // Paused is never set back here, so the screen change must do it.
        device.App.Time.Paused = true;
        device.App.LoadScreen("Other");
        device.Step();

        Assert.False(device.App.Time.Paused);
    }
}
