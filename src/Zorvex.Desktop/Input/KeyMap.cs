using Zorvex.Engine;
using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Zorvex.Desktop.Input;

/// <summary>The window keys the game reacts to or lets a player bind, and the engine key each one is.</summary>
internal static class KeyMap
{
    public static readonly (XKeys Window, Key Game)[] Keys =
    [
        (XKeys.Left, Key.Left), (XKeys.Right, Key.Right), (XKeys.Up, Key.Up), (XKeys.Down, Key.Down),
        (XKeys.Space, Key.Space), (XKeys.Enter, Key.Enter), (XKeys.Escape, Key.Escape),
        (XKeys.Back, Key.Backspace), (XKeys.Delete, Key.Delete), (XKeys.Home, Key.Home), (XKeys.End, Key.End),
        (XKeys.Tab, Key.Tab), (XKeys.F11, Key.F11),
        (XKeys.LeftShift, Key.Shift), (XKeys.RightShift, Key.Shift),
        (XKeys.LeftControl, Key.Control), (XKeys.RightControl, Key.Control),
        (XKeys.A, Key.A), (XKeys.B, Key.B), (XKeys.C, Key.C), (XKeys.D, Key.D), (XKeys.E, Key.E), (XKeys.F, Key.F),
        (XKeys.G, Key.G), (XKeys.H, Key.H), (XKeys.I, Key.I), (XKeys.J, Key.J), (XKeys.K, Key.K), (XKeys.L, Key.L),
        (XKeys.M, Key.M), (XKeys.N, Key.N), (XKeys.O, Key.O), (XKeys.P, Key.P), (XKeys.Q, Key.Q), (XKeys.R, Key.R),
        (XKeys.S, Key.S), (XKeys.T, Key.T), (XKeys.U, Key.U), (XKeys.V, Key.V), (XKeys.W, Key.W), (XKeys.X, Key.X),
        (XKeys.Y, Key.Y), (XKeys.Z, Key.Z),
        (XKeys.D0, Key.Digit0), (XKeys.D1, Key.Digit1), (XKeys.D2, Key.Digit2), (XKeys.D3, Key.Digit3),
        (XKeys.D4, Key.Digit4), (XKeys.D5, Key.Digit5), (XKeys.D6, Key.Digit6), (XKeys.D7, Key.Digit7),
        (XKeys.D8, Key.Digit8), (XKeys.D9, Key.Digit9),
    ];

    /// <summary>The index of a window key in <see cref="Keys"/>, or -1 for a key the game ignores.</summary>
    public static int IndexOf(XKeys key)
    {
        var keys = Keys;
        for (int i = 0; i < keys.Length; i++)
            if (keys[i].Window == key)
                return i;
        return -1;
    }
}
