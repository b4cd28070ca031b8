/*
 * Checks how projectiles end or keep flying, mostly by spawning them on the arena screen from
 * TestArena and stepping the device. The contact table drives one theory that overlaps a
 * projectile with a tagged body for a single frame. The other tests ask CollisionTags directly,
 * let a ball fall to the ground, and watch the missile flame swap sprites. Spawning goes through
 * device.With, and nothing moves or collides until the device is stepped.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Tests.Cannon;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Projectiles;

/// <summary>What balls and missiles pass through and end on, through real contacts on the arena screen.</summary>
public sealed class ProjectileTests
{
    /// <summary>
    /// Each row holds the projectile, the tag of the body it meets, and whether it survives the
    /// contact. LeftFireBall with LeftTower is true because it passes its own side's tower, while
    /// LeftFireBall with RightTower is false because it ends there.
    /// </summary>
    public static TheoryData<string, string, bool> Contacts => new()
    {
        { "LeftFireBall", "Aim", true },
        { "LeftFireBall", "RightFireBall", true },
        { "LeftFireBall", "RightMissile", true },
        { "LeftFireBall", "LeftTower", true },
        { "LeftFireBall", "LeftShield", true },
        { "LeftFireBall", "LeftCannon", false },
        { "LeftFireBall", "RightCannon", false },
        { "LeftFireBall", "RightTower", false },
        { "LeftFireBall", "RightShield", false },
        { "LeftFireBall", "HealthBox", false },
        { "LeftFireBall", "Ground", false },
        { "LeftFireBall", "", false },
        { "RightFireBall", "Aim", false },
        { "RightFireBall", "RightTower", true },
        { "RightFireBall", "RightShield", true },
        { "RightFireBall", "LeftFireBall", true },
        { "RightFireBall", "LeftMissile", true },
        { "RightFireBall", "RightCannon", false },
        { "RightFireBall", "TowerBot", false },
        { "LeftMissile", "LeftCannon", true },
        { "LeftMissile", "Aim", true },
        { "LeftMissile", "LeftTower", true },
        { "LeftMissile", "LeftShield", true },
        { "LeftMissile", "RightFireBall", true },
        { "LeftMissile", "RightCannon", false },
        { "LeftMissile", "TowerBot", false },
        { "LeftMissile", "DamageBox", false },
        { "RightMissile", "RightCannon", true },
        { "RightMissile", "TowerBot", true },
        { "RightMissile", "Aim", true },
        { "RightMissile", "RightTower", true },
        { "RightMissile", "RightShield", true },
        { "RightMissile", "LeftMissile", true },
        { "RightMissile", "LeftCannon", false },
        { "RightMissile", "LeftShield", false },
        { "RightMissile", "Ground", false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void A_projectile_flies_on_through_its_ignore_list_and_ends_on_anything_else(string projectile, string other, bool fliesOn)
    {
        var device = TestArena.BotMode();
        device.Run(0.1);
        var templates = TestArena.Templates;
        var template = projectile switch
        {
            "LeftFireBall" => templates.LeftFireBall,
            "RightFireBall" => templates.RightFireBall,
            "LeftMissile" => templates.LeftMissile,
            _ => templates.RightMissile,
        };
        // The body differs between rows in its tag alone, so the outcome depends on the tag and
        // not on shape or place.
        var body = new Template("Other", root =>
        {
            root.Tag = other;
            root.Add(new Body { Kind = BodyKind.Kinematic }).AddBox(new Vector2(10f, 10f));
        });
        var at = new Vector2(0f, 300f);
        var target = device.With(() => device.Screen.Spawn(body, at, 0f));

        // The projectile starts at the same point as the 10 by 10 box, so they overlap from the
        // start and one frame is enough to decide the contact.
        var shot = device.With(() => device.Screen.Spawn(template, at, 0f));
        device.Step(Duel.Frame);

        Assert.Equal(fliesOn, shot.IsLive);
        // The other body must survive in both outcomes; the contact may end the projectile but not
        // a plain tagged body.
        Assert.True(target.IsLive);
    }

    [Fact]
    public void A_projectile_of_neither_side_never_ends_by_itself()
    {
        // The tag Stray belongs to neither side, so even the ground and a cannon, which end a
        // sided projectile in the table above, let it pass.
        Assert.True(CollisionTags.Passes(Projectile.FireBall, "Stray", "Ground"));
        Assert.True(CollisionTags.Passes(Projectile.Missile, "Stray", "LeftCannon"));
    }

    [Fact]
    public void A_ball_that_misses_everything_ends_on_the_ground()
    {
        var device = TestArena.BotMode();
        var ball = device.With(() => device.Screen.Spawn(TestArena.Templates.LeftFireBall, new Vector2(0f, 200f), 0f));
        ball.Require<Body>().Velocity = new Vector2(75f, 40f);

        device.RunUntil(() => !ball.IsLive, 10);

        // A ball resting on the ground has its centre one radius above GroundTop. The range adds 1
        // unit above that and allows 5 below GroundTop for the depth reached in the last step.
        Assert.InRange(ball.Position.Y, ArenaLayout.GroundTop - 5f, ArenaLayout.GroundTop + ArenaLayout.FireBallRadius + 1f);
    }

    [Fact]
    public void The_missile_flame_alternates_its_two_sprites_while_the_missile_exists()
    {
        var device = TestArena.BotMode();
        // Two separate instances are needed because the final check compares references with
        // Assert.Same.
        var first = new Sprite(new Texture("a", 1, 1, new byte[4]), 0, 0, 1, 1);
        var second = new Sprite(new Texture("b", 1, 1, new byte[4]), 0, 0, 1, 1);
        var template = new Template("M", root =>
        {
            root.Tag = "LeftMissile";
            var flame = root.CreateChild("MissileFire");
            flame.Add(new SpriteView());
            var missile = root.Add<Missile>();
            missile.missileFire = flame;
            missile.missileFire1 = first;
            missile.missileFire2 = second;
        });
        var missileEntity = device.With(() => device.Screen.Spawn(template, new Vector2(0f, 300f), 0f));
        var view = missileEntity.FindChild("MissileFire")!.Require<SpriteView>();

        // The list starts with the sprite shown right after spawning and grows only when the
        // sprite changes, so a sprite held for several frames counts once.
        var seen = new List<Sprite?> { view.Sprite };
        for (int i = 0; i < 30; i++)
        {
            device.Step(Duel.Frame);
            if (seen[^1] != view.Sprite)
                seen.Add(view.Sprite);
        }

        // Four entries mean at least three swaps within 30 frames. Even entries must be the first
        // sprite and odd ones the second, which also fixes the sprite the flame starts with.
        Assert.True(seen.Count >= 4);
        for (int i = 0; i < seen.Count; i++)
            Assert.Same(i % 2 == 0 ? first : second, seen[i]);
    }
}
