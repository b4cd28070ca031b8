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
