using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Screens;

/// <summary>What the game is and how it is played; "Back" or Esc return to the lobby.</summary>
public static class AboutScreen
{
    public const string Name = "About";

    private static readonly string[] Lines =
    [
        "Two cannons, two towers, one winner.",
        "Drive inside your strip, raise the barrel and fire.",
        "The first cannon or tower to lose all its health loses the match.",
        "Power-up boxes appear in the middle: hit them for health, damage, a missile or a shield.",
    ];

    private static readonly string[] Controls =
    [
        "Mouse: buttons, joystick and sliders",
        "Arrows / WASD: drive and aim",
        "Space: fire",
        "Esc: back",
        "F11: full screen      M: mute",
    ];

    public static void Build(Screen screen) => screen.RunBatch(() =>
    {
        screen.Camera.Background = LobbyScreen.Backdrop;
        var canvas = LobbyScreen.Canvas(screen, "Canvas");
        LobbyScreen.Scenery(canvas);
        canvas.Add<BackToLobby>();

        var panel = LobbyScreen.FramedPanel(canvas, "AboutPanel", new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(1040, 560));
        LobbyScreen.Text(panel, "Title", "About Zorvex", new Vector2(0.5f, 1f), new Vector2(0, -52), new Vector2(900, 70), 54f,
            LobbyScreen.Gold);

        for (int i = 0; i < Lines.Length; i++)
            LobbyScreen.Text(panel, "Line" + i, Lines[i], new Vector2(0.5f, 1f), new Vector2(0, -118 - i * 36), new Vector2(980, 34),
                22f, LobbyScreen.Ink);

        LobbyScreen.Text(panel, "ControlsHeading", "Controls", new Vector2(0.5f, 1f), new Vector2(0, -284), new Vector2(900, 40), 28f,
            LobbyScreen.Gold);
        for (int i = 0; i < Controls.Length; i++)
            LobbyScreen.Text(panel, "Control" + i, Controls[i], new Vector2(0.5f, 1f), new Vector2(0, -322 - i * 30),
                new Vector2(900, 30), 20f, LobbyScreen.Muted);

        var back = LobbyScreen.Button(panel, "BackButton", "Back", new Vector2(0.5f, 0f), new Vector2(0, 50),
            new Vector2(LobbyScreen.MenuButtonWidth, LobbyScreen.MenuButtonHeight), LobbyScreen.Accent);
        back.Click += () => screen.App.LoadScreen(LobbyScreen.Name);
    });

    /// <summary>Esc goes back to the lobby.</summary>
    private sealed class BackToLobby : Behaviour, IKeyHandler
    {
        public void OnKey(KeyEvent e)
        {
            if (e.Down && e.Key == Key.Escape)
                App.LoadScreen(LobbyScreen.Name);
        }
    }
}
