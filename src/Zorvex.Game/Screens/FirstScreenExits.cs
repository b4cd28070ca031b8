using Zorvex.Engine;

namespace Zorvex.Game.Screens;

/// <summary>Settings and Quit on the first screen, in its top-right corner.</summary>
public static class FirstScreenExits
{
    public const string SettingsName = "SettingsButton";
    public const string QuitName = "QuitButton";

    private static readonly Template Settings = SettingsPanel.Create();

    public static void Build(Entity canvas)
    {
        var screen = canvas.Screen;
        var style = TextStyle.SmallButton;
        Ui.Button(canvas, SettingsName, "Settings", Place.TopRight(-224, -44).Sized(170, 52), Palette.Secondary, style: style,
            icon: Ui.Art(canvas).Icons.Settings).Click += () => screen.Spawn(Settings, canvas);
        Ui.Button(canvas, QuitName, "Quit", Place.TopRight(-80, -44).Sized(110, 52), Palette.Secondary, style: style).Click +=
            () => screen.App.RequestExit(0);
    }
}
