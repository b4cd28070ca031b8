/*
 * Puts two buttons on the canvas it is given: one spawns the settings template under that same
 * canvas, the other asks the application to exit with code 0.
 */
using Zorvex.Engine;

namespace Zorvex.Game.Screens;

/// <summary>Settings and Quit on the first screen, in its top-right corner.</summary>
public static class FirstScreenExits
{
    public const string SettingsName = "SettingsButton";
    public const string QuitName = "QuitButton";

    /// <summary>
    /// Created once, on first use of the class; each click spawns from this same template.
    /// </summary>
    private static readonly Template Settings = SettingsPanel.Create();

    public static void Build(Entity canvas)
    {
        var screen = canvas.Screen;
        var style = TextStyle.Button.Sized(22f);
        Ui.Button(canvas, SettingsName, "Settings", Place.TopRight(-214, -40).Sized(150, 48), Palette.Secondary, style: style).Click +=
            () => screen.Spawn(Settings, canvas);
        Ui.Button(canvas, QuitName, "Quit", Place.TopRight(-84, -40).Sized(100, 48), Palette.Secondary, style: style).Click +=
            () => screen.App.RequestExit(0);
    }
}
