/*
 * Fires cannons in a two-device match and checks what each device then holds: projectiles, barrel
 * recoil, reload state and loaded missiles. Fire creates the projectile on the shooting device at
 * once and sends RpcFire, while the other device makes its copy only when the pair is stepped, so
 * checks on the watcher follow a Step. Calls on a cannon go through FakeDevice.With, which makes
 * that device's run current, whereas key presses wait for the next step.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Cannon;

/// <summary>Firing online: one projectile per device with the same start and velocity, the recoil, the reload, the missile.</summary>
public sealed class CannonShotTests
{
    /// <summary>
    /// The right cannon's elevation is 360 minus its barrel angle, so 330 means 30 degrees up. In
    /// all six cases the horizontal speed is 75 toward the opponent and the vertical speed is 2.25
    /// for each degree, so 30 gives 67.5 and 45 gives 101.25.
    /// </summary>
    [Theory]
    [InlineData(true, 1f, 75f, 2.25f)]
    [InlineData(true, 30f, 75f, 67.5f)]
    [InlineData(true, 45f, 75f, 101.25f)]
    [InlineData(false, 359f, -75f, 2.25f)]
    [InlineData(false, 330f, -75f, 67.5f)]
    [InlineData(false, 315f, -75f, 101.25f)]
    public void A_shot_creates_one_ball_on_each_device_at_the_muzzle_with_the_launch_velocity(
        bool left, float barrel, float vx, float vy)
    {
        var duel = new Duel();
        var shooter = left ? duel.Left : duel.Right;
        var watcher = left ? duel.Right : duel.Left;
        var cannon = duel.Own(shooter);
        string ball = cannon.Side.FireBallTag;
        cannon.cannonBarrel.Rotation = barrel;
        var muzzle = cannon.fireBallPosition.Position;

        shooter.With(cannon.Fire);

        var shot = Assert.Single(Duel.Live(shooter, ball));
        Assert.Equal(muzzle, shot.Position);
        Assert.Equal(vx, shot.Require<Body>().Velocity.X, 4);
        Assert.Equal(vy, shot.Require<Body>().Velocity.Y, 4);
        Assert.Equal(0f, shot.Rotation);
        Assert.Empty(Duel.Live(watcher, ball));

        duel.Step();

        var copy = Assert.Single(Duel.Live(watcher, ball));
        shot = Assert.Single(Duel.Live(shooter, ball));
        // The shooter's ball existed before the step and the watcher's appears during it, yet both
        // must end the frame at the same place, so the copy may not trail by a frame.
        Assert.Equal(shot.Position, copy.Position);
        Assert.Equal(shot.Require<Body>().Velocity, copy.Require<Body>().Velocity);
        Assert.Equal(1, duel.Pair.Network.SentRpcs.Count(r => r.Method == "RpcFire" && r.Target == Platform.RpcTarget.All));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_replica_ahead_of_its_owner_takes_the_firing_place_so_the_ball_does_not_end_on_it(bool left)
    {
        var duel = new Duel();
        var shooter = left ? duel.Left : duel.Right;
        var watcher = left ? duel.Right : duel.Left;
        var cannon = duel.Own(shooter);
        CannonBase replica = left ? Duel.LeftCannon(watcher) : Duel.RightCannon(watcher);
        // Ahead means toward the opponent, so the sign differs by side. Following at 10 units a
        // second would cover only 0.6 units in the three frames below, so closing the 20 units has
        // to come from the shot itself.
        float ahead = left ? 20f : -20f;
        replica.Entity.Position = cannon.Entity.Position + new Vector2(ahead, 0f);
        cannon.cannonBarrel.Rotation = left ? 5f : 355f;

        shooter.With(cannon.Fire);
        duel.Step(3);

        Assert.Single(Duel.Live(watcher, cannon.Side.FireBallTag));
        Assert.Single(Duel.Live(shooter, cannon.Side.FireBallTag));
        Assert.Equal(cannon.Entity.Position.X, replica.Entity.Position.X, 3);
        Assert.Equal(cannon.cannonBarrel.Rotation, replica.cannonBarrel.Rotation, 3);
    }

    [Fact]
    public void The_fire_button_calls_the_local_cannon_and_plays_the_firing_sound()
    {
        var duel = new Duel();
        duel.Left.App.Audio.Muted = false;
        long played = duel.Left.App.Audio.PlayCount;

        duel.Left.With(() => Assert.True(Duel.LeftCannon(duel.Left).fireButton!.Press()));

        Assert.Single(Duel.Live(duel.Left, "LeftFireBall"));
        Assert.Equal(played + 1, duel.Left.App.Audio.PlayCount);
        Assert.Equal(TestArt.Shared.Sounds.Fire.Name, duel.Left.App.Audio.LastClip);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_recoil_jolts_the_barrel_back_and_returns_it_exactly_on_both_devices(bool left)
    {
        var duel = new Duel();
        var shooter = left ? duel.Left : duel.Right;
        var watcher = left ? duel.Right : duel.Left;
        var cannon = duel.Own(shooter);
        CannonBase copy = left ? Duel.LeftCannon(watcher) : Duel.RightCannon(watcher);
        float elevation = 30f;
        cannon.cannonBarrel.Rotation = left ? elevation : 360f - elevation;
        copy.cannonBarrel.Rotation = cannon.cannonBarrel.Rotation;
        var rest = cannon.cannonBarrel.LocalPosition;
        var copyRest = copy.cannonBarrel.LocalPosition;

        shooter.With(cannon.Fire);
        duel.Step(6);

        // Six frames, or 0.12 s, catch the barrel in mid-recoil. The left barrel is thrown toward
        // negative x and the right one toward positive x, so multiplying by the sign lets one
        // range serve both sides.
        var back = cannon.cannonBarrel.LocalPosition - rest;
        float away = left ? -1f : 1f;
        Assert.InRange(away * back.X, 2.3f, 3f);
        Assert.True(back.Y < -1.5f, $"the barrel dips on recoil, got {back.Y}");
        Assert.NotEqual(copyRest, copy.cannonBarrel.LocalPosition);

        duel.Step(20);

        // Compared without a tolerance, so even a small rounding remainder left by the motion
        // would fail.
        Assert.Equal(rest, cannon.cannonBarrel.LocalPosition);
        Assert.Equal(copyRest, copy.cannonBarrel.LocalPosition);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void The_barrel_returns_to_its_rest_on_the_carriage_when_the_cannon_drives_or_fires_again_during_a_recoil(
        bool drive, bool secondShot)
    {
        var duel = new Duel();
        var cannon = Duel.LeftCannon(duel.Left);
        var rest = cannon.cannonBarrel.LocalPosition;
        if (drive)
            Duel.Joystick(duel.Left).InputDirection = new Vector2(1f, 0f);

        duel.Left.With(cannon.Fire);
        duel.Step(3);
        if (secondShot)
        {
            var muzzle = cannon.fireBallPosition.Position;
            // RpcFire is called directly because the three-second reload still locks the fire
            // button 0.06 s after the first shot. If this shot took the displaced barrel as its
            // rest, the barrel would settle in the wrong place.
            duel.Left.With(() => cannon.RpcFire(cannon.cannonBarrel.Rotation, muzzle.X, muzzle.Y, false));
        }
        duel.Step(30);

        Assert.Equal(rest, cannon.cannonBarrel.LocalPosition);
    }

    [Fact]
    public void The_reload_locks_the_fire_button_and_shows_the_label_for_three_seconds_on_the_firing_device_only()
    {
        var duel = new Duel();
        var cannon = Duel.LeftCannon(duel.Left);
        var enemy = Duel.RightCannon(duel.Right);
        Assert.False(cannon.reloadingText!.Entity.Enabled);

        duel.Left.With(cannon.Fire);
        duel.Step();

        Assert.False(cannon.fireButton!.Interactable);
        Assert.True(cannon.reloadingText.Entity.Enabled);
        // The step has also delivered RpcFire to Right, so the lock and label must not follow from
        // the mere arrival of the call.
        Assert.True(enemy.fireButton!.Interactable);
        Assert.False(enemy.reloadingText!.Entity.Enabled);

        // With the first 0.02 s step this makes 2.92 s, just short of the reload; the next 0.12 s
        // reach 3.04 s, just past it.
        duel.Run(2.9);
        Assert.False(cannon.fireButton.Interactable);
        duel.Run(0.12);
        Assert.True(cannon.fireButton.Interactable);
        Assert.False(cannon.reloadingText.Entity.Enabled);
    }

    [Fact]
    public void Space_presses_the_fire_button_only_while_it_is_interactable()
    {
        var duel = new Duel();
        var input = duel.Left.App.Input;

        input.KeyDown(Key.Space);
        duel.Step();
        input.KeyUp(Key.Space);
        duel.Step();
        // This second press comes 0.04 s after the first, within the reload. The key was released
        // in between, so it counts as a new press and only the locked button can stop it.
        input.KeyDown(Key.Space);
        duel.Step();
        input.KeyUp(Key.Space);

        Assert.Single(Duel.Live(duel.Left, "LeftFireBall"));
        Assert.Equal(1, duel.Pair.Network.SentRpcs.Count(r => r.Method == "RpcFire"));

        duel.Run(3.1);
        input.KeyDown(Key.Space);
        duel.Step();
        Assert.Equal(2, duel.Pair.Network.SentRpcs.Count(r => r.Method == "RpcFire"));
    }

    [Fact]
    public void Space_on_the_other_device_fires_only_its_own_cannon()
    {
        var duel = new Duel();

        duel.Right.App.Input.KeyDown(Key.Space);
        // Two steps are needed because Left, the master, is stepped first: Right reads the key
        // after Left has finished that frame, so Left hears the call in the second one.
        duel.Step(2);

        Assert.Single(Duel.Live(duel.Right, "RightFireBall"));
        Assert.Empty(Duel.Live(duel.Right, "LeftFireBall"));
        Assert.Single(Duel.Live(duel.Left, "RightFireBall"));
    }

    [Fact]
    public void A_loaded_missile_shows_its_indicator_and_the_next_shot_is_a_silent_missile_on_both_devices()
    {
        var duel = new Duel();
        var cannon = Duel.LeftCannon(duel.Left);
        var copy = Duel.LeftCannon(duel.Right);
        duel.Left.With(cannon.ActivateMissile);
        duel.Right.With(copy.ActivateMissile);
        // Loading an already loaded cannon must not add a second indicator.
        duel.Left.With(cannon.ActivateMissile);
        Assert.Single(Duel.Live(duel.Left, "MissileIndicator"));
        var indicator = cannon.missileIndicator!;
        Assert.Equal(cannon.cannonBarrel, indicator.Parent);
        Assert.Equal(new Vector2(5f, 6f), indicator.LocalPosition);
        Assert.Equal(new Vector2(0.5f, 0.5f), indicator.LocalScale);
        // Duel mutes both devices; with the sound on, an unchanged play count means that the
        // missile itself is silent.
        duel.Left.App.Audio.Muted = false;
        long played = duel.Left.App.Audio.PlayCount;
        cannon.cannonBarrel.Rotation = 30f;
        copy.cannonBarrel.Rotation = 30f;

        duel.Left.With(cannon.Fire);
        duel.Step();

        foreach (var device in new[] { duel.Left, duel.Right })
        {
            var missile = Assert.Single(Duel.Live(device, "LeftMissile"));
            Assert.Empty(Duel.Live(device, "LeftFireBall"));
            Assert.Empty(Duel.Live(device, "MissileIndicator"));
            Assert.Equal(75f, missile.Require<Body>().Velocity.X, 3);
            // The nose already drops in the first frame: at the 15 degrees a second seen in the
            // flight test below, 0.02 s takes off 0.3 and leaves about 29.7.
            Assert.InRange(missile.Rotation, 29.5f, 30f);
        }
        Assert.False(cannon.missile);
        Assert.False(copy.missile);
        Assert.Null(cannon.missileIndicator);
        Assert.Equal(played, duel.Left.App.Audio.PlayCount);
    }

    [Fact]
    public void A_missile_box_shot_by_the_Left_side_loads_the_Left_cannon_on_both_devices()
    {
        var duel = new Duel();
        var at = new Vector2(-25f, 200f);
        duel.Left.With(() => duel.Left.Rooms.SpawnNetworked("MissileBox", at, 0f));
        duel.Step();
        // A real shot leaves a ball on each device, so the hit is staged on both, and each device
        // loads its own copy of the Left cannon.
        foreach (var device in new[] { duel.Left, duel.Right })
            Match.TestArena.Shoot(device, Match.TestArena.Templates.LeftFireBall, at);
        duel.Step(2);

        foreach (var device in new[] { duel.Left, duel.Right })
        {
            Assert.True(Duel.LeftCannon(device).missile);
            Assert.False(Duel.RightCannon(device).missile);
            Assert.Single(Duel.Live(device, "MissileIndicator"));
        }

        duel.Left.With(Duel.LeftCannon(duel.Left).Fire);
        duel.Step();

        foreach (var device in new[] { duel.Left, duel.Right })
        {
            Assert.Single(Duel.Live(device, "LeftMissile"));
            Assert.Empty(Duel.Live(device, "MissileIndicator"));
        }
    }

    [Fact]
    public void A_missile_turns_its_nose_down_as_it_flies_on_either_side()
    {
        var duel = new Duel();
        var left = duel.Left.With(() => duel.Left.Screen.Spawn(Match.TestArena.Templates.LeftMissile, new Vector2(0, 300), 30f));
        var right = duel.Left.With(() => duel.Left.Screen.Spawn(Match.TestArena.Templates.RightMissile, new Vector2(0, 300), 330f));

        // Fifty frames make 1 s, in which both noses turn 15 degrees toward level. On the right
        // side the angle grows, from 330 to 345, because its elevation is 360 minus the angle.
        duel.Step(50);

        Assert.Equal(15f, left.Rotation, 1);
        Assert.Equal(345f, right.Rotation, 1);
    }

    /// <summary>
    /// Besides non-finite numbers, a rotation of 360 or -1 is refused, so an angle must be wrapped
    /// before it is sent: one degree below zero travels as 359.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(30f, float.PositiveInfinity, 0f)]
    [InlineData(30f, 0f, float.NegativeInfinity)]
    [InlineData(360f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    public void A_shot_with_invalid_arguments_is_dropped_and_logged(float zRot, float x, float y)
    {
        var duel = new Duel();
        var cannon = Duel.LeftCannon(duel.Right);

        duel.Right.With(() => cannon.RpcFire(zRot, x, y, false));

        Assert.Empty(Duel.Live(duel.Right, "LeftFireBall"));
        Assert.Contains(duel.Right.EngineLog, line => line.Contains("dropped RpcFire"));
    }
}
