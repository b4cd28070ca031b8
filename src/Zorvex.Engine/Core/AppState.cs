using System.Collections.Concurrent;

namespace Zorvex.Engine;

/// <summary>
/// One application run: the screen catalog, the current screen, clocks, input, random numbers, audio and every
/// piece of state that outlives a screen. Game statics are facades over <see cref="Current"/>, so several runs
/// ("devices") can live in one process as long as whoever steps one sets <see cref="Current"/> first;
/// <see cref="Step"/> does that itself.
/// </summary>
public sealed class AppState
{
    public const float MaxFrameTime = 0.1f;

    private readonly ConcurrentQueue<Action> posted = new();
    private readonly Dictionary<Type, object> state = new();
    private string? pendingScreen;

    public AppState(ScreenCatalog screens, int? seed = null)
    {
        Screens = screens;
        Random = seed is { } s ? new RandomSource(s) : new RandomSource();
        Input = new InputState();
        Audio = new AudioOutput();
        Faults = new FaultLog(this);
    }

    [ThreadStatic]
    private static AppState? currentOnThread;

    private static volatile AppState? currentInProcess;

    /// <summary>
    /// The run being stepped. Set by <see cref="Step"/>; tests set it when they touch game statics. Each thread
    /// sees the run it last set, so runs stepped on different threads (parallel tests) never read each other's
    /// state; a thread that never set one sees the run set last anywhere.
    /// </summary>
    public static AppState Current
    {
        get => currentOnThread ?? currentInProcess
            ?? throw new InvalidOperationException("No application run has been made current yet.");
        set
        {
            currentOnThread = value;
            currentInProcess = value;
        }
    }

    /// <summary>The run made current last on this thread (or anywhere), or null when none was yet.</summary>
    public static AppState? CurrentIfAny => currentOnThread ?? currentInProcess;

    public ScreenCatalog Screens { get; }
    public Screen? Screen { get; private set; }
    public Clock Time { get; } = new();
    public RandomSource Random { get; set; }
    public InputState Input { get; }
    public AudioOutput Audio { get; }

    /// <summary>
    /// When true, an exception in a behaviour, routine or queued callback propagates (tests); otherwise it goes to
    /// <see cref="Faults"/> and play goes on.
    /// </summary>
    public bool StrictErrors { get; set; }

    public FaultLog Faults { get; }

    /// <summary>Plain log line sink (the host wires it to its logger).</summary>
    public Action<string> Log { get; set; } = _ => { };

    /// <summary>Called after a new screen has been built and before its first frame.</summary>
    public event Action<Screen>? ScreenStarted;

    /// <summary>
    /// Called with a screen's name right before it is built: the screen before it has ended and the game clock
    /// runs; whatever the new screen takes in from here on is what one run of it can differ by.
    /// </summary>
    public event Action<string>? ScreenBuilding;

    /// <summary>Sees every frame at its boundary (a recorder of what the frame loop takes in); null when none does.</summary>
    public IFrameObserver? Observer { get; set; }

    /// <summary>The screen that replaces the current one at the end of this frame, or null.</summary>
    public string? PendingScreen => pendingScreen;

    /// <summary>Set when the game asks the host to end the run (demos, checks) with this exit code.</summary>
    public int? ExitCode { get; private set; }

    public void RequestExit(int code) => ExitCode ??= code;

    /// <summary>Standard output of the run (demo results); the host may redirect it.</summary>
    public Action<string> Print { get; set; } = Console.WriteLine;

    /// <summary>The state object of type T for this run, created on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        if (!state.TryGetValue(typeof(T), out var value))
        {
            value = new T();
            state[typeof(T)] = value;
        }
        return (T)value;
    }

    public void Set<T>(T value) where T : class => state[typeof(T)] = value;

    /// <summary>The state object of type T for this run, or null when none was set or made.</summary>
    public T? Find<T>() where T : class => state.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Queues work from any thread; it runs at the start of the next frame, in arrival order.</summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>
    /// Replaces the current screen at the end of this frame. With no screen loaded yet, the screen is built at once.
    /// </summary>
    public void LoadScreen(string name)
    {
        if (!Screens.Contains(name))
            throw new ArgumentException($"No screen named \"{name}\".", nameof(name));
        if (Screen is null)
            SwitchTo(name);
        else
            pendingScreen = name;
    }

    /// <summary>Runs one frame in the engine's fixed order (drawing is left to the host).</summary>
    public void Step(float frameTime)
    {
        Current = this;
        float dt = Math.Clamp(frameTime, 0f, MaxFrameTime);
        Observer?.FrameStarting(dt, Input);
        Time.Advance(dt);

        // Work posted while this runs waits for the next frame.
        for (int n = posted.Count; n > 0 && posted.TryDequeue(out var action); n--)
            RunPosted(action);

        var screen = Screen;
        if (screen is not null)
        {
            screen.FlushDestroys();
            screen.DispatchInput(Input);
            screen.FlushDestroys();

            Time.AccumulateFixed();
            while (Time.TakeFixedStep())
                screen.PhysicsStep(Clock.FixedStep);

            screen.FrameStep();
            screen.FlushDestroys();
            screen.RoutineStep();
            screen.FlushDestroys();
        }
        Observer?.FrameEnded();
        Input.EndFrame();

        if (pendingScreen is { } next)
        {
            pendingScreen = null;
            SwitchTo(next);
        }
        Faults.EndFrame();
    }

    private void RunPosted(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex) when (!StrictErrors)
        {
            Faults.Report(CallbackOwner(action.Method), action.Method.Name, "in a queued callback", ex);
        }
    }

    // A lambda's method sits on a compiler-generated class nested in the class that wrote it.
    private static Type CallbackOwner(System.Reflection.MethodInfo method)
    {
        var type = method.DeclaringType ?? typeof(AppState);
        while (type.IsNested && type.Name.StartsWith('<') && type.DeclaringType is { } outer)
            type = outer;
        return type;
    }

    private void SwitchTo(string name)
    {
        Current = this;
        Screen?.End();
        Time.Paused = false;
        Input.HoldBackKeysDown();
        ScreenBuilding?.Invoke(name);
        var screen = new Screen(this, name);
        Screen = screen;
        Screens.Build(name, screen);
        ScreenStarted?.Invoke(screen);
    }
}
