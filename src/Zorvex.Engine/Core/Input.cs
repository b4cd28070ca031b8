using System.Numerics;

namespace Zorvex.Engine;

/// <summary>Keys the game reacts to.</summary>
public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, Backspace, Delete, Home, End, Tab, F11, M,
}

public readonly record struct KeyEvent(Key Key, bool Down);

/// <summary>Implemented by components that want key presses and releases (delivered in creation order).</summary>
public interface IKeyHandler
{
    void OnKey(KeyEvent e);
}

public enum PointerPhase { Down, Move, Up }

/// <summary>A pointer event in canvas pixels (1280x720 reference space, origin bottom-left, y up).</summary>
public readonly record struct PointerEvent(int PointerId, PointerPhase Phase, Vector2 Position);

/// <summary>
/// Input fed by the host (or the test harness) between frames and dispatched in phase 2 of the next frame:
/// pointer events go to the canvases, key events to <see cref="IKeyHandler"/>s, text to the focused field.
/// Key states can also be polled.
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> pointerEvents = new();
    private readonly List<KeyEvent> keyEvents = new();
    private readonly List<char> text = new();
    private readonly bool[] down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] pressed = new bool[Enum.GetValues<Key>().Length];

    public IReadOnlyList<PointerEvent> PointerEvents => pointerEvents;
    public IReadOnlyList<KeyEvent> KeyEvents => keyEvents;
    public IReadOnlyList<char> Text => text;

    public void Pointer(int id, PointerPhase phase, Vector2 canvasPosition) =>
        pointerEvents.Add(new PointerEvent(id, phase, canvasPosition));

    public void KeyDown(Key key)
    {
        if (!down[(int)key])
            pressed[(int)key] = true;
        down[(int)key] = true;
        keyEvents.Add(new KeyEvent(key, true));
    }

    public void KeyUp(Key key)
    {
        down[(int)key] = false;
        keyEvents.Add(new KeyEvent(key, false));
    }

    /// <summary>A typed character (text entry).</summary>
    public void Type(char c) => text.Add(c);

    public bool IsDown(Key key) => down[(int)key];

    /// <summary>True in the frame whose input contained the key going down.</summary>
    public bool WasPressed(Key key) => pressed[(int)key];

    internal void EndFrame()
    {
        pointerEvents.Clear();
        keyEvents.Clear();
        text.Clear();
        Array.Clear(pressed);
    }
}
