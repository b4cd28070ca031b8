namespace Zorvex.Engine;

/// <summary>
/// Game and real clocks. Both advance by the frame time, except while <see cref="Paused"/>: then game time
/// stands still (no physics, no per-frame steps of play, game-time waits wait) and real time goes on. Routines
/// can wait on either. Times are doubles so that long runs keep frame-exact comparisons.
/// </summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    private const double Epsilon = 1e-9;

    private double accumulator;

    public double GameTime { get; private set; }
    public double RealTime { get; private set; }

    /// <summary>Game seconds of this frame: 0 while paused.</summary>
    public float FrameTime { get; private set; }

    /// <summary>Real seconds of this frame, paused or not.</summary>
    public float RealFrameTime { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>Stops the game clock from the next frame on (a paused bot match); real time goes on.</summary>
    public bool Paused { get; set; }

    /// <summary>Everything the clock holds at this instant.</summary>
    public ClockReading Read() => new(GameTime, RealTime, FrameTime, RealFrameTime, FrameCount, accumulator, Paused);

    /// <summary>Sets the clock to a reading taken before, so that the same frames run again from the same instant.</summary>
    public void Restore(ClockReading reading)
    {
        GameTime = reading.GameTime;
        RealTime = reading.RealTime;
        FrameTime = reading.FrameTime;
        RealFrameTime = reading.RealFrameTime;
        FrameCount = reading.FrameCount;
        accumulator = reading.Accumulator;
        Paused = reading.Paused;
    }

    internal void Advance(float dt)
    {
        RealFrameTime = dt;
        FrameTime = Paused ? 0f : dt;
        GameTime += FrameTime;
        RealTime += dt;
        FrameCount++;
    }

    internal void AccumulateFixed() => accumulator += FrameTime;

    internal bool TakeFixedStep()
    {
        if (accumulator + Epsilon < FixedStep)
            return false;
        accumulator -= FixedStep;
        return true;
    }

    internal static bool Reached(double now, double due) => now + Epsilon >= due;
}

/// <summary>A <see cref="Clock"/> at one instant, fixed-step remainder included.</summary>
public readonly record struct ClockReading(
    double GameTime, double RealTime, float FrameTime, float RealFrameTime, long FrameCount, double Accumulator, bool Paused);
