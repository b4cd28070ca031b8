/*
 * Drops a device's room connection, or takes a device out of the room, at different points of a
 * match and checks what is shown, counted and loaded afterwards. TestArena supplies the starting
 * points: OnlineStarted has both sides' cannons and towers, Online stops before they exist, and
 * BotMatch is one device against the bot. A bare DevicePair has a room but no arena, so its tests
 * load Main themselves after the loss. A step or run follows each drop before the alert, the
 * winner text or the profile is read. In a pair the master plays Left as Alice and the other
 * device Right as Bob.
 */
using Zorvex.Game.Arena;
using Zorvex.Game.Platform;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Match;

/// <summary>A lost connection or a departed opponent during an online match, and in bot mode.</summary>
public sealed class ConnectionLossTests
{
    /// <summary>
    /// Tolerance unit for the timed returns. Game time advances frame by frame, so a 3 s wait is
    /// accepted from half a frame early to one and a half frames late.
    /// </summary>
    private const double Frame = FakeDevice.DefaultFrame;

    [Fact]
    public void A_device_that_loses_its_connection_during_play_says_so_and_returns_to_the_lobby_3_s_later_without_a_result()
    {
        var pair = TestArena.OnlineStarted();
        pair.Other.Rooms.Drop(DisconnectCause.Timeout);
        pair.Step();
        // Read after the step that raised the alert, so the 3 s are measured from the moment the
        // player sees it.
        double lost = pair.Other.App.Time.GameTime;

        Assert.Equal(["Disconnected"], TestArena.Texts(pair.Other, "AlertMessage"));
        Assert.Empty(TestArena.Texts(pair.Other, "WinMessage"));
        pair.Other.RunUntil(() => pair.Other.Screen.Name == ScreenNames.Lobby, 4);
        Assert.InRange(pair.Other.App.Time.GameTime - lost, 3 - Frame / 2, 3 + 1.5 * Frame);
        Assert.Equal(0, pair.Other.Profile.wins);
    }

    [Fact]
    public void The_remaining_player_is_told_the_other_exited_and_wins_with_the_win_counted()
    {
        var pair = TestArena.OnlineStarted();

        pair.Other.Rooms.Drop(DisconnectCause.Timeout);
        // The pair is stepped together, so the master gets to handle a departure that happened on
        // the other device.
        pair.Step();

        Assert.Equal(["Other Player Exited"], TestArena.Texts(pair.Master, "AlertMessage"));
        Assert.Equal(["Alice"], TestArena.Texts(pair.Master, "WinMessage"));
        // From an empty profile one win gives wins 1 and coins 2, the same reward as a win by
        // destroying the enemy.
        Assert.Equal((1, 2), (pair.Master.Profile.wins, pair.Master.Profile.coins));
        Assert.True(TestArena.Director(pair.Master).gameOver);
        // The departed player's cannon is gone from the remaining device as well.
        Assert.Null(pair.Master.Screen.FindSingle<RightPlayer>());
    }

    [Fact]
    public void The_Right_player_wins_too_when_the_master_leaves_and_is_named_though_the_room_changed()
    {
        var pair = TestArena.OnlineStarted();

        // Mirror of the previous case: the device that owns the room role leaves, and Bob must
        // still be named and shown on the Right side.
        pair.Master.Rooms.Drop(DisconnectCause.Timeout);
        pair.Step();

        Assert.Equal(["Other Player Exited"], TestArena.Texts(pair.Other, "AlertMessage"));
        Assert.Equal(["Bob"], TestArena.Texts(pair.Other, "WinMessage"));
        Assert.Equal(1, pair.Other.Profile.wins);
        Assert.True(TestArena.Manager(pair.Other).winRight.IsLive);
    }

    [Fact]
    public void An_opponent_leaving_before_the_cannons_exist_still_gives_the_winner_their_own_name()
    {
        var pair = TestArena.Online();
        // One step is too short for the cannons, which are created about a second after the arena
        // loads. The winner's name therefore cannot be taken from a cannon, and the null check
        // below confirms that none exists yet.
        pair.Step();
        pair.Other.Rooms.Drop(DisconnectCause.Timeout);
        pair.Step();

        Assert.Null(pair.Master.Screen.FindSingle<LeftPlayer>());
        Assert.Equal(["Alice"], TestArena.Texts(pair.Master, "WinMessage"));
        Assert.Equal(1, pair.Master.Profile.wins);
    }

    [Fact]
    public void A_shot_still_flying_after_the_opponent_left_does_not_decide_the_match_again()
    {
        var pair = TestArena.OnlineStarted();
        pair.Other.Rooms.Drop(DisconnectCause.Timeout);
        pair.Step();
        var tower = TestArena.Single<LeftTower>(pair.Master);
        // Health is set low enough for a single fireball to bring the tower to zero or below,
        // which would normally hand the match to Right.
        tower.health = 5f;

        TestArena.Shoot(pair.Master, TestArena.Templates.RightFireBall, TestArena.Target(tower.Entity));
        pair.Master.Run(0.2);

        // Proves the shot really landed. Without this the checks below would also pass on a miss.
        Assert.True(tower.health <= 0f);
        Assert.Equal(["Alice"], TestArena.Texts(pair.Master, "WinMessage"));
        Assert.False(TestArena.Manager(pair.Master).winRight.IsLive);
        Assert.Equal(1, pair.Master.Profile.wins);
    }

    [Fact]
    public void Losing_the_connection_after_the_decision_shows_nothing_and_the_winner_display_goes_on()
    {
        var pair = TestArena.OnlineStarted();
        // Shoot spawns the ball only on the device it is given, so the same hit is staged on both
        // for each to reach the decision.
        foreach (var device in new[] { pair.Master, pair.Other })
        {
            var tower = TestArena.Single<RightTower>(device);
            tower.health = 5f;
            TestArena.Shoot(device, TestArena.Templates.LeftFireBall, TestArena.Target(tower.Entity));
        }
        pair.Run(0.2);

        // The winner's own device drops here, after its win has been counted, so neither an alert
        // nor a second win may follow on either side.
        pair.Master.Rooms.Drop(DisconnectCause.Timeout);
        pair.Run(0.2);

        Assert.Empty(TestArena.Texts(pair.Master, "AlertMessage"));
        Assert.Empty(TestArena.Texts(pair.Other, "AlertMessage"));
        Assert.Equal(1, pair.Master.Profile.wins);
        Assert.Equal(0, pair.Other.Profile.wins);
        // The return comes 6 s after the decision. At least 0.2 s of that has already run, so at
        // most about 5.8 s remain and a limit of 6 is enough.
        pair.RunUntil(() => pair.Master.Screen.Name == ScreenNames.Lobby, 6);
    }

    [Fact]
    public void In_bot_mode_a_disconnection_shows_nothing_and_the_match_goes_on()
    {
        var device = TestArena.BotMatch();
        // A bot match does not need the service, so a connection is opened first to have something
        // to lose.
        device.Rooms.Connect("1");
        device.Step();
        device.Rooms.Drop(DisconnectCause.Timeout);
        // Longer than the 3 s after which an online match would have gone back to the lobby, so
        // still being on Main shows that no return was scheduled.
        device.Run(4);

        Assert.Empty(TestArena.Texts(device, "AlertMessage"));
        Assert.Equal(ScreenNames.Main, device.Screen.Name);
    }

    [Fact]
    public void An_opponent_gone_before_the_arena_started_sends_the_player_back_after_2_s_with_no_result()
    {
        var pair = new DevicePair(TestArena.Screens);
        pair.Other.Rooms.LeaveRoom();
        // The departure reaches the master before its arena is built.
        pair.Master.Step();
        pair.Master.Load(ScreenNames.Main);
        // Taken before the first step of the new arena, so the 2 s count from its loading. This
        // wait is shorter than the 3 s used when the device's own connection is lost.
        double start = pair.Master.App.Time.GameTime;
        pair.Master.Step();

        Assert.Equal(["Other Player Exited"], TestArena.Texts(pair.Master, "AlertMessage"));
        pair.Master.RunUntil(() => pair.Master.Screen.Name == ScreenNames.Lobby, 3);

        Assert.InRange(pair.Master.App.Time.GameTime - start, 2 - Frame / 2, 2 + 1.5 * Frame);
        // The service answers the disconnection on the next frame.
        pair.Master.Step();
        Assert.False(pair.Master.Rooms.IsConnected);
        Assert.Equal(0, pair.Master.Profile.wins);
        // No win also means nothing sent to the games service.
        Assert.Empty(pair.Master.Games.Reports);
    }

    [Fact]
    public void An_arena_started_after_the_connection_went_says_so_and_returns_to_the_lobby_3_s_later()
    {
        var pair = new DevicePair(TestArena.Screens);
        // The connection is already gone when Main loads, so the arena has to notice the state at
        // its start instead of reacting to an event during play.
        pair.Master.Rooms.Drop(DisconnectCause.Timeout);
        pair.Master.Load(ScreenNames.Main);
        double start = pair.Master.App.Time.GameTime;
        pair.Master.Step();

        Assert.Equal(["Disconnected"], TestArena.Texts(pair.Master, "AlertMessage"));
        pair.Master.RunUntil(() => pair.Master.Screen.Name == ScreenNames.Lobby, 4);
        Assert.InRange(pair.Master.App.Time.GameTime - start, 3 - Frame / 2, 3 + 1.5 * Frame);
        // No cannon, tower or box may be created over the network by an arena that starts without
        // a connection.
        Assert.Empty(pair.Network.Creations);
    }
}
