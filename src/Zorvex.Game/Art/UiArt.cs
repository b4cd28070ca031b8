/*
 * Draws the interface's sprites in code, from panels and buttons to icons, arrows and a cloud. A
 * piece is painted back to front on a fresh Raster whose y points up, then ToSprite turns it into
 * a sprite at one pixel per unit. RoundButton and Icon hold the steps their callers share and take
 * the differing part as a callback. No state changes between calls, so the order of calls is free.
 * Inside Raster.SizesOnly the drawing calls do nothing, yet names, sizes and slices still come
 * out. BakedAtlas knows sprites by name and size only, so a drawing changed under the same name
 * and size needs a new bake to show.
 */
using Zorvex.Engine;
using static Zorvex.Game.Art.Shapes;

namespace Zorvex.Game.Art;

/// <summary>Interface pieces. Panels, button faces and banners are light so that widgets can tint them.</summary>
internal static class UiArt
{
    private static readonly Rgba Edge = Rgba.Hex(0x9aa0a8);
    private static readonly Rgba Ink = Rgba.Hex(0x231a17);

    public static Sprite Panel()
    {
        var r = new Raster(96, 96);
        r.Fill(new Box(2, 2, 94, 94, 14), Edge);
        r.Fill(new Box(5, 5, 91, 91, 11), Paint.Vertical(5, 91, Rgba.Hex(0xe6e9ee), Rgba.White));
        // The highlight spans y 78 to 88, inside the top 18 pixels (78 to 96) that the slice below
        // sets apart.
        r.Fill(new Box(8, 78, 88, 88, 6), Rgba.White, Blend.Atop, 0.6f);
        var sprite = r.ToSprite("ui.panel", 1f);
        // The outer corners start at 2 with a radius of 14 and so end at 16; a slice below that
        // would cut into the curve.
        sprite.Slice = SpriteSlice.All(18);
        return sprite;
    }

    public static Sprite ButtonFace()
    {
        var r = new Raster(256, 64);
        r.Fill(new Box(2, 2, 254, 62, 20), Edge.Shade(0.8f));
        // The face leaves 5 pixels of the darker edge showing below but only 2 above, which makes
        // the button look raised.
        r.Fill(new Box(4, 7, 252, 60, 18), Paint.Vertical(7, 60, Rgba.Hex(0xd5d9e0), Rgba.White));
        r.Fill(new Box(14, 40, 242, 54, 7), Rgba.White, Blend.Atop, 0.7f);
        var sprite = r.ToSprite("ui.button", 1f);
        // The corners end at 22 (2 plus the radius of 20), within the 24. The highlight starts at
        // y 40, which is 64 - 24, so it too stays clear of the middle.
        sprite.Slice = new SpriteSlice(24, 24, 24, 24);
        return sprite;
    }

    public static Sprite JoystickBase()
    {
        var r = new Raster(128, 128);
        var c = V(64, 64);
        r.Fill(new Circle(c, 62), Rgba.Hex(0x1b2330).WithAlpha(0.45f));
        r.Fill(new Ring<Circle>(new Circle(c, 59), 4f), Rgba.White.WithAlpha(0.8f));
        r.Fill(new Ring<Circle>(new Circle(c, 34), 2f), Rgba.White.WithAlpha(0.3f));
        // One arrowhead per quarter turn, with side being dir turned left by 90 degrees. For i = 0
        // the tip is at (118, 64) and the base corners are at (106, 73) and (106, 55).
        for (int i = 0; i < 4; i++)
        {
            float a = i * MathF.PI / 2;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            var side = V(-dir.Y, dir.X);
            var tip = c + dir * 54;
            r.Fill(new Poly(tip, tip - dir * 12 + side * 9, tip - dir * 12 - side * 9), Rgba.White.WithAlpha(0.85f));
        }
        return r.ToSprite("ui.joystick", 1f);
    }

    public static Sprite JoystickKnob()
    {
        var r = new Raster(96, 96);
        var c = V(48, 48);
        // The shadow reaches down to y 1 and the knob to y 5, so a thin crescent shows below; a
        // larger drop would soon run off the raster.
        r.Fill(new Circle(c + V(0, -3), 44), Rgba.Black.WithAlpha(0.3f));
        r.Fill(new Circle(c, 43), Rgba.Hex(0x5d6672));
        r.Fill(new Circle(c, 40), Paint.Radial(c + V(-12, 14), 52, Rgba.White, Rgba.Hex(0xaeb6c2)));
        r.Fill(new Ellipse(c + V(-10, 16), 18, 10), Rgba.White, Blend.Atop, 0.7f);
        return r.ToSprite("ui.knob", 1f);
    }

    public static Sprite FireButton() => RoundButton("ui.fire", Rgba.Hex(0xe8361f), null);

    public static Sprite MissileButton() => RoundButton("ui.missile", Rgba.Hex(0x7a4fc2), r =>
    {
        r.Outlined(new Poly(V(30, 46), V(40, 36), V(46, 44)), Rgba.Hex(0xff5a47), Ink, 2f);
        // The gradient runs across the body, its midpoint (50, 50) lying on the axis. It is about
        // 28 pixels long and the body 20 wide, so the body shows only the part from about 0.15 to
        // 0.85.
        r.Outlined(new Capsule(V(42, 42), V(84, 84), 10f), Paint.Linear(V(40, 60), V(60, 40), Rgba.Hex(0x9aa3ad), Rgba.White), Ink, 3f);
        // The nose comes after the body to cover its rounded end.
        r.Outlined(new Poly(V(80, 92), V(92, 80), V(100, 100)), Rgba.Hex(0xff5a47), Ink, 3f);
        r.Fill(new Poly(V(26, 26), V(40, 30), V(30, 40)), Rgba.Hex(0xffb347));
    });

    /// <summary>
    /// Paints shadow, dark edge, shaded face, inner ring and gloss, then lets the callback draw on
    /// top, in the coordinates of the 128 pixel raster with its centre at (64, 64). A null icon
    /// leaves the plain face.
    /// </summary>
    private static Sprite RoundButton(string name, Rgba colour, Action<Raster>? icon)
    {
        var r = new Raster(128, 128);
        var c = V(64, 64);
        r.Fill(new Circle(c + V(0, -4), 60), Rgba.Black.WithAlpha(0.35f));
        r.Fill(new Circle(c, 60), Ink);
        // The light centre sits up and to the left. Shade(1.35) goes 35% of the way to white and
        // Shade(0.7) multiplies by 0.7, so one base colour gives both ends.
        r.Fill(new Circle(c, 56), Paint.Radial(c + V(-14, 18), 76, colour.Shade(1.35f), colour.Shade(0.7f)));
        r.Fill(new Ring<Circle>(new Circle(c, 50), 3f), colour.Shade(0.6f), Blend.Atop, 0.6f);
        r.Fill(new Ellipse(c + V(-6, 30), 32, 14), Rgba.White, Blend.Atop, 0.4f);
        icon?.Invoke(r);
        return r.ToSprite(name, 1f);
    }

    /// <summary>A ribbon with folded ends.</summary>
    public static Sprite Banner()
    {
        var r = new Raster(256, 64);
        var tail = Rgba.Hex(0xbfc4cc);
        // The tails go first because the body, starting at x 26, must cover their inner ends,
        // which reach to x 40.
        r.Fill(new Poly(V(0, 8), V(40, 8), V(40, 44), V(0, 44), V(14, 26)), tail);
        r.Fill(new Poly(V(256, 8), V(216, 8), V(216, 44), V(256, 44), V(242, 26)), tail);
        // The folds fill the corner between the tails' lower edge at y 8 and the body's at y 14,
        // darker so that the ribbon seems to turn behind itself.
        r.Fill(new Poly(V(28, 14), V(40, 8), V(40, 14)), Edge.Shade(0.7f));
        r.Fill(new Poly(V(228, 14), V(216, 8), V(216, 14)), Edge.Shade(0.7f));
        r.Fill(new Box(26, 14, 230, 60, 4), Edge);
        r.Fill(new Box(29, 17, 227, 57, 3), Paint.Vertical(17, 57, Rgba.Hex(0xe2e5ea), Rgba.White));
        r.Fill(new Box(34, 46, 222, 53, 3), Rgba.White, Blend.Atop, 0.7f);
        var sprite = r.ToSprite("ui.banner", 1f);
        // The 46s take in the whole of a tail and its fold, which end 40 pixels from the side, so
        // the notches keep their shape.
        sprite.Slice = new SpriteSlice(46, 46, 20, 20);
        return sprite;
    }

    /// <summary>A gold coin seen face on, with a raised rim and a star.</summary>
    public static Sprite Coin()
    {
        var r = new Raster(96, 96);
        var c = V(48, 48);
        var gold = Rgba.Hex(0xf2b632);
        r.Fill(new Circle(c + V(0, -3), 44), Rgba.Black.WithAlpha(0.3f));
        r.Fill(new Circle(c, 44), Rgba.Hex(0x8a5a12));
        r.Fill(new Circle(c, 41), Paint.Radial(c + V(-12, 14), 56, gold.Shade(1.35f), gold.Shade(0.75f)));
        r.Fill(new Ring<Circle>(new Circle(c, 33), 3f), gold.Shade(0.6f), Blend.Atop, 0.8f);
        // The star's outline is a darker gold instead of Ink, so it reads as stamped into the
        // coin.
        r.Outlined(Star(c, 5, 21, 9), Paint.Radial(c + V(-5, 6), 24, gold.Shade(1.5f), gold.Shade(0.85f)), gold.Shade(0.55f), 2f);
        r.Fill(new Ellipse(c + V(-14, 18), 12, 6), Rgba.White, Blend.Atop, 0.55f);
        return r.ToSprite("ui.coin", 1f);
    }

    /// <summary>The round select button of an owned skin; <paramref name="checkedMark"/> adds the check of the selected one.</summary>
    public static Sprite SelectButton(bool checkedMark) => RoundButton(checkedMark ? "ui.select.checked" : "ui.select", Rgba.Hex(0x2fae4e),
        r =>
        {
            // The two states have different names as well as different marks, so they remain two
            // sprites to whatever tells sprites apart by name.
            if (checkedMark)
                r.Outlined(new Poly(V(28, 64), V(40, 76), V(56, 60), V(90, 94), V(102, 82), V(56, 36)), Rgba.White, Rgba.Hex(0x1b5e2a), 3f);
            else
                r.Fill(new Ring<Circle>(new Circle(V(64, 64), 26), 6f), Rgba.White, Blend.Over, 0.85f);
        });

    /// <summary>A green ribbon with gold edges for the purchase banner; its text is drawn over it in white.</summary>
    public static Sprite PurchaseBanner()
    {
        var r = new Raster(512, 128);
        var green = Rgba.Hex(0x2c9a48);
        var gold = Rgba.Hex(0xe7b940);
        r.Fill(new Poly(V(0, 18), V(80, 18), V(80, 92), V(0, 92), V(30, 55)), green.Shade(0.6f));
        r.Fill(new Poly(V(512, 18), V(432, 18), V(432, 92), V(512, 92), V(482, 55)), green.Shade(0.6f));
        // The body's gold border is built from boxes laid over each other: 4 pixels of dark gold,
        // then 6 of bright gold, then the green face.
        r.Fill(new Box(52, 26, 460, 124, 10), gold.Shade(0.7f));
        r.Fill(new Box(56, 30, 456, 120, 8), gold);
        r.Fill(new Box(62, 36, 450, 114, 6), Paint.Vertical(36, 114, green.Shade(0.75f), green.Shade(1.2f)));
        r.Fill(new Box(70, 96, 442, 108, 5), Rgba.White, Blend.Atop, 0.25f);
        return r.ToSprite("ui.purchase", 1f);
    }

    /// <summary>A bright ring with a soft glow, white so that a highlight can tint it.</summary>
    public static Sprite FocusRing()
    {
        var r = new Raster(128, 128);
        var c = V(64, 64);
        // The rings share one radius and go from wide to narrow, so their alphas add up inwards:
        // 0.18 at the outside, then 0.35 + 0.18 * 0.65 = 0.47, then 1 in the core.
        r.Fill(new Ring<Circle>(new Circle(c, 54), 16f), Rgba.White.WithAlpha(0.18f));
        r.Fill(new Ring<Circle>(new Circle(c, 54), 9f), Rgba.White.WithAlpha(0.35f));
        r.Fill(new Ring<Circle>(new Circle(c, 54), 4f), Rgba.White);
        return r.ToSprite("ui.focus", 1f);
    }

    /// <summary>A thick outlined arrow for each direction, in the order right, up, left, down.</summary>
    public static Sprite[] Arrows()
    {
        var sprites = new Sprite[4];
        string[] names = ["right", "up", "left", "down"];
        // The index gives both the angle and the name, so names must stay in counter-clockwise
        // order from the right; with y up, i = 1 points up.
        for (int i = 0; i < 4; i++)
        {
            var r = new Raster(96, 96);
            var c = V(48, 48);
            float a = i * MathF.PI / 2;
            var dir = V(MathF.Cos(a), MathF.Sin(a));
            var side = V(-dir.Y, dir.X);
            var shaft = new Poly(c - dir * 38 + side * 11, c + dir * 6 + side * 11, c + dir * 6 - side * 11, c - dir * 38 - side * 11);
            var head = new Poly(c + dir * 42, c + dir * 2 + side * 30, c + dir * 2 - side * 30);
            r.Outlined(shaft, Rgba.White, Ink, 4f);
            r.Outlined(head, Rgba.White, Ink, 4f);
            // The head's outline has just been drawn across the shaft. This strip without an
            // outline paints over its middle, joining shaft and head into one arrow.
            r.Fill(new Poly(c + dir * 2 + side * 7, c + dir * 2 - side * 7, c - dir * 36 - side * 7, c - dir * 36 + side * 7), Rgba.White);
            sprites[i] = r.ToSprite("ui.arrow." + names[i], 1f);
        }
        return sprites;
    }

    /// <summary>
    /// The buttons' icons, white with a soft dark rim so that they read on any face: play, friend, bot, shop,
    /// settings and back.
    /// </summary>
    public static ButtonIcons Icons() => new(
        Icon("ui.icon.play", r => r.Fill(new Poly(V(22, 14), V(22, 50), V(52, 32)), Rgba.White)),
        Icon("ui.icon.friend", r =>
        {
            r.Fill(new Circle(V(22, 40), 8), Rgba.White);
            // The box cuts the circle flat at y 12 to make shoulders. They rise to y 29, which
            // leaves a 3 pixel gap below the head.
            r.Fill(new Intersect<Circle, Box>(new Circle(V(22, 14), 15), new Box(0, 12, 64, 64)), Rgba.White);
            r.Fill(new Circle(V(42, 42), 9), Rgba.White);
            r.Fill(new Intersect<Circle, Box>(new Circle(V(42, 14), 17), new Box(0, 12, 64, 64)), Rgba.White);
        }),
        Icon("ui.icon.bot", r =>
        {
            r.Fill(new Capsule(V(32, 46), V(32, 54), 2f), Rgba.White);
            r.Fill(new Circle(V(32, 55), 4), Rgba.White);
            r.Fill(new Box(12, 12, 52, 44, 8), Rgba.White);
            // Eyes and mouth are erased, not painted, so the button's face shows through. Icon's
            // rim follows alpha and spreads into such holes from above: the mouth, only 4 pixels
            // high, is filled by it.
            r.Fill(new Circle(V(24, 30), 5), Rgba.White, Blend.Erase);
            r.Fill(new Circle(V(40, 30), 5), Rgba.White, Blend.Erase);
            r.Fill(new Box(22, 17, 42, 21, 2), Rgba.White, Blend.Erase);
            r.Fill(new Box(6, 22, 10, 34, 2), Rgba.White);
            r.Fill(new Box(54, 22, 58, 34, 2), Rgba.White);
        }),
        Icon("ui.icon.shop", r =>
        {
            r.Fill(new Ring<Circle>(new Circle(V(32, 44), 9), 4f), Rgba.White);
            r.Fill(new Box(12, 10, 52, 42, 5), Rgba.White);
            r.Fill(Star(V(32, 26), 5, 9, 4), Rgba.White, Blend.Erase);
        }),
        Icon("ui.icon.settings", r =>
        {
            // The circle of 24 blunts the star's points, which reach to 30, into teeth.
            r.Fill(new Subtract<Intersect<Poly, Circle>, Circle>(
                new Intersect<Poly, Circle>(Star(V(32, 32), 8, 30, 20, 0f), new Circle(V(32, 32), 24)), new Circle(V(32, 32), 8)), Rgba.White);
            // The same hole is cut here again, since a full disc would paint the centre shut.
            r.Fill(new Subtract<Circle, Circle>(new Circle(V(32, 32), 18), new Circle(V(32, 32), 8)), Rgba.White);
        }),
        Icon("ui.icon.back", r =>
        {
            r.Fill(new Poly(V(10, 32), V(30, 52), V(30, 40), V(54, 40), V(54, 24), V(30, 24), V(30, 12)), Rgba.White);
        }));

    // Drawn white on a clear 64x64 square, then a dark rim is put behind what was drawn.
    private static Sprite Icon(string name, Action<Raster> draw)
    {
        var r = new Raster(64, 64);
        draw(r);
        // The rim is made from the alpha already drawn, so it has to come last. Reach 2 and drop 2
        // put it up to 4 pixels below the drawing and none above, so an icon needs that margin at
        // the bottom.
        r.Rim(Rgba.Hex(0x1b1f2a).WithAlpha(0.5f), 2, 2);
        return r.ToSprite(name, 1f);
    }

    /// <summary>A soft white cloud for the menu sky, to be tinted and drifted.</summary>
    public static Sprite Cloud()
    {
        var r = new Raster(192, 80);
        // The fixed seed gives the same cloud on each run. Every puff draws its height first and
        // its radius second, so an added or reordered draw changes the shape.
        var random = new ArtRandom(7);
        r.Fill(new Box(16, 8, 176, 36, 14), Rgba.White);
        // The puffs keep within the raster at the extremes: the highest top is 34 + 12 + 26 = 72
        // of 80, and the lowest bottom is 34 - 26 = 8, level with the base.
        for (int i = 0; i < 5; i++)
            r.Fill(new Circle(V(40 + i * 28, 34 + random.Range(0f, 12f)), random.Range(18f, 26f)), Rgba.White);
        r.Fill(new Box(16, 8, 176, 22, 10), Rgba.Hex(0xdfe6ef), Blend.Atop, 0.7f);
        return r.ToSprite("ui.cloud", 1f);
    }

    public static Sprite WhitePixel()
    {
        var r = new Raster(1, 1);
        // The box overshoots the raster on each side, so the single pixel lies well inside the
        // edge and gets full coverage.
        r.Fill(new Box(-1, -1, 2, 2), Rgba.White);
        return r.ToSprite("ui.white", 1f);
    }
}
