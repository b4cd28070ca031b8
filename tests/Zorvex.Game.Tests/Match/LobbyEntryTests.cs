/*
 * Drives the lobby with pointer input on a fake device, from the first button to the loaded arena,
 * and checks the random choice of the bot's name. Click finds an entity by name and presses at its
 * centre, so the tests depend on the real layout and on what lies on top. The player name decides
 * the path: with one stored, the bot button leads on to the start button, and without one it
 * raises a toast.
 */
using Zorvex.Engine;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Match;

/// <summary>The way into a bot match from the first screen by the pointer, and the bot's name.</summary>
public sealed class LobbyEntryTests
{
    [Fact]
    public void Play_with_bot_and_then_start_by_pointer_sets_bot_mode_names_the_bot_and_loads_the_arena_after_the_video()
    {
        var device = new FakeDevice(new FakeNetwork(), TestArena.Screens());
        device.Preferences.SetString(Lobby.PLAYER_NAME_KEY, "Ann");
        device.With(() => Game.Profile.MyGameServices.dataLoaded = true);
        device.Load(ScreenNames.Lobby);
        device.Step();

        Click(device, LobbyScreen.PlayWithBotButton);
        // The first button only moves on within the lobby. The arena needs the second click and
        // the video.
        Assert.Equal(ScreenNames.Lobby, device.Screen.Name);
        device.VideoAds.Ready = true;
        Click(device, LobbyScreen.StartGameButton);

        Assert.Equal(["video"], device.VideoAds.Shown);
        device.Step();
        Assert.Equal(ScreenNames.Main, device.Screen.Name);
        Assert.True(device.With(() => Lobby.botMode));
        // The name is drawn at random, so only its membership in the list can be checked.
        Assert.Contains(device.With(() => Lobby.botName), Lobby.botNames);
        Assert.Equal(["PlayWithBot"], device.Analytics.Events);
    }

    [Fact]
    public void The_enter_name_toast_over_the_name_field_lets_a_click_through_to_it()
    {
        var device = new FakeDevice(new FakeNetwork(), TestArena.Screens());
        device.With(() => Game.Profile.MyGameServices.dataLoaded = true);
        device.Load(ScreenNames.Lobby);
        device.Step();

        // No player name has been stored on this device, so the click raises the toast instead of
        // going on.
        Click(device, LobbyScreen.PlayWithBotButton);
        var toast = device.Screen.Entities.Single(e => e.Name == "AlertMessage" && e.IsLive);
        Assert.Equal("Enter player name", toast.FindInChildren<Label>()!.Text);
        var field = device.Screen.Find(LobbyScreen.NameField)!;
        // Makes sure the toast really covers the point about to be clicked. If the layout moved it
        // away, the click below would prove nothing.
        Assert.True(toast.Get<ScreenRect>()!.CanvasRect.Contains(field.Get<ScreenRect>()!.CanvasRect.Center));

        Click(device, LobbyScreen.NameField);
        Assert.Same(field.Get<TextField>(), device.Screen.Ui.Focused);
    }

    /// <summary>
    /// Sends pointer 1 down and up at the centre of the named entity, then steps once so that both
    /// are handled. Going through the input instead of calling Press lets anything drawn above the
    /// target take the click.
    /// </summary>
    private static void Click(FakeDevice device, string button)
    {
        var center = device.Screen.Find(button)!.Get<ScreenRect>()!.CanvasRect.Center;
        device.App.Input.Pointer(1, PointerPhase.Down, center);
        device.App.Input.Pointer(1, PointerPhase.Up, center);
        device.Step();
    }

    [Fact]
    public void Each_of_the_seven_bot_names_can_be_picked_the_last_one_included()
    {
        Assert.Equal(["viper", "krimson", "danger01", "restinPieces", "coolArcher", "witch33", "daisy44"], Lobby.botNames);
        // The fixed seed makes the draws repeatable. With 500 draws over seven names each should
        // come up about 71 times, so a missing name points to a wrong range and not to bad luck.
        var random = new RandomSource(3);
        var picked = new HashSet<string>();
        for (int i = 0; i < 500; i++)
            picked.Add(Lobby.PickBotName(random));

        // Both sides are sorted because a set has no order. Equality means that no name is missing
        // and none comes from outside the list.
        Assert.Equal(Lobby.botNames.Order(), picked.Order());
    }
}
