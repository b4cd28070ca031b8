using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Screens;

/// <summary>
/// The arena's way out, on a canvas of its own above the heads-up display: the <see cref="MatchMenu"/> and its
/// panels, each modal over a dimmed arena. Bot match: the pause panel (Resume, Settings, Quit to lobby). Online:
/// "Leave match?" (Leave, Stay). Both open the shared settings panel.
/// </summary>
public static class MatchMenuLayout
{
    public const string CanvasName = "MatchMenuCanvas";
    public const string PausePanelName = "PausePanel";
    public const string LeavePanelName = "LeavePanel";
    public const string ResumeName = "ResumeButton";
    public const string SettingsName = "SettingsButton";
    public const string QuitName = "QuitToLobbyButton";
    public const string LeaveName = "LeaveButton";
    public const string StayName = "StayButton";

    private const float ButtonWidth = 380f, ButtonHeight = 64f, ButtonStep = 82f, FirstButton = -170f;

    public static MatchMenu Build(Screen screen)
    {
        var canvas = Ui.Canvas(screen, CanvasName, sortOrder: 30);
        canvas.Require<UiCanvas>().ArrowKeysNavigate = false;
        var menu = canvas.Add<MatchMenu>();
        menu.pausePanel = Panel(PausePanelName, "Paused", "The match waits for you.",
            (ResumeName, "Resume", Palette.Accent), (SettingsName, "Settings", Palette.Secondary), (QuitName, "Quit to lobby", Palette.Secondary));
        menu.leavePanel = Panel(LeavePanelName, "Leave match?", "Leaving gives the match to the other player.",
            (StayName, "Stay", Palette.Accent), (SettingsName, "Settings", Palette.Secondary), (LeaveName, "Leave", Palette.Hard));
        menu.settingsPanel = SettingsPanel.Create(hides: false);
        return menu;
    }

    // A full-screen dimmer that catches every press, with the panel centred on it.
    private static Template Panel(string name, string title, string line, params (string Name, string Caption, Color Color)[] buttons) =>
        new(name, root =>
        {
            Ui.Scrim(root);
            float height = -FirstButton + ButtonHeight / 2 + 36f + (buttons.Length - 1) * ButtonStep;
            var panel = Ui.FramedPanel(root, "Panel", Place.Center().Sized(480, height).Solid);
            Ui.Label(panel, "Title", title, Place.Top(0, -52).Sized(440, 56), TextStyle.PanelTitle);
            Ui.Label(panel, "Line", line, Place.Top(0, -104).Sized(440, 30), TextStyle.Small);
            // The first button (Resume, Stay) is the one that keeps the match going.
            for (int i = 0; i < buttons.Length; i++)
                Ui.Button(panel, buttons[i].Name, buttons[i].Caption,
                    Place.Top(0, FirstButton - i * ButtonStep).Sized(ButtonWidth, ButtonHeight), buttons[i].Color).Primary = i == 0;
            root.Add<ModalPanel>();
        });
}
