using XKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Zorvex.Desktop.Input;

public enum WindowEventKind { KeyDown, KeyUp, ButtonDown, ButtonUp, Move }

/// <summary>One input event as the window got it: a key, or the left mouse button or the mouse at a window pixel.</summary>
public readonly record struct WindowEvent(WindowEventKind Kind, XKeys Key, int X, int Y);

/// <summary>
/// The window's input events in arrival order, between two frames, so that a press and a release inside one frame
/// both arrive. Written by the window's event handlers, drained by the feeder. Consecutive moves are merged into
/// the last one; the store is sized up front and grows only past a frame of hundreds of clicks.
/// </summary>
public sealed class WindowEvents
{
    private readonly Lock gate = new();
    private readonly List<WindowEvent> queued = new(128);

    public void Key(XKeys key, bool down) => Add(new WindowEvent(down ? WindowEventKind.KeyDown : WindowEventKind.KeyUp, key, 0, 0));

    public void Button(bool down, int x, int y) => Add(new WindowEvent(down ? WindowEventKind.ButtonDown : WindowEventKind.ButtonUp, default, x, y));

    public void Move(int x, int y)
    {
        lock (gate)
        {
            if (queued.Count > 0 && queued[^1].Kind == WindowEventKind.Move)
                queued[^1] = new WindowEvent(WindowEventKind.Move, default, x, y);
            else
                queued.Add(new WindowEvent(WindowEventKind.Move, default, x, y));
        }
    }

    /// <summary>Moves every queued event into <paramref name="into"/> (cleared first), leaving the queue empty.</summary>
    public void Drain(List<WindowEvent> into)
    {
        into.Clear();
        lock (gate)
        {
            into.AddRange(queued);
            queued.Clear();
        }
    }

    private void Add(WindowEvent e)
    {
        lock (gate)
            queued.Add(e);
    }
}
