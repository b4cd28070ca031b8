/*
 * Drives a simulated two-device duel through its joysticks and checks how the local cannon
 * answers. Input enters by pointer, by key or by writing InputDirection directly, then Step
 * advances the frames in which the cannon reads it. The larger of the two components decides
 * between driving and aiming, and equal ones do nothing. Strip and barrel limits are applied in
 * the frame after they are passed, so several tests expect a brief overshoot. Each device holds
 * its own copy of both cannons, and a test must pick the copy it means.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Tests.Cannon;

/// <summary>The joystick and what the local cannon does with it: drive or aim, inside its strip and barrel limits.</summary>
public sealed class CannonControlTests
{
    private const float Frame = Duel.Frame;

    [Theory]
    [InlineData(0.25f, 0.1f, 0.25f, 0.1f)]
    [InlineData(-0.5f, 0f, -0.5f, 0f)]
    [InlineData(0f, 0.5f, 0f, 0.5f)]
    [InlineData(2f, 0f, 1f, 0f)]
    [InlineData(1.5f, -1.5f, 0.70710677f, -0.70710677f)]
    public void A_press_and_drag_give_the_point_relative_to_the_pad_centre_as_a_fraction_of_its_size_capped_at_length_one(
        float fx, float fy, float ex, float ey)
    {
        var duel = new Duel();
        // The press point is scaled down until its larger component is at most a third, so it
        // starts near the pad's centre even when the drag ends far outside: (2, 0) is pressed at
        // (0.333, 0), while (0.25, 0.1) is left as it is.
        Duel.PressJoystick(duel.Left, new Vector2(fx, fy) / MathF.Max(1f, 3f * MathF.Max(MathF.Abs(fx), MathF.Abs(fy))));
        Duel.DragJoystick(duel.Left, new Vector2(fx, fy));
        duel.Step();

        var direction = Duel.Joystick(duel.Left).InputDirection;
        // Inside length one the drag comes through unchanged. Beyond it the direction is kept and
        // the length cut to 1: (1.5, -1.5) has length 2.12 and becomes (0.707, -0.707).
        Assert.Equal(ex, direction.X, 4);
        Assert.Equal(ey, direction.Y, 4);
    }

    [Fact]
    public void A_drag_follows_the_pointer_and_a_release_stops_the_cannon_in_the_next_frame()
    {
        var duel = new Duel();
        var cannon = Duel.LeftCannon(duel.Left);
        Duel.PressJoystick(duel.Left, new Vector2(0.4f, 0f));
        duel.Step();
        Duel.DragJoystick(duel.Left, new Vector2(0f, -0.3f));
        duel.Step();
        var joystick = Duel.Joystick(duel.Left);
        Assert.Equal(new Vector2(0f, -0.3f), joystick.InputDirection, new VectorTolerance(1e-4f));

        Duel.ReleaseJoystick(duel.Left);
        duel.Step();
        // Position and barrel are read after the first frame that follows the release, so the five
        // further frames must add no movement at all.
        var at = cannon.Entity.Position;
        float barrel = cannon.cannonBarrel.Rotation;
        duel.Step(5);

        Assert.Equal(Vector2.Zero, joystick.InputDirection);
        // The release clears InputDirection but leaves the last dragged value in tempDirection.
        Assert.Equal(new Vector2(0f, -0.3f), joystick.tempDirection, new VectorTolerance(1e-4f));
        Assert.Equal(at, cannon.Entity.Position);
        Assert.Equal(barrel, cannon.cannonBarrel.Rotation);
    }

    [Fact]
    public void A_pad_without_a_size_gives_no_direction()
    {
        var duel = new Duel();
        var joystick = Duel.Joystick(duel.Left);
        var rect = joystick.jsContainer!.Entity.Require<ScreenRect>();
        // The point is taken before the size is cleared and lies off the centre, so a division by
        // the zero size would give infinity or NaN instead of the expected zero.
        var point = rect.PivotPosition + new Vector2(30f, 0f);
        rect.Size = Vector2.Zero;

        joystick.OnDrag(new PointerEvent(1, PointerPhase.Move, point));

        Assert.Equal(Vector2.Zero, joystick.InputDirection);
    }

    [Theory]
    [InlineData(Key.Right, Key.Up, Key.D, Key.W)]
    [InlineData(Key.D, Key.W, Key.Right, Key.Up)]
    public void Arrow_keys_and_WASD_set_the_same_direction_and_two_keys_at_once_tie(Key right, Key up, Key otherRight, Key otherUp)
    {
        var duel = new Duel();
        var input = duel.Left.App.Input;
        var joystick = Duel.Joystick(duel.Left);

        input.KeyDown(right);
        duel.Step();
        Assert.Equal(new Vector2(1f, 0f), joystick.InputDirection);
        input.KeyDown(up);
        duel.Step();
        // Right and up together give equal components of whatever length, which is the tie that
        // neither drives nor aims.
        Assert.Equal(joystick.InputDirection.X, joystick.InputDirection.Y, 5);
        input.KeyUp(right);
        duel.Step();
        Assert.Equal(new Vector2(0f, 1f), joystick.InputDirection);
        input.KeyUp(up);
        duel.Step();
        Assert.Equal(Vector2.Zero, joystick.InputDirection);

        input.KeyDown(otherRight);
        input.KeyDown(otherUp);
        // The up key is pressed and released before any frame runs, so the next step sees just the
        // right key held.
        input.KeyUp(otherUp);
        duel.Step();
        Assert.Equal(new Vector2(1f, 0f), joystick.InputDirection);
    }

    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(-0.2f, 0.2f)]
    [InlineData(0.45f, -0.45f)]
    [InlineData(0f, 0f)]
    public void A_joystick_tie_neither_drives_nor_aims(float x, float y)
    {
        var duel = new Duel();
        var cannon = Duel.LeftCannon(duel.Left);
        var at = cannon.Entity.Position;
        float barrel = cannon.cannonBarrel.Rotation;
        float wheel = cannon.cannonWheel.Rotation;

        // The pairs have equal magnitudes, with signs that may differ: (-0.2, 0.2) is a tie too,
        // so the comparison must ignore the sign.
        Duel.Joystick(duel.Left).InputDirection = new Vector2(x, y);
        duel.Step(20);

        Assert.Equal(at, cannon.Entity.Position);
        Assert.Equal(barrel, cannon.cannonBarrel.Rotation);
        Assert.Equal(wheel, cannon.cannonWheel.Rotation);
    }

    [Theory]
    [InlineData(true, 0.1f, 1f)]
    [InlineData(true, 0.5f, 1f)]
    [InlineData(true, -0.3f, -1f)]
    [InlineData(false, 0.05f, 1f)]
    [InlineData(false, -0.9f, -1f)]
    public void Driving_moves_at_the_cannon_speed_whatever_the_push_and_turns_the_wheel(bool left, float push, float sign)
    {
        var duel = new Duel();
        var device = left ? duel.Left : duel.Right;
        var cannon = duel.Own(device);
        float x = cannon.Entity.Position.X;
        float wheel = cannon.cannonWheel.Rotation;

        // The small upward part stays below the weakest push tested, 0.05, so driving wins and the
        // barrel's share is ignored.
        Duel.Joystick(device).InputDirection = new Vector2(push, 0.01f);
        duel.Step(10);

        // The push supplies the direction alone: 0.1 and 0.5 must cover the same ten frames of
        // full speed.
        Assert.Equal(x + sign * 10 * cannon.speed * Frame, cannon.Entity.Position.X, 3);
        // The wheel rolls against the sign of the movement, so driving right lowers its angle. The
        // expected value is normalized because the subtraction can take it below zero.
        Assert.Equal(Angles.Normalize(wheel - sign * 10 * cannon.zAxisWheelRotation * Frame), cannon.cannonWheel.Rotation, 2);
        Assert.Equal(ArenaLayout.GroundTop, cannon.Entity.Position.Y);
    }

    [Fact]
    public void Only_the_owner_drives_its_cannon_the_replica_stays_until_a_state_record_arrives()
    {
        var duel = new Duel();
        var replica = Duel.LeftCannon(duel.Right);
        var at = replica.Entity.Position;

        // The right device's own joystick is pushed as well, to show that local input does not
        // leak into its replica of the left cannon.
        Duel.Joystick(duel.Right).InputDirection = new Vector2(-1f, 0f);
        Duel.Joystick(duel.Left).InputDirection = new Vector2(1f, 0f);
        duel.Step(10);

        Assert.Equal(at, replica.Entity.Position);
        Assert.NotEqual(at, Duel.LeftCannon(duel.Left).Entity.Position);
    }

    /// <summary>
    /// The cases give the strips as -265 to -85 on the left and 80 to 263 on the right, so they are
    /// not exact mirror images. A position inside, such as -150, is left alone.
    /// </summary>
    [Theory]
    [InlineData(true, -80f, -85f)]
    [InlineData(true, -270f, -265f)]
    [InlineData(true, -150f, -150f)]
    [InlineData(false, 75f, 80f)]
    [InlineData(false, 270f, 263f)]
    [InlineData(false, 200f, 200f)]
    public void A_cannon_outside_its_strip_is_put_back_on_the_limit_in_the_next_frame(bool left, float x, float expected)
    {
        var duel = new Duel();
        var device = left ? duel.Left : duel.Right;
        var cannon = duel.Own(device);
        cannon.Entity.Position = new Vector2(x, ArenaLayout.GroundTop);

        duel.Step();

        Assert.Equal(expected, cannon.Entity.Position.X);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    [InlineData(false, -1f)]
    public void Driving_into_a_limit_overshoots_by_at_most_one_frame_of_movement(bool left, float push)
    {
        var duel = new Duel();
        var device = left ? duel.Left : duel.Right;
        var cannon = duel.Own(device);
        var side = cannon.Side;
        float step = cannon.speed * Frame;
        Duel.Joystick(device).InputDirection = new Vector2(push, 0f);

        // Starts at the opposite extreme so that the first frame's position replaces it.
        float furthest = push > 0 ? float.MinValue : float.MaxValue;
        for (int i = 0; i < 1000; i++)
        {
            duel.Step();
            float x = cannon.Entity.Position.X;
            furthest = push > 0 ? MathF.Max(furthest, x) : MathF.Min(furthest, x);
        }

        // The first crossing may pass the limit by less than a full step. The cannon is then put
        // back exactly on the limit and driven on from there, so over 1000 frames the furthest
        // point is the limit plus one whole step.
        if (push > 0)
            Assert.Equal(side.StripMax + step, furthest, 3);
        else
            Assert.Equal(side.StripMin - step, furthest, 3);
    }

    /// <summary>
    /// One frame turns the barrel by 0.32 degrees. From 44.9 it goes to 45.22, and the next frame
    /// sets it to 45 instead of turning it further. On the right side pushing up lowers the stored
    /// angle, so 315.1 goes to 314.78 and back to 315; its range of 315 to 359 is the same
    /// elevation of 45 to 1.
    /// </summary>
    [Theory]
    [InlineData(true, 44.9f, 1f, 45.22f, 45f)]
    [InlineData(true, 1.1f, -1f, 0.78f, 1f)]
    [InlineData(true, 20f, 1f, 20.32f, 20.64f)]
    [InlineData(false, 315.1f, 1f, 314.78f, 315f)]
    [InlineData(false, 358.9f, -1f, 359.22f, 359f)]
    [InlineData(false, 340f, -1f, 340.32f, 340.64f)]
    public void The_barrel_turns_at_its_rate_and_lands_on_the_limit_one_step_after_passing_it(
        bool left, float start, float push, float first, float second)
    {
        var duel = new Duel();
        var device = left ? duel.Left : duel.Right;
        var cannon = duel.Own(device);
        cannon.cannonBarrel.Rotation = start;
        Duel.Joystick(device).InputDirection = new Vector2(0f, push);

        duel.Step();
        Assert.Equal(first, cannon.cannonBarrel.Rotation, 3);
        duel.Step();
        Assert.Equal(second, cannon.cannonBarrel.Rotation, 3);
    }

    /// <summary>
    /// The right side shows 360 minus the rotation, so 329.5 is an elevation of 30.5. The fraction
    /// is cut off, not rounded: 30.7 also reads 30°.
    /// </summary>
    [Theory]
    [InlineData(true, 30.7f, "30°")]
    [InlineData(true, 1f, "1°")]
    [InlineData(false, 329.5f, "30°")]
    [InlineData(false, 315f, "45°")]
    public void The_angle_read_out_shows_the_elevation_truncated(bool left, float barrel, string shown)
    {
        var duel = new Duel();
        var device = left ? duel.Left : duel.Right;
        var cannon = duel.Own(device);
        cannon.cannonBarrel.Rotation = barrel;

        duel.Step();

        Assert.Equal(shown, cannon.angle!.Text);
    }

    [Fact]
    public void The_own_slider_shows_the_own_cannon_and_the_enemy_slider_the_other_player_s_cannon()
    {
        var duel = new Duel();
        // Health is set on both devices' copies because each device draws its sliders from its
        // own. The two cannons get different values, so a mixed-up slider would show.
        Duel.LeftCannon(duel.Left).health = 50f;
        Duel.LeftCannon(duel.Right).health = 50f;
        Duel.RightCannon(duel.Left).health = 25f;
        Duel.RightCannon(duel.Right).health = 25f;

        duel.Step();

        Assert.Equal(0.5f, Slider(duel.Left, "Left Cannon Health"), 4);
        Assert.Equal(0.25f, Slider(duel.Left, "Left Enemy Cannon Health"), 4);
        Assert.Equal(0.25f, Slider(duel.Right, "Right Cannon Health"), 4);
        Assert.Equal(0.5f, Slider(duel.Right, "Right Enemy Cannon Health"), 4);
        // The replica of the enemy cannon holds no fire button and no own-health slider, so it
        // cannot act on the controls of the device it is shown on.
        Assert.Null(Duel.LeftCannon(duel.Right).fireButton);
        Assert.Null(Duel.LeftCannon(duel.Right).cannonHealth);
    }

    [Fact]
    public void A_second_wheel_takes_the_first_wheel_s_turn_at_the_start_of_each_frame()
    {
        // Skin 1 has a second wheel. The choice goes in through the constructor's callback, so
        // that the cannon is spawned with it.
        var duel = new Duel(pair => pair.Master.Profile.cannonSelected = 1);
        var cannon = Duel.LeftCannon(duel.Left);
        Assert.NotNull(cannon.cannonWheel2);

        Duel.Joystick(duel.Left).InputDirection = new Vector2(1f, 0f);
        duel.Step(3);
        float turned = cannon.cannonWheel.Rotation;
        Duel.Joystick(duel.Left).InputDirection = Vector2.Zero;
        // The second wheel copies the first at the start of a frame, before the first turns again,
        // and so trails by one frame while driving. One step without a push lets it catch up.
        duel.Step();

        Assert.NotEqual(0f, turned);
        Assert.Equal(turned, cannon.cannonWheel2!.Rotation, 3);
    }

    private static float Slider(Fakes.FakeDevice device, string name) =>
        device.Screen.Find(name)!.FindInChildren<Slider>()!.Value;
}

/// <summary>
/// Treats vectors as equal when they lie within the tolerance of each other. This is not
/// transitive: at 0.0001, 0 matches 0.00008 and that matches 0.00016, but 0 does not match 0.00016.
/// Use it to compare pairs, not as a dictionary key.
/// </summary>
internal sealed class VectorTolerance(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

    /// <summary>
    /// Vectors that count as equal must share a hash code, and close ones would hash differently by
    /// value, so a constant is returned.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
