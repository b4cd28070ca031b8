using Microsoft.Xna.Framework.Input;
using Zorvex.Engine;
using Vector2 = System.Numerics.Vector2;

namespace Zorvex.Desktop.Input;

/// <summary>
/// The first gamepad as engine input: the left stick is the joystick direction (and moves a menu's focus), the
/// pad moves the focus too, A fires or activates, B goes back, Start pauses. Buttons become keys that go down and
/// up like the keyboard's.
/// </summary>
internal static class GamepadMap
{
    public static readonly (Buttons Pad, Key Game)[] Buttons =
    [
        (Microsoft.Xna.Framework.Input.Buttons.A, Key.PadA),
        (Microsoft.Xna.Framework.Input.Buttons.B, Key.PadB),
        (Microsoft.Xna.Framework.Input.Buttons.Back, Key.PadB),
        (Microsoft.Xna.Framework.Input.Buttons.Start, Key.PadStart),
        (Microsoft.Xna.Framework.Input.Buttons.DPadUp, Key.PadUp),
        (Microsoft.Xna.Framework.Input.Buttons.DPadDown, Key.PadDown),
        (Microsoft.Xna.Framework.Input.Buttons.DPadLeft, Key.PadLeft),
        (Microsoft.Xna.Framework.Input.Buttons.DPadRight, Key.PadRight),
    ];

    /// <summary>Sticks closer to the centre than this read as centred.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>True when a button of the pad that is the engine key <paramref name="key"/> is down.</summary>
    public static bool IsDown(in GamePadState pad, Key key)
    {
        if (!pad.IsConnected)
            return false;
        foreach (var (button, game) in Buttons)
            if (game == key && pad.IsButtonDown(button))
                return true;
        return false;
    }

    /// <summary>The left stick as a direction (y up), zero inside the dead zone, at most length 1.</summary>
    public static Vector2 Stick(in GamePadState pad)
    {
        if (!pad.IsConnected)
            return Vector2.Zero;
        var raw = pad.ThumbSticks.Left;
        var v = new Vector2(raw.X, raw.Y);
        float length = v.Length();
        if (length <= DeadZone)
            return Vector2.Zero;
        // Rescaled past the dead zone, so a gentle push starts from zero.
        float scaled = Math.Min(1f, (length - DeadZone) / (1f - DeadZone));
        return v / length * scaled;
    }
}
