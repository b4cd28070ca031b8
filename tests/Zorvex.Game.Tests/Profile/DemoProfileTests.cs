/*
 * Plays one whole easy demo match through the real lobby and main screens, from a signed-out start
 * to exit, and then decodes the cloud copy to check that the win was counted and saved.
 */
using Zorvex.Engine;
using Zorvex.Game.Bot;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Profile;

/// <summary>The bot demo on a profile that has never signed in: it signs in under its name and its win is saved.</summary>
public sealed class DemoProfileTests
{
    [Fact]
    public void A_fresh_profile_signs_in_under_the_demo_name_before_playing_and_a_counted_win_reaches_the_cloud_copy()
    {
        var screens = new ScreenCatalog()
            .Register(ScreenNames.Lobby, LobbyScreen.Build)
            .Register(ScreenNames.Main, screen => MainScreen.Build(screen, TestArt.Shared));
        var device = new FakeDevice(new FakeNetwork(), screens);
        device.Games.IsSignedIn = false;
        var printed = new List<string>();
        device.App.Print = printed.Add;
        Autopilot.Install(device.App, DemoDifficulty.Easy, "Démo");

        device.Load(ScreenNames.Lobby);
        // Ends when the autopilot sets an exit code or at 300 of game time, so a demo that never
        // finishes fails the exit code check below instead of hanging the run.
        while (device.App.ExitCode is null && device.App.Time.GameTime < 300)
            device.App.Step(FakeDevice.DefaultFrame);

        Assert.Equal(0, device.App.ExitCode);
        Assert.Equal(1, device.Games.SignIns);
        Assert.Equal("Démo", device.Preferences.GetString(Lobby.PLAYER_NAME_KEY));
        Assert.True(device.With(() => MyGameServices.dataLoaded));
        Assert.Equal(["winner: Démo"], printed);
        var saved = SaveGameCodec.Decode(device.Games.SavedData(MyGameServices.SavedGameFile));
        // One counted win is worth one win and two coins on a profile that started with neither.
        Assert.Equal((1, 2), (saved.wins, saved.coins));
    }
}
