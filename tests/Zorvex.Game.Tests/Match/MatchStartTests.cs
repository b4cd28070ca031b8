/*
 * Loads the arena and checks which objects appear, on which device and when. Online each device
 * creates its own cannon and tower about a second after loading, the network copies them to the
 * other device, and only the master spawns boxes. Against the bot nothing goes over the network,
 * and everything waits until a difficulty is chosen. The timing tests run to just before and just
 * after the expected moment. Profile choices are set before loading, through the callbacks that
 * TestArena offers.
 */
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Bot;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Tests.Match;

/// <summary>How an arena starts online on two devices and offline against the bot.</summary>
public sealed class MatchStartTests
{
    [Fact]
    public void Online_the_master_plays_Left_and_the_other_device_Right_each_creating_its_own_side_from_the_profile()
    {
        // Each device gets one choice that differs from the default 0, so the expected names show
        // whose profile was used: the master's LeftCannon2 with LeftTower0, the other's
        // RightCannon0 with RightTower3.
        var pair = TestArena.Online(p =>
        {
            p.Master.Profile.cannonSelected = 2;
            p.Other.Profile.towerSelected = 3;
        });
        pair.Step();

        Assert.True(pair.Master.Screen.Find("LeftCanvas") is not null);
        Assert.Null(pair.Master.Screen.Find("RightCanvas"));
        Assert.True(pair.Other.Screen.Find("RightCanvas") is not null);
        Assert.Null(pair.Other.Screen.Find("LeftCanvas"));
        // After one step each device has only its own canvas. The objects follow about 1 s later,
        // which the next run of 1.1 s covers.
        Assert.Empty(pair.Network.Creations);

        pair.Run(1.1);

        var created = pair.Network.Creations.Select(c => (c.OwnerActor, c.TemplateName)).ToList();
        int master = pair.Master.Rooms.ActorNumber, other = pair.Other.Rooms.ActorNumber;
        // OrderBy is stable, so sorting by owner keeps each device's creation order, cannon before
        // tower. The expected list also relies on the master having the lower actor number.
        Assert.Equal(
            [(master, "LeftCannon2"), (master, "LeftTower0"), (other, "RightCannon0"), (other, "RightTower3")],
            created.OrderBy(c => c.OwnerActor).ToList());
        // Gives the latest creations one more step to arrive on the device that did not make them.
        pair.Step();
        foreach (var device in new[] { pair.Master, pair.Other })
        {
            Assert.Equal(1, TestArena.Count<LeftPlayer>(device));
            Assert.Equal(1, TestArena.Count<RightPlayer>(device));
            Assert.Equal(1, TestArena.Count<LeftTower>(device));
            Assert.Equal(1, TestArena.Count<RightTower>(device));
        }
        // Every cannon exists on both devices but is local only on the one whose player controls
        // it.
        Assert.True(TestArena.Single<LeftPlayer>(pair.Master).IsLocal);
        Assert.False(TestArena.Single<RightPlayer>(pair.Master).IsLocal);
        Assert.True(TestArena.Single<RightPlayer>(pair.Other).IsLocal);
        Assert.Equal(ArenaLayout.LeftCannonStart, TestArena.Single<LeftPlayer>(pair.Other).Entity.Position);
    }

    [Fact]
    public void Online_only_the_master_spawns_boxes_and_both_devices_hold_each_box()
    {
        var pair = TestArena.OnlineStarted();

        // Long enough for the first box and too short for a second, so a box from the other device
        // as well would make the count wrong.
        pair.Run(3.2);

        var boxes = pair.Network.Creations.Where(c => c.TemplateName.EndsWith("Box")).ToList();
        var box = Assert.Single(boxes);
        Assert.Equal(pair.Master.Rooms.ActorNumber, box.OwnerActor);
        Assert.Equal(1, CountBoxes(pair.Master));
        Assert.Equal(1, CountBoxes(pair.Other));
        // The exact place is random, so only the area is checked: X from -50 to 0 and Y from 150
        // to 250.
        Assert.InRange(box.Position.X, -50f, 0f);
        Assert.InRange(box.Position.Y, 150f, 250f);
    }

    [Fact]
    public void Each_device_shows_the_other_players_rank_sent_buffered_by_the_other_tower()
    {
        // Win counts that give different ranks, 60 for Pro and 1 for Rookie, so mixing up the own
        // and the enemy label would be noticed.
        var pair = TestArena.OnlineStarted(p =>
        {
            p.Master.Profile.wins = 60;
            p.Other.Profile.wins = 1;
        });
        pair.Step();

        Assert.Equal("(Pro)", TestArena.Manager(pair.Master).rankText!.Text);
        Assert.Equal("(Rookie)", TestArena.Manager(pair.Master).enemyRankText!.Text);
        Assert.Equal("(Rookie)", TestArena.Manager(pair.Other).rankText!.Text);
        Assert.Equal("(Pro)", TestArena.Manager(pair.Other).enemyRankText!.Text);
    }

    [Fact]
    public void Bot_mode_shows_only_the_difficulty_box_until_a_choice_then_creates_the_four_objects_and_a_box_3_s_later()
    {
        var device = TestArena.BotMode();
        device.Run(0.5);
        Assert.Null(device.Screen.FindSingle<BotDifficulty>());
        Assert.True(device.Screen.Find("LeftCanvas") is not null);
        // 0.5 s and then 0.6 s make 1.1 s, so the box is absent before its 1 s delay and present
        // just after it.
        device.Run(0.6);
        Assert.NotNull(device.Screen.FindSingle<BotDifficulty>());
        // More than the 3 s a box takes. Still finding nothing shows that the delay starts with
        // the choice and not with the loading.
        device.Run(5);
        Assert.Equal(0, TestArena.Count<CannonBase>(device) + TestArena.Count<TowerBase>(device) + CountBoxes(device));

        device.With(() => device.Screen.Find("Medium")!.Get<Button>()!.Press());
        device.Step();

        Assert.Null(device.Screen.FindSingle<BotDifficulty>());
        Assert.Equal(1, TestArena.Count<LeftPlayerOffline>(device));
        Assert.Equal(1, TestArena.Count<LeftTowerOffline>(device));
        Assert.Equal(1, TestArena.Count<PlayerBot>(device));
        Assert.Equal(1, TestArena.Count<TowerBot>(device));
        // The manager, the director and the bot each have their own enum type for the difficulty,
        // so the choice has to be carried over to all three.
        Assert.Equal(MainUIManager.BotDifficulty.Medium, TestArena.Manager(device).botDifficulty);
        Assert.Equal(MainScript.BotDifficulty.Medium, TestArena.Director(device).botDifficulty);
        Assert.Equal(PlayerBot.BotDifficulty.Medium, TestArena.Single<PlayerBot>(device).botDifficulty);
        Assert.Empty(device.Network.Creations);

        // The box is due 3 s after the choice: none at about 2.9 s, one at about 3.1 s.
        device.Run(2.9);
        Assert.Equal(0, CountBoxes(device));
        device.Run(0.2);
        Assert.Equal(1, CountBoxes(device));
    }

    [Fact]
    public void The_theme_shown_is_the_one_selected_in_the_profile()
    {
        var device = TestArena.BotMode(before: d => d.Profile.themeSelected = 3);
        device.Step();

        var theme = device.Screen.Find(MainScreen.ThemeName)!.Get<SpriteView>()!;
        // Compares by reference with the shared test art, so it must be the very sprite at index 3
        // and not one that merely looks alike.
        Assert.Same(Fakes.TestArt.Shared.Themes[3].Sky, theme.Sprite);
    }

    /// <summary>
    /// Adds up the online and the offline box types, so it works for both kinds of match. A new box
    /// type has to be added here, or the tests that count boxes will not see it.
    /// </summary>
    internal static int CountBoxes(Fakes.FakeDevice device) =>
        TestArena.Count<HealthBox>(device) + TestArena.Count<DamageBox>(device) + TestArena.Count<MissileBox>(device) + TestArena.Count<ShieldBox>(device)
        + TestArena.Count<HealthBoxOffline>(device) + TestArena.Count<DamageBoxOffline>(device)
        + TestArena.Count<MissileBoxOffline>(device) + TestArena.Count<ShieldBoxOffline>(device);
}
