/*
 * Draws the rank medals with one recipe, Medal, which takes the metal colours and the number of
 * stars. The first read of Medals runs the Lazy factory, and later reads return the same array of
 * sprites. Lazy's default mode lets one thread draw while others wait.
 */
using Zorvex.Engine;
using static Zorvex.Game.Art.Shapes;

namespace Zorvex.Game.Art;

/// <summary>The four rank medals of the stats panel: a disc on a ribbon, one metal each. Small, drawn once per run.</summary>
public static class MedalArt
{
    private static readonly Lazy<Sprite[]> medals = new(() =>
    [
        Medal("medal.rookie", Rgba.Hex(0x6fa8dc), Rgba.Hex(0x3d6f9e), 1),
        Medal("medal.bronze", Rgba.Hex(0xd08a4a), Rgba.Hex(0x8a5226), 2),
        Medal("medal.silver", Rgba.Hex(0xe3e8ee), Rgba.Hex(0x8c96a3), 3),
        Medal("medal.gold", Rgba.Hex(0xffd45e), Rgba.Hex(0xb7862a), 5),
    ]);

    /// <summary>The medals rookie, bronze, silver and gold, in that order.</summary>
    public static IReadOnlyList<Sprite> Medals => medals.Value;

    private static Sprite Medal(string name, Rgba metal, Rgba dark, int stars)
    {
        var ink = Rgba.Hex(0x231a17);
        var r = new Raster(128, 128);
        var ribbonLeft = Rgba.Hex(0xc0392b);
        var ribbonRight = Rgba.Hex(0x2c5aa0);
        r.Outlined(new Poly(V(30, 126), V(56, 126), V(76, 70), V(54, 62)), ribbonLeft, ink, 3f);
        r.Outlined(new Poly(V(98, 126), V(72, 126), V(52, 70), V(74, 62)), ribbonRight, ink, 3f);
        var c = V(64, 50);
        r.Fill(new Circle(c + V(0, -3), 44), Rgba.Black.WithAlpha(0.35f));
        r.Fill(new Circle(c, 44), ink);
        // The disc is 3 pixels smaller than the ink disc below it, which leaves the outline.
        r.Fill(new Circle(c, 41), Paint.Radial(c + V(-14, 16), 62, metal.Shade(1.3f), dark));
        r.Fill(new Ring<Circle>(new Circle(c, 32), 3f), dark, Blend.Atop, 0.7f);
        if (stars == 1)
            r.Outlined(Star(c, 5, 20, 8.5f), metal.Shade(1.4f), dark.Shade(0.7f), 2f);
        else
            for (int i = 0; i < stars; i++)
            {
                // Spreads the stars on an arc around straight up, 0.62 radians apart. For three
                // stars the angles are 0.95, 1.57 and 2.19, from right to left; the whole arc is
                // then moved down 6 pixels.
                float a = MathF.PI / 2 + (i - (stars - 1) / 2f) * 0.62f;
                var at = c + V(MathF.Cos(a), MathF.Sin(a)) * 17 - V(0, 6);
                r.Outlined(Star(at, 5, 9.5f, 4f), metal.Shade(1.4f), dark.Shade(0.7f), 1.5f);
            }
        r.Fill(new Ellipse(c + V(-12, 22), 16, 7), Rgba.White, Blend.Atop, 0.45f);
        return r.ToSprite(name, 1f);
    }
}
