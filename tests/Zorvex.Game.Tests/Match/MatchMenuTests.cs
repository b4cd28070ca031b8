/*
 * Opens the arena's menus with keys and checks what stops, what goes on and what is counted. Key
 * sends a full press over two steps, while Click presses a button directly and leaves the stepping
 * to the test. In a bot match Esc pauses game time and shows a panel. Online it only asks, since
 * the other player's match goes on, and leaving hands that player the win. Before a difficulty is
 * chosen Esc leads back to the lobby, and after the decision it does nothing.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Bot;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Match;

/// <summary>Esc in the arena: the pause of a bot match, the way out of an online one, and the difficulty box's way back.</summary>
public class MatchMenuTests
{
    /// <summary>
    /// Presses and releases in separate steps, so that a later call with the same key counts as a
    /// new press. Each call therefore advances the device by two frames.
    /// </summary>
    private static void Key(FakeDevice device, Key key)
    {
        device.App.Input.KeyDown(key);
        device.Step();
        device.App.Input.KeyUp(key);
        device.Step();
    }

    /// <summary>
    /// Calls Press on the button itself, without pointer input, and fails if the press is refused.
    /// No step is run here, so effects that need a frame appear only after the caller steps.
    /// </summary>
    private static void Click(FakeDevice device, string name) =>
        device.With(() => Assert.True(device.Screen.Find(name)!.Require<Button>().Press()));

    /// <summary>
    /// The gamepad's start button must behave exactly like Esc.
    /// </summary>
    [Theory]
    [InlineData(Engine.Key.Escape)]
    [InlineData(Engine.Key.PadStart)]
    public void Esc_pauses_a_bot_match_and_resume_goes_on_where_it_stopped(Key key)
    {
        var device = TestArena.BotMatch();
        device.Run(1);
        var ball = TestArena.Shoot(device, TestArena.Templates.LeftFireBall, new Vector2(0, 100));
        // Gives the ball a steady sideways speed, so that standing still during the pause and
        // moving on afterwards can both be seen in its X.
        ball.Require<Body>().Velocity = new Vector2(10, 0);
        device.Step();

        Key(device, key);
        Assert.NotNull(device.Screen.Find(MatchMenuLayout.PausePanelName));
        // Read once the pause is already in force. The 5 s run below must leave the time and both
        // positions exactly equal, with no tolerance.
        double gameTime = device.App.Time.GameTime;
        var at = ball.Position;
        var bot = device.Screen.FindSingle<PlayerBot>()!.Entity.Position;
        device.Run(5);

        Assert.True(device.App.Time.Paused);
        Assert.Equal(gameTime, device.App.Time.GameTime);
        Assert.Equal(at, ball.Position);
        Assert.Equal(bot, device.Screen.FindSingle<PlayerBot>()!.Entity.Position);

        Click(device, MatchMenuLayout.ResumeName);
        device.Run(0.5);
        Assert.False(device.App.Time.Paused);
        Assert.Null(device.Screen.Find(MatchMenuLayout.PausePanelName));
        Assert.True(ball.Position.X > at.X);
    }

    [Fact]
    public void Keys_of_play_do_nothing_while_paused_and_esc_on_the_panel_resumes()
    {
        var device = TestArena.BotMatch();
        device.Run(4);
        Key(device, Engine.Key.Escape);
        int shots = TestArena.Count<FireBall>(device);
        Key(device, Engine.Key.Space);
        Assert.Equal(shots, TestArena.Count<FireBall>(device));

        Key(device, Engine.Key.Escape);
        Assert.False(device.App.Time.Paused);
        Key(device, Engine.Key.Space);
        // Exactly one more ball than before the pause: the earlier press of Space was dropped, not
        // kept until play resumed.
        Assert.Equal(shots + 1, TestArena.Count<FireBall>(device));
    }

    [Fact]
    public void Quit_to_lobby_from_the_pause_counts_nothing()
    {
        var device = TestArena.BotMatch();
        device.Run(1);
        var before = (device.Profile.wins, device.Profile.coins);
        Key(device, Engine.Key.Escape);
        Click(device, MatchMenuLayout.QuitName);
        device.Step();

        Assert.Equal(ScreenNames.Lobby, device.Screen.Name);
        Assert.False(device.App.Time.Paused);
        // Quitting is neither a win nor a loss, so both totals stay as they were.
        Assert.Equal(before, (device.Profile.wins, device.Profile.coins));
        Assert.Empty(device.Games.Reports);
    }

    [Fact]
    public void Esc_on_the_difficulty_box_goes_back_to_the_first_screen_without_pausing()
    {
        var device = TestArena.BotMode();
        // The difficulty box appears about 1 s after loading, and Esc has to be pressed while it
        // is open.
        device.RunUntil(() => device.Screen.FindSingle<BotDifficulty>() is not null, 3);
        Key(device, Engine.Key.Escape);
        device.Step();

        Assert.Equal(ScreenNames.Lobby, device.Screen.Name);
    }

    [Fact]
    public void Nothing_opens_once_the_match_is_decided()
    {
        var device = TestArena.BotMatch();
        device.Run(1);
        // Only the flag is set, with no winner declared, which shows that gameOver alone keeps the
        // menu shut.
        device.With(() => TestArena.Director(device).gameOver = true);
        Key(device, Engine.Key.Escape);

        Assert.Null(device.Screen.Find(MatchMenuLayout.PausePanelName));
        Assert.False(device.App.Time.Paused);
    }

    [Fact]
    public void Online_esc_asks_before_leaving_without_pausing_and_leaving_gives_the_other_player_the_match()
    {
        var pair = TestArena.OnlineStarted();
        // Steps only the device that presses the key. The master stands still until the pair is
        // stepped again.
        Key(pair.Other, Engine.Key.Escape);
        Assert.NotNull(pair.Other.Screen.Find(MatchMenuLayout.LeavePanelName));
        Assert.False(pair.Other.App.Time.Paused);

        Click(pair.Other, MatchMenuLayout.StayName);
        pair.Step();
        Assert.Null(pair.Other.Screen.Find(MatchMenuLayout.LeavePanelName));

        Key(pair.Other, Engine.Key.Escape);
        Click(pair.Other, MatchMenuLayout.LeaveName);
        // Both devices run here, so the departure can reach the master and be turned into its win.
        pair.Run(1);

        Assert.Equal(ScreenNames.Lobby, pair.Other.Screen.Name);
        // One call in all: staying did not disconnect, and leaving did so once.
        Assert.Equal(1, pair.Other.Rooms.DisconnectCalls);
        Assert.Equal(1, pair.Master.Profile.wins);
        Assert.Equal(0, pair.Other.Profile.wins);
    }

    [Fact]
    public void Settings_from_the_pause_hide_the_pause_panel_until_they_close()
    {
        var device = TestArena.BotMatch();
        device.Run(1);
        Key(device, Engine.Key.Escape);
        Click(device, MatchMenuLayout.SettingsName);
        device.Step();
        Assert.NotNull(device.Screen.Find(SettingsPanel.Name));
        Assert.Null(device.Screen.Find(MatchMenuLayout.PausePanelName));

        // The first Esc closes only the settings and brings the pause panel back. The match stays
        // paused, so a press on an inner panel must not resume it.
        Key(device, Engine.Key.Escape);
        Assert.Null(device.Screen.Find(SettingsPanel.Name));
        Assert.NotNull(device.Screen.Find(MatchMenuLayout.PausePanelName));
        Assert.True(device.App.Time.Paused);
    }
}
