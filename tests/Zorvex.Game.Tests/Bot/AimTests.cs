/*
 * Checks how the probe sweeps its band of angles when the arena holds no boxes. Each test spawns a
 * probe at a chosen angle, steps the arena at its fixed frame time and reads the rotation after
 * each step. At 40 degrees a second, one frame turns it by about 0.667 degrees.
 */
using System.Numerics;
using Zorvex.Game.Bot;

namespace Zorvex.Game.Tests.Bot;

public class AimTests
{
    private static Aim Probe(BotArena arena, float angle)
    {
        var aim = arena.Screen.Spawn(arena.Probe, new Vector2(200, 40), angle).Require<Aim>();
        return aim;
    }

    [Fact]
    public void Band_test_uses_the_angle_read_before_the_turn()
    {
        var arena = new BotArena(new Vector2(100, 40), 340f);
        var aim = Probe(arena, 354.5f);
        arena.Step();
        // 354.5 + 0.667 = 355.167, already past the end of the band. The reset comes only in the
        // next step, because the angle tested in this one was still 354.5.
        Assert.Equal(354.5f + 40f * BotArena.Frame, aim.Entity.Rotation, 3);
        Assert.True(aim.Entity.Rotation > Aim.SweepEnd);
        arena.Step();
        Assert.Equal(Aim.SweepStart, aim.Entity.Rotation);
    }

    [Fact]
    public void Without_boxes_it_sweeps_the_band_about_once_a_second_and_never_stops()
    {
        var arena = new BotArena(new Vector2(100, 40), 340f);
        var aim = Probe(arena, Aim.SweepStart);
        var resets = new List<long>();
        float lowest = float.MaxValue, highest = 0f;
        for (int frame = 0; frame < 60 * 5; frame++)
        {
            arena.Step();
            float a = aim.Entity.Rotation;
            lowest = MathF.Min(lowest, a);
            highest = MathF.Max(highest, a);
            if (a == Aim.SweepStart)
                resets.Add(arena.App.Time.FrameCount);
            Assert.True(aim.move);
        }
        Assert.Equal(Aim.SweepStart, lowest);
        // The probe overshoots the end before it is sent back, so the highest angle may lie up to
        // two frames' turn, about 1.33 degrees, beyond it.
        Assert.InRange(highest, Aim.SweepEnd, Aim.SweepEnd + 2 * 40f * BotArena.Frame);
        Assert.True(resets.Count >= 4);
        // Measured in frames from one reset to the next: 60 to 63 frames are 1 to 1.05 s.
        for (int i = 1; i < resets.Count; i++)
            Assert.InRange(resets[i] - resets[i - 1], 60, 63);
    }

    [Fact]
    public void A_stopped_probe_sweeps_again_when_no_box_is_left()
    {
        var arena = new BotArena(new Vector2(100, 40), 340f);
        var aim = Probe(arena, 330f);
        // Stopped by hand; with no box in the arena, the next step must both set it moving and
        // turn it.
        aim.move = false;
        arena.Step();
        Assert.True(aim.move);
        Assert.Equal(330f + 40f * BotArena.Frame, aim.Entity.Rotation, 3);
    }
}
