/*
 * Puts two buttons on the canvas it is given, each opening a panel spawned from a template held in
 * a static field and shared by every call. Build only wires the clicks; the quit question's
 * content and its own handlers are set up in the template's builder, and the app is asked to exit
 * only from there.
 */
using Zorvex.Engine;

namespace Zorvex.Game.Screens;

/// <summary>
/// Settings and Quit on the first screen, in its top-right corner. Quit asks first: "Quit Zorvex?" with Quit and
/// Cancel, Cancel having the focus; Esc (or the gamepad's B) cancels.
/// </summary>
public static class FirstScreenExits
{
    public const string SettingsName = "SettingsButton";
    public const string QuitName = "QuitButton";
    public const string ConfirmName = "QuitConfirm";
    public const string ConfirmQuitName = "ConfirmQuitButton";
    public const string CancelQuitName = "CancelQuitButton";
    public const string Question = "Quit Zorvex?";

    private static readonly Template Settings = SettingsPanel.Create(hides: true);
    private static readonly Template Confirm = QuitConfirm();

    public static void Build(Entity canvas)
    {
        var screen = canvas.Screen;
        var style = TextStyle.SmallButton;
        Ui.Button(canvas, SettingsName, "Settings", Place.TopRight(-224, -44).Sized(170, 52), Palette.Secondary, style: style,
            icon: Ui.Art(canvas).Icons.Settings).Click += () => screen.Spawn(Settings, canvas);
        Ui.Button(canvas, QuitName, "Quit", Place.TopRight(-80, -44).Sized(110, 52), Palette.Secondary, style: style).Click += () =>
        {
            // Looks the question up by the template's name, so another press while it is open does
            // not stack a second copy, which would need its own Cancel.
            if (screen.Find(ConfirmName) is null)
                screen.Spawn(Confirm, canvas);
        };
    }

    private static Template QuitConfirm() => new(ConfirmName, root =>
    {
        Ui.Scrim(root);
        var card = Ui.FramedPanel(root, "QuitCard", Place.Center(0, 0).Sized(520, 220).Solid);
        Ui.Label(card, "QuitHeading", Question, Place.Top(0, -56).Sized(460, 50), TextStyle.PanelTitle);
        var quit = Ui.Button(card, ConfirmQuitName, "Quit", Place.Top(-120, -150).Sized(200, 56), Palette.Secondary);
        var cancel = Ui.Button(card, CancelQuitName, "Cancel", Place.Top(120, -150).Sized(200, 56), Palette.Accent);
        cancel.Primary = true;
        var screen = root.Screen;
        quit.Click += () => screen.App.RequestExit(0);
        cancel.Click += () => screen.Destroy(root);
        // Back does the same as Cancel: both destroy the captured root, which takes scrim and card
        // away together and lets the next Quit press find no open question and spawn a new one.
        root.Add(new ModalPanel { Back = () => screen.Destroy(root) });
    });
}
