using System.Numerics;

namespace Zorvex.Engine;

/// <summary>
/// Keys the game reacts to or lets a player bind: the keyboard's, and the gamepad's buttons (Pad*), which hosts
/// feed as keys too.
/// </summary>
public enum Key
{
    None, Left, Right, Up, Down, A, D, W, S, Space, Enter, Escape, Backspace, Delete, Home, End, Tab, F11, M,
    B, C, E, F, G, H, I, J, K, L, N, O, P, Q, R, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Shift, Control,
    PadA, PadB, PadStart, PadUp, PadDown, PadLeft, PadRight,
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
/// Key states can also be polled. A key event the interface used (menu navigation) is marked consumed and goes
/// to no handler. The gamepad's left stick is a direction held, set by the host each frame.
/// <para>
/// A key that is already down when a screen or a modal panel appears is held back: until it is released and pressed
/// again, it reads as up and its events reach nothing, so that keys still held from play press nothing on the menu
/// that follows. The events themselves stay in <see cref="KeyEvents"/> as the host fed them.
/// </para>
/// </summary>
public sealed class InputState
{
    private readonly List<PointerEvent> pointerEvents = new();
    private readonly List<KeyEvent> keyEvents = new();
    private readonly List<bool> consumed = new();
    private readonly List<char> text = new();
    private readonly bool[] down = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] pressed = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] heldBack = new bool[Enum.GetValues<Key>().Length];
    private readonly List<bool> ignored = new();
    private int sorted;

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
        consumed.Add(false);
        ignored.Add(false);
    }

    public void KeyUp(Key key)
    {
        down[(int)key] = false;
        keyEvents.Add(new KeyEvent(key, false));
        consumed.Add(false);
        ignored.Add(false);
    }

    /// <summary>The left stick, each axis in [-1, 1], y up; zero without a gamepad.</summary>
    public Vector2 Stick { get; private set; }

    public void SetStick(Vector2 direction) =>
        Stick = new Vector2(Math.Clamp(direction.X, -1f, 1f), Math.Clamp(direction.Y, -1f, 1f));

    /// <summary>True when the event reaches no handler: the interface used it, or its key is held back.</summary>
    public bool IsConsumed(int keyEventIndex) => consumed[keyEventIndex] || ignored[keyEventIndex];

    internal void Consume(int keyEventIndex) => consumed[keyEventIndex] = true;

    /// <summary>True when the event belongs to a key held back since a screen or panel appeared (it reaches nothing).</summary>
    public bool IsHeldBack(int keyEventIndex) => ignored[keyEventIndex];

    /// <summary>Holds back every key that is down now, until it is released (a screen or a modal panel appears).</summary>
    internal void HoldBackKeysDown()
    {
        SortHeldBack();
        for (int i = 0; i < down.Length; i++)
            if (down[i])
                heldBack[i] = true;
    }

    // The frame's events, in order, against the keys held back: an event of a held-back key is ignored, and its
    // release ends the hold, so that the next press counts. Runs when the frame's input is dispatched, and before
    // keys are held back while the frame runs (a modal panel put up by an event), so that each event is judged once.
    internal void SortHeldBack()
    {
        for (; sorted < keyEvents.Count; sorted++)
        {
            var e = keyEvents[sorted];
            if (!heldBack[(int)e.Key])
                continue;
            ignored[sorted] = true;
            if (!e.Down)
                heldBack[(int)e.Key] = false;
        }
    }

    /// <summary>A typed character (text entry).</summary>
    public void Type(char c) => text.Add(c);

    /// <summary>True while the key is down, unless it is held back (down since before the screen or panel appeared).</summary>
    public bool IsDown(Key key) => down[(int)key] && !heldBack[(int)key];

    /// <summary>Whether the key is down, and whether it is held back: what a key carries from one frame into the next.</summary>
    public (bool Down, bool HeldBack) KeyState(Key key) => (down[(int)key], heldBack[(int)key]);

    /// <summary>Sets what a key carries over without an event, as it was before this run took over (a replay's start).</summary>
    public void RestoreKey(Key key, bool isDown, bool isHeldBack)
    {
        down[(int)key] = isDown;
        heldBack[(int)key] = isHeldBack;
    }

    /// <summary>True in the frame whose input contained the key going down.</summary>
    public bool WasPressed(Key key) => pressed[(int)key];

    internal void EndFrame()
    {
        pointerEvents.Clear();
        keyEvents.Clear();
        consumed.Clear();
        ignored.Clear();
        sorted = 0;
        text.Clear();
        Array.Clear(pressed);
    }
}
