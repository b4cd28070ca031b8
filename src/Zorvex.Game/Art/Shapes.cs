/*
 * Describes 2D shapes as small value types that answer two questions: how far a point lies from
 * the edge, and which rectangle to look in. Primitive shapes compute both from their own geometry,
 * while wrappers such as Grown and Subtract hold other shapes and combine their answers. The
 * wrappers take the inner shapes as type parameters, so nesting them needs no boxing. Shapes adds
 * builders that turn stars and blobs into a Poly. Y grows upwards, so a Skyline fills the area
 * under its line.
 */
using System.Numerics;

namespace Zorvex.Game.Art;

/// <summary>A 2D shape as a signed distance in pixels (negative inside) with a bounding box.</summary>
internal interface IShape
{
    /// <summary>
    /// Far from the edge only the sign is dependable: Ellipse, Skyline and the combining shapes may
    /// give a size that differs from the true distance.
    /// </summary>
    float Distance(float x, float y);

    (float X0, float Y0, float X1, float Y1) Bounds { get; }
}

internal readonly struct Circle(Vector2 centre, float radius) : IShape
{
    public float Distance(float x, float y) => MathF.Sqrt((x - centre.X) * (x - centre.X) + (y - centre.Y) * (y - centre.Y)) - radius;

    public (float X0, float Y0, float X1, float Y1) Bounds => (centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);
}

internal readonly struct Ellipse(Vector2 centre, float rx, float ry) : IShape
{
    /// <summary>
    /// Scales the point so that the ellipse becomes a unit circle, then scales back by the shorter
    /// radius. The result is 0 on the edge but too small along the long axis: with rx 300 and ry
    /// 48, a point 300 pixels beyond the tip gives 48.
    /// </summary>
    public float Distance(float x, float y)
    {
        float nx = (x - centre.X) / rx, ny = (y - centre.Y) / ry;
        float k = MathF.Sqrt(nx * nx + ny * ny);
        return (k - 1f) * MathF.Min(rx, ry);
    }

    public (float X0, float Y0, float X1, float Y1) Bounds => (centre.X - rx, centre.Y - ry, centre.X + rx, centre.Y + ry);
}

/// <summary>An axis-aligned rectangle with rounded corners.</summary>
internal readonly struct Box(float x0, float y0, float x1, float y1, float radius = 0f) : IShape
{
    public float Distance(float x, float y)
    {
        float cx = (x0 + x1) / 2, cy = (y0 + y1) / 2;
        // Half the size of the inner rectangle whose corners are the centres of the rounding arcs.
        float hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        // The root handles points outside the inner rectangle, the Min term those within it. For a
        // 10 by 10 box with radius 2, the corner (10, 10) gives qx = qy = 2, so 2.83 - 2 = 0.83:
        // just outside, as the corner is rounded off.
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    }

    public (float X0, float Y0, float X1, float Y1) Bounds => (x0, y0, x1, y1);
}

/// <summary>A thick line segment with round ends.</summary>
internal readonly struct Capsule(Vector2 a, Vector2 b, float radius) : IShape
{
    public float Distance(float x, float y)
    {
        var p = new Vector2(x, y) - a;
        var d = b - a;
        // Position of the nearest point along the segment, 0 at a and 1 at b; the clamp makes the
        // round ends. The 1e-6 floor avoids 0 / 0 when both ends coincide, which then gives a
        // circle.
        float t = Math.Clamp(Vector2.Dot(p, d) / MathF.Max(d.LengthSquared(), 1e-6f), 0f, 1f);
        return (p - d * t).Length() - radius;
    }

    public (float X0, float Y0, float X1, float Y1) Bounds =>
        (MathF.Min(a.X, b.X) - radius, MathF.Min(a.Y, b.Y) - radius, MathF.Max(a.X, b.X) + radius, MathF.Max(a.Y, b.Y) + radius);
}

/// <summary>A simple polygon (any winding, convex or not).</summary>
internal readonly struct Poly : IShape
{
    /// <summary>
    /// Kept by reference, while bounds is computed once in the constructor, so the array must not
    /// be changed afterwards.
    /// </summary>
    private readonly Vector2[] points;
    private readonly (float, float, float, float) bounds;

    public Poly(params Vector2[] points)
    {
        this.points = points;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in points)
        {
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        bounds = (x0, y0, x1, y1);
    }

    public float Distance(float x, float y)
    {
        var p = new Vector2(x, y);
        float best = float.MaxValue;
        bool inside = false;
        // Walks the closed outline with j one corner behind i, starting with the edge from the
        // last corner to the first. Squared distances are compared so that one root at the end is
        // enough.
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var a = points[j];
            var b = points[i];
            var e = b - a;
            var w = p - a;
            float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(e.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, (w - e * t).LengthSquared());
            // Even-odd test: each edge crossed to the right of the point flips the flag. Comparing
            // both ends with the same strict test counts a shared corner once and skips horizontal
            // edges, so b.Y - a.Y is never 0 here.
            if ((a.Y > y) != (b.Y > y) && x < a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X))
                inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    public (float X0, float Y0, float X1, float Y1) Bounds => bounds;
}

/// <summary>
/// The area below a height line sampled every <paramref name="step"/> pixels from x = 0 (hills, ground edges);
/// much cheaper than a polygon with as many corners.
/// </summary>
internal readonly struct Skyline(float[] heights, float step) : IShape
{
    public float Distance(float x, float y)
    {
        // Stopping just short of the last sample keeps heights[i + 1] in range, so at least two
        // heights are needed. Points left of 0 or past the end use the height at that end.
        float f = Math.Clamp(x / step, 0f, heights.Length - 1.001f);
        int i = (int)f;
        float slope = (heights[i + 1] - heights[i]) / step;
        float h = heights[i] + slope * (f - i) * step;
        // Turns the vertical gap into the distance at right angles to the slope: at 45 degrees a
        // gap of 10 becomes 7.07. The sides and the bottom are limited by Bounds alone.
        return (y - h) / MathF.Sqrt(1f + slope * slope);
    }

    public (float X0, float Y0, float X1, float Y1) Bounds => (0, 0, (heights.Length - 1) * step, heights.Max() + 1);
}

/// <summary>A shape grown outwards by <paramref name="amount"/> pixels (negative shrinks it).</summary>
internal readonly struct Grown<T>(T shape, float amount) : IShape where T : IShape
{
    public float Distance(float x, float y) => shape.Distance(x, y) - amount;

    public (float X0, float Y0, float X1, float Y1) Bounds
    {
        get
        {
            var (x0, y0, x1, y1) = shape.Bounds;
            // A negative amount leaves the bounds as they were, which still enclose the shrunken
            // shape.
            float g = MathF.Max(amount, 0);
            return (x0 - g, y0 - g, x1 + g, y1 + g);
        }
    }
}

/// <summary>The band of <paramref name="width"/> pixels along a shape's edge.</summary>
internal readonly struct Ring<T>(T shape, float width) : IShape where T : IShape
{
    public float Distance(float x, float y) => MathF.Abs(shape.Distance(x, y)) - width / 2;

    public (float X0, float Y0, float X1, float Y1) Bounds
    {
        get
        {
            var (x0, y0, x1, y1) = shape.Bounds;
            // The band reaches only width / 2 outwards, so this leaves a margin: a ring of width 4
            // on a circle of radius 10 covers 8 to 12, with bounds out to 14.
            return (x0 - width, y0 - width, x1 + width, y1 + width);
        }
    }
}

/// <summary>The part of <typeparamref name="TA"/> inside <typeparamref name="TB"/>.</summary>
internal readonly struct Intersect<TA, TB>(TA a, TB b) : IShape where TA : IShape where TB : IShape
{
    /// <summary>
    /// The larger distance is negative only where both are, that is, inside both shapes.
    /// </summary>
    public float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));

    public (float X0, float Y0, float X1, float Y1) Bounds
    {
        get
        {
            var (ax0, ay0, ax1, ay1) = a.Bounds;
            var (bx0, by0, bx1, by1) = b.Bounds;
            // For shapes that do not overlap, the minimum can exceed the maximum, which means an
            // empty area.
            return (MathF.Max(ax0, bx0), MathF.Max(ay0, by0), MathF.Min(ax1, bx1), MathF.Min(ay1, by1));
        }
    }
}

/// <summary>The part of <typeparamref name="TA"/> outside <typeparamref name="TB"/>.</summary>
internal readonly struct Subtract<TA, TB>(TA a, TB b) : IShape where TA : IShape where TB : IShape
{
    /// <summary>
    /// Negating b swaps its inside and outside. Removing area cannot enlarge a, so its bounds still
    /// hold.
    /// </summary>
    public float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));

    public (float X0, float Y0, float X1, float Y1) Bounds => a.Bounds;
}

internal static class Shapes
{
    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A star or burst with <paramref name="points"/> tips.</summary>
    public static Poly Star(Vector2 centre, int points, float outer, float inner, float turnDegrees = 90f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            // Tips and notches alternate every 180 / points degrees: with 5 tips, the first tip is
            // at 90 degrees, straight up, and the first notch at 126.
            float angle = (turnDegrees + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return new Poly(pts);
    }

    /// <summary>An irregular blob: a polygon around <paramref name="centre"/> with a wobbly radius.</summary>
    public static Poly Blob(Vector2 centre, float radius, float wobble, int corners, ArtRandom random)
    {
        var pts = new Vector2[corners];
        for (int i = 0; i < corners; i++)
        {
            float angle = i * MathF.Tau / corners;
            // A wobble below 1 keeps the radius positive, so the corners stay in angular order and
            // the outline does not cross itself.
            float r = radius * (1f + random.Range(-wobble, wobble));
            pts[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return new Poly(pts);
    }
}
