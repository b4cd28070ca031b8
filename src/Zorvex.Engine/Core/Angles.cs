/*
 * Wraps degree angles into one turn and rotates vectors, counter-clockwise when y points up.
 */
using System.Numerics;

namespace Zorvex.Engine;

public static class Angles
{
    /// <summary>Brings an angle in degrees into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0f)
            a += 360f;
        // Adding 360 to a tiny negative such as -1e-6 rounds to 360 itself, outside the range.
        return a >= 360f ? 0f : a;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f)
            return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
