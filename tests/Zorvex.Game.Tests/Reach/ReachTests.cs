/*
 * Proves with fired shots that each side can hit what it has to hit from its own strip. A test
 * builds a ShootingRange, spawns a shooter and a target, and calls Hit, which plans shots, moves
 * and aims the shooter, and fires until the given condition holds or the planned shots run out.
 * Sweeping tests reuse one range, so each target must be gone before the next is spawned. The last
 * test aims by hand and follows one ball at the highest elevation.
 */
using System.Numerics;
using Zorvex.Game.Arena;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Reach;

/// <summary>
/// The layout works for play: from inside its own strip, with barrel elevations between 1 and 45 degrees at
/// the launch speeds, each side hits every box position the spawner can choose, the enemy cannon anywhere in
/// its strip, and the enemy tower, with real shots through the engine's physics.
/// </summary>
public sealed class ReachTests
{
    public static TheoryData<bool> Sides => new() { true, false };

    /// <summary>
    /// The spawn point does not matter, since the shooter is placed in its strip before each shot.
    /// </summary>
    private static CannonBase Shooter(ShootingRange range, bool left) =>
        range.Spawn(left ? TestArena.Templates.LeftCannons[0] : TestArena.Templates.RightCannons[0], Vector2.Zero)
            .Require<CannonBase>();

    [Theory]
    [MemberData(nameof(Sides))]
    public void Every_box_position_can_be_hit(bool left)
    {
        var range = new ShootingRange();
        var shooter = Shooter(range, left);
        // Misses are collected instead of failing at the first, so a failure names every
        // unreachable position.
        var missed = new List<Vector2>();

        for (float x = ArenaLayout.BoxMinX; x <= ArenaLayout.BoxMaxX; x += 5f)
        {
            for (float y = ArenaLayout.BoxMinY; y <= ArenaLayout.BoxMaxY; y += 10f)
            {
                var at = new Vector2(x, y);
                var box = range.Spawn(TestArena.Boxes.HealthBoxOffline, at);
                if (range.Hit(shooter, at, ArenaLayout.BoxSize, () => !box.IsLive) is null)
                    missed.Add(at);
                // A box that was not hit is still standing and would catch shots meant for the
                // next position.
                if (box.IsLive)
                    range.Remove(box);
            }
        }

        Assert.Empty(missed);
    }

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_enemy_cannon_can_be_hit_anywhere_in_its_strip(bool left)
    {
        var range = new ShootingRange();
        var shooter = Shooter(range, left);
        var enemySide = left ? ArenaSide.Right : ArenaSide.Left;
        var missed = new List<float>();

        // The step is a twelfth of the strip, giving 13 positions with both ends. The extra 0.01
        // keeps the last one when float rounding carries x slightly past StripMax.
        for (float x = enemySide.StripMin; x <= enemySide.StripMax + 0.01f; x += (enemySide.StripMax - enemySide.StripMin) / 12f)
        {
            var template = left ? TestArena.Templates.RightCannons[0] : TestArena.Templates.LeftCannons[0];
            var enemy = range.Spawn(template, new Vector2(x, ArenaLayout.GroundTop)).Require<CannonBase>();
            // A known starting value lets the condition below read any loss of health as a hit.
            enemy.health = 1000f;
            if (range.Hit(shooter, enemy.Entity.Position + ArenaLayout.CannonBodyCenter, ArenaLayout.CannonBodySize,
                    () => enemy.health < 1000f) is null)
                missed.Add(x);
            range.Remove(enemy.Entity);
        }

        Assert.Empty(missed);
    }

    [Theory]
    [MemberData(nameof(Sides))]
    public void The_enemy_tower_can_be_hit(bool left)
    {
        var range = new ShootingRange();
        var shooter = Shooter(range, left);
        var template = left ? TestArena.Templates.RightTowers[0] : TestArena.Templates.LeftTowers[0];
        var tower = range.Spawn(template, left ? ArenaLayout.RightTowerPosition : ArenaLayout.LeftTowerPosition)
            .Require<TowerBase>();

        // The condition is health below 100, so it relies on a new tower starting with at least
        // 100.
        var shot = range.Hit(shooter, tower.Entity.Position, ArenaLayout.TowerSize, () => tower.health < 100f);

        Assert.NotNull(shot);
    }

    [Theory]
    [MemberData(nameof(Sides))]
    public void Shots_at_the_highest_elevation_stay_inside_the_ground_the_arena_provides(bool left)
    {
        var range = new ShootingRange();
        var shooter = Shooter(range, left);
        var side = shooter.Side;
        // The left cannon stands at the low end of its strip and the right one at the high end.
        // The right barrel mirrors the angle, so an elevation of 45 becomes a rotation of 315.
        shooter.Entity.Position = new Vector2(left ? side.StripMin : side.StripMax, ArenaLayout.GroundTop);
        shooter.cannonBarrel.Rotation = left ? ArenaLayout.MaxElevation : 360f - ArenaLayout.MaxElevation;

        range.Device.With(shooter.Fire);
        var ball = TestArena.Newest(range.Device, side.FireBallTag)!;
        float highest = 0f;
        while (ball.IsLive)
        {
            range.Device.Step(ShootingRange.Step);
            highest = MathF.Max(highest, ball.Position.Y);
        }

        Assert.InRange(ball.Position.X, -ArenaLayout.GroundWidth / 2f, ArenaLayout.GroundWidth / 2f);
        Assert.InRange(ball.Position.Y, ArenaLayout.GroundTop - 5f, ArenaLayout.GroundTop + 5f);
        // The top of the flight must reach at least the highest box row and still stay within the
        // camera's view.
        Assert.InRange(highest, ArenaLayout.BoxMaxY, ArenaLayout.CameraCenter.Y + ArenaLayout.CameraHeight / 2f);
    }
}
