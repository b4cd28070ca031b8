using Zorvex.Engine;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Profile;

/// <summary>The profile parts of the real "Lobby" layout, driven by pointer presses as a player would.</summary>
public sealed class LobbyProfileLayoutTests
{
    private static void Click(FakeDevice device, string name)
    {
        var rect = device.Screen.Find(name)?.Get<ScreenRect>() ?? throw new InvalidOperationException($"No live \"{name}\".");
        var centre = rect.CanvasRect.Center;
        device.App.Input.Pointer(1, PointerPhase.Down, centre);
        device.App.Input.Pointer(1, PointerPhase.Up, centre);
        device.Step();
    }

    [Fact]
    public void The_stats_button_opens_the_stats_panel_with_the_profile_and_back_returns_to_the_menu()
    {
        var device = new FakeDevice(new FakeNetwork(), TestArena.Screens());
        device.With(() =>
        {
            MyGameServices.saveGame.wins = 51;
            MyGameServices.dataLoaded = true;
        });
        device.Preferences.SetInt("RATED", 1);
        device.Load(ScreenNames.Lobby);
        device.Step();

        Click(device, "StatsButton");

        Assert.Null(device.Screen.Find("ControlPanel"));
        Assert.Equal("Wins: 51", device.Screen.Find("WinText")!.Get<Label>()!.Text);
        Assert.Equal("Rank: Pro", device.Screen.Find("RankText")!.Get<Label>()!.Text);
        Assert.Same(Zorvex.Game.Art.MedalArt.Medals[1], device.Screen.Find("MedalImage")!.Get<Image>()!.Sprite);

        Click(device, "BackButton");
        Assert.Null(device.Screen.Find("StatsCard"));
        Assert.NotNull(device.Screen.Find("ControlPanel"));
    }
}
