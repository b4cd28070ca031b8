/*
 * Draws the pictures of one cannon skin from signed-distance shapes on fresh rasters. Skin looks
 * up the colours by index, then calls Carriage, Barrel and Wheel, which switch on the same index
 * to choose the shapes; the damaged barrel is the intact drawing with Damage painted over it.
 * Order matters, because a later fill covers an earlier one and Blend.Atop shows only where
 * something is drawn already. Random details use fixed seeds, so a given index yields the same
 * pictures on each call.
 */
using System.Numerics;
using static Zorvex.Game.Art.Shapes;

namespace Zorvex.Game.Art;

/// <summary>
/// The four cannon skins: carriage, barrel (pointing along +x from its base at the left edge), wheel and the
/// barrel after a hit. Each skin differs in colours and in the shape of every part.
/// </summary>
internal static class CannonArt
{
    /// <summary>Texels per arena unit of the cannon pictures.</summary>
    public const float PixelsPerUnit = 4f;

    private const int BodyW = 136, BodyH = 68;
    private const int BarrelW = 96, BarrelH = 28;
    /// <summary>
    /// Half of this is 28, just enough for the wheel's radius of 25 plus the 2.5 pixel outline.
    /// </summary>
    private const int WheelSize = 56;
    /// <summary>
    /// Outline width in pixels. Raster.Outlined adds it outside the shape, so a shape needs this
    /// much room to the raster edge to keep its whole outline.
    /// </summary>
    private const float Line = 2.5f;

    private static readonly Rgba Ink = Rgba.Hex(0x231a17);

    private sealed record Style(Rgba Metal, Rgba Band, Rgba Frame, Rgba Trim, Rgba Rim, Rgba Hub);

    /// <summary>
    /// The position in this array is the skin number that the switches below test. Entries 0 to 2
    /// have their own case, and entry 3 is drawn by default, as a further entry would be.
    /// </summary>
    private static readonly Style[] Styles =
    [
        new(Rgba.Hex(0xb8843a), Rgba.Hex(0x7a5220), Rgba.Hex(0x8a5a32), Rgba.Hex(0x5c5f66), Rgba.Hex(0x7b4f2c), Rgba.Hex(0x45484f)),
        new(Rgba.Hex(0x5f6670), Rgba.Hex(0x3a3f47), Rgba.Hex(0xc23a30), Rgba.Hex(0xe0c36a), Rgba.Hex(0x3d4148), Rgba.Hex(0xc23a30)),
        new(Rgba.Hex(0xe7b940), Rgba.Hex(0xfff0a8), Rgba.Hex(0x2e5fb8), Rgba.Hex(0xe7b940), Rgba.Hex(0xe7b940), Rgba.Hex(0x2e5fb8)),
        new(Rgba.Hex(0x6d8a3a), Rgba.Hex(0x3f5224), Rgba.Hex(0x556b2f), Rgba.Hex(0x9aa55a), Rgba.Hex(0x232323), Rgba.Hex(0x8a9a4a)),
    ];

    public static CannonSkin Skin(int index)
    {
        // An index outside the array throws here, before anything is drawn.
        var style = Styles[index];
        return new CannonSkin(
            Carriage(index, style).ToSprite($"cannon{index}.body", PixelsPerUnit),
            Barrel(index, style, damaged: false).ToSprite($"cannon{index}.barrel", PixelsPerUnit),
            Wheel(index, style).ToSprite($"cannon{index}.wheel", PixelsPerUnit),
            Barrel(index, style, damaged: true).ToSprite($"cannon{index}.barrel.damaged", PixelsPerUnit));
    }

    // ---- barrel ----

    private static Raster Barrel(int skin, Style s, bool damaged)
    {
        var r = new Raster(BarrelW, BarrelH);
        const float cy = BarrelH / 2f;
        // y points up, so the dark end of the gradient is at the bottom: the metal has 0.55 of its
        // brightness at y = 3 and is a quarter of the way to white at y = 25.
        var shade = Paint.Vertical(cy - 11, cy + 11, s.Metal.Shade(0.55f), s.Metal.Shade(1.25f));
        var bandShade = Paint.Vertical(cy - 12, cy + 12, s.Band.Shade(0.6f), s.Band.Shade(1.2f));
        switch (skin)
        {
            case 0:
                r.Outlined(new Circle(V(8, cy), 6.5f), bandShade, Ink, Line);
                r.Outlined(new Poly(V(10, cy - 10), V(86, cy - 7.5f), V(86, cy + 7.5f), V(10, cy + 10)), shade, Ink, Line);
                r.Outlined(new Box(28, cy - 11, 36, cy + 11, 2), bandShade, Ink, Line);
                r.Outlined(new Box(82, cy - 9.5f, 93, cy + 9.5f, 2.5f), bandShade, Ink, Line);
                break;
            case 1:
                r.Outlined(new Box(3, cy - 11, 12, cy + 11, 2), bandShade, Ink, Line);
                r.Outlined(new Box(10, cy - 9, 90, cy + 9, 1), shade, Ink, Line);
                foreach (float x in new[] { 26f, 46f, 66f })
                    r.Outlined(new Box(x, cy - 10.5f, x + 6, cy + 10.5f, 1), bandShade, Ink, Line);
                r.Outlined(new Box(85, cy - 10.5f, 94, cy + 10.5f, 1.5f), bandShade, Ink, Line);
                break;
            case 2:
                r.Outlined(new Circle(V(7, cy), 5.5f), bandShade, Ink, Line);
                // The half height narrows from 9 to 6.5 at x = 76 and then flares to 11.5 at the
                // muzzle. With the 2.5 outline that is exactly the 14 pixels available on each
                // side of cy.
                r.Outlined(new Poly(V(10, cy - 9), V(76, cy - 6.5f), V(93, cy - 11.5f), V(93, cy + 11.5f), V(76, cy + 6.5f), V(10, cy + 9)), shade, Ink, Line);
                r.Outlined(new Box(20, cy - 10, 26, cy + 10, 2), bandShade, Ink, Line);
                r.Outlined(new Box(56, cy - 8.5f, 61, cy + 8.5f, 2), bandShade, Ink, Line);
                break;
            default:
                r.Outlined(new Poly(V(4, cy - 12), V(84, cy - 8.5f), V(84, cy + 8.5f), V(4, cy + 12)), shade, Ink, Line);
                r.Outlined(new Box(80, cy - 11, 94, cy + 11, 2), bandShade, Ink, Line);
                r.Fill(new Box(84, cy - 7, 86, cy + 7), Ink, Blend.Atop, 0.8f);
                r.Fill(new Box(88, cy - 7, 90, cy + 7), Ink, Blend.Atop, 0.8f);
                // One random stream sets the height and radius of each patch and is then handed on
                // to Blob, so adding or moving a draw changes the patches that follow.
                var camo = new ArtRandom(31);
                for (int i = 0; i < 6; i++)
                    r.Fill(Blob(V(12 + i * 12, cy + camo.Range(-5f, 5f)), camo.Range(3.5f, 5.5f), 0.3f, 7, camo), s.Band, Blend.Atop, 0.8f);
                break;
        }
        r.Fill(new Capsule(V(12, cy + 5), V(80, cy + 4), 1.6f), Rgba.White, Blend.Atop, 0.45f);
        if (damaged)
            Damage(r, cy, skin);
        return r;
    }

    // Soot, cracks, dents and a piece broken off the muzzle.
    private static void Damage(Raster r, float cy, int skin)
    {
        var random = new ArtRandom(100 + skin);
        r.Fill(new Ellipse(V(84, cy), 22, 14), Rgba.Hex(0x151210), Blend.Atop, 0.55f);
        r.Fill(new Ellipse(V(46, cy - 2), 14, 9), Rgba.Hex(0x151210), Blend.Atop, 0.3f);
        for (int c = 0; c < 3; c++)
        {
            var p = V(30 + c * 20, cy + random.Range(-6f, 6f));
            // Each segment starts where the last one ended and moves 2 to 6 pixels towards the
            // muzzle, so a crack of four segments runs 8 to 24 pixels along the barrel.
            for (int i = 0; i < 4; i++)
            {
                var q = p + V(random.Range(2f, 6f), random.Range(-4f, 4f));
                r.Fill(new Capsule(p, q, 0.8f), Rgba.Hex(0x0d0b0a), Blend.Atop);
                p = q;
            }
        }
        var chunk = new Poly(V(80, cy + 14), V(82, cy + 6), V(86, cy + 8), V(89, cy + 2), V(95, cy + 4), V(95, cy + 14));
        // Ink is painted 2 pixels wider than the chunk and the chunk is then erased, which leaves
        // a dark broken edge around the gap. Erase uses only the paint's alpha, so the white has
        // no effect on the colour.
        r.Fill(new Grown<Poly>(chunk, 2f), Ink, Blend.Atop);
        r.Fill(chunk, Rgba.White, Blend.Erase);
        r.Fill(new Circle(V(62, cy - 3), 2.2f), Rgba.Hex(0x0d0b0a), Blend.Atop, 0.7f);
    }

    // ---- carriage ----

    private static Raster Carriage(int skin, Style s)
    {
        var r = new Raster(BodyW, BodyH);
        // The pivot disc sits 8 pixels right of and 20 above the raster centre, which is 2 and 5
        // arena units. Each case below puts some of the frame under this point.
        var pivot = V(76, 54);
        var frame = Paint.Vertical(4, 64, s.Frame.Shade(0.6f), s.Frame.Shade(1.2f));
        switch (skin)
        {
            case 0:
                r.Outlined(new Poly(V(4, 5), V(26, 5), V(106, 30), V(108, 50), V(94, 64), V(60, 64), V(6, 20)), frame, Ink, Line);
                // Repeats the polygon above, and both must change together. The grain scales
                // brightness by about 0.83 to 1.17 inside it, and comes before the groove and
                // bolts so that they stay smooth.
                r.Grain(new Poly(V(4, 5), V(26, 5), V(106, 30), V(108, 50), V(94, 64), V(60, 64), V(6, 20)), 6f, 0.35f, 11);
                r.Fill(new Capsule(V(14, 14), V(96, 42), 1.2f), s.Frame.Shade(0.5f), Blend.Atop, 0.6f);
                foreach (var bolt in new[] { V(20, 12), V(60, 28), V(96, 40) })
                    r.Outlined(new Circle(bolt, 3f), s.Trim, Ink, 1.5f);
                break;
            case 1:
                r.Outlined(new Box(8, 8, 128, 40, 5), frame, Ink, Line);
                r.Outlined(new Poly(V(54, 36), V(100, 36), V(92, 64), V(62, 64)), frame, Ink, Line);
                r.Fill(new Box(8, 20, 128, 24), s.Trim, Blend.Atop, 0.9f);
                for (int i = 0; i < 6; i++)
                    r.Outlined(new Circle(V(16 + i * 21, 32), 2.5f), s.Trim, Ink, 1.2f);
                break;
            case 2:
                r.Outlined(new Box(6, 8, 130, 42, 16), frame, Ink, Line);
                r.Outlined(new Poly(V(56, 38), V(98, 38), V(96, 52), V(86, 64), V(66, 64), V(58, 52)), frame, Ink, Line);
                r.Fill(new Box(10, 22, 126, 27), s.Trim, Blend.Atop);
                r.Fill(new Ring<Circle>(new Circle(V(24, 25), 6), 2f), s.Trim, Blend.Atop);
                r.Fill(new Ring<Circle>(new Circle(V(112, 25), 6), 2f), s.Trim, Blend.Atop);
                break;
            default:
                var hull = new Poly(V(2, 12), V(12, 3), V(124, 3), V(134, 14), V(122, 42), V(98, 46), V(96, 64), V(58, 64), V(54, 46), V(14, 40));
                r.Outlined(hull, frame, Ink, Line);
                r.Fill(new Box(16, 14, 56, 34, 3), s.Frame.Shade(0.7f), Blend.Atop);
                r.Fill(new Box(64, 14, 118, 34, 3), s.Frame.Shade(0.7f), Blend.Atop);
                r.Fill(new Capsule(V(20, 8), V(120, 8), 2f), s.Trim, Blend.Atop, 0.8f);
                break;
        }
        // Shades the lower edge of the frame. Atop keeps the strip off empty pixels, such as those
        // under skin 0's frame, whose lower side has risen to about y = 16 at x = 60.
        r.Fill(new Capsule(V(14, 6), V(122, 6), 3f), Rgba.Black, Blend.Atop, 0.2f);
        r.Outlined(new Circle(pivot, 7.5f), Paint.Radial(pivot + V(-2, 2), 8, s.Trim.Shade(1.4f), s.Trim.Shade(0.7f)), Ink, Line);
        r.Fill(new Circle(pivot, 2.5f), Ink);
        return r;
    }

    // ---- wheel ----

    private static Raster Wheel(int skin, Style s)
    {
        var r = new Raster(WheelSize, WheelSize);
        var c = V(WheelSize / 2f, WheelSize / 2f);
        const float outer = 25f;
        // The rims below end at radius 25, so the outer 2.5 pixels of this disc stay visible as
        // the outline.
        r.Fill(new Circle(c, outer + Line), Ink);
        switch (skin)
        {
            case 0:
                // Erasing the middle makes the gaps between the spokes transparent. The spokes
                // must then use the default Over, since Atop paints nothing where alpha is zero.
                r.Fill(new Circle(c, outer - 7.5f), Rgba.White, Blend.Erase);
                r.Fill(new Ring<Circle>(new Circle(c, outer - 3f), 6f), Paint.Radial(c, outer, s.Rim.Shade(0.8f), s.Rim.Shade(1.15f)));
                for (int i = 0; i < 8; i++)
                    Spoke(r, c, i * 45f, outer - 5f, 2.6f, s.Rim);
                r.Grain(new Circle(c, outer), 4f, 0.3f, 21);
                break;
            case 1:
                r.Fill(new Circle(c, outer), Paint.Radial(c, outer, Rgba.Hex(0xc9d0d8), Rgba.Hex(0x7d8590)));
                r.Fill(new Circle(c, outer - 5f), Ink);
                r.Fill(new Circle(c, outer - 6.5f), Paint.Radial(c + V(-4, 4), outer, s.Hub.Shade(1.3f), s.Hub.Shade(0.75f)));
                for (int i = 0; i < 6; i++)
                {
                    float a = (i * 60f + 30f) * MathF.PI / 180f;
                    r.Outlined(new Circle(c + V(MathF.Cos(a), MathF.Sin(a)) * 12.5f, 3.6f), Rgba.Hex(0x2a1512), Ink, 1.2f);
                }
                break;
            case 2:
                r.Fill(new Ring<Circle>(new Circle(c, outer - 2.5f), 5f), s.Rim);
                r.Fill(new Circle(c, outer - 5f), s.Hub.Shade(0.8f));
                for (int i = 0; i < 12; i++)
                    Spoke(r, c, i * 30f, outer - 5f, 1.2f, s.Rim);
                break;
            default:
                r.Fill(new Circle(c, outer), s.Rim);
                for (int i = 0; i < 16; i++)
                {
                    float a = i * 22.5f * MathF.PI / 180f;
                    var d = V(MathF.Cos(a), MathF.Sin(a));
                    // The treads run from radius 21 to 26, over the edge of the tyre into the
                    // outline. Atop stops them at the edge of the ink disc.
                    r.Fill(new Capsule(c + d * (outer - 4f), c + d * (outer + 1f), 1.6f), Rgba.Hex(0x4a4a4a), Blend.Atop);
                }
                r.Fill(new Circle(c, outer - 8f), Ink);
                r.Fill(new Circle(c, outer - 10f), Paint.Radial(c + V(-3, 3), 16, s.Hub.Shade(1.3f), s.Hub.Shade(0.7f)));
                for (int i = 0; i < 5; i++)
                {
                    float a = (90f + i * 72f) * MathF.PI / 180f;
                    r.Fill(new Circle(c + V(MathF.Cos(a), MathF.Sin(a)) * 9f, 1.8f), Ink);
                }
                break;
        }
        // The hub comes last to hide the middle, where the spokes of skins 0 and 2 cross.
        r.Outlined(new Circle(c, 6f), Paint.Radial(c + V(-2, 2), 7, s.Hub.Shade(1.4f), s.Hub.Shade(0.7f)), Ink, 2f);
        r.Fill(new Circle(c + V(-1.5f, 1.5f), 1.6f), Rgba.White, Blend.Atop, 0.7f);
        return r;
    }

    /// <summary>
    /// The wide ink capsule under the coloured one leaves a 1.2 pixel edge on each side. Degrees
    /// run anticlockwise from +x because y points up.
    /// </summary>
    private static void Spoke(Raster r, Vector2 c, float degrees, float length, float width, Rgba colour)
    {
        float a = degrees * MathF.PI / 180f;
        var end = c + V(MathF.Cos(a), MathF.Sin(a)) * length;
        r.Fill(new Capsule(c, end, width + 1.2f), Ink);
        r.Fill(new Capsule(c, end, width), colour);
    }
}
