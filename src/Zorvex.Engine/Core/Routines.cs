namespace Zorvex.Engine;

/// <summary>What a timed routine waits for between two steps.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds)
    {
        Kind = kind;
        Seconds = seconds;
    }

    internal WaitKind Kind { get; }
    internal double Seconds { get; }

    public static Wait NextFrame => new(WaitKind.NextFrame, 0);
    public static Wait GameSeconds(double seconds) => new(WaitKind.Game, seconds);
    public static Wait RealSeconds(double seconds) => new(WaitKind.Real, seconds);
}

internal enum WaitKind { NextFrame, Game, Real }

/// <summary>Identifies a running routine; stopping a finished one does nothing.</summary>
public readonly record struct RoutineHandle(long Id)
{
    public static readonly RoutineHandle None = default;
}

/// <summary>Runs a screen's timed routines after the per-frame steps of each frame.</summary>
internal sealed class RoutineScheduler
{
    private sealed class Routine
    {
        public long Id;
        public Behaviour Owner = null!;
        public IEnumerator<Wait> Steps = null!;
        public WaitKind Kind;
        public double Due;
        public long ReadyFrame;
        public bool Done;
    }

    private readonly AppState app;
    private readonly Clock clock;

    // Sized for a busy screen up front, so that starting and ending routines in play never grows a pool.
    private const int Reserve = 64;

    private readonly List<Routine> running = new(Reserve);
    private readonly Stack<Routine> spare = new(Reserve);
    private long nextId = 1;

    public RoutineScheduler(AppState app)
    {
        this.app = app;
        clock = app.Time;
        for (int i = 0; i < Reserve / 2; i++)
            spare.Push(new Routine());
    }

    public int Count => running.Count;

    public RoutineHandle Start(Behaviour owner, IEnumerator<Wait> steps)
    {
        if (!owner.IsLive)
            return RoutineHandle.None;
        var routine = spare.Count > 0 ? spare.Pop() : new Routine();
        routine.Id = nextId++;
        routine.Owner = owner;
        routine.Steps = steps;
        routine.Done = false;
        var handle = new RoutineHandle(routine.Id);
        running.Add(routine);
        Advance(routine);
        return handle;
    }

    public void Stop(RoutineHandle handle)
    {
        foreach (var routine in running)
            if (routine.Id == handle.Id)
                routine.Done = true;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var routine in running)
            if (routine.Owner == owner)
                routine.Done = true;
    }

    public bool IsRunning(RoutineHandle handle)
    {
        foreach (var routine in running)
            if (routine.Id == handle.Id && !routine.Done)
                return true;
        return false;
    }

    public void Step()
    {
        // Routines started during this pass wait for their own due time; the snapshot keeps them out.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var routine = running[i];
            if (routine.Done || !IsDue(routine))
                continue;
            if (!routine.Owner.IsLive)
            {
                routine.Done = true;
                continue;
            }
            Advance(routine);
        }
        Sweep();
    }

    public void Clear()
    {
        foreach (var routine in running)
            routine.Done = true;
        Sweep();
    }

    // Every wait lasts at least until the next frame, so a routine never takes two steps in one frame.
    private bool IsDue(Routine routine) => clock.FrameCount >= routine.ReadyFrame && routine.Kind switch
    {
        WaitKind.NextFrame => true,
        WaitKind.Game => Clock.Reached(clock.GameTime, routine.Due),
        _ => Clock.Reached(clock.RealTime, routine.Due),
    };

    // A failing routine ends and goes to the fault log, and the screen goes on; strict runs (tests) rethrow.
    private void Advance(Routine routine)
    {
        bool more;
        try
        {
            more = routine.Steps.MoveNext();
        }
        catch (Exception ex)
        {
            routine.Done = true;
            if (app.StrictErrors)
                throw;
            app.Faults.Report(routine.Owner.GetType(), RoutineName(routine.Steps), $"on \"{routine.Owner.Entity.Name}\"", ex);
            return;
        }
        if (!more)
        {
            routine.Done = true;
            return;
        }
        var wait = routine.Steps.Current;
        routine.Kind = wait.Kind;
        routine.ReadyFrame = clock.FrameCount + 1;
        routine.Due = (wait.Kind == WaitKind.Real ? clock.RealTime : clock.GameTime) + wait.Seconds;
    }

    // An iterator method's state machine is named "<Method>d__N" by the compiler; other routines keep their type name.
    private static string RoutineName(IEnumerator<Wait> steps)
    {
        string name = steps.GetType().Name;
        int end = name.IndexOf('>');
        return name.StartsWith('<') && end > 1 ? $"{name[1..end]} routine" : $"{name} routine";
    }

    private void Sweep()
    {
        int write = 0;
        for (int read = 0; read < running.Count; read++)
        {
            var routine = running[read];
            if (routine.Done)
            {
                routine.Steps.Dispose();
                routine.Owner = null!;
                routine.Steps = null!;
                spare.Push(routine);
            }
            else
            {
                running[write++] = routine;
            }
        }
        running.RemoveRange(write, running.Count - write);
    }
}
