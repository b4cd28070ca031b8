using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Zorvex.Desktop.Rendering;
using Zorvex.Engine;

namespace Zorvex.Desktop.Input;

/// <summary>
/// Turns polled window input into engine input between frames: key changes into key downs and ups, the left
/// mouse button into press, drag and release of pointer 0 in canvas pixels. While a text field has the keyboard,
/// held editing keys repeat.
/// </summary>
internal sealed class InputFeeder
{
    public const float RepeatDelay = 0.45f;
    public const float RepeatInterval = 0.05f;

    private readonly bool[] wasDown = new bool[KeyMap.Keys.Length];
    private readonly float[] heldFor = new float[KeyMap.Keys.Length];
    private bool pointerDown;
    private Vector2 lastPointer;

    /// <param name="textEntry">A text field has the keyboard.</param>
    /// <param name="frameTime">Seconds since the last call.</param>
    public void Feed(InputState input, in KeyboardState keyboard, in MouseState mouse, bool windowActive, Letterbox view,
        bool textEntry, float frameTime)
    {
        var keys = KeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
        {
            bool down = windowActive && keyboard.IsKeyDown(keys[i].Window);
            if (down != wasDown[i])
            {
                wasDown[i] = down;
                heldFor[i] = 0;
                if (down)
                    input.KeyDown(keys[i].Game);
                else
                    input.KeyUp(keys[i].Game);
            }
            else if (down && textEntry && Repeats(keys[i].Game))
            {
                heldFor[i] += frameTime;
                if (heldFor[i] >= RepeatDelay)
                {
                    heldFor[i] -= RepeatInterval;
                    input.KeyDown(keys[i].Game);
                }
            }
        }

        bool pressed = mouse.LeftButton == ButtonState.Pressed;
        var point = view.WindowToCanvas(new Vector2(mouse.X, mouse.Y));
        if (pressed && !pointerDown)
        {
            if (!windowActive)
                return;
            pointerDown = true;
            lastPointer = point;
            input.Pointer(0, PointerPhase.Down, point);
        }
        else if (pressed && point != lastPointer)
        {
            lastPointer = point;
            input.Pointer(0, PointerPhase.Move, point);
        }
        else if (!pressed && pointerDown)
        {
            pointerDown = false;
            input.Pointer(0, PointerPhase.Up, point);
        }
    }

    private static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right;
}
