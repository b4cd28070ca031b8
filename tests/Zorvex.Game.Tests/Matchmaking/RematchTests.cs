/*
 * Covers the lobby's Rematch after a decided match, between two players and against the bot. The
 * online tests start from AfterOnlineMatch, which plays a whole match through the buttons and
 * returns both devices on the lobby with Rematch showing. From there one device presses Rematch
 * and the test follows the invitation card on the other, through Invitation, and the toasts, room
 * and connection on the inviter. The bot test sets up its own match and needs no second device or
 * connection.
 */
using Zorvex.Game.Arena;
using Zorvex.Game.Bot;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;
using static Zorvex.Game.Tests.Matchmaking.LobbyRig;

namespace Zorvex.Game.Tests.Matchmaking;

/// <summary>The lobby's Rematch after a decided match: the invitation, its answers, and the bot's rematch.</summary>
public sealed class RematchTests
{
    /// <summary>Ann and Bob meet through Play, Ann's tower falls, and both are back on the lobby.</summary>
    private static (LobbyRig Rig, FakeDevice Ann, FakeDevice Bob) AfterOnlineMatch()
    {
        var rig = new LobbyRig();
        var ann = rig.Device("Ann");
        var bob = rig.Device("Bob");
        Assert.True(Press(ann, LobbyScreen.PlayButton));
        rig.RunUntil(() => ann.Rooms.InRoom);
        Assert.True(Press(bob, LobbyScreen.PlayButton));
        // A Start button on both screens means that the two have met in one room, so either may
        // press it.
        rig.RunUntil(() => Shown(ann, LobbyScreen.StartGameButton) && Shown(bob, LobbyScreen.StartGameButton));
        Assert.True(Press(ann, LobbyScreen.StartGameButton));
        rig.RunUntil(() => ann.Screen.FindSingle<LeftTower>() is not null && bob.Screen.FindSingle<LeftTower>() is not null, 5);
        // Each device has its own left tower, so the hit is staged on both. A health of 1 lets one
        // fireball bring it down.
        foreach (var device in new[] { ann, bob })
        {
            var tower = device.With(() => TestArena.Single<LeftTower>(device));
            tower.health = 1f;
            TestArena.Shoot(device, TestArena.Templates.RightFireBall, TestArena.Target(tower.Entity));
        }
        rig.RunUntil(() => ann.Screen.Name == ScreenNames.Lobby && bob.Screen.Name == ScreenNames.Lobby, 10);
        // The button can show later than the lobby itself, so it gets a wait of its own.
        rig.RunUntil(() => Shown(ann, LobbyScreen.RematchButton) && Shown(bob, LobbyScreen.RematchButton), 2);
        return (rig, ann, bob);
    }

    /// <summary>
    /// Hides the Of imported from LobbyRig, which returns the lobby; tests that want the lobby
    /// write LobbyRig.Of in full.
    /// </summary>
    private static Rematch Of(FakeDevice device) => device.With(() => TestArena.Single<Rematch>(device));

    /// <summary>
    /// Null while no card is up, so a test can wait for an invitation to appear or to go away.
    /// </summary>
    private static string? Invitation(FakeDevice device) => Of(device).InvitationCard?.FindInChildren<Engine.Label>()?.Text;

    [Fact]
    public void An_accepted_invitation_puts_both_in_one_room_whose_start_button_takes_both_to_the_arena()
    {
        var (rig, ann, bob) = AfterOnlineMatch();
        Assert.Equal("Against Bob", TestArena.Texts(ann, "RematchText").Single());

        Assert.True(Press(ann, LobbyScreen.RematchButton));
        rig.RunUntil(() => Invitation(bob) is not null);
        Assert.Equal("Ann" + Rematch.WantsRematch, Invitation(bob));
        // The inviter is placed in the waiting room at once and sits there while the invitation is
        // unanswered.
        Assert.True(LobbyRig.Of(ann).roomPanel.IsLive);
        Assert.Equal(Game.Lobby.StatusWaiting, Status(ann));

        Assert.True(Press(bob, LobbyScreen.AcceptRematchButton));
        rig.RunUntil(() => Status(ann) == Game.Lobby.StatusCanStart && Status(bob) == Game.Lobby.StatusCanStart);
        Assert.Equal(ann.Rooms.CurrentRoom!.Name, bob.Rooms.CurrentRoom!.Name);
        // The rematch room carries the friend mark, like a room hosted for a friend.
        Assert.Equal(1, ann.Rooms.CurrentRoom.CustomProperties["pf"]);
        Assert.Equal("Player 1: Ann\nPlayer 2: Bob\n", List(bob));
        Assert.True(Press(bob, LobbyScreen.StartGameButton));
        rig.RunUntil(() => ann.Screen.Name == ScreenNames.Main && bob.Screen.Name == ScreenNames.Main);
    }

    /// <summary>
    /// The first value picks what Bob does, the second is the exact toast Ann must get. In each
    /// case she ends on the menu, disconnected, with the offer gone.
    /// </summary>
    [Theory]
    [InlineData("declined", "Bob" + Rematch.Declined)]
    [InlineData("unanswered", "Bob" + Rematch.NoAnswer)]
    [InlineData("gone", "Bob" + Rematch.Gone)]
    public void An_invitation_declined_unanswered_or_to_a_player_gone_tells_the_inviter_and_returns_to_the_menu(string how, string told)
    {
        var (rig, ann, bob) = AfterOnlineMatch();
        // Bob leaves before the invitation is sent, so no card can appear on his side and the wait
        // for one is skipped.
        if (how == "gone")
            bob.Rooms.Disconnect();
        Assert.True(Press(ann, LobbyScreen.RematchButton));
        if (how != "gone")
            rig.RunUntil(() => Invitation(bob) is not null);
        if (how == "declined")
            Assert.True(Press(bob, LobbyScreen.DeclineRematchButton));

        // The long limit is for the unanswered row, where nobody presses anything and the toast
        // comes only when the invitation runs out.
        rig.RunUntil(() => Toasts(ann).Contains(told), 35);
        rig.RunUntil(() => LobbyRig.Of(ann).controlPanel.IsLive && !ann.Rooms.IsConnected);
        Assert.False(Shown(ann, LobbyScreen.RematchButton));
        // The card must also leave Bob's screen, and an invitation that failed must not have put
        // him in a room.
        rig.RunUntil(() => Invitation(bob) is null, 1);
        Assert.False(bob.Rooms.InRoom);
    }

    [Fact]
    public void Back_from_the_room_right_after_Rematch_ends_it_with_no_room_and_no_invitation()
    {
        var (rig, ann, bob) = AfterOnlineMatch();
        Assert.True(Press(ann, LobbyScreen.RematchButton));
        // Pressed with no step in between, so the rematch is still being set up. The 3 s that
        // follow give any late answer time to open a room or send the card, which must not happen.
        Assert.True(Press(ann, "RoomBackButton"));
        rig.Run(3);

        Assert.True(LobbyRig.Of(ann).controlPanel.IsLive);
        Assert.False(ann.Rooms.InRoom);
        Assert.Null(Invitation(bob));
        Assert.Empty(Toasts(ann));
    }

    [Fact]
    public void The_offer_ends_after_30_s_and_with_it_the_connection_that_waited_for_an_invitation()
    {
        var (rig, ann, _) = AfterOnlineMatch();
        // While the offer stands, the device stays connected to be able to receive an invitation.
        Assert.True(Of(ann).Listening);
        // The offer was already running when the set-up returned, so a full OfferSeconds from here
        // is sure to reach its end.
        rig.Run(Rematch.OfferSeconds);
        Assert.False(Shown(ann, LobbyScreen.RematchButton));
        Assert.False(ann.Rooms.IsConnected);
        Assert.Equal(Game.Lobby.StatusNotConnected, Status(ann));
    }

    [Fact]
    public void After_a_bot_match_Rematch_starts_another_at_the_same_difficulty_without_asking()
    {
        var rig = new LobbyRig();
        var ann = rig.Device("Ann");
        Assert.True(Press(ann, LobbyScreen.PlayWithBotButton));
        Assert.True(Press(ann, LobbyScreen.StartGameButton));
        rig.RunUntil(() => Shown(ann, "Hard"), 5);
        Assert.True(Press(ann, "Hard"));
        rig.RunUntil(() => ann.Screen.FindSingle<PlayerBot>() is not null);
        var bot = ann.With(() => TestArena.Single<PlayerBot>(ann));
        // With health equal to one hit's damage, a single fireball decides the match.
        bot.health = bot.damage;
        TestArena.Shoot(ann, TestArena.Templates.LeftFireBall, TestArena.Target(bot.Entity));
        rig.RunUntil(() => ann.Screen.Name == ScreenNames.Lobby, 10);
        rig.RunUntil(() => Shown(ann, LobbyScreen.RematchButton), 1);
        Assert.Equal("Against the bot (Hard)", TestArena.Texts(ann, "RematchText").Single());
        Assert.False(ann.Rooms.IsConnected);

        Assert.True(Press(ann, LobbyScreen.RematchButton));
        rig.RunUntil(() => ann.Screen.Name == ScreenNames.Main && ann.Screen.FindSingle<PlayerBot>() is not null, 5);
        Assert.True(Game.Lobby.botMode);
        // The difficulty buttons must not come up again; Hard is carried over from the first
        // match.
        Assert.False(Shown(ann, "Hard"));
        Assert.Equal(MainUIManager.BotDifficulty.Hard, ann.With(() => TestArena.Manager(ann)).botDifficulty);
        // One win, from the first match alone: the rematch has only begun.
        Assert.Equal(1, ann.Profile.wins);
    }
}
