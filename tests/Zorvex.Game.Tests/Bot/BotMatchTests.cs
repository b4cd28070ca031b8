/*
 * Runs complete matches from the lobby to the app's exit code, with nothing pressed by the test
 * itself. Device builds a fake device with the two real screens and a fixed seed, the autopilot is
 * installed before the lobby is loaded, and the app is then stepped one frame at a time until it
 * exits or the game time runs out. What is checked afterwards is what the run left behind: the
 * exit code, the printed winner line, the stored name and the win count.
 */
using Zorvex.Engine;
using Zorvex.Game.Bot;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Bot;

/// <summary>Whole bot-mode matches on the real arena screen, the Left side played by the autopilot.</summary>
public class BotMatchTests
{
    private static FakeDevice Device(int seed = 1)
    {
        var screens = new ScreenCatalog()
            .Register(ScreenNames.Lobby, LobbyScreen.Build)
            .Register(ScreenNames.Main, screen => MainScreen.Build(screen, TestArt.Shared));
        return new FakeDevice(new FakeNetwork(), screens, seed: seed);
    }

    private static bool RunUntilExit(FakeDevice device, double maxSeconds)
    {
        device.Load(ScreenNames.Lobby);
        // The limit counts from the current game time. It turns a match that never ends into a
        // false result instead of an endless loop.
        double end = device.App.Time.GameTime + maxSeconds;
        while (device.App.ExitCode is null && device.App.Time.GameTime < end)
            device.App.Step(FakeDevice.DefaultFrame);
        return device.App.ExitCode is not null;
    }

    [Theory]
    [InlineData(DemoDifficulty.Easy, "(Easy)")]
    [InlineData(DemoDifficulty.Medium, "(Medium)")]
    [InlineData(DemoDifficulty.Hard, "(Hard)")]
    public void The_autopilot_plays_a_bot_match_to_one_winner_and_back_to_the_lobby(DemoDifficulty difficulty, string rank)
    {
        var device = Device();
        device.Preferences.SetString(LeftPlayerOffline.PLAYER_NAME_KEY, "Alice");
        var printed = new List<string>();
        device.App.Print = printed.Add;
        var pilot = Autopilot.Install(device.App, difficulty);
        string? shownRank = null;
        // shownRank goes from null to "" when the arena starts and to the label's text on the
        // first frame that has a bot. The text must be caught during the match, because the run
        // ends on the lobby.
        device.App.ScreenStarted += screen =>
        {
            if (screen.Name == ScreenNames.Main)
                shownRank = "";
        };

        device.Load(ScreenNames.Lobby);
        double end = 300;
        while (device.App.ExitCode is null && device.App.Time.GameTime < end)
        {
            device.App.Step(FakeDevice.DefaultFrame);
            if (shownRank == "" && device.Screen.FindSingle<PlayerBot>() is not null)
                shownRank = device.Screen.Find("EnemyRank")?.FindInChildren<Engine.Label>()?.Text;
        }

        Assert.Equal(0, device.App.ExitCode);
        Assert.Equal(ScreenNames.Lobby, device.Screen.Name);
        Assert.Equal(rank, shownRank);
        var line = Assert.Single(printed);
        // Lobby's statics read the current device's state, hence the With.
        string botName = device.With(() => Lobby.botName);
        Assert.Contains(line, new[] { "winner: Alice", "winner: " + botName });
        Assert.Equal("winner: " + pilot.Winner, line);
        int wins = device.Profile.wins;
        // Either side may win here, so the expected win count follows from the printed line.
        Assert.Equal(line == "winner: Alice" ? 1 : 0, wins);
    }

    [Theory]
    [InlineData(null, Autopilot.DefaultName)]
    [InlineData("Zoë Ωμέγα", "Zoë Ωμέγα")]
    public void Without_a_stored_name_the_autopilot_types_one_and_wins_under_it(string? name, string shown)
    {
        var device = Device();
        var printed = new List<string>();
        device.App.Print = printed.Add;
        Autopilot.Install(device.App, DemoDifficulty.Easy, name);
        Assert.True(RunUntilExit(device, 300));
        Assert.Equal(["winner: " + shown], printed);
        Assert.Equal(shown, device.Preferences.GetString(Lobby.PLAYER_NAME_KEY));
    }
}
