/*
 * Checks the effect of a power-up box by putting one up, laying a shot on the same spot and
 * letting physics report the contact. The shot's tag decides who gains: health, missile and shield
 * go to the shooter's side, while a damage box raises the damage value on the enemy tower. Touch
 * does this for one device in a bot match. The online tests repeat it on both devices of a pair,
 * because each one applies the box from its own contact. The last cases cover shots of neither
 * side and boxes whose target has left.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Bot;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Boxes;

/// <summary>What each power-up box does for the side whose shot touched it, online and against the bot.</summary>
public sealed class BoxTests
{
    /// <summary>
    /// One spot shared by box and shot, so the two overlap from the start.
    /// </summary>
    private static readonly Vector2 BoxAt = new(-25f, 200f);

    /// <summary>
    /// Any name not listed yields the offline shield box, so a misspelt name in a test row would
    /// not fail here.
    /// </summary>
    private static Template BoxTemplate(string name) => name switch
    {
        "HealthBox" => TestArena.Boxes.HealthBox,
        "DamageBox" => TestArena.Boxes.DamageBox,
        "MissileBox" => TestArena.Boxes.MissileBox,
        "ShieldBox" => TestArena.Boxes.ShieldBox,
        "HealthBoxOffline" => TestArena.Boxes.HealthBoxOffline,
        "DamageBoxOffline" => TestArena.Boxes.DamageBoxOffline,
        "MissileBoxOffline" => TestArena.Boxes.MissileBoxOffline,
        _ => TestArena.Boxes.ShieldBoxOffline,
    };

    /// <summary>
    /// Picks the touching body by tag. Anything unlisted, such as "Stray", gives a body that
    /// belongs to neither side.
    /// </summary>
    private static Template Shot(string tag) => tag switch
    {
        "LeftFireBall" => TestArena.Templates.LeftFireBall,
        "LeftMissile" => TestArena.Templates.LeftMissile,
        "RightFireBall" => TestArena.Templates.RightFireBall,
        "RightMissile" => TestArena.Templates.RightMissile,
        "Aim" => TestArena.Probe,
        _ => TestArena.Stray,
    };

    /// <summary>Puts a box up and lets one body touch it; returns the box.</summary>
    private static Entity Touch(FakeDevice device, string box, string shooter)
    {
        // The box is spawned first and the shot laid on it, then 0.1 s is run so that physics
        // finds the contact. The box returned may already be destroyed, and callers check exactly
        // that.
        var entity = device.With(() => device.Screen.Spawn(BoxTemplate(box), BoxAt, 0f));
        TestArena.Shoot(device, Shot(shooter), BoxAt);
        device.Run(0.1);
        return entity;
    }

    private static FakeDevice Bot()
    {
        // One step is run before the device is handed out, so tests change health and read
        // components on a match that has already run a frame.
        var device = TestArena.BotMatch();
        device.Step();
        return device;
    }

    [Theory]
    [InlineData("LeftFireBall", true)]
    [InlineData("LeftMissile", true)]
    [InlineData("RightFireBall", false)]
    [InlineData("RightMissile", false)]
    public void A_bot_mode_health_box_restores_the_shooters_tower_with_a_green_100(string shooter, bool human)
    {
        var device = Bot();
        // Both towers are handled through their base class, so the same checks serve either
        // shooter.
        TowerBase own = human ? TestArena.Single<LeftTowerOffline>(device) : TestArena.Single<TowerBot>(device);
        TowerBase enemy = human ? TestArena.Single<TowerBot>(device) : TestArena.Single<LeftTowerOffline>(device);
        // Both towers start at 40, so healing the wrong one, or both, would show.
        own.health = 40f;
        enemy.health = 40f;

        var box = Touch(device, "HealthBoxOffline", shooter);

        Assert.True(box.IsDestroyed);
        Assert.Equal(100f, own.health);
        Assert.Equal(40f, enemy.health);
        // Restoring health must also bring back the sprite of the undamaged tower.
        Assert.Same(own.fullHealthTower, own.spriteRenderer!.Sprite);
        var text = device.Screen.FindSingle<HealthChangeAnimation>()!;
        Assert.Equal("100", text.floatingText!.Text);
        Assert.Equal(own.Entity.Position.X, text.Entity.Position.X);
        Assert.Equal(["tower health full"], TestArena.Texts(device, "BoxUIMessage"));
    }

    [Fact]
    public void Damage_boxes_add_up_on_the_enemy_tower_and_the_next_ball_costs_that_much()
    {
        var device = Bot();
        var botTower = TestArena.Single<TowerBot>(device);
        var humanTower = TestArena.Single<LeftTowerOffline>(device);

        // Each box adds 7 to the damage value held by the enemy tower, and a missile triggers it
        // as well as a ball does: 7, 14, 21. The human tower keeps 7 until the bot's ball touches
        // a box of its own.
        Touch(device, "DamageBoxOffline", "LeftFireBall");
        Assert.Equal(14f, botTower.damage);
        Touch(device, "DamageBoxOffline", "LeftMissile");
        Assert.Equal(21f, botTower.damage);
        Assert.Equal(7f, humanTower.damage);
        Touch(device, "DamageBoxOffline", "RightFireBall");
        Assert.Equal(14f, humanTower.damage);
        Assert.Equal(["Power Up", "Power Up", "Power Up"], TestArena.Texts(device, "BoxUIMessage"));

        float before = botTower.health;
        // The raised value is what one ball now costs the bot's tower, so a single hit takes 21.
        TestArena.Shoot(device, TestArena.Templates.LeftFireBall, TestArena.Target(botTower.Entity));
        device.Run(0.1);
        Assert.Equal(before - 21f, botTower.health);
    }

    [Theory]
    [InlineData("LeftFireBall", true)]
    [InlineData("RightMissile", false)]
    public void A_bot_mode_missile_box_loads_the_shooters_cannon(string shooter, bool human)
    {
        var device = Bot();

        Touch(device, "MissileBoxOffline", shooter);

        var humanCannon = TestArena.Single<LeftPlayerOffline>(device);
        var bot = TestArena.Single<PlayerBot>(device);
        // Only one of the two cannons may be loaded, so the two flags must be opposites.
        Assert.Equal(human, humanCannon.missile);
        Assert.Equal(!human, bot.missile);
        Assert.Equal(["missile loaded"], TestArena.Texts(device, "BoxUIMessage"));
    }

    [Theory]
    [InlineData("LeftFireBall", "LeftShield")]
    [InlineData("RightFireBall", "RightShield")]
    public void A_bot_mode_shield_box_puts_up_the_shooters_shield_for_10_s(string shooter, string shield)
    {
        var device = Bot();

        Touch(device, "ShieldBoxOffline", shooter);
        Assert.Equal(1, TestArena.CountNamed(device, shield));
        Assert.Equal(["shield activated"], TestArena.Texts(device, "BoxUIMessage"));
        if (shield == "RightShield")
            Assert.Single(device.EngineLog.Concat(device.Log.Lines), line => line.StartsWith("Shield :"));

        // Touch has already run 0.1 s, so this reaches about 9.8 s with the shield still up. The
        // next 0.3 s passes the 10 s mark and it must be gone.
        device.Run(9.7);
        Assert.Equal(1, TestArena.CountNamed(device, shield));
        device.Run(0.3);
        Assert.Equal(0, TestArena.CountNamed(device, shield));
    }

    [Fact]
    public void A_shield_from_a_box_stops_enemy_balls_before_the_tower()
    {
        var device = Bot();
        var tower = TestArena.Single<LeftTowerOffline>(device);
        Touch(device, "ShieldBoxOffline", "LeftFireBall");
        var shield = TestArena.Newest(device, "LeftShield")!;

        // The ball is laid on the shield itself. It must be used up there, with the tower still at
        // 100.
        var ball = TestArena.Shoot(device, TestArena.Templates.RightFireBall, shield.Position);
        device.Run(0.1);

        Assert.True(ball.IsDestroyed);
        Assert.Equal(100f, tower.health);
    }

    [Fact]
    public void The_bots_probe_passes_through_a_bot_mode_box_without_consuming_it()
    {
        var device = Bot();

        // The probe is laid on the box like a shot, but it must neither use up the box nor bring
        // up a message.
        var box = Touch(device, "HealthBoxOffline", "Aim");

        Assert.False(box.IsDestroyed);
        Assert.Empty(TestArena.Texts(device, "BoxUIMessage"));
    }

    /// <summary>
    /// Removing the box and showing its message do not depend on who touched it; only the effect
    /// needs a side. The last two rows put online boxes into a bot match, where the same must hold.
    /// </summary>
    [Theory]
    [InlineData("HealthBoxOffline", "tower health full")]
    [InlineData("DamageBoxOffline", "Power Up")]
    [InlineData("MissileBoxOffline", "missile loaded")]
    [InlineData("ShieldBoxOffline", "shield activated")]
    [InlineData("HealthBox", "tower health full")]
    [InlineData("ShieldBox", "shield activated")]
    public void A_box_touched_by_a_body_of_neither_side_still_goes_and_shows_its_message_with_no_effect(string box, string message)
    {
        var device = Bot();

        var entity = Touch(device, box, "Stray");

        Assert.True(entity.IsDestroyed);
        Assert.Equal([message], TestArena.Texts(device, "BoxUIMessage"));
        // 7 is the starting damage, so the box added nothing.
        Assert.Equal(7f, TestArena.Single<TowerBot>(device).damage);
        Assert.False(TestArena.Single<LeftPlayerOffline>(device).missile);
        Assert.Equal(0, TestArena.CountNamed(device, "LeftShield") + TestArena.CountNamed(device, "RightShield"));
    }

    [Fact]
    public void Online_a_Left_ball_on_a_damage_box_raises_the_Right_towers_damage_on_both_devices()
    {
        var pair = TestArena.OnlineStarted();
        // Waits until each device has its first box, so the match is under way on both before the
        // test adds its own.
        pair.RunUntil(() => MatchStartTests.CountBoxes(pair.Master) == 1 && MatchStartTests.CountBoxes(pair.Other) == 1, 4);
        foreach (var device in new[] { pair.Master, pair.Other })
        {
            // The box and the ball are put on each device separately, so nothing here relies on
            // one device telling the other about the contact.
            device.With(() => device.Screen.Spawn(TestArena.Boxes.DamageBox, BoxAt, 0f));
            TestArena.Shoot(device, TestArena.Templates.LeftFireBall, BoxAt);
        }
        pair.Run(0.1);

        foreach (var device in new[] { pair.Master, pair.Other })
        {
            // Exactly one increase of 7 is allowed. If a device also applied the other one's
            // contact, the value would be 21.
            Assert.Equal(14f, TestArena.Single<RightTower>(device).damage);
            Assert.Equal(7f, TestArena.Single<LeftTower>(device).damage);
            Assert.Equal(["Power Up"], TestArena.Texts(device, "BoxUIMessage"));
        }
    }

    [Theory]
    [InlineData("HealthBox", "RightFireBall")]
    [InlineData("MissileBox", "LeftMissile")]
    [InlineData("ShieldBox", "RightFireBall")]
    [InlineData("ShieldBox", "LeftFireBall")]
    public void Online_each_device_applies_a_box_to_the_shooters_side_from_its_own_contact(string box, string shooter)
    {
        var pair = TestArena.OnlineStarted();
        bool right = shooter.StartsWith("Right");
        foreach (var device in new[] { pair.Master, pair.Other })
        {
            // Lowering both towers makes a health box visible on the side that gets it, and leaves
            // 40 on the other as proof that it was not touched.
            TestArena.Single<LeftTower>(device).health = 40f;
            TestArena.Single<RightTower>(device).health = 40f;
            device.With(() => device.Screen.Spawn(BoxTemplate(box), BoxAt, 0f));
            TestArena.Shoot(device, Shot(shooter), BoxAt);
        }
        pair.Run(0.1);

        foreach (var device in new[] { pair.Master, pair.Other })
        {
            switch (box)
            {
                case "HealthBox":
                    Assert.Equal(right ? 100f : 40f, TestArena.Single<RightTower>(device).health);
                    Assert.Equal(right ? 40f : 100f, TestArena.Single<LeftTower>(device).health);
                    break;
                case "MissileBox":
                    Assert.Equal(!right, TestArena.Single<LeftPlayer>(device).missile);
                    Assert.Equal(right, TestArena.Single<RightPlayer>(device).missile);
                    break;
                // Shield boxes are checked by counting both names, so a shield on the wrong side
                // fails as well as a missing one.
                default:
                    Assert.Equal(right ? 1 : 0, TestArena.CountNamed(device, "RightShield"));
                    Assert.Equal(right ? 0 : 1, TestArena.CountNamed(device, "LeftShield"));
                    break;
            }
            Assert.Single(TestArena.Texts(device, "BoxUIMessage"));
        }
    }

    /// <summary>
    /// Each row needs an object on the Right side: the shooter's own tower, cannon or shield, or
    /// for the damage box the enemy tower of a Left shooter.
    /// </summary>
    [Theory]
    [InlineData("HealthBox", "RightFireBall", "tower health full")]
    [InlineData("DamageBox", "LeftFireBall", "Power Up")]
    [InlineData("MissileBox", "RightMissile", "missile loaded")]
    [InlineData("ShieldBox", "RightFireBall", "shield activated")]
    public void An_online_box_whose_object_is_gone_still_goes_and_shows_its_message(string box, string shooter, string message)
    {
        var pair = TestArena.OnlineStarted();
        // When the other device leaves, its player and tower vanish from the master's screen. The
        // two null checks make sure of that before the box is tried.
        pair.Other.Rooms.Disconnect();
        pair.Run(0.1);
        Assert.Null(pair.Master.Screen.FindSingle<RightPlayer>());
        Assert.Null(pair.Master.Screen.FindSingle<RightTower>());

        var entity = pair.Master.With(() => pair.Master.Screen.Spawn(BoxTemplate(box), BoxAt, 0f));
        TestArena.Shoot(pair.Master, Shot(shooter), BoxAt);
        pair.Master.Run(0.1);

        Assert.True(entity.IsDestroyed);
        // Looks for the message among all those shown, since the screen may hold others by now.
        Assert.Contains(message, TestArena.Texts(pair.Master, "BoxUIMessage"));
        // With the Right tower gone, the damage must not fall on the Left one instead.
        Assert.Equal(7f, TestArena.Single<LeftTower>(pair.Master).damage);
    }
}
