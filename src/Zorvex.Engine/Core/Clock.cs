namespace Zorvex.Engine;

/// <summary>
/// Game and real clocks. Both advance by the frame time; the game never scales time, but routines can wait on
/// either. Times are doubles so that long runs keep frame-exact comparisons.
/// </summary>
public sealed class Clock
{
    public const float FixedStep = 0.02f;
    private const double Epsilon = 1e-9;

    private double accumulator;

    public double GameTime { get; private set; }
    public double RealTime { get; private set; }
    public float FrameTime { get; private set; }
    public long FrameCount { get; private set; }

    internal void Advance(float dt)
    {
        FrameTime = dt;
        GameTime += dt;
        RealTime += dt;
        FrameCount++;
    }

    internal void AccumulateFixed(float dt) => accumulator += dt;

    internal bool TakeFixedStep()
    {
        if (accumulator + Epsilon < FixedStep)
            return false;
        accumulator -= FixedStep;
        return true;
    }

    internal static bool Reached(double now, double due) => now + Epsilon >= due;
}
