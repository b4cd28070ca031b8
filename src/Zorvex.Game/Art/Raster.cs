using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Art;

/// <summary>A straight-alpha colour used while drawing.</summary>
internal readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);

    public static Rgba Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    public Rgba Lerp(Rgba other, float t) =>
        new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);

    /// <summary>Darker towards black below 1, lighter towards white above 1.</summary>
    public Rgba Shade(float f) => f <= 1f
        ? new Rgba(R * f, G * f, B * f, A)
        : Lerp(White with { A = A }, Math.Min(1f, f - 1f));

    public Rgba WithAlpha(float a) => this with { A = a };

    public Color ToColor() => new(R, G, B, A);
}

/// <summary>How a shape is filled: one colour, a linear gradient or a radial gradient.</summary>
internal readonly struct Paint
{
    private enum Kind { Solid, Linear, Radial }

    private readonly Kind kind;
    private readonly Rgba a, b;
    private readonly Vector2 p0, p1;

    private Paint(Kind kind, Rgba a, Rgba b, Vector2 p0, Vector2 p1)
    {
        this.kind = kind;
        this.a = a;
        this.b = b;
        this.p0 = p0;
        this.p1 = p1;
    }

    public static implicit operator Paint(Rgba colour) => new(Kind.Solid, colour, colour, default, default);

    /// <summary>Colour <paramref name="from"/> at <paramref name="start"/> to <paramref name="to"/> at <paramref name="end"/>.</summary>
    public static Paint Linear(Vector2 start, Vector2 end, Rgba from, Rgba to) => new(Kind.Linear, from, to, start, end);

    public static Paint Vertical(float y0, float y1, Rgba bottom, Rgba top) =>
        Linear(new Vector2(0, y0), new Vector2(0, y1), bottom, top);

    public static Paint Radial(Vector2 centre, float radius, Rgba inner, Rgba outer) =>
        new(Kind.Radial, inner, outer, centre, new Vector2(radius, 0));

    public Rgba At(float x, float y)
    {
        switch (kind)
        {
            case Kind.Linear:
                var d = p1 - p0;
                float t = Vector2.Dot(new Vector2(x, y) - p0, d) / MathF.Max(d.LengthSquared(), 1e-6f);
                return a.Lerp(b, Math.Clamp(t, 0f, 1f));
            case Kind.Radial:
                float r = Vector2.Distance(new Vector2(x, y), p0) / MathF.Max(p1.X, 1e-6f);
                return a.Lerp(b, Math.Clamp(r, 0f, 1f));
            default:
                return a;
        }
    }
}

internal enum Blend
{
    /// <summary>Paints over what is there.</summary>
    Over,

    /// <summary>Paints only where something is drawn already, keeping its alpha (details, shading, cracks).</summary>
    Atop,

    /// <summary>Removes what is there (holes, broken-off parts).</summary>
    Erase,
}

/// <summary>
/// An RGBA drawing surface with y up (row 0 of the finished texture is the top). Shapes are signed distance
/// fields in pixel units; their edges are anti-aliased by coverage. Rasters made inside <see cref="SizesOnly"/>
/// hold no pixels: every drawing call returns at once and they turn into size-only textures.
/// </summary>
internal sealed class Raster
{
    private static readonly AsyncLocal<bool> sizesOnly = new();

    private readonly float[] px;
    private readonly bool draws;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        draws = !sizesOnly.Value;
        px = draws ? new float[width * height * 4] : [];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Until disposed, rasters made on this flow of work (and the tasks it starts) draw nothing.</summary>
    public static IDisposable SizesOnly()
    {
        sizesOnly.Value = true;
        return new SizesOnlyScope();
    }

    private sealed class SizesOnlyScope : IDisposable
    {
        public void Dispose() => sizesOnly.Value = false;
    }

    public Raster Clone()
    {
        var copy = new Raster(Width, Height);
        Array.Copy(px, copy.px, px.Length);
        return copy;
    }

    public void Fill<T>(T shape, Paint paint, Blend blend = Blend.Over, float opacity = 1f) where T : IShape
    {
        if (!draws)
            return;
        var (x0, y0, x1, y1) = shape.Bounds;
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1) + 1);
        for (int y = iy0; y <= iy1; y++)
        {
            float cy = y + 0.5f;
            int row = (Height - 1 - y) * Width;
            for (int x = ix0; x <= ix1; x++)
            {
                float cx = x + 0.5f;
                float coverage = Math.Clamp(0.5f - shape.Distance(cx, cy), 0f, 1f) * opacity;
                if (coverage <= 0f)
                    continue;
                Put((row + x) * 4, paint.At(cx, cy), coverage, blend);
            }
        }
    }

    /// <summary>Fills the shape with a dark outline of <paramref name="width"/> pixels around it.</summary>
    public void Outlined<T>(T shape, Paint fill, Rgba outline, float width) where T : IShape
    {
        Fill(new Grown<T>(shape, width), outline);
        Fill(shape, fill);
    }

    /// <summary>Multiplies the brightness inside the shape by 1 + amount * (noise - 0.5), keeping alpha.</summary>
    public void Grain<T>(T shape, float scale, float amount, int seed) where T : IShape
    {
        if (!draws)
            return;
        var (x0, y0, x1, y1) = shape.Bounds;
        int ix0 = Math.Max(0, (int)x0), iy0 = Math.Max(0, (int)y0);
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1));
        for (int y = iy0; y <= iy1; y++)
        {
            int row = (Height - 1 - y) * Width;
            for (int x = ix0; x <= ix1; x++)
            {
                if (shape.Distance(x + 0.5f, y + 0.5f) > 0f)
                    continue;
                int i = (row + x) * 4;
                float f = 1f + amount * (Noise.Fractal(x / scale, y / scale, seed) - 0.5f);
                px[i] = Math.Clamp(px[i] * f, 0f, 1f);
                px[i + 1] = Math.Clamp(px[i + 1] * f, 0f, 1f);
                px[i + 2] = Math.Clamp(px[i + 2] * f, 0f, 1f);
            }
        }
    }

    /// <summary>
    /// Puts a rim of <paramref name="colour"/> behind what is drawn: the drawn alpha spread by <paramref name="reach"/>
    /// pixels and lowered <paramref name="drop"/> pixels, under the drawing (icons that read on any face).
    /// </summary>
    public void Rim(Rgba colour, int reach, int drop)
    {
        if (!draws)
            return;
        var under = new float[Width * Height];
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            float most = 0f;
            for (int dy = -reach; dy <= reach; dy++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                int sx = x + dx, sy = y + dy - drop;
                if (sx >= 0 && sy >= 0 && sx < Width && sy < Height && dx * dx + dy * dy <= reach * reach)
                    most = MathF.Max(most, px[(sy * Width + sx) * 4 + 3]);
            }
            under[y * Width + x] = most * colour.A;
        }
        for (int i = 0; i < under.Length; i++)
        {
            int at = i * 4;
            float da = px[at + 3], ua = under[i];
            float oa = da + ua * (1f - da);
            if (oa <= 0f)
                continue;
            float keep = ua * (1f - da);
            px[at] = (px[at] * da + colour.R * keep) / oa;
            px[at + 1] = (px[at + 1] * da + colour.G * keep) / oa;
            px[at + 2] = (px[at + 2] * da + colour.B * keep) / oa;
            px[at + 3] = oa;
        }
    }

    private void Put(int i, Rgba c, float coverage, Blend blend)
    {
        float sa = c.A * coverage;
        float da = px[i + 3];
        switch (blend)
        {
            case Blend.Erase:
                px[i + 3] = da * (1f - sa);
                return;
            case Blend.Atop:
                if (da <= 0f)
                    return;
                px[i] += (c.R - px[i]) * sa;
                px[i + 1] += (c.G - px[i + 1]) * sa;
                px[i + 2] += (c.B - px[i + 2]) * sa;
                return;
            default:
                float oa = sa + da * (1f - sa);
                if (oa <= 0f)
                    return;
                float keep = da * (1f - sa);
                px[i] = (c.R * sa + px[i] * keep) / oa;
                px[i + 1] = (c.G * sa + px[i + 1] * keep) / oa;
                px[i + 2] = (c.B * sa + px[i + 2] * keep) / oa;
                px[i + 3] = oa;
                return;
        }
    }

    public Texture ToTexture(string name)
    {
        if (!draws)
            return Texture.SizeOnly(name, Width, Height);
        var bytes = new byte[px.Length];
        for (int i = 0; i < px.Length; i++)
            bytes[i] = (byte)(Math.Clamp(px[i], 0f, 1f) * 255f + 0.5f);
        return new Texture(name, Width, Height, bytes);
    }

    /// <summary>The whole raster as a centre-pivoted sprite drawn at <paramref name="pixelsPerUnit"/>.</summary>
    public Sprite ToSprite(string name, float pixelsPerUnit) => Sprite.Whole(ToTexture(name), pixelsPerUnit);
}

/// <summary>Deterministic value noise in [0, 1].</summary>
internal static class Noise
{
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public static float Value(float x, float y, int seed)
    {
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(ix, iy, seed), b = Hash(ix + 1, iy, seed);
        float c = Hash(ix, iy + 1, seed), d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    public static float Fractal(float x, float y, int seed) =>
        0.55f * Value(x, y, seed) + 0.3f * Value(x * 2.1f, y * 2.1f, seed + 1) + 0.15f * Value(x * 4.3f, y * 4.3f, seed + 2);
}

/// <summary>A small seeded random source for art and sound generation.</summary>
internal sealed class ArtRandom(int seed)
{
    private readonly Random random = new(seed);

    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    public int Range(int min, int max) => random.Next(min, max);
}
