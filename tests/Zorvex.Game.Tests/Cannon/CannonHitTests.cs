/*
 * Plays cannon hits on a simulated pair of devices and checks who reports them and what both sides
 * then show. Shots are usually placed straight at the target on both devices, while one test aims
 * and fires through the button. The device that owns the target sends RpcTriggerEnter2D, and that
 * call changes health on both copies, so the tests count sent calls as well as health. With the
 * default damage of 50 a cannon goes from 100 to 50 to 0, where the match ends.
 */
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Cannon;

/// <summary>Hits on a cannon online: decided by the owner alone, applied once on both devices, ending the match at zero.</summary>
public sealed class CannonHitTests
{
    /// <summary>
    /// Counts calls as sent, not as received: one hit applied on two devices is still 1.
    /// </summary>
    private static int HitCalls(Duel duel) => duel.Pair.Network.SentRpcs.Count(r => r.Method == "RpcTriggerEnter2D");

    /// <summary>Each device flies its own copy of an enemy ball into its copy of the cannon, as both would.</summary>
    private static void HitOnBoth(Duel duel, bool leftCannon)
    {
        foreach (var device in new[] { duel.Left, duel.Right })
        {
            CannonBase target = leftCannon ? Duel.LeftCannon(device) : Duel.RightCannon(device);
            // The ball has to come from the other side, since a cannon takes no damage from its
            // own side's projectiles.
            var ball = leftCannon ? TestArena.Templates.RightFireBall : TestArena.Templates.LeftFireBall;
            TestArena.Shoot(device, ball, TestArena.Target(target.Entity));
        }
        duel.Step(2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hit_is_sent_once_by_the_owner_and_costs_damage_once_on_both_devices(bool leftCannon)
    {
        var duel = new Duel();

        HitOnBoth(duel, leftCannon);

        Assert.Equal(1, HitCalls(duel));
        var owner = leftCannon ? duel.Left : duel.Right;
        // Both devices saw a contact, but the one sent call must carry the owner's actor number.
        Assert.Equal(owner.Rooms.ActorNumber, duel.Pair.Network.SentRpcs.Single(r => r.Method == "RpcTriggerEnter2D").SenderActor);
        foreach (var device in new[] { duel.Left, duel.Right })
        {
            CannonBase cannon = leftCannon ? Duel.LeftCannon(device) : Duel.RightCannon(device);
            Assert.Equal(50f, cannon.health);
            Assert.Equal(["-50"], Texts(device, "HealthChangeAnimation"));
            // Alpha is set to zero on both sides of the comparison, so the text's current
            // transparency does not matter.
            Assert.Equal(HealthChangeAnimation.DamageColor with { A = 0f },
                TestArena.Newest(device, "HealthChangeAnimation")!.FindInChildren<WorldText>()!.Color with { A = 0f });
            var blast = Assert.Single(Duel.Live(device, "BlastEffect"));
            Assert.Equal(cannon.Entity, blast.Parent);
            // At exactly 50 health the barrel already wears the damaged sprite; the test with 60
            // left shows it still whole.
            Assert.Same(cannon.damagedCannon, cannon.BarrelView!.Sprite);
            Assert.False(TestArena.Director(device).gameOver);
        }
    }

    [Fact]
    public void A_fired_shot_flies_on_both_devices_and_its_hit_is_counted_once_by_the_target_s_owner()
    {
        var duel = new Duel();
        var shooter = Duel.LeftCannon(duel.Left);
        var target = Duel.RightCannon(duel.Left);
        // Takes the first drive position and elevation planned to reach the target's body; First
        // throws if there is none.
        var (x, elevation) = Reach.ShootingRange.Plan(shooter,
            target.Entity.Position + ArenaLayout.CannonBodyCenter, ArenaLayout.CannonBodySize).First();
        Reach.ShootingRange.Aim(shooter, x, elevation);
        // The other device's replica is given the same elevation by hand, so that its copy of the
        // shot leaves at the same angle.
        Duel.LeftCannon(duel.Right).cannonBarrel.Rotation = elevation;

        duel.Left.With(() => Assert.True(shooter.fireButton!.Press()));
        duel.Pair.RunUntil(() => Duel.RightCannon(duel.Left).health < 100f && Duel.RightCannon(duel.Right).health < 100f,
            10, Duel.Frame);
        // Extra time after both copies have lost health, so that a hit counted twice would show up
        // as 0 instead of 50.
        duel.Run(0.5);

        Assert.Equal(50f, Duel.RightCannon(duel.Left).health);
        Assert.Equal(50f, Duel.RightCannon(duel.Right).health);
        var hit = Assert.Single(duel.Pair.Network.SentRpcs, r => r.Method == "RpcTriggerEnter2D");
        Assert.Equal(duel.Right.Rooms.ActorNumber, hit.SenderActor);
        Assert.Empty(Duel.Live(duel.Left, "LeftFireBall"));
        Assert.Empty(Duel.Live(duel.Right, "LeftFireBall"));
    }

    [Fact]
    public void The_first_hit_leaves_the_barrel_whole_above_fifty()
    {
        var duel = new Duel();
        // Damage is lowered on both copies, because each device subtracts its own value when the
        // call arrives.
        foreach (var device in new[] { duel.Left, duel.Right })
            Duel.LeftCannon(device).damage = 40f;
        var intact = Duel.LeftCannon(duel.Left).BarrelView!.Sprite;

        HitOnBoth(duel, leftCannon: true);

        Assert.Equal(60f, Duel.LeftCannon(duel.Left).health);
        Assert.Same(intact, Duel.LeftCannon(duel.Left).BarrelView!.Sprite);
        Assert.Equal(["-40"], Texts(duel.Left, "HealthChangeAnimation"));
    }

    [Theory]
    [InlineData(true, "Right")]
    [InlineData(false, "Left")]
    public void The_second_hit_ends_the_match_on_both_devices_for_the_other_side(bool leftCannon, string winner)
    {
        var duel = new Duel();
        // Win counts are read before the match, so the checks further down measure the change and
        // do not depend on the profiles' starting values.
        int leftWins = duel.Left.Profile.wins, rightWins = duel.Right.Profile.wins;

        HitOnBoth(duel, leftCannon);
        duel.Run(1.1);
        HitOnBoth(duel, leftCannon);
        duel.Step();

        Assert.Equal(2, HitCalls(duel));
        foreach (var device in new[] { duel.Left, duel.Right })
        {
            CannonBase cannon = leftCannon ? Duel.LeftCannon(device) : Duel.RightCannon(device);
            Assert.Equal(0f, cannon.health);
            Assert.True(TestArena.Director(device).gameOver);
            var manager = TestArena.Manager(device);
            Assert.Equal(winner == "Right", manager.winRight.Enabled);
            Assert.Equal(winner == "Left", manager.winLeft.Enabled);
        }
        // Of the two profiles, the winner's goes up by exactly one and the loser's stays the same.
        Assert.Equal(leftWins + (winner == "Left" ? 1 : 0), duel.Left.Profile.wins);
        Assert.Equal(rightWins + (winner == "Right" ? 1 : 0), duel.Right.Profile.wins);
    }

    [Fact]
    public void A_third_hit_lowers_health_further_but_declares_no_second_winner()
    {
        var duel = new Duel();
        HitOnBoth(duel, true);
        HitOnBoth(duel, true);
        // Read after the second hit, when the win is already credited, so any increase from here
        // on would be a second win.
        int wins = duel.Right.Profile.wins;

        HitOnBoth(duel, true);
        duel.Step();

        // Health is not held at zero: three hits of 50 take it from 100 to -50.
        Assert.Equal(-50f, Duel.LeftCannon(duel.Left).health);
        Assert.Equal(-50f, Duel.LeftCannon(duel.Right).health);
        Assert.Equal(wins, duel.Right.Profile.wins);
        Assert.Single(TestArena.Texts(duel.Right, "WinMessage"));
    }

    [Fact]
    public void A_replica_ignores_its_own_contacts()
    {
        var duel = new Duel();

        // The ball flies on the right device alone, into its replica of the left cannon. The owner
        // sees no contact, so no call is sent and both copies keep 100.
        TestArena.Shoot(duel.Right, TestArena.Templates.RightFireBall, TestArena.Target(Duel.LeftCannon(duel.Right).Entity));
        duel.Step(2);

        Assert.Equal(0, HitCalls(duel));
        Assert.Equal(100f, Duel.LeftCannon(duel.Left).health);
        Assert.Equal(100f, Duel.LeftCannon(duel.Right).health);
        // The contact still ends the ball on this device, although it costs no health.
        Assert.Empty(Duel.Live(duel.Right, "RightFireBall"));
    }

    [Theory]
    [InlineData("LeftFireBall", false)]
    [InlineData("LeftMissile", true)]
    public void The_own_side_s_projectiles_do_no_damage_a_ball_ends_on_its_own_cannon_a_missile_flies_on(string tag, bool survives)
    {
        var duel = new Duel();
        var template = tag == "LeftFireBall" ? TestArena.Templates.LeftFireBall : TestArena.Templates.LeftMissile;
        var cannon = Duel.LeftCannon(duel.Left);

        var shot = TestArena.Shoot(duel.Left, template, TestArena.Target(cannon.Entity));
        duel.Step();

        Assert.Equal(100f, cannon.health);
        Assert.Equal(0, HitCalls(duel));
        // A ball is gone after touching its own cannon, while a missile is still live.
        Assert.Equal(survives, shot.IsLive);
    }

    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    public void A_hit_with_invalid_arguments_is_dropped_and_logged(float x, float y)
    {
        var duel = new Duel();
        var cannon = Duel.LeftCannon(duel.Right);

        // Calls the handler directly on the replica, as if the call had arrived with a coordinate
        // that is NaN or infinite. It must leave a log line and change nothing.
        duel.Right.With(() => cannon.RpcTriggerEnter2D(x, y));

        Assert.Equal(100f, cannon.health);
        Assert.Contains(duel.Right.EngineLog, line => line.Contains("dropped RpcTriggerEnter2D"));
    }

    /// <summary>
    /// Collects the texts of live entities with exactly this name, in screen order. Comparing the
    /// whole list therefore also proves how many there are: two "-50" texts would fail against one.
    /// </summary>
    private static List<string> Texts(FakeDevice device, string name)
    {
        var texts = new List<string>();
        foreach (var entity in device.Screen.Entities)
            if (entity.IsLive && entity.Name == name && entity.FindInChildren<WorldText>() is { } text)
                texts.Add(text.Text);
        return texts;
    }
}
