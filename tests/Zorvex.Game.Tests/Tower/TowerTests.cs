/*
 * Checks how towers take hits, change picture and sliders, pass on their owners' wins and stand
 * behind shields in a two-device match. Tests start a Duel or DevicePair, put projectiles in
 * place, advance time, then read tower fields and live entities on one device or both. A hit
 * counts only on the device where the contact happens, so a test comparing both devices must place
 * a shot on both, which is what HitOnBoth does. Direct spawns, screen loads and shield activations
 * run inside the device's With call.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Tests.Cannon;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Tower;

/// <summary>Towers online: hits from each device's own contacts, damage stages, sliders, shields, the enemy rank, the match end.</summary>
public sealed class TowerTests
{
    private static TowerBase TowerOf(FakeDevice device, bool left) =>
        left ? Duel.LeftTower(device) : Duel.RightTower(device);

    /// <summary>Flies an enemy projectile into the tower on both devices.</summary>
    private static void HitOnBoth(Duel duel, bool leftTower, bool missile = false)
    {
        foreach (var device in new[] { duel.Left, duel.Right })
        {
            var templates = TestArena.Templates;
            // A tower is hurt by the opposite side's shots, so a left tower needs a Right template
            // and a right tower a Left one.
            var shot = leftTower
                ? (missile ? templates.RightMissile : templates.RightFireBall)
                : (missile ? templates.LeftMissile : templates.LeftFireBall);
            // Twenty units above the tower's position still touches it, so the contact comes
            // within the two steps below and no flight has to be simulated.
            TestArena.Shoot(device, shot, TowerOf(device, leftTower).Entity.Position + new Vector2(0f, 20f));
        }
        duel.Step(2);
    }

    /// <summary>
    /// At 7 damage a ball, fourteen balls leave 100 - 98 = 2 and the fifteenth brings -5, so health
    /// is not clamped at zero. Both sides are tried, and the winner is the side whose tower still
    /// stands.
    /// </summary>
    [Theory]
    [InlineData(true, "Right")]
    [InlineData(false, "Left")]
    public void Fifteen_balls_destroy_a_tower_fourteen_leave_two_and_the_other_side_wins(bool leftTower, string winner)
    {
        var duel = new Duel();

        for (int i = 0; i < 14; i++)
            HitOnBoth(duel, leftTower);
        Assert.Equal(2f, TowerOf(duel.Left, leftTower).health, 3);
        Assert.Equal(2f, TowerOf(duel.Right, leftTower).health, 3);
        // The match must still be open at 2 health; otherwise the check after the fifteenth ball
        // would not show that this ball decided it.
        Assert.False(TestArena.Director(duel.Left).gameOver);

        HitOnBoth(duel, leftTower);

        foreach (var device in new[] { duel.Left, duel.Right })
        {
            Assert.Equal(-5f, TowerOf(device, leftTower).health, 3);
            Assert.True(TestArena.Director(device).gameOver);
            // Both banners are checked on both devices, because testing only the winner's would
            // miss a loser's banner that was switched on as well.
            Assert.Equal(winner == "Left", TestArena.Manager(device).winLeft.Enabled);
            Assert.Equal(winner == "Right", TestArena.Manager(device).winRight.Enabled);
        }
        // No contact is sent as an RPC, so the equal health above comes from each device counting
        // its own hits.
        Assert.Equal(0, duel.Pair.Network.SentRpcs.Count(r => r.Method == "RpcTriggerEnter2D"));
    }

    [Fact]
    public void A_ball_hit_costs_damage_shows_it_starts_a_fire_where_the_ball_touched_and_plays_the_hit_sound()
    {
        var duel = new Duel();
        duel.Left.App.Audio.Muted = false;
        var tower = Duel.LeftTower(duel.Left);
        var at = tower.Entity.Position + new Vector2(0f, 20f);

        TestArena.Shoot(duel.Left, TestArena.Templates.RightFireBall, at);
        duel.Step();

        Assert.Equal(93f, tower.health);
        var fire = Assert.Single(Duel.Live(duel.Left, "Fire"));
        // The ball can move slightly during the step, so X is compared after rounding to whole
        // units.
        Assert.Equal(at.X, fire.Position.X, 0);
        Assert.Equal(["-7"], WorldTexts(duel.Left));
        Assert.Equal(TestArt.Shared.Sounds.TowerHit.Name, duel.Left.App.Audio.LastClip);
        // The ball is gone after its hit, so it cannot cost the tower health a second time.
        Assert.Empty(Duel.Live(duel.Left, "RightFireBall"));
    }

    [Fact]
    public void A_damage_box_shot_by_the_enemy_makes_every_later_ball_cost_fourteen()
    {
        var duel = new Duel();
        // Ball and box share one point away from the towers, so the ball touches the box alone.
        // The ball's side decides whose damage rises: a Right ball raises what the left tower
        // loses per hit.
        foreach (var device in new[] { duel.Left, duel.Right })
            TestArena.Shoot(device, TestArena.Templates.RightFireBall, new Vector2(-25f, 200f));
        duel.Left.With(() => duel.Left.Screen.Spawn(TestArena.Boxes.DamageBox, new Vector2(-25f, 200f), 0f));
        duel.Right.With(() => duel.Right.Screen.Spawn(TestArena.Boxes.DamageBox, new Vector2(-25f, 200f), 0f));
        duel.Step(2);
        // The damage value lives on the tower that takes the hits, and one box lifts it from 7 to
        // 14.
        Assert.Equal(14f, Duel.LeftTower(duel.Left).damage);

        HitOnBoth(duel, leftTower: true);
        HitOnBoth(duel, leftTower: true);

        // Two balls at 14 each give 100 - 28 = 72. Both devices agree because the box was touched
        // on both.
        Assert.Equal(72f, Duel.LeftTower(duel.Left).health);
        Assert.Equal(72f, Duel.LeftTower(duel.Right).health);
        Assert.Equal(["-14", "-14"], WorldTexts(duel.Left));
        Assert.Equal(7f, Duel.RightTower(duel.Left).damage);
    }

    [Fact]
    public void A_missile_costs_thirty_whatever_the_damage_and_explodes_at_the_tower()
    {
        var duel = new Duel();
        var tower = Duel.RightTower(duel.Right);
        // Only the right device's copy gets 21. If missiles used this field, the two devices would
        // end with different health instead of both losing 30.
        tower.damage = 21f;

        HitOnBoth(duel, leftTower: false, missile: true);

        Assert.Equal(70f, tower.health);
        Assert.Equal(70f, Duel.RightTower(duel.Left).health);
        var blast = Assert.Single(Duel.Live(duel.Right, "MissileBlast"));
        // The missile touched 20 units higher, yet the blast sits exactly on the tower's position,
        // unlike a ball's fire, which starts at the point of contact.
        Assert.Equal(tower.Entity.Position, blast.Position);
        Assert.Empty(Duel.Live(duel.Right, "Fire"));
        Assert.Equal(["-30"], WorldTexts(duel.Right));
        // The blast is still there after two steps and 6.9 seconds and gone 0.2 seconds later,
        // which puts its life at about 7 seconds.
        duel.Run(6.9);
        Assert.Single(Duel.Live(duel.Right, "MissileBlast"));
        duel.Run(0.2);
        Assert.Empty(Duel.Live(duel.Right, "MissileBlast"));
    }

    [Theory]
    [InlineData("LeftFireBall")]
    [InlineData("LeftMissile")]
    [InlineData("Aim")]
    [InlineData("HealthBox")]
    public void Own_projectiles_and_other_bodies_do_not_hurt_a_tower(string tag)
    {
        var duel = new Duel();
        // The probe is a plain kinematic box that differs between cases only in its tag, so an
        // unchanged health shows that the tower filters contacts by tag and not by shape or body.
        var probe = new Template("Probe", root =>
        {
            root.Tag = tag;
            root.Add(new Body { Kind = BodyKind.Kinematic }).AddBox(new Vector2(4f, 4f));
        });
        var tower = Duel.LeftTower(duel.Left);

        duel.Left.With(() => duel.Left.Screen.Spawn(probe, tower.Entity.Position, 0f));
        duel.Step(2);

        Assert.Equal(100f, tower.health);
    }

    /// <summary>
    /// Rows sit on both sides of each limit: 100 is stage 0, above 75 is stage 1, above 50 stage 2,
    /// above 25 stage 3, and above 0 stage 4. The limit itself belongs to the more damaged stage,
    /// so 75 gives 2 and 75.01 gives 1.
    /// </summary>
    [Theory]
    [InlineData(100f, 0)]
    [InlineData(99.5f, 1)]
    [InlineData(93f, 1)]
    [InlineData(75.01f, 1)]
    [InlineData(75f, 2)]
    [InlineData(50.01f, 2)]
    [InlineData(50f, 3)]
    [InlineData(25.01f, 3)]
    [InlineData(25f, 4)]
    [InlineData(0.01f, 4)]
    public void The_picture_follows_the_five_damage_stages(float health, int stage)
    {
        var duel = new Duel();
        var tower = Duel.LeftTower(duel.Left);
        tower.health = health;

        tower.DisplayHealth();

        Assert.Same(TestArt.Shared.Towers[0].Stages[stage], tower.spriteRenderer!.Sprite);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(120f)]
    public void At_zero_or_less_or_above_full_the_picture_stays(float health)
    {
        var duel = new Duel();
        var tower = Duel.LeftTower(duel.Left);
        // Starting from 20 puts the stage 4 picture up first. A value outside the range above 0 up
        // to 100 must then leave it alone, whereas a fresh tower's picture would hide a wrong
        // reset to stage 0 at 120.
        tower.health = 20f;
        tower.DisplayHealth();

        tower.health = health;
        tower.DisplayHealth();

        Assert.Same(TestArt.Shared.Towers[0].Stages[4], tower.spriteRenderer!.Sprite);
    }

    [Fact]
    public void Each_device_shows_its_own_tower_on_the_own_slider_and_the_other_on_the_enemy_slider()
    {
        var duel = new Duel();
        // Both devices get the same two values, 60 and 30, so a difference between their sliders
        // can only come from which tower a device treats as its own.
        foreach (var device in new[] { duel.Left, duel.Right })
        {
            Duel.LeftTower(device).health = 60f;
            Duel.LeftTower(device).DisplayHealth();
            Duel.RightTower(device).health = 30f;
            Duel.RightTower(device).DisplayHealth();
        }

        Assert.Equal(0.6f, Slider(duel.Left, "Left Tower Health"), 4);
        Assert.Equal(0.3f, Slider(duel.Left, "Left Enemy Tower Health"), 4);
        Assert.Equal(0.3f, Slider(duel.Right, "Right Tower Health"), 4);
        Assert.Equal(0.6f, Slider(duel.Right, "Right Enemy Tower Health"), 4);
        // A tower of the other side holds no own-side slider, so code that uses towerHealth must
        // expect null there.
        Assert.Null(Duel.LeftTower(duel.Right).towerHealth);
        Assert.Null(Duel.RightTower(duel.Left).towerHealth);
    }

    [Fact]
    public void Each_tower_sends_its_owner_s_wins_buffered_and_the_other_device_shows_the_enemy_rank()
    {
        // Wins are set in this callback because they are sent while the match starts; setting them
        // on the finished duel would be too late for the messages checked below.
        var duel = new Duel(pair =>
        {
            pair.Master.Profile.wins = 30;
            pair.Other.Profile.wins = 201;
        });

        var sent = duel.Pair.Network.SentRpcs.Where(r => r.Method == "OtherPlayerWinsCount").ToList();
        // Two devices with two towers each make four tower objects, but only two messages go out,
        // so a tower does not send from the device that merely mirrors it.
        Assert.Equal(2, sent.Count);
        Assert.All(sent, r => Assert.True(r.Buffered && r.Target == Platform.RpcTarget.Others));
        // The ranks are crossed over: the left device shows the other player's 201 wins as Legend,
        // and the right device shows the master's 30 as Rookie.
        Assert.Equal("(Legend)", TestArena.Manager(duel.Left).enemyRankText!.Text);
        Assert.Equal("(Rookie)", TestArena.Manager(duel.Right).enemyRankText!.Text);
    }

    [Fact]
    public void The_enemy_rank_arrives_even_when_the_other_tower_was_created_before_this_device_entered_the_arena()
    {
        var pair = new DevicePair(TestArena.Screens);
        pair.Master.Profile.wins = 75;
        // The master enters alone and runs until its tower exists, so its wins are sent before the
        // other device has an arena to receive them. A Duel would not give this order.
        pair.Master.With(() => pair.Master.Rooms.LoadScreen(ScreenNames.Main));
        pair.Master.Run(2);
        Assert.NotNull(pair.Master.Screen.FindSingle<LeftTower>());

        pair.Other.With(() => pair.Other.Rooms.LoadScreen(ScreenNames.Main));
        pair.Run(2);

        // The 75 wins still arrive as Pro, which depends on the message being kept for a device
        // that loads the arena later.
        Assert.Equal("(Pro)", TestArena.Manager(pair.Other).enemyRankText!.Text);
        Assert.NotNull(pair.Other.Screen.FindSingle<LeftTower>());
    }

    [Fact]
    public void A_shield_blocks_enemy_shots_leaves_an_impact_each_time_and_lasts_ten_seconds()
    {
        var duel = new Duel();
        var tower = Duel.LeftTower(duel.Left);
        var shield = duel.Left.With(() => tower.ActivateShield())!;
        Assert.Equal(ArenaLayout.LeftShieldPosition, shield.Position);
        Assert.Equal("LeftShield", shield.Tag);

        // The two enemy shots touch the shield 50 units above and below its centre, which gives
        // two separate impact places. The player's own ball lies right on the centre and must pass
        // through unharmed.
        var ball = TestArena.Shoot(duel.Left, TestArena.Templates.RightFireBall, shield.Position + new Vector2(0f, 50f));
        var missile = TestArena.Shoot(duel.Left, TestArena.Templates.RightMissile, shield.Position - new Vector2(0f, 50f));
        var own = TestArena.Shoot(duel.Left, TestArena.Templates.LeftFireBall, shield.Position);
        duel.Step();

        Assert.False(ball.IsLive);
        Assert.False(missile.IsLive);
        Assert.True(own.IsLive);
        var impacts = Duel.Live(duel.Left, "ShieldImpact");
        Assert.Equal(2, impacts.Count);
        Assert.Contains(impacts, e => Vector2.Distance(e.Position, shield.Position + new Vector2(0f, 50f)) < 3f);
        Assert.Equal(100f, tower.health);

        // One step and 9.9 seconds stay inside the shield's ten seconds; another 0.15 goes past
        // them.
        duel.Run(9.9);
        Assert.True(shield.IsLive);
        duel.Run(0.15);
        Assert.False(shield.IsLive);
    }

    [Fact]
    public void A_shot_aimed_at_a_shielded_tower_ends_on_the_shield_and_a_second_shield_adds_its_own_ten_seconds()
    {
        var duel = new Duel();
        var tower = Duel.RightTower(duel.Left);
        var first = duel.Left.With(() => tower.ActivateShield())!;
        // The shields start four seconds apart so that their ends can be told apart: about 10
        // seconds for the first and 14 for the second.
        duel.Run(4);
        var second = duel.Left.With(() => tower.ActivateShield())!;
        var ball = duel.Left.With(() => duel.Left.Screen.Spawn(TestArena.Templates.LeftFireBall,
            new Vector2(200f, 140f), 0f));
        ball.Require<Body>().Velocity = new Vector2(75f, 20f);
        duel.Run(1.5);

        Assert.False(ball.IsLive);
        Assert.Equal(100f, tower.health);
        Assert.NotEmpty(Duel.Live(duel.Left, "ShieldImpact"));
        // Time is now 4 + 1.5 + 4.6 = 10.1 seconds. The first shield has run out, while the second
        // is 6.1 seconds old; the last 4 seconds take it to 10.1 as well.
        duel.Run(4.6);
        Assert.False(first.IsLive);
        Assert.True(second.IsLive);
        duel.Run(4);
        Assert.False(second.IsLive);
    }

    private static float Slider(FakeDevice device, string name) =>
        device.Screen.Find(name)!.FindInChildren<Slider>()!.Value;

    /// <summary>
    /// Collects the floating health numbers still live, in the screen's entity order. Numbers that
    /// have already gone are not listed, so call it soon after the hits it should report.
    /// </summary>
    private static List<string> WorldTexts(FakeDevice device)
    {
        var texts = new List<string>();
        foreach (var entity in device.Screen.Entities)
            if (entity.IsLive && entity.Name == "HealthChangeAnimation" && entity.FindInChildren<WorldText>() is { } text)
                texts.Add(text.Text);
        return texts;
    }
}
