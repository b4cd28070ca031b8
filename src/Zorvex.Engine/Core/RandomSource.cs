namespace Zorvex.Engine;

/// <summary>Uniform random numbers. Integer ranges exclude the upper bound; real ranges include both bounds.</summary>
public sealed class RandomSource
{
    private readonly Random random;

    public RandomSource() => random = new Random();

    public RandomSource(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : random.Next(min, max);

    /// <summary>A real number in [min, max], both bounds reachable.</summary>
    public float Range(float min, float max)
    {
        if (max <= min)
            return min;
        // NextInt64 over an inclusive grid so that max itself can come out.
        const long steps = 1L << 24;
        return min + (max - min) * (random.NextInt64(0, steps + 1) / (float)steps);
    }

    /// <summary>A real number in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
