using Zorvex.Engine;

namespace Zorvex.Game.Profile;

/// <summary>The bound keys as the on-screen hints and instructions name them.</summary>
public static class KeyHints
{
    private static readonly ControlAction[] DriveAndAimActions =
        [ControlAction.DriveLeft, ControlAction.DriveRight, ControlAction.AimUp, ControlAction.AimDown];

    /// <summary>A key as a sentence names it: "right arrow", "Space", "F", "7".</summary>
    public static string Name(Key key) => key switch
    {
        Key.Left => "left arrow",
        Key.Right => "right arrow",
        Key.Up => "up arrow",
        Key.Down => "down arrow",
        _ => SettingsMenu.KeyName(key),
    };

    /// <summary>The key bound to <paramref name="action"/>, named as in a sentence.</summary>
    public static string Name(PlayerSettings settings, ControlAction action) => Name(settings.KeyFor(action));

    /// <summary>
    /// The keys that drive and aim: <paramref name="arrows"/> while all four are arrow keys, else the four keys in
    /// the order left, right, up, down ("← / L / ↑ / ↓").
    /// </summary>
    public static string DriveAndAim(PlayerSettings settings, string arrows)
    {
        var keys = new string[DriveAndAimActions.Length];
        bool allArrows = true;
        for (int i = 0; i < keys.Length; i++)
        {
            var key = settings.KeyFor(DriveAndAimActions[i]);
            allArrows &= key is Key.Left or Key.Right or Key.Up or Key.Down;
            keys[i] = Short(key);
        }
        return allArrows ? arrows : string.Join(" / ", keys);
    }

    /// <summary>True while W, A, S and D still aim up, drive left, aim down and drive right.</summary>
    public static bool WasdWorks(PlayerSettings settings) =>
        settings.ActionOf(Key.W) == ControlAction.AimUp && settings.ActionOf(Key.A) == ControlAction.DriveLeft
        && settings.ActionOf(Key.S) == ControlAction.AimDown && settings.ActionOf(Key.D) == ControlAction.DriveRight;

    private static string Short(Key key) => key switch
    {
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        _ => SettingsMenu.KeyName(key),
    };
}
