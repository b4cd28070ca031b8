/*
 * Checks the rules of a bot match by forcing single contacts and button presses instead of playing
 * it out. A test builds a BotModeArena, usually with a difficulty already chosen, drops a resting
 * projectile where it should hit, runs 0.1 s so that physics sees the contact, and reads health,
 * sliders, floating texts or the winner message. The expected numbers rest on a full health of
 * 100, 50 lost per cannon hit, and 7 lost per ball on a tower until a damage box raises that. The
 * tests of the probe first wait until the bot has put it up.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Bot;

namespace Zorvex.Game.Tests.Bot;

/// <summary>The bot-mode objects on the real arena screen: the difficulty box, hits on both sides, the probe.</summary>
public class BotModeTests
{
    [Theory]
    [InlineData("Easy", PlayerBot.BotDifficulty.Easy, "(Easy)", 5f)]
    [InlineData("Medium", PlayerBot.BotDifficulty.Medium, "(Medium)", 3f)]
    [InlineData("Hard", PlayerBot.BotDifficulty.Hard, "(Hard)", 3f)]
    public void A_difficulty_button_removes_the_box_and_creates_the_four_objects(string caption, PlayerBot.BotDifficulty difficulty, string rank, float reload)
    {
        // A null difficulty leaves the box unanswered, so the test can show that neither player
        // exists before the choice.
        var arena = new BotModeArena(difficulty: null);
        Assert.Null(arena.Screen.FindSingle<PlayerBot>());
        Assert.Null(arena.Screen.FindSingle<LeftPlayerOffline>());

        arena.Choose(caption);

        Assert.Null(arena.Screen.FindSingle<BotDifficulty>());
        Assert.NotNull(arena.Human);
        Assert.NotNull(arena.HumanTower);
        Assert.Equal(difficulty, arena.Bot.botDifficulty);
        Assert.Equal(reload, arena.Bot.ReloadSeconds);
        Assert.Equal(BotModeArena.BotName, arena.Bot.botName);
        Assert.Equal(CollisionTags.TowerBot, arena.BotTower.Entity.Tag);
        Assert.Equal(rank, arena.Screen.Find("EnemyRank")!.FindInChildren<Label>()!.Text);
    }

    [Fact]
    public void The_difficulty_box_can_be_left_through_one_button_only()
    {
        var arena = new BotModeArena(difficulty: null);
        var box = arena.Screen.FindSingle<BotDifficulty>()!;
        var easy = box.Entity.FindChild("Easy")!.Require<Button>();
        var hard = box.Entity.FindChild("Hard")!.Require<Button>();
        // Both presses come before any step, so the first one has to lock the other button at
        // once. If the lock waited for the next frame, two bots could be created.
        Assert.True(easy.Press());
        Assert.False(hard.Press());
        arena.Device.Step();
        Assert.Equal(1, arena.Live("PlayerBot"));
        Assert.Equal(PlayerBot.BotDifficulty.Easy, arena.Bot.botDifficulty);
    }

    [Fact]
    public void The_human_fire_button_shoots_at_the_elevation_speed_and_locks_for_the_reload()
    {
        var arena = new BotModeArena();
        var human = arena.Human;
        // The barrel angle sets only the vertical speed, at 2.25 per degree: 30 degrees gives 30 *
        // 2.25 = 67.5, while the horizontal speed stays 75.
        human.cannonBarrel.Rotation = 30f;
        var button = arena.Screen.Find("Left Fire Button")!.Require<Button>();
        int before = arena.Live(human.fireBall.Name);

        Assert.True(button.Press());

        Assert.Equal(before + 1, arena.Live(human.fireBall.Name));
        var ball = arena.Screen.Entities.Last(e => e.IsLive && e.Name == human.fireBall.Name);
        Assert.Equal(new Vector2(75f, 67.5f), ball.Require<Body>().Velocity);
        Assert.False(button.Interactable);
        Assert.NotNull(arena.Screen.Find("Left Reloading Text"));
        // The two runs bracket the reload of 3 s: still locked at 2.9 s, open again at 3.1 s.
        arena.Device.Run(2.9);
        Assert.False(button.Interactable);
        arena.Device.Run(0.2);
        Assert.True(button.Interactable);
        Assert.Null(arena.Screen.Find("Left Reloading Text"));
    }

    [Fact]
    public void Bot_balls_wear_the_human_tower_down_on_its_own_slider_and_its_fall_is_a_bot_win()
    {
        var arena = new BotModeArena();
        var tower = arena.HumanTower;
        arena.Drop(arena.Bot.fireBall, tower.Entity.Position);
        arena.Device.Run(0.1);
        // One ball takes the tower's damage value of 7, so 100 becomes 93 and the slider, which
        // shows a share of 100, reads 0.93. The other tower's slider must stay at 1, which proves
        // that the hit went to the right side.
        Assert.Equal(93f, tower.health);
        Assert.Equal(0.93f, arena.Slider("Left Tower Health").Value, 5);
        Assert.Equal(1f, arena.Slider("Left Enemy Tower Health").Value);

        // Leaves exactly one ball's worth of health, so the next hit brings the tower to 0 and
        // ends the match without a long row of drops.
        tower.health = 7f;
        arena.Drop(arena.Bot.fireBall, tower.Entity.Position);
        arena.Device.Run(0.1);
        Assert.True(arena.Main.gameOver);
        Assert.Equal(BotModeArena.BotName, arena.ShownWinner);
    }

    [Fact]
    public void Two_losses_in_one_step_declare_one_winner()
    {
        var arena = new BotModeArena(playerName: "Alice");
        // A cannon hit costs 50, so one ball is now fatal for either side. Both balls are in place
        // before the device runs, so both cannons lose in the same short run, and only one winner
        // message may appear.
        arena.Bot.health = 50f;
        arena.Human.health = 50f;
        arena.Drop(arena.Human.fireBall, arena.Bot.Entity.Position + ArenaLayout.CannonBodyCenter);
        arena.Drop(arena.Bot.fireBall, arena.Human.Entity.Position + ArenaLayout.CannonBodyCenter);
        arena.Device.Run(0.1);
        Assert.Equal(0f, arena.Bot.health);
        Assert.Equal(0f, arena.Human.health);
        Assert.Equal(1, arena.Live(arena.WinMessageName));
    }

    /// <summary>
    /// With no stored name the winner message falls back to the text "Name".
    /// </summary>
    [Theory]
    [InlineData(null, "Name")]
    [InlineData("Alice", "Alice")]
    public void Two_human_hits_on_the_bot_make_the_human_the_winner_once(string? stored, string shown)
    {
        var arena = new BotModeArena(playerName: stored);
        var bot = arena.Bot;
        var ball = arena.Human.fireBall;
        var missile = arena.Human.missileObject;

        // CannonBodyCenter is added to the entity's position so that the projectile lies on the
        // cannon's body.
        arena.Drop(ball, bot.Entity.Position + ArenaLayout.CannonBodyCenter);
        arena.Device.Run(0.1);
        Assert.Equal(50f, bot.health);
        Assert.False(arena.Main.gameOver);
        Assert.Equal(0.5f, arena.Slider("Left Enemy Cannon Health").Value);

        arena.Drop(missile, bot.Entity.Position + ArenaLayout.CannonBodyCenter);
        arena.Device.Run(0.1);
        Assert.Equal(0f, bot.health);
        Assert.True(arena.Main.gameOver);
        Assert.Equal(shown, arena.ShownWinner);

        // A hit after the end still lowers health, which is not held at 0: 0 - 50 = -50. The win
        // must not be counted again, so the message, the win and the 2 coins stay as the second
        // hit left them.
        arena.Drop(ball, bot.Entity.Position + ArenaLayout.CannonBodyCenter);
        arena.Device.Run(0.1);
        Assert.Equal(-50f, bot.health);
        Assert.Equal(1, arena.Live(arena.WinMessageName));
        Assert.Equal(1, arena.Device.Profile.wins);
        Assert.Equal(2, arena.Device.Profile.coins);
    }

    [Fact]
    public void The_bots_own_shots_do_not_hurt_it()
    {
        var arena = new BotModeArena();
        var bot = arena.Bot;
        // Both kinds of shot are dropped together, and a hit from either one would show as health
        // below 100.
        arena.Drop(bot.fireBall, bot.Entity.Position + ArenaLayout.CannonBodyCenter);
        arena.Drop(bot.missileObject, bot.Entity.Position + ArenaLayout.CannonBodyCenter);
        arena.Device.Run(0.1);
        Assert.Equal(100f, bot.health);
    }

    [Fact]
    public void Two_bot_balls_on_the_human_cannon_make_the_bot_the_winner_and_count_nothing()
    {
        var arena = new BotModeArena(playerName: "Alice");
        var human = arena.Human;
        var at = human.Entity.Position + ArenaLayout.CannonBodyCenter;
        // The handle is kept to show that the ball is used up by the hit, which also leaves a
        // floating "-50" on the screen.
        var ball = arena.Drop(arena.Bot.fireBall, at);
        arena.Device.Run(0.1);
        Assert.True(ball.IsDestroyed);
        Assert.Equal(50f, human.health);
        Assert.Contains(arena.Screen.Entities, e => e.IsLive && e.FindInChildren<WorldText>()?.Text == "-50");

        arena.Drop(arena.Bot.fireBall, at);
        arena.Device.Run(0.1);
        Assert.True(arena.Main.gameOver);
        Assert.Equal(BotModeArena.BotName, arena.ShownWinner);
        // Profile wins belong to the human, so a bot win leaves them at 0.
        Assert.Equal(0, arena.Device.Profile.wins);
    }

    [Fact]
    public void A_human_missile_costs_the_bot_tower_30_on_the_enemy_tower_slider_and_a_ball_its_damage()
    {
        var arena = new BotModeArena();
        var tower = arena.BotTower;
        // A missile takes a fixed 30 from the tower, whatever the tower's damage value: 100 - 30 =
        // 70, or 0.7 on the slider.
        arena.Drop(arena.Human.missileObject, tower.Entity.Position);
        arena.Device.Run(0.1);
        Assert.Equal(70f, tower.health);
        Assert.Equal(0.7f, arena.Slider("Left Enemy Tower Health").Value, 5);
        Assert.Contains(arena.Screen.Entities, e => e.IsLive && e.FindInChildren<WorldText>()?.Text == "-30");

        // Spawning directly on the screen needs this device's app as the current one, because game
        // statics read their state from there. Drop does the same for itself.
        AppState.Current = arena.Device.App;
        var damageBox = arena.Screen.Spawn(arena.Main.damageBoxOffline, new Vector2(-30f, 200f), 0f);
        arena.Drop(arena.Human.fireBall, damageBox.Position);
        arena.Device.Run(0.1);
        // The box raises the damage value kept on the enemy tower, here from 7 to 14. The next
        // human ball therefore costs 14, and 70 becomes 56.
        Assert.Equal(14f, tower.damage);
        arena.Drop(arena.Human.fireBall, tower.Entity.Position);
        arena.Device.Run(0.1);
        Assert.Equal(56f, tower.health);
        Assert.Contains(arena.Screen.Entities, e => e.IsLive && e.FindInChildren<WorldText>()?.Text == "-14");

        // The bot's own ball leaves its tower at 56.
        arena.Drop(arena.Bot.fireBall, tower.Entity.Position);
        arena.Device.Run(0.1);
        Assert.Equal(56f, tower.health);
    }

    [Fact]
    public void A_shield_box_shot_by_the_bot_puts_up_the_right_shield_and_notes_it_once_on_the_log()
    {
        var arena = new BotModeArena();
        AppState.Current = arena.Device.App;
        var box = arena.Screen.Spawn(arena.Main.shieldBoxOffline, new Vector2(-30f, 200f), 0f);
        arena.Drop(arena.Bot.fireBall, box.Position);
        arena.Device.Run(0.1);
        Assert.True(box.IsDestroyed);
        var shield = Assert.Single(arena.Screen.Entities, e => e.IsLive && e.Tag == "RightShield");
        // The log is filtered by prefix and compared with a list of one, so a second note for the
        // same shield fails the test.
        Assert.Equal(["Shield :" + shield.Name], arena.Device.Log.Lines.Where(l => l.StartsWith("Shield :", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The rule is a function of tags alone, so no arena is needed. Exact tags count: TowerBot lets
    /// the ball pass while RightTower ends it, although both name a tower on the right.
    /// </summary>
    [Theory]
    [InlineData("TowerBot", true)]
    [InlineData("Aim", true)]
    [InlineData("LeftFireBall", true)]
    [InlineData("LeftMissile", true)]
    [InlineData("RightShield", true)]
    [InlineData("RightTower", false)]
    [InlineData("RightCannon", false)]
    [InlineData("LeftCannon", false)]
    [InlineData("LeftTower", false)]
    [InlineData("LeftShield", false)]
    [InlineData("HealthBox", false)]
    [InlineData("Ground", false)]
    public void The_bot_ball_passes_its_own_side_and_the_probe_and_ends_on_the_rest(string otherTag, bool passes)
    {
        Assert.Equal(passes, CollisionTags.Passes(Projectile.BotFireBall, "RightFireBall", otherTag));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Both_sides_balls_fly_through_the_sweeping_probe(bool human)
    {
        var arena = new BotModeArena();
        // The probe is created only after the bot has finished driving and raised its barrel,
        // hence the wait of up to 10 s.
        arena.Device.RunUntil(() => arena.Screen.FindSingle<Aim>() is not null, 10);
        var probe = arena.Screen.FindSingle<Aim>()!;
        // Takes a point 100 units out along the probe by rotating (-100, 0) with it, so the ball
        // starts on the probe instead of at its pivot.
        var along = probe.Entity.Position + Angles.Rotate(new Vector2(-100f, 0f), probe.Entity.Rotation);
        var ball = arena.Drop(human ? arena.Human.fireBall : arena.Bot.fireBall, along);
        arena.Device.Run(0.1);
        Assert.False(ball.IsDestroyed);
        Assert.True(probe.move);
    }

    [Theory]
    [InlineData("HealthBoxOffline", true)]
    [InlineData("DamageBoxOffline", true)]
    [InlineData("MissileBoxOffline", false)]
    [InlineData("ShieldBoxOffline", false)]
    public void The_probe_stops_on_health_and_damage_boxes_only_and_sweeps_again_when_they_are_gone(string boxName, bool stops)
    {
        var arena = new BotModeArena("Hard");
        var main = arena.Main;
        // Stops MainScript's routines so that nothing they do can disturb the single box placed
        // below.
        main.StopAllRoutines();
        arena.Device.RunUntil(() => arena.Screen.FindSingle<Aim>() is not null, 10);
        var probe = arena.Screen.FindSingle<Aim>()!;
        var template = boxName switch
        {
            "HealthBoxOffline" => main.healthBoxOffline,
            "DamageBoxOffline" => main.damageBoxOffline,
            "MissileBoxOffline" => main.missileBoxOffline,
            _ => main.shieldBoxOffline,
        };
        AppState.Current = arena.Device.App;
        var box = arena.Screen.Spawn(template, new Vector2(-30f, 200f), 0f);

        // The run gives the sweeping probe time to come across the box. For missile and shield
        // boxes the test ends after checking that it still moves.
        arena.Device.Run(1.2);
        Assert.False(box.IsDestroyed, "the probe never consumes a box");
        Assert.Equal(!stops, probe.move);
        if (!stops)
            return;
        float found = probe.Entity.Rotation;
        Assert.InRange(found, Aim.SweepStart, Aim.SweepEnd);
        arena.Device.RunUntil(() => !arena.Bot.cannonMoving, 5);
        // On Hard the bot aims at the angle found plus a correction for the box's place. At (-30,
        // 200) that is -13, so a probe stopped at 340 would send the barrel to 327. The 0.3 on
        // either side allows for turning in whole frames.
        float target = found + PlayerBot.HardCorrection(-30f, 200f);
        Assert.InRange(arena.Bot.cannonBarrel.Rotation, target - 0.3f, target + 0.3f);

        // The probe has to notice for itself that the box is gone. Two frames later it must be
        // moving and have left the angle at which it stopped.
        arena.Screen.Destroy(box);
        arena.Device.Step(2);
        Assert.True(probe.move);
        Assert.NotEqual(found, probe.Entity.Rotation);
    }
}
