/*
 * Paints the backdrop of an arena from simple shapes, with no image files. Skin picks the palette
 * for a theme index and draws three separate rasters, sky, ground and scenery, which it turns into
 * named sprites. Within a raster, later fills cover earlier ones, so the code works from back to
 * front and the order of calls matters. Y = 0 is the bottom edge. Random details come from
 * generators seeded by the theme index, and adding or moving a draw changes the values that later
 * details receive.
 */
using System.Numerics;
using static Zorvex.Game.Art.Shapes;

namespace Zorvex.Game.Art;

/// <summary>The four arena themes: meadow, desert, winter and volcano night. Each has a sky, far scenery and ground.</summary>
internal static class ThemeArt
{
    private const int SkyW = 512, SkyH = 288;
    private const int SceneryW = 720, SceneryH = 120;
    private const int GroundW = 712, GroundH = 80;

    /// <summary>
    /// Far and Near colour the scenery layers, Surface and Soil the ground. SkyTop ends the sky
    /// gradient and is also handed out by Skin as a plain colour.
    /// </summary>
    private sealed record Palette(Rgba SkyTop, Rgba SkyLow, Rgba Far, Rgba Near, Rgba Surface, Rgba Soil);

    /// <summary>
    /// The position is the theme index and must match the case numbers in Sky, Scenery and Ground.
    /// Index 3 has no case of its own and takes the default branch, as a fifth palette would.
    /// </summary>
    private static readonly Palette[] Palettes =
    [
        new(Rgba.Hex(0x4aa3f0), Rgba.Hex(0xd4f0ff), Rgba.Hex(0x9bd08a), Rgba.Hex(0x4e9a43), Rgba.Hex(0x5cbf3a), Rgba.Hex(0x8b5a2b)),
        new(Rgba.Hex(0xe9975a), Rgba.Hex(0xffe7b0), Rgba.Hex(0xf0c47c), Rgba.Hex(0xc98a3c), Rgba.Hex(0xeccb82), Rgba.Hex(0xc99a52)),
        new(Rgba.Hex(0xa9c4d6), Rgba.Hex(0xf2e6ee), Rgba.Hex(0x8fa3bf), Rgba.Hex(0x2f5d50), Rgba.Hex(0xf4f8ff), Rgba.Hex(0x7f93a8)),
        new(Rgba.Hex(0x120a2a), Rgba.Hex(0x6a2d5c), Rgba.Hex(0x3d2547), Rgba.Hex(0x1e1220), Rgba.Hex(0x43363b), Rgba.Hex(0x2a2024)),
    ];

    /// <summary>
    /// Accepts 0 to 3; another index throws at the palette lookup, before anything is drawn. Each
    /// call paints the three rasters again.
    /// </summary>
    public static ThemeSkin Skin(int index)
    {
        var palette = Palettes[index];
        return new ThemeSkin(
            Sky(index, palette).ToSprite($"theme{index}.sky", SkyH / 402f),
            Ground(index, palette).ToSprite($"theme{index}.ground", 1f),
            Scenery(index, palette).ToSprite($"theme{index}.scenery", 1f),
            palette.SkyTop.ToColor());
    }

    private static Raster Sky(int theme, Palette p)
    {
        var r = new Raster(SkyW, SkyH);
        // Covers the whole raster, so the sky has no gaps; the low colour sits at y = 0.
        r.Fill(new Box(0, 0, SkyW, SkyH), Paint.Vertical(0, SkyH, p.SkyLow, p.SkyTop));
        var random = new ArtRandom(80 + theme);
        switch (theme)
        {
            case 0:
                Sun(r, V(412, 224), 26, Rgba.Hex(0xfff3a0));
                Cloud(r, V(100, 216), 2f, Rgba.White, random);
                Cloud(r, V(280, 184), 1.6f, Rgba.White, random);
                break;
            case 1:
                Sun(r, V(140, 208), 34, Rgba.Hex(0xfff7d0));
                Cloud(r, V(380, 220), 1.4f, Rgba.White.WithAlpha(0.8f), random);
                break;
            case 2:
                Cloud(r, V(120, 224), 2.2f, Rgba.Hex(0xf7fbff), random);
                Cloud(r, V(360, 200), 1.8f, Rgba.Hex(0xf7fbff), random);
                for (int i = 0; i < 70; i++)
                    r.Fill(new Circle(V(random.Range(0f, SkyW), random.Range(0f, SkyH)), random.Range(0.8f, 1.8f)), Rgba.White, Blend.Over, 0.85f);
                break;
            default:
                for (int i = 0; i < 120; i++)
                {
                    // Stars start at y = 80, clear of the red glow below, which reaches up to 12 +
                    // 48 = 60.
                    var star = V(random.Range(0f, SkyW), random.Range(80f, SkyH));
                    float size = random.Range(0.6f, 1.4f);
                    r.Fill(new Circle(star, size), Rgba.White, Blend.Over, random.Range(0.5f, 1f));
                    // Only the largest stars get four spikes: a size of 1.3 gives tips 4.55 pixels
                    // long with notches at 0.78.
                    if (size > 1.25f)
                        r.Fill(Star(star, 4, size * 3.5f, size * 0.6f), Rgba.White, Blend.Over, 0.7f);
                }
                var moon = V(392, 224);
                r.Fill(new Circle(moon, 40), Paint.Radial(moon, 40, Rgba.Hex(0xfff2c8).WithAlpha(0.25f), Rgba.Hex(0xfff2c8).WithAlpha(0f)));
                // The cutting circle lies about 14 pixels to the upper right and reaches 34 from
                // the moon's centre, past its radius of 24, which leaves a crescent. Cutting the
                // shape, rather than painting sky over it, keeps the gradient and stars visible in
                // the gap.
                r.Fill(new Subtract<Circle, Circle>(new Circle(moon, 24), new Circle(moon + V(12, 8), 20)), Rgba.Hex(0xfff2c8));
                // The centre is near the bottom edge, so only the upper part of the ellipse shows,
                // as a glow on the horizon.
                r.Fill(new Ellipse(V(256, 12), 300, 48), Rgba.Hex(0xff6a2a).WithAlpha(0.25f));
                break;
        }
        return r;
    }

    private static void Sun(Raster r, Vector2 at, float radius, Rgba colour)
    {
        // The halo comes first so that the solid disc covers its middle. It fades to nothing at
        // 2.2 radii, or 57 pixels for a radius of 26.
        r.Fill(new Circle(at, radius * 2.2f), Paint.Radial(at, radius * 2.2f, colour.WithAlpha(0.5f), colour.WithAlpha(0f)));
        r.Fill(new Circle(at, radius), colour);
    }

    private static void Cloud(Raster r, Vector2 at, float size, Rgba colour, ArtRandom random)
    {
        // A flat base whose corner radius of 5 is just over half its height of 9, so its ends are
        // round. Measurements are multiplied by size, which scales the cloud as a whole.
        r.Fill(new Box(at.X - 26 * size, at.Y - 7 * size, at.X + 26 * size, at.Y + 2 * size, 5 * size), colour);
        // Four puffs at -18, -6, 6 and 18 times size; their radius of at least 8 makes neighbours
        // overlap.
        for (int i = 0; i < 4; i++)
            r.Fill(new Circle(at + V((-18 + i * 12) * size, random.Range(0f, 5f) * size), random.Range(8f, 12f) * size), colour);
    }

    private static Raster Scenery(int theme, Palette p)
    {
        var r = new Raster(SceneryW, SceneryH);
        var random = new ArtRandom(40 + theme);
        switch (theme)
        {
            case 0:
                Ridge(r, 70, 18, 90, p.Far, random);
                Ridge(r, 40, 14, 140, p.Near, random);
                for (int i = 0; i < 14; i++)
                {
                    float x = random.Range(10f, SceneryW - 10f), h = random.Range(26f, 44f);
                    // The trunk stops at h - 8, inside the crown, whose radius is at least 9, so
                    // no gap shows between them.
                    r.Fill(new Box(x - 2, 0, x + 2, h - 8), Rgba.Hex(0x5a3b22));
                    r.Fill(new Circle(V(x, h), random.Range(9f, 13f)), p.Near.Shade(0.75f));
                }
                break;
            case 1:
                Ridge(r, 50, 12, 200, p.Far, random);
                // The half width equals the height, so the sides slope at 45 degrees. The list
                // order matters: the taller pyramid at 196 spans 126 to 266 and covers part of the
                // one at 120, which ends at 172.
                foreach (float x in new[] { 120f, 196f, 560f })
                {
                    float h = x == 196f ? 70 : 52;
                    r.Fill(new Poly(V(x - h, 0), V(x + h, 0), V(x, h)), p.Near);
                    // Darkens the right half, as if lit from the left.
                    r.Fill(new Poly(V(x, 0), V(x + h, 0), V(x, h)), p.Near.Shade(0.82f));
                }
                for (int i = 0; i < 6; i++)
                    Cactus(r, random.Range(260f, 520f) + (i % 2) * 150f, random.Range(24f, 36f), Rgba.Hex(0x4f8a3c));
                break;
            case 2:
                for (int i = 0; i < 7; i++)
                {
                    float x = i * 118 + random.Range(-20f, 20f), h = random.Range(70f, 112f), w = random.Range(70f, 100f);
                    var peak = new Poly(V(x - w, 0), V(x + w, 0), V(x, h));
                    r.Fill(peak, p.Far);
                    // Clipping the peak to a box that starts at h - 26 makes a snow cap that
                    // follows the slopes. The box top of 120 is above the highest peak, 112.
                    r.Fill(new Intersect<Poly, Box>(peak, new Box(0, h - 26, SceneryW, SceneryH)), Rgba.White, Blend.Over, 0.95f);
                    // Painted after the snow so that the shaded side darkens the cap as well.
                    r.Fill(new Poly(V(x, 0), V(x + w, 0), V(x, h)), Rgba.Black, Blend.Atop, 0.12f);
                }
                for (int i = 0; i < 22; i++)
                    Pine(r, random.Range(0f, SceneryW), random.Range(26f, 46f), p.Near);
                break;
            default:
                Ridge(r, 60, 20, 110, p.Far, random);
                foreach (float x in new[] { 180f, 540f })
                {
                    var cone = new Poly(V(x - 120, 0), V(x - 18, 92), V(x + 18, 92), V(x + 120, 0));
                    r.Fill(cone, p.Near);
                    for (int i = 0; i < 3; i++)
                    {
                        // Each lava stream starts at the crater rim and keeps one drift, with a
                        // small random shift per segment. Six steps of 9 to 15 pixels fall 54 to
                        // 90 in total, so from 92 the stream ends between 2 and 38, above the
                        // bottom edge.
                        var at = V(x + random.Range(-12f, 12f), 92);
                        float drift = random.Range(-0.9f, 0.9f);
                        for (int segment = 0; segment < 6; segment++)
                        {
                            var next = at + V(drift * 10 + random.Range(-5f, 5f), -random.Range(9f, 15f));
                            // The stream thins from a radius of 2.2 to 0.95. Atop, in standard
                            // compositing, paints only where something is already drawn, which
                            // keeps lava off the empty background.
                            r.Fill(new Capsule(at, next, 2.2f - segment * 0.25f), Rgba.Hex(0xff6a2a), Blend.Atop, 0.9f);
                            at = next;
                        }
                    }
                    r.Fill(new Ellipse(V(x, 96), 22, 8), Rgba.Hex(0xff8a3a).WithAlpha(0.7f));
                    r.Fill(new Circle(V(x - 6, 104), 9), Rgba.Hex(0x6b5a66).WithAlpha(0.6f));
                    // The upper smoke puff ends at 112 + 7 = 119, just inside the raster height of
                    // 120.
                    r.Fill(new Circle(V(x + 8, 112), 7), Rgba.Hex(0x6b5a66).WithAlpha(0.45f));
                }
                break;
        }
        return r;
    }

    // A band of rolling hills up to about baseHeight + swing.
    private static void Ridge(Raster r, float baseHeight, float swing, float wavelength, Rgba colour, ArtRandom random)
    {
        const float step = 8f;
        // 720 / 8 + 2 = 92 samples reach x = 728, past the right edge, so the flat end of the
        // Skyline stays out of view.
        var heights = new float[(int)(SceneryW / step) + 2];
        float phase = random.Range(0f, MathF.Tau);
        for (int i = 0; i < heights.Length; i++)
        {
            float x = i * step;
            // The second wave is longer, about 2.3 wavelengths, so the crests differ in height. It
            // adds up to 0.4 swing: the far meadow ridge can reach 70 + 18 + 7.2 = 95.2.
            heights[i] = baseHeight + swing * MathF.Sin(x / wavelength * MathF.Tau + phase) + swing * 0.4f * MathF.Sin(x / wavelength * 2.7f + phase * 2);
        }
        r.Fill(new Skyline(heights, step), colour);
    }

    private static void Cactus(Raster r, float x, float height, Rgba colour)
    {
        r.Fill(new Capsule(V(x, 0), V(x, height), 4), colour);
        // Each arm is an upright and a crossbar that start at the same height, so they meet in a
        // rounded elbow. At height 30 the left arm runs from 13.5 to 22.5.
        r.Fill(new Capsule(V(x - 9, height * 0.45f), V(x - 9, height * 0.75f), 3), colour);
        r.Fill(new Capsule(V(x - 9, height * 0.45f), V(x, height * 0.45f), 3), colour);
        r.Fill(new Capsule(V(x + 8, height * 0.35f), V(x + 8, height * 0.6f), 3), colour);
        r.Fill(new Capsule(V(x + 8, height * 0.35f), V(x, height * 0.35f), 3), colour);
    }

    private static void Pine(Raster r, float x, float height, Rgba colour)
    {
        r.Fill(new Box(x - 2, 0, x + 2, 8), Rgba.Hex(0x3b2a1e));
        for (int tier = 0; tier < 3; tier++)
        {
            // Tiers start a quarter of the height apart but are 0.45 of it tall, so each overlaps
            // the one below. The half width shrinks from 0.38 to 0.19 of the height.
            float y0 = 6 + tier * height * 0.25f, w = height * 0.38f * (1 - tier * 0.25f);
            var layer = new Poly(V(x - w, y0), V(x + w, y0), V(x, y0 + height * 0.45f));
            r.Fill(layer, colour);
            // The box starts 0.3 of the height above the tier's base, so the upper third of the
            // tier turns white before the next tier is painted over it.
            r.Fill(new Intersect<Poly, Box>(layer, new Box(x - w, y0 + height * 0.3f, x + w, y0 + height)), Rgba.White, Blend.Over, 0.85f);
        }
    }

    private static Raster Ground(int theme, Palette p)
    {
        var r = new Raster(GroundW, GroundH);
        var random = new ArtRandom(20 + theme);
        var soil = new Box(0, 0, GroundW, GroundH);
        r.Fill(soil, Paint.Vertical(0, GroundH, p.Soil.Shade(0.6f), p.Soil));
        r.Grain(soil, 7f, 0.35f, 30 + theme);
        for (int i = 0; i < 40; i++)
        {
            var at = V(random.Range(0f, GroundW), random.Range(4f, GroundH - 20f));
            // Volcano stones are darker than the soil; in the other themes they are lighter.
            r.Fill(new Ellipse(at, random.Range(2f, 5f), random.Range(1.5f, 3f)), p.Soil.Shade(theme == 3 ? 0.6f : 1.3f), Blend.Over, 0.8f);
        }
        const float step = 6f;
        // 712 / 6 + 2 = 120 samples reach x = 714, just past the right edge.
        var edge = new float[GroundW / (int)step + 2];
        for (int i = 0; i < edge.Length; i++)
            edge[i] = GroundH - 14 + 3 * MathF.Sin(i * step * 0.05f) + random.Range(-1f, 1f);
        // Removing the area under the line leaves the surface layer above it. The box starts at
        // 58, below the lowest point of the line, so its straight bottom never shows.
        var band = new Subtract<Box, Skyline>(new Box(0, GroundH - 22, GroundW, GroundH), new Skyline(edge, step));
        // The grown copy goes first, so 2 pixels of it stay visible under the band as a dark
        // outline.
        r.Fill(new Grown<Subtract<Box, Skyline>>(band, 2f), p.Surface.Shade(0.6f));
        r.Fill(band, Paint.Vertical(GroundH - 18, GroundH, p.Surface.Shade(0.85f), p.Surface.Shade(1.1f)));
        switch (theme)
        {
            case 0:
                for (int i = 0; i < 160; i++)
                {
                    float x = random.Range(0f, GroundW);
                    // Blades run from y = 68 to 79 and lean up to 3 pixels; with a radius of 1
                    // their tips just reach the top edge at 80.
                    r.Fill(new Capsule(V(x, GroundH - 12), V(x + random.Range(-3f, 3f), GroundH - 1), 1f), p.Surface.Shade(random.Range(0.7f, 1.25f)));
                }
                for (int i = 0; i < 12; i++)
                    r.Fill(new Circle(V(random.Range(0f, GroundW), GroundH - random.Range(4f, 9f)), 2f), i % 2 == 0 ? Rgba.Hex(0xfff26b) : Rgba.White);
                break;
            case 1:
                // Streaks 50 pixels long start every 74 pixels and cycle through three heights,
                // 30, 38 and 46, without random draws.
                for (int i = 0; i < 10; i++)
                    r.Fill(new Capsule(V(i * 74f, 30 + (i % 3) * 8), V(i * 74f + 50, 34 + (i % 3) * 8), 1.2f), p.Soil.Shade(1.3f), Blend.Over, 0.5f);
                break;
            case 2:
                r.Fill(new Box(0, GroundH - 6, GroundW, GroundH), Rgba.White, Blend.Atop, 0.6f);
                // Bluish patches at y = 66 to 72 break up the snow under the white strip, which
                // starts at 74.
                for (int i = 0; i < 30; i++)
                    r.Fill(new Ellipse(V(random.Range(0f, GroundW), GroundH - random.Range(8f, 14f)), random.Range(6f, 14f), 2f), Rgba.Hex(0xc8daf0), Blend.Atop, 0.6f);
                break;
            default:
                for (int i = 0; i < 9; i++)
                {
                    var p0 = V(random.Range(0f, GroundW), random.Range(6f, 50f));
                    // Each crack is a chain of four segments that runs to the right, since every
                    // step adds 8 to 20 to x; it spans 32 to 80 pixels.
                    for (int s = 0; s < 4; s++)
                    {
                        var p1 = p0 + V(random.Range(8f, 20f), random.Range(-6f, 6f));
                        // The wide, faint stroke goes under the narrow, bright one, which makes
                        // the crack seem to glow.
                        r.Fill(new Capsule(p0, p1, 3.5f), Rgba.Hex(0xff6a2a).WithAlpha(0.35f));
                        r.Fill(new Capsule(p0, p1, 1.3f), Rgba.Hex(0xffb347));
                        p0 = p1;
                    }
                }
                break;
        }
        return r;
    }
}
