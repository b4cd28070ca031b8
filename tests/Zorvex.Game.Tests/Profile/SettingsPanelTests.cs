/*
 * Exercises the first screen's Settings and Quit buttons, the settings panel and the help line
 * that names the bound keys. Most tests start from Lobby, which loads the settings and then the
 * lobby screen, find widgets by entity name and press keys through Key. Results are read from
 * PlayerSettings, the stored preferences, the focused widget and the app's exit code, where null
 * means that the game is still running.
 */
using Zorvex.Engine;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;
using Zorvex.Game.Tests.Shop;

namespace Zorvex.Game.Tests.Profile;

/// <summary>The first screen's Settings and Quit, and the settings panel as a player uses it.</summary>
public class SettingsPanelTests
{
    /// <summary>
    /// The settings are loaded from the preferences before the screen is, so the lobby starts with
    /// them in place.
    /// </summary>
    private static FakeDevice Lobby()
    {
        var device = new FakeDevice(new FakeNetwork(), TestArena.Screens());
        device.App.Get<PlayerSettings>().Load(device.Preferences, device.EngineLog.Add);
        device.Load(ScreenNames.Lobby);
        device.Step();
        return device;
    }

    /// <summary>
    /// Down and up fall in separate steps, so the game sees the key held for one frame and released
    /// in the next.
    /// </summary>
    private static void Key(FakeDevice device, Key key)
    {
        device.App.Input.KeyDown(key);
        device.Step();
        device.App.Input.KeyUp(key);
        device.Step();
    }

    /// <summary>
    /// Throws when the entity or its component is missing, so tests use Screen.Find directly where
    /// absence is the expected result.
    /// </summary>
    private static T Widget<T>(FakeDevice device, string name) where T : class => device.Screen.Find(name)!.Require<T>();

    [Fact]
    public void The_panel_shows_the_settings_writes_changes_to_the_preferences_and_closes_with_back()
    {
        var device = Lobby();
        var settings = device.App.Get<PlayerSettings>();
        Assert.True(Widget<Button>(device, FirstScreenExits.SettingsName).Press());
        device.Step();

        Assert.True(Widget<Toggle>(device, SettingsPanel.SoundName).IsOn);
        // The toggle says sound on while the setting says muted, so switching it off must set
        // Muted to true.
        Widget<Toggle>(device, SettingsPanel.SoundName).IsOn = false;
        Widget<Toggle>(device, SettingsPanel.ShakeName).IsOn = false;
        Widget<Slider>(device, SettingsPanel.VolumeName).Value = 0.4f;

        Assert.True(settings.Muted);
        Assert.False(settings.ScreenShake);
        // The slider runs in fractions but the volume is stored as a whole percentage: 0.4 becomes
        // 40.
        Assert.Equal(40, device.Preferences.GetInt(PlayerSettings.VolumeKey));
        Assert.Equal(1, device.Preferences.GetInt(PlayerSettings.MutedKey));

        Assert.True(Widget<Button>(device, SettingsPanel.BackName).Press());
        device.Step();
        Assert.Null(device.Screen.Find(SettingsPanel.Name));
    }

    [Fact]
    public void A_key_button_binds_the_next_key_esc_keeps_the_old_one_and_a_reserved_key_is_refused()
    {
        var device = Lobby();
        var settings = device.App.Get<PlayerSettings>();
        Widget<Button>(device, FirstScreenExits.SettingsName).Press();
        device.Step();
        var fire = SettingsPanel.BindingName(ControlAction.Fire);
        // Looks the label up afresh on each call, so it reads the caption as it is now.
        string Caption() => device.Screen.Find(fire)!.FindInChildren<Label>()!.Text;

        Widget<Button>(device, fire).Press();
        Assert.Equal(SettingsMenu.WaitingCaption, Caption());
        Key(device, Engine.Key.J);
        Assert.Equal((Engine.Key.J, "J"), (settings.KeyFor(ControlAction.Fire), Caption()));

        Widget<Button>(device, fire).Press();
        // While the button waits for a key, Escape only ends the wait: the earlier binding stays
        // and the panel remains open.
        Key(device, Engine.Key.Escape);
        Assert.Equal(Engine.Key.J, settings.KeyFor(ControlAction.Fire));
        Assert.NotNull(device.Screen.Find(SettingsPanel.Name));

        Widget<Button>(device, fire).Press();
        Key(device, Engine.Key.Tab);
        Assert.Equal(SettingsMenu.RefusedCaption, Caption());
        Assert.Equal(Engine.Key.J, settings.KeyFor(ControlAction.Fire));

        // The same key now closes the panel, which shows that the refused Tab had also ended the
        // wait.
        Key(device, Engine.Key.Escape);
        Assert.Null(device.Screen.Find(SettingsPanel.Name));
    }

    // How the question is answered: a click on its Quit or Cancel, or a key.
    [Theory]
    [InlineData("Quit", 0)]
    [InlineData("Cancel", null)]
    [InlineData("Escape", null)]
    [InlineData("PadB", null)]
    [InlineData("Enter", null)]
    public void Quit_on_the_first_screen_asks_first_and_only_its_quit_ends_the_run(string answer, int? exitCode)
    {
        var device = Lobby();
        Assert.True(Widget<Button>(device, FirstScreenExits.QuitName).Press());
        device.Step();
        Assert.Null(device.App.ExitCode);
        Assert.Equal(FirstScreenExits.Question, device.Screen.Find("QuitHeading")!.Require<Label>().Text);
        // Focus starts on Cancel, which is why the Enter row expects no exit.
        Assert.Equal(FirstScreenExits.CancelQuitName, device.Screen.Ui.FocusedWidget?.Entity.Name);

        // Any other answer is the name of a Key member and is parsed into the key to press.
        if (answer == "Quit")
            device.ClickOn(FirstScreenExits.ConfirmQuitName);
        else if (answer == "Cancel")
            device.ClickOn(FirstScreenExits.CancelQuitName);
        else
            Key(device, Enum.Parse<Key>(answer));

        Assert.Equal(exitCode, device.App.ExitCode);
        // The question goes away when it is cancelled, and is still there once Quit has set the
        // exit code.
        Assert.Equal(exitCode is null, device.Screen.Find(FirstScreenExits.ConfirmName) is null);
    }

    [Fact]
    public void Arrows_and_space_held_as_the_lobby_comes_back_press_nothing_there()
    {
        var device = Lobby();
        device.Load(ScreenNames.Main);
        device.Step();
        // The keys go down on the arena screen and are still held when the lobby loads, as when a
        // player is driving and firing at the end of a match.
        foreach (var key in new[] { Engine.Key.Up, Engine.Key.Left, Engine.Key.Space })
            device.App.Input.KeyDown(key);
        device.Step();
        device.Load(ScreenNames.Lobby);

        // Half a second of held keys must neither move the focus off Play nor press it, so the
        // menu is still up and no question shows.
        device.Run(0.5);
        Assert.True(device.Screen.FindSingle<Lobby>()!.controlPanel.IsLive);
        Assert.Null(device.App.ExitCode);
        Assert.Null(device.Screen.Find(FirstScreenExits.ConfirmName));
        Assert.Equal(LobbyScreen.PlayButton, device.Screen.Ui.FocusedWidget?.Entity.Name);

        // Let go and pressed again, the keys work: Up shows the focus on Play, then moves it over the name field
        // to Quit, and Space asks.
        foreach (var key in new[] { Engine.Key.Up, Engine.Key.Left, Engine.Key.Space })
            device.App.Input.KeyUp(key);
        device.Step();
        Key(device, Engine.Key.Up);
        Key(device, Engine.Key.Up);
        Key(device, Engine.Key.Up);
        Assert.Equal(FirstScreenExits.QuitName, device.Screen.Ui.FocusedWidget?.Entity.Name);
        Key(device, Engine.Key.Space);
        Assert.NotNull(device.Screen.Find(FirstScreenExits.ConfirmName));
        Assert.Null(device.App.ExitCode);
    }

    /// <summary>
    /// With the four direction keys at their defaults the line says "Arrows"; once one is rebound,
    /// all four are named in the order left, right, up, down. Binding left to J gives J, then the
    /// other three arrows, and WASD stays in the text in each row.
    /// </summary>
    [Theory]
    [InlineData(ControlAction.Fire, Engine.Key.Space, "Arrows / WASD: drive and aim      Space: fire")]
    [InlineData(ControlAction.Fire, Engine.Key.F, "Arrows / WASD: drive and aim      F: fire")]
    [InlineData(ControlAction.DriveLeft, Engine.Key.J, "J / \u2192 / \u2191 / \u2193 / WASD: drive and aim      Space: fire")]
    [InlineData(ControlAction.AimUp, Engine.Key.A, "\u2190 / \u2192 / A / \u2193: drive and aim      Space: fire")]
    public void How_to_play_names_the_bound_keys(ControlAction action, Key key, string line)
    {
        // The settings are not loaded here, so the keys that are not bound by the row keep their
        // defaults.
        var device = new FakeDevice(new FakeNetwork(), new ScreenCatalog().Register(ScreenNames.About, AboutScreen.Build));
        Assert.True(device.App.Get<PlayerSettings>().Bind(action, key));
        device.Load(ScreenNames.About);
        device.Step();

        Assert.Equal(line + "      (keys can be changed in Settings)", device.Screen.Find("Control1")!.Require<Label>().Text);
    }
}
