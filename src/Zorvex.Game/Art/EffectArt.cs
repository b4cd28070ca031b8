/*
 * Draws the sprites for shots, blasts, flames, the shield and the pick-up boxes, each on a fresh
 * raster painted from back to front. The missile and its indicator share MissileRaster, the fire
 * frames stack three Flame calls, and each box hands Crate a callback that paints its icon on the
 * common background. The last argument of ToSprite sets the size in arena units: raster pixels
 * divided by pixels per unit. Random detail is seeded, so repeated calls draw the same pictures.
 */
using System.Numerics;
using Zorvex.Engine;
using static Zorvex.Game.Art.Shapes;

namespace Zorvex.Game.Art;

/// <summary>Projectiles, explosions, fire, the shield and its impact, the power-up boxes and the missile indicator.</summary>
internal static class EffectArt
{
    private static readonly Rgba Ink = Rgba.Hex(0x231a17);
    private static readonly Rgba Yellow = Rgba.Hex(0xffe45c);
    private static readonly Rgba Orange = Rgba.Hex(0xff8a1f);
    private static readonly Rgba Red = Rgba.Hex(0xe8361f);
    private static readonly Rgba Smoke = Rgba.Hex(0x4a4440);

    public static Sprite CannonBall()
    {
        var r = new Raster(64, 64);
        var c = V(32, 32);
        r.Outlined(new Circle(c, 27), Paint.Radial(c + V(-9, 9), 34, Rgba.Hex(0x6b6f78), Rgba.Hex(0x16171b)), Ink, 3f);
        r.Fill(new Ellipse(c + V(-10, 11), 8, 6), Rgba.White, Blend.Atop, 0.55f);
        r.Fill(new Circle(c + V(-12, 13), 3), Rgba.White, Blend.Atop, 0.8f);
        // The 64 pixel raster becomes 7 units wide; the ball with its outline fills 60 of those
        // pixels, about 6.6 units.
        return r.ToSprite("ball", 64f / 7f);
    }

    public static Sprite Missile() => MissileRaster(glow: false).ToSprite("missile", 4f);

    public static Sprite MissileIndicator() => MissileRaster(glow: true).ToSprite("missile.indicator", 4f);

    private static Raster MissileRaster(bool glow)
    {
        var r = new Raster(72, 28);
        const float cy = 14;
        // The glow goes on the empty raster first, so the missile covers its middle and only the
        // part around the body shows.
        if (glow)
            r.Fill(new Capsule(V(10, cy), V(62, cy), 12), Yellow.WithAlpha(0.45f));
        var fin = Paint.Vertical(0, 28, Rgba.Hex(0x9e1c1c), Rgba.Hex(0xe8473a));
        r.Outlined(new Poly(V(6, cy + 12), V(16, cy + 12), V(26, cy + 3), V(10, cy + 3)), fin, Ink, 2f);
        r.Outlined(new Poly(V(6, cy - 12), V(16, cy - 12), V(26, cy - 3), V(10, cy - 3)), fin, Ink, 2f);
        r.Outlined(new Box(4, cy - 4.5f, 12, cy + 4.5f, 1), Rgba.Hex(0x3a3a40), Ink, 2f);
        r.Outlined(new Capsule(V(14, cy), V(56, cy), 7f), Paint.Vertical(cy - 7, cy + 7, Rgba.Hex(0x9aa3ad), Rgba.Hex(0xf4f6f8)), Ink, 2f);
        r.Outlined(new Poly(V(54, cy - 7), V(62, cy - 6), V(70, cy), V(62, cy + 6), V(54, cy + 7)),
            Paint.Vertical(cy - 7, cy + 7, Rgba.Hex(0xa31d1d), Rgba.Hex(0xff5a47)), Ink, 2f);
        r.Fill(new Box(34, cy - 7, 38, cy + 7), Rgba.Hex(0xe8473a), Blend.Atop);
        r.Fill(new Capsule(V(18, cy + 3.5f), V(52, cy + 3.5f), 1.3f), Rgba.White, Blend.Atop, 0.7f);
        return r;
    }

    /// <summary>The exhaust flame, pointing along -x from its base at the right edge.</summary>
    public static Sprite MissileFlame()
    {
        var r = new Raster(40, 24);
        // From the outside in, each later layer is smaller and covers the middle of the one
        // before. The base lies on the right raster edge, 20 pixels or 5 units from the sprite's
        // centre.
        r.Fill(new Poly(V(40, 2), V(26, 0), V(12, 5), V(1, 12), V(12, 19), V(26, 24), V(40, 22)), Red.WithAlpha(0.85f));
        r.Fill(new Poly(V(40, 5), V(27, 4), V(15, 8), V(8, 12), V(15, 16), V(27, 20), V(40, 19)), Orange);
        r.Fill(new Poly(V(40, 8), V(30, 8), V(20, 12), V(30, 16), V(40, 16)), Yellow);
        r.Fill(new Ellipse(V(38, 12), 6, 3), Rgba.White, Blend.Over, 0.9f);
        return r.ToSprite("missile.flame", 4f);
    }

    /// <summary>Five frames of a burst: a flash, a fireball, a breaking fireball, smoke with embers, fading smoke.</summary>
    public static Sprite[] Explosion()
    {
        var frames = new Sprite[5];
        for (int f = 0; f < frames.Length; f++)
        {
            var r = new Raster(96, 96);
            var c = V(48, 48);
            var random = new ArtRandom(60 + f);
            // The burst spreads from 0.45 in frame 0 to 1.01 in frame 4, while the raster stays
            // the same size.
            float grow = 0.45f + 0.14f * f;
            int puffs = 9;
            for (int i = 0; i < puffs; i++)
            {
                float a = i * MathF.Tau / puffs + random.Range(-0.2f, 0.2f);
                var at = c + V(MathF.Cos(a), MathF.Sin(a)) * 24 * grow * random.Range(0.8f, 1.1f);
                float radius = 18 * grow * random.Range(0.8f, 1.2f);
                // Frames 0 and 1 are orange, frame 2 is red with 30 percent smoke, and frames 3
                // and 4 are smoke with shade factors of 1.3 and 1.4.
                var colour = f < 2 ? Orange : f < 3 ? Red.Lerp(Smoke, 0.3f) : Smoke.Shade(1f + 0.1f * f);
                float alpha = f < 4 ? 1f : 0.6f;
                r.Fill(new Circle(at, radius + 2), Ink.WithAlpha(alpha * (f < 3 ? 1f : 0.6f)));
                r.Fill(new Circle(at, radius), Paint.Radial(at + V(-radius * 0.3f, radius * 0.3f), radius * 1.4f, colour.Shade(1.3f).WithAlpha(alpha), colour.WithAlpha(alpha)));
            }
            if (f < 4)
            {
                // The growth and the shrinking factor nearly cancel at first: the radius is 13.5,
                // 13.8, 12.3 and then 8.9 pixels.
                float core = 30 * grow * (1f - 0.22f * f);
                r.Fill(new Circle(c, core), Paint.Radial(c, core, Rgba.White, Yellow));
            }
            if (f == 0)
                r.Fill(Star(c, 8, 46, 18), Yellow.WithAlpha(0.9f));
            if (f >= 2)
            {
                for (int i = 0; i < 6; i++)
                {
                    var ember = c + V(random.Range(-40f, 40f), random.Range(-40f, 40f));
                    r.Fill(new Circle(ember, random.Range(1.5f, 3f)), Yellow.WithAlpha(f == 4 ? 0.5f : 1f));
                }
            }
            frames[f] = r.ToSprite($"explosion{f}", 96f / 26f);
        }
        return frames;
    }

    /// <summary>Four flickering flame pictures.</summary>
    public static Sprite[] Fire()
    {
        var sprites = new Sprite[4];
        for (int s = 0; s < sprites.Length; s++)
        {
            var r = new Raster(48, 66);
            // The four frames lean by -4.5, -1.5, 1.5 and 4.5 pixels.
            float sway = (s - 1.5f) * 3f;
            Flame(r, V(24, 4), 20, 56, sway, s, Red.WithAlpha(0.9f));
            // The inner tongues are shorter and sway less, and the offsets 7 and 13 keep all
            // twelve seeds different.
            Flame(r, V(24, 4), 14, 42, sway * 0.8f, s + 7, Orange);
            Flame(r, V(24, 4), 8, 26, sway * 0.5f, s + 13, Yellow);
            r.Fill(new Ellipse(V(24, 9), 6, 5), Rgba.White, Blend.Over, 0.8f);
            sprites[s] = r.ToSprite($"fire{s}", 3f);
        }
        return sprites;
    }

    // A flame tongue rising from base: two bulging sides meeting at a swaying tip, with a small side lick.
    private static void Flame(Raster r, Vector2 basePoint, float halfWidth, float height, float sway, int seed, Rgba colour)
    {
        var random = new ArtRandom(seed * 13 + 5);
        // The points must go round the outline in order: up the left side to the top, then down
        // the right, starting one step lower so the top is not repeated.
        var points = new List<Vector2>();
        const int n = 8;
        for (int i = 0; i <= n; i++)
        {
            float t = i / (float)n;
            // The sine is practically zero at t = 0, so both sides start from one point at the
            // base. At t = 0.5 the width is 0.97 * 0.7, or 0.68 of halfWidth, and at the top 0.45
            // * 0.4, or 0.18.
            float w = halfWidth * MathF.Sin(MathF.PI * (0.15f + 0.85f * (1 - t)) ) * (1 - t * 0.6f);
            // Squaring t holds the base still and bends the top most. The last point gets no
            // jitter, so the tongue reaches exactly height.
            points.Add(basePoint + V(-w + sway * t * t, t * height * (i == n ? 1f : random.Range(0.95f, 1.05f))));
        }
        for (int i = n - 1; i >= 0; i--)
        {
            float t = i / (float)n;
            float w = halfWidth * MathF.Sin(MathF.PI * (0.15f + 0.85f * (1 - t))) * (1 - t * 0.6f);
            points.Add(basePoint + V(w + sway * t * t, t * height * random.Range(0.92f, 1.02f)));
        }
        r.Fill(new Poly(points.ToArray()), colour);
        // The lick sits on the side away from the lean; with no lean it would be on the right.
        var lick = basePoint + V(sway > 0 ? -halfWidth * 0.7f : halfWidth * 0.7f, height * 0.45f);
        r.Fill(new Poly(lick + V(-3, -6), lick + V(3, -6), lick + V(sway * 0.3f, 9)), colour);
    }

    /// <summary>A translucent bubble wall bulging along +x, drawn tall and thin like the shield's body.</summary>
    public static Sprite Shield()
    {
        var r = new Raster(32, 480);
        // The box cuts the ellipse flat at x = 2, which leaves the wall curved only towards +x,
        // out to x = 30.
        var lens = new Intersect<Ellipse, Box>(new Ellipse(V(4, 240), 26, 236), new Box(2, 0, 32, 480));
        var cyan = Rgba.Hex(0x5fe3ff);
        r.Fill(lens, Paint.Linear(V(2, 0), V(30, 0), cyan.WithAlpha(0.12f), cyan.WithAlpha(0.5f)));
        // Draws 21 rings from y = 20 to 460. Atop clips them to the lens and keeps its alpha, so
        // the wall stays as see-through as before.
        for (int y = 20; y < 470; y += 22)
            r.Fill(new Ring<Circle>(new Circle(V(14, y), 7), 1.2f), Rgba.White, Blend.Atop, 0.25f);
        r.Fill(new Ring<Intersect<Ellipse, Box>>(lens, 3f), Rgba.Hex(0xc8f6ff).WithAlpha(0.95f));
        r.Fill(new Capsule(V(20, 60), V(24, 200), 2f), Rgba.White, Blend.Over, 0.55f);
        return r.ToSprite("shield", 2f);
    }

    public static Sprite ShieldImpact()
    {
        var r = new Raster(64, 64);
        var c = V(32, 32);
        // The alpha falls to zero at radius 28, where the disc ends, so the glow has no hard edge.
        r.Fill(new Circle(c, 28), Paint.Radial(c, 28, Rgba.Hex(0x9ff0ff).WithAlpha(0.7f), Rgba.Hex(0x5fe3ff).WithAlpha(0f)));
        r.Fill(Star(c, 8, 30, 9, 22.5f), Rgba.Hex(0xc8f6ff).WithAlpha(0.9f));
        r.Fill(new Ring<Circle>(new Circle(c, 20), 3f), Rgba.White.WithAlpha(0.85f));
        r.Fill(new Circle(c, 8), Rgba.White);
        return r.ToSprite("shield.impact", 64f / 18f);
    }

    // ---- power-up boxes ----

    public static Sprite HealthBox() => Crate("box.health", Rgba.Hex(0x3fae49), r =>
    {
        var cross = Rgba.Hex(0xf04a3a);
        r.Outlined(new Box(26, 14, 38, 50, 2), Rgba.White, Ink, 2.5f);
        r.Outlined(new Box(14, 26, 50, 38, 2), Rgba.White, Ink, 2.5f);
        // The red bars are drawn after both white ones so that they cover most of the ink line
        // that the second bar leaves across the first.
        r.Fill(new Box(27.5f, 15.5f, 36.5f, 48.5f, 1), cross);
        r.Fill(new Box(15.5f, 27.5f, 48.5f, 36.5f, 1), cross);
    });

    public static Sprite DamageBox() => Crate("box.damage", Rgba.Hex(0xe06a1f), r =>
    {
        r.Fill(Star(V(32, 32), 8, 24, 13, 22.5f), Yellow.Shade(1.1f));
        var blade = new Poly(V(18, 40), V(22, 44), V(48, 18), V(50, 14), V(46, 16));
        r.Outlined(blade, Paint.Linear(V(20, 40), V(48, 16), Rgba.Hex(0xd9dde2), Rgba.White), Ink, 2f);
        r.Outlined(new Capsule(V(14, 38), V(24, 48), 2.5f), Rgba.Hex(0xe0c36a), Ink, 1.5f);
        r.Outlined(new Capsule(V(12, 50), V(17, 45), 2.8f), Rgba.Hex(0x6b3a1c), Ink, 1.5f);
    });

    public static Sprite MissileBox() => Crate("box.missile", Rgba.Hex(0x7a4fc2), r =>
    {
        r.Outlined(new Poly(V(14, 22), V(20, 16), V(24, 20)), Rgba.Hex(0xe8473a), Ink, 1.5f);
        // The gradient runs at a right angle to the body, from grey on the upper left to white on
        // the lower right, which makes the tube look round.
        r.Outlined(new Capsule(V(20, 20), V(42, 42), 6f), Paint.Linear(V(14, 26), V(26, 14), Rgba.Hex(0x9aa3ad), Rgba.White), Ink, 2f);
        r.Outlined(new Poly(V(38, 46), V(46, 38), V(52, 52)), Rgba.Hex(0xff5a47), Ink, 2f);
        r.Fill(new Poly(V(12, 12), V(20, 14), V(14, 20)), Orange);
    });

    public static Sprite ShieldBox() => Crate("box.shield", Rgba.Hex(0x2f7fd8), r =>
    {
        var badge = new Poly(V(32, 52), V(48, 46), V(46, 26), V(32, 12), V(18, 26), V(16, 46));
        r.Outlined(badge, Paint.Vertical(12, 52, Rgba.Hex(0x8fd8ff), Rgba.White), Ink, 2.5f);
        r.Fill(new Poly(V(32, 46), V(42, 42), V(41, 28), V(32, 18)), Rgba.Hex(0x5fb8ff), Blend.Atop);
    });

    // A rounded crate of one colour with a bevel, corner bolts and an icon.
    private static Sprite Crate(string name, Rgba colour, Action<Raster> icon)
    {
        var r = new Raster(64, 64);
        r.Outlined(new Box(3, 3, 61, 61, 8), Paint.Vertical(3, 61, colour.Shade(0.65f), colour.Shade(1.2f)), Ink, 2.5f);
        r.Fill(new Ring<Box>(new Box(8, 8, 56, 56, 5), 2f), colour.Shade(0.55f), Blend.Atop);
        r.Fill(new Box(8, 50, 56, 56, 3), Rgba.White, Blend.Atop, 0.25f);
        foreach (var bolt in new[] { V(9, 9), V(55, 9), V(9, 55), V(55, 55) })
            r.Fill(new Circle(bolt, 2.2f), colour.Shade(1.5f), Blend.Atop);
        // The icon goes over the finished background and must be complete when the callback
        // returns, because the next line turns the raster into a texture.
        icon(r);
        return r.ToSprite(name, 64f / 20f);
    }
}
