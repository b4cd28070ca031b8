using System.Numerics;

namespace Zorvex.Engine;

/// <summary>
/// One simulated device for tests and benchmarks: an <see cref="AppState"/> stepped at a fixed frame time, with
/// input given as canvas points or widget names. Every input call queues its events and steps one frame, so the
/// events are dispatched in that frame's input phase. Several devices can run side by side in one process
/// (<see cref="StepTogether(int, HeadlessDevice[])"/>); each step makes its own run <see cref="AppState.Current"/>.
/// Behaviour exceptions propagate (<see cref="AppState.StrictErrors"/> is on).
/// </summary>
public sealed class HeadlessDevice
{
    public const float DefaultFrameTime = 1f / 60f;

    private const int MousePointer = 0;

    public HeadlessDevice(ScreenCatalog screens, int seed = 1, float frameTime = DefaultFrameTime)
    {
        if (!(frameTime > 0))
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "The frame time must be positive.");
        App = new AppState(screens, seed) { StrictErrors = true };
        FrameTime = frameTime;
    }

    public AppState App { get; }

    public float FrameTime { get; set; }

    public Screen Screen => App.Screen ?? throw new InvalidOperationException("No screen is loaded.");

    /// <summary>Makes this device's run the current one (for code that reads game statics between steps).</summary>
    public HeadlessDevice Use()
    {
        AppState.Current = App;
        return this;
    }

    /// <summary>Loads a screen: at once when none is loaded, otherwise by stepping the frame that replaces it.</summary>
    public Screen Load(string name)
    {
        Use();
        if (App.Screen is null)
        {
            App.LoadScreen(name);
            return Screen;
        }
        var before = App.Screen;
        App.LoadScreen(name);
        Step();
        if (App.Screen == before)
            throw new InvalidOperationException($"Screen \"{name}\" did not replace \"{before.Name}\".");
        return Screen;
    }

    // ---- stepping ----

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            App.Step(FrameTime);
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        double end = App.Time.GameTime + seconds - 1e-9;
        while (App.Time.GameTime < end)
            App.Step(FrameTime);
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds (checked before each frame) or <paramref name="maxSeconds"/>
    /// of game time have passed; true when the condition was met.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double maxSeconds)
    {
        double end = App.Time.GameTime + maxSeconds - 1e-9;
        while (true)
        {
            Use();
            if (condition())
                return true;
            if (App.Time.GameTime >= end)
                return false;
            App.Step(FrameTime);
        }
    }

    /// <summary>Steps every device one frame in turn, <paramref name="frames"/> times.</summary>
    public static void StepTogether(int frames, params HeadlessDevice[] devices)
    {
        for (int i = 0; i < frames; i++)
            foreach (var device in devices)
                device.App.Step(device.FrameTime);
    }

    // ---- finding ----

    public Entity? Find(string name) => Screen.Find(name);

    /// <summary>The active entity of that name; throws when there is none.</summary>
    public Entity Require(string name) =>
        Screen.Find(name) ?? throw new InvalidOperationException($"No active \"{name}\" on screen \"{Screen.Name}\".");

    public T? FindSingle<T>() where T : class => Screen.FindSingle<T>();

    /// <summary>The canvas point at the centre of the named widget's rectangle.</summary>
    public Vector2 CentreOf(string widgetName) =>
        (Require(widgetName).Get<ScreenRect>() ?? throw new InvalidOperationException($"\"{widgetName}\" has no rectangle."))
        .CanvasRect.Center;

    // ---- pointer ----

    public void Press(Vector2 canvasPoint, int pointer = MousePointer) => Pointer(pointer, PointerPhase.Down, canvasPoint);

    public void Drag(Vector2 canvasPoint, int pointer = MousePointer) => Pointer(pointer, PointerPhase.Move, canvasPoint);

    public void Release(Vector2 canvasPoint, int pointer = MousePointer) => Pointer(pointer, PointerPhase.Up, canvasPoint);

    /// <summary>A press and a release at the same point, one frame each.</summary>
    public void Click(Vector2 canvasPoint, int pointer = MousePointer)
    {
        Press(canvasPoint, pointer);
        Release(canvasPoint, pointer);
    }

    public void Press(string widgetName) => Press(CentreOf(widgetName));

    public void Release(string widgetName) => Release(CentreOf(widgetName));

    public void Click(string widgetName) => Click(CentreOf(widgetName));

    private void Pointer(int pointer, PointerPhase phase, Vector2 canvasPoint)
    {
        App.Input.Pointer(pointer, phase, canvasPoint);
        Step();
    }

    // ---- keyboard ----

    public void KeyDown(Key key)
    {
        App.Input.KeyDown(key);
        Step();
    }

    public void KeyUp(Key key)
    {
        App.Input.KeyUp(key);
        Step();
    }

    /// <summary>A key going down and up again, one frame each.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>Types text into the focused field in one frame.</summary>
    public void Type(string text)
    {
        foreach (char c in text)
            App.Input.Type(c);
        Step();
    }
}
