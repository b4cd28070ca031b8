using Zorvex.Engine;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Screens;

/// <summary>How to play ("How to play" in the lobby): what the game is and its controls; "Back" or Esc return to the lobby.</summary>
public static class AboutScreen
{
    private static readonly string[] Lines =
    [
        "Two cannons, two towers, one winner.",
        "Drive inside your strip, raise the barrel and fire.",
        "The first cannon or tower to lose all its health loses the match.",
        "Power-up boxes appear in the middle: hit them for health, damage, a missile or a shield.",
    ];

    private static string[] Controls(PlayerSettings keys) =>
    [
        "Mouse: buttons, joystick and sliders      Tab: from button to button",
        KeyHints.DriveAndAim(keys, "Arrows") + (KeyHints.WasdWorks(keys) ? " / WASD" : "") + ": drive and aim      "
            + SettingsMenu.KeyName(keys.KeyFor(ControlAction.Fire)) + ": fire      (keys can be changed in Settings)",
        "Esc: back, or pause a match against the bot      F11: full screen      M: mute",
        "Gamepad: stick to drive and aim, A to fire or press, B to go back, Start to pause",
    ];

    public static void Build(Screen screen) => screen.RunBatch(() =>
    {
        screen.Camera.Background = Palette.Backdrop;
        var canvas = Ui.Canvas(screen, ScreenNames.MenuCanvas);
        MenuScenery.Build(canvas);
        canvas.Add<BackToLobby>();

        var panel = Ui.FramedPanel(canvas, "AboutPanel", Place.Center(0, 30).Sized(1040, 560).Solid);
        Ui.Label(panel, "Title", "How to play", Place.Top(0, -52).Sized(900, 70), TextStyle.Title);

        for (int i = 0; i < Lines.Length; i++)
            Ui.Label(panel, "Line" + i, Lines[i], Place.Top(0, -118 - i * 36).Sized(980, 34), TextStyle.Body);

        Ui.Label(panel, "ControlsHeading", "Controls", Place.Top(0, -284).Sized(900, 40), TextStyle.Heading);
        var controls = Controls(screen.App.Get<PlayerSettings>());
        for (int i = 0; i < controls.Length; i++)
            Ui.Label(panel, "Control" + i, controls[i], Place.Top(0, -322 - i * 30).Sized(900, 30), TextStyle.Small);

        var back = Ui.Button(panel, "BackButton", "Back", Place.Bottom(0, 50).Sized(LobbyScreen.MenuButtonWidth,
            LobbyScreen.MenuButtonHeight), Palette.Accent);
        back.Primary = true;
        back.Click += () => screen.App.LoadScreen(ScreenNames.Lobby);
    });

    /// <summary>Esc goes back to the lobby.</summary>
    private sealed class BackToLobby : Behaviour, IKeyHandler
    {
        public void OnKey(KeyEvent e)
        {
            if (e.Down && e.Key == Key.Escape)
                App.LoadScreen(ScreenNames.Lobby);
        }
    }
}
