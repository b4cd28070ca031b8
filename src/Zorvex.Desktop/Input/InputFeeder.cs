using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Zorvex.Desktop.Rendering;
using Zorvex.Engine;

namespace Zorvex.Desktop.Input;

/// <summary>
/// Turns the window's input events into engine input between frames, in the order they came: key changes into key
/// downs and ups, the left mouse button into press and release of pointer 0 and the mouse into moves of it (drags
/// while the button is held), in canvas pixels. A press and a release inside one frame both arrive, so a quick tap
/// is a click. The gamepad is read as state: its buttons go down and up as keys, its left stick is the engine's
/// stick. While a text field has the keyboard, held editing keys repeat. When the window loses focus, held keys
/// are let go.
/// </summary>
internal sealed class InputFeeder
{
    public const float RepeatDelay = 0.45f;
    public const float RepeatInterval = 0.05f;

    private static readonly Key[] PadKeys = [Key.PadA, Key.PadB, Key.PadStart, Key.PadUp, Key.PadDown, Key.PadLeft, Key.PadRight];

    private readonly bool[] wasDown = new bool[KeyMap.Keys.Length];
    private readonly float[] heldFor = new float[KeyMap.Keys.Length];
    private readonly bool[] padDown = new bool[PadKeys.Length];
    private readonly List<WindowEvent> drained = new(128);
    private bool pointerDown;

    /// <param name="textEntry">A text field has the keyboard.</param>
    /// <param name="frameTime">Seconds since the last call.</param>
    public void Feed(InputState input, WindowEvents events, in GamePadState pad, bool windowActive, Letterbox view,
        bool textEntry, float frameTime)
    {
        events.Drain(drained);
        for (int i = 0; i < drained.Count; i++)
        {
            var e = drained[i];
            switch (e.Kind)
            {
                case WindowEventKind.KeyDown or WindowEventKind.KeyUp:
                    SetKey(input, KeyMap.IndexOf(e.Key), windowActive && e.Kind == WindowEventKind.KeyDown);
                    break;
                case WindowEventKind.ButtonDown:
                    if (pointerDown || !windowActive)
                        break;
                    pointerDown = true;
                    input.Pointer(0, PointerPhase.Down, view.WindowToCanvas(new Vector2(e.X, e.Y)));
                    break;
                case WindowEventKind.ButtonUp:
                    if (!pointerDown)
                        break;
                    pointerDown = false;
                    input.Pointer(0, PointerPhase.Up, view.WindowToCanvas(new Vector2(e.X, e.Y)));
                    break;
                case WindowEventKind.Move:
                    input.Pointer(0, PointerPhase.Move, view.WindowToCanvas(new Vector2(e.X, e.Y)));
                    break;
            }
        }

        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            if (!wasDown[i])
                continue;
            if (!windowActive)
            {
                SetKey(input, i, false);
            }
            else if (textEntry && Repeats(keys[i].Game))
            {
                heldFor[i] += frameTime;
                if (heldFor[i] >= RepeatDelay)
                {
                    heldFor[i] -= RepeatInterval;
                    input.KeyDown(keys[i].Game);
                }
            }
        }

        for (int i = 0; i < PadKeys.Length; i++)
        {
            bool down = windowActive && GamepadMap.IsDown(pad, PadKeys[i]);
            if (down == padDown[i])
                continue;
            padDown[i] = down;
            if (down)
                input.KeyDown(PadKeys[i]);
            else
                input.KeyUp(PadKeys[i]);
        }
        input.SetStick(windowActive ? GamepadMap.Stick(pad) : Vector2.Zero);
    }

    // Only changes count: the window's own key repeat is left out, since editing keys repeat on the feeder's clock.
    // Two window keys can be one engine key (either Shift); it is down while either is.
    private void SetKey(InputState input, int index, bool down)
    {
        if (index < 0 || down == wasDown[index])
            return;
        wasDown[index] = down;
        heldFor[index] = 0;
        var key = KeyMap.Keys[index].Game;
        if (down)
            input.KeyDown(key);
        else if (!AnotherHolds(index, key))
            input.KeyUp(key);
    }

    private bool AnotherHolds(int index, Key key)
    {
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
            if (i != index && wasDown[i] && keys[i].Game == key)
                return true;
        return false;
    }

    private static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right;
}
