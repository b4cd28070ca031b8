using Zorvex.Engine;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Zorvex.Desktop.Input;

/// <summary>The window keys the game reacts to, and the engine key each one is.</summary>
internal static class KeyMap
{
    public static readonly (XKeys Window, Key Game)[] Keys =
    [
        (XKeys.Left, Key.Left), (XKeys.Right, Key.Right), (XKeys.Up, Key.Up), (XKeys.Down, Key.Down),
        (XKeys.A, Key.A), (XKeys.D, Key.D), (XKeys.W, Key.W), (XKeys.S, Key.S),
        (XKeys.Space, Key.Space), (XKeys.Enter, Key.Enter), (XKeys.Escape, Key.Escape),
        (XKeys.Back, Key.Backspace), (XKeys.Delete, Key.Delete), (XKeys.Home, Key.Home), (XKeys.End, Key.End),
        (XKeys.Tab, Key.Tab), (XKeys.F11, Key.F11), (XKeys.M, Key.M),
    ];
}
