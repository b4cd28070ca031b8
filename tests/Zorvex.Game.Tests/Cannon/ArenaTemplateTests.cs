/*
 * Checks the arena's spawnable templates against the art and layout constants they should carry.
 * The tests share one set of templates, and a helper spawns the chosen one into a fresh, empty
 * screen, so a change made to a spawned entity stays within its test. Sprites, sounds and linked
 * templates are compared by reference with GameArt.Shared and the shared set, positions and angles
 * with ArenaLayout. The tests advance no frames, so what they see is the state straight after
 * spawning.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Art;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Tests.Cannon;

/// <summary>The arena templates built from the game's own generated art: names, tags, skins, sounds, geometry.</summary>
public sealed class ArenaTemplateTests
{
    /// <summary>
    /// Static, so one set serves the whole class. The Assert.Same checks rely on that: a template
    /// linked from a spawned component must be the very instance the test reads here.
    /// </summary>
    private static readonly ArenaTemplates Templates = new(GameArt.Shared);

    private static Entity Spawn(Template template)
    {
        // The screen's build callback does nothing, so the spawned template stands alone.
        // LoadScreen has to come first, because the loaded screen does the spawning.
        var app = new AppState(new ScreenCatalog().Register("Range", _ => { }));
        app.LoadScreen("Range");
        return app.Screen!.Spawn(template);
    }

    [Fact]
    public void Networked_cannons_and_towers_are_registered_by_side_and_skin()
    {
        var registry = new TemplateRegistry();
        Templates.RegisterNetworked(registry);

        for (int skin = 0; skin < ArenaTemplates.SkinCount; skin++)
        {
            foreach (var name in new[] { "LeftCannon", "RightCannon", "LeftTower", "RightTower" })
            {
                Assert.True(registry.TryGet(name + skin, out var template));
                var root = Spawn(template);
                // The registry key ends in the skin number but the tag does not: "LeftCannon2"
                // spawns an entity tagged "LeftCannon", so the skins of one side share a tag.
                Assert.Equal(name, root.Tag);
                Assert.NotNull(root.Get<Platform.NetworkEntity>());
            }
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_cannon_skin_wears_its_own_pictures_and_the_side_s_projectiles(int skin)
    {
        var left = Spawn(Templates.LeftCannons[skin]).Require<LeftPlayer>();
        var right = Spawn(Templates.RightCannons[skin]).Require<RightPlayer>();
        var look = GameArt.Shared.Cannons[skin];

        Assert.Same(look.Barrel, left.BarrelView!.Sprite);
        Assert.Same(look.DamagedBarrel, left.damagedCannon);
        Assert.Same(Templates.LeftFireBall, left.fireBall);
        Assert.Same(Templates.RightMissile, right.missileObject);
        Assert.Same(GameArt.Shared.Sounds.Fire, left.fireClip);
        Assert.Same(GameArt.Shared.Sounds.CannonHit, right.explosion);
        // Odd skins (1 and 3) have a second wheel; for 0 and 2 the field must stay null.
        Assert.Equal(skin % 2 == 1, left.cannonWheel2 is not null);
        Assert.Equal(ArenaLayout.LeftCannonStart, left.Entity.Position);
        Assert.Equal(ArenaLayout.RightCannonStart, right.Entity.Position);
        Assert.Equal(ArenaLayout.StartElevation, left.cannonBarrel.Rotation, 3);
        // The right barrel is mirrored by storing 360 minus the elevation, so an elevation of 45
        // is a rotation of 315.
        Assert.Equal(360f - ArenaLayout.StartElevation, right.cannonBarrel.Rotation, 3);
    }

    [Theory]
    [InlineData(true, 1f)]
    [InlineData(true, 45f)]
    [InlineData(false, 1f)]
    [InlineData(false, 45f)]
    public void The_muzzle_lies_at_the_barrel_s_end_and_outside_the_own_carriage_at_every_elevation(bool left, float elevation)
    {
        var cannon = Spawn(left ? Templates.LeftCannons[0] : Templates.RightCannons[0]).Require<CannonBase>();
        cannon.cannonBarrel.Rotation = left ? elevation : 360f - elevation;

        var muzzle = cannon.fireBallPosition.Position - cannon.Entity.Position;
        var pivot = cannon.cannonBarrel.Position - cannon.Entity.Position;
        float rad = elevation * MathF.PI / 180f;
        // The expected muzzle offset is the barrel length turned by the elevation, with X negated
        // for the right side. At 45 degrees both axes get about 0.707 of the length, X pointing
        // towards the enemy.
        var along = new Vector2((left ? 1f : -1f) * MathF.Cos(rad), MathF.Sin(rad)) * ArenaLayout.BarrelLength;
        Assert.Equal(pivot.X + along.X, muzzle.X, 3);
        Assert.Equal(pivot.Y + along.Y, muzzle.Y, 3);

        var half = ArenaLayout.CannonBodySize / 2f;
        // Distance from the muzzle to the body's box: the overshoot past the half size on each
        // axis, with negative values cut to zero. A muzzle inside the box gives length 0, and one
        // 3 and 4 units past a corner gives 5. It must exceed the ball's radius, or a new ball
        // would overlap the cannon that fires it.
        var gap = Vector2.Max(Vector2.Abs(muzzle - ArenaLayout.CannonBodyCenter) - half, Vector2.Zero);
        Assert.True(gap.Length() > ArenaLayout.FireBallRadius, $"a new ball would touch its own cannon (gap {gap.Length()})");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Each_tower_skin_has_five_stages_the_hit_sound_and_its_side_s_shield(int skin)
    {
        var left = Spawn(Templates.LeftTowers[skin]).Require<LeftTower>();
        var right = Spawn(Templates.RightTowers[skin]).Require<RightTower>();
        var stages = GameArt.Shared.Towers[skin].Stages;

        // Compares in order, so a swap of two damage stages fails even when all five sprites are
        // present.
        Assert.Equal(
            [stages[0], stages[1], stages[2], stages[3], stages[4]],
            new[] { left.fullHealthTower, left.damagedTower1, left.damagedTower2, left.damagedTower3, left.damagedTower4 });
        Assert.Same(stages[0], left.spriteRenderer!.Sprite);
        Assert.Same(GameArt.Shared.Sounds.TowerHit, left.audioSource!.Clip);
        Assert.Same(Templates.LeftShield, left.leftShield);
        Assert.Same(Templates.RightShield, right.rightShield);
        Assert.Equal(ArenaLayout.LeftTowerPosition, left.Entity.Position);
        Assert.Equal(ArenaLayout.RightTowerPosition, right.Entity.Position);
    }

    [Fact]
    public void Projectiles_shields_and_effects_carry_their_tags_and_the_fire_has_at_least_three_sprites()
    {
        Assert.Equal("LeftFireBall", Spawn(Templates.LeftFireBall).Tag);
        Assert.Equal("RightFireBall", Spawn(Templates.RightFireBall).Tag);
        Assert.Equal("LeftMissile", Spawn(Templates.LeftMissile).Tag);
        Assert.Equal("RightMissile", Spawn(Templates.RightMissile).Tag);
        Assert.Equal("LeftShield", Spawn(Templates.LeftShield).Tag);
        Assert.Equal("RightShield", Spawn(Templates.RightShield).Tag);
        Assert.Equal(BodyKind.Dynamic, Spawn(Templates.LeftFireBall).Require<Body>().Kind);
        Assert.True(Spawn(Templates.Fire).Require<Fire>().spriteArray.Length >= 3);
        Assert.NotNull(Spawn(Templates.HealthChange).Require<HealthChangeAnimation>().floatingText);
        Assert.Same(Templates.ShieldImpact, Spawn(Templates.LeftShield).Require<Shield>().fireEffect);
        var ground = Spawn(Templates.Ground);
        // The ground's position is its centre, so it lies half the depth below the surface the
        // cannons stand on.
        Assert.Equal(ArenaLayout.GroundTop - ArenaLayout.GroundDepth / 2f, ground.Position.Y);
    }
}
