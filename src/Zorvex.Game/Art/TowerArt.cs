/*
 * Paints the tower pictures in code and packs them into a TowerSkin of five sprites. Skin is the
 * way in: it draws the intact tower once, builds one ordered list of damage marks, then for each
 * stage clones the intact picture and replays a longer prefix of that list. A mark is a closure
 * holding its own place and seed, so a crack drawn for stage 1 comes out the same in stages 2 to
 * 4. All randomness comes from seeds derived from the skin index, with no state kept between
 * calls.
 */
using System.Numerics;
using Zorvex.Engine;
using static Zorvex.Game.Art.Shapes;

namespace Zorvex.Game.Art;

/// <summary>
/// The four tower skins, each in five damage stages: intact, cracked, chipped with a hole, broken on both sides,
/// and with its top knocked off. Every stage keeps the damage of the one before and adds more.
/// </summary>
internal static class TowerArt
{
    public const float PixelsPerUnit = 2f;

    /// <summary>
    /// Drawing coordinates fill this 100 by 260 picture with y pointing up: feet stand at 3 and the
    /// stone battlements end at 256. Mark positions and the corners in KnockTopOff are written for
    /// this size, so they must change with it.
    /// </summary>
    private const int W = 100, H = 260;
    private const float Line = 2.5f;

    private static readonly Rgba Ink = Rgba.Hex(0x231a17);
    private static readonly Rgba Hole = Rgba.Hex(0x17110f);

    /// <summary>How many damage marks each stage shows (marks are added in a fixed order).</summary>
    private static readonly int[] MarksPerStage = [0, 5, 10, 16, 24];

    /// <summary>
    /// Indexes 0 to 2 pick stone, brick and wood; any other value gets the steel tower and steel
    /// rubble, though the index still feeds the seeds and sprite names.
    /// </summary>
    public static TowerSkin Skin(int index)
    {
        var marks = Marks(index);
        var intact = Intact(index);
        var stages = new Sprite[5];
        for (int stage = 0; stage < stages.Length; stage++)
        {
            // Starting again from the intact tower makes damage cumulative: stage 2 replays marks
            // 0 to 9, of which 0 to 4 are those of stage 1.
            var r = intact.Clone();
            for (int i = 0; i < MarksPerStage[stage]; i++)
                marks[i](r);
            // Rubble stays out of the mark list and comes last, so the fallen pieces lie over the
            // soot and cracks at the foot.
            if (stage == 4)
                Rubble(r, index);
            stages[stage] = r.ToSprite($"tower{index}.stage{stage}", PixelsPerUnit);
        }
        return new TowerSkin(stages);
    }

    // ---- intact towers ----

    private static Raster Intact(int skin) => skin switch
    {
        0 => StoneKeep(),
        1 => BrickSpire(),
        2 => WoodenWatchtower(),
        _ => SteelBeacon(),
    };

    private static Raster StoneKeep()
    {
        var r = new Raster(W, H);
        var stone = Rgba.Hex(0x9a9a94);
        var body = new Box(10, 3, 90, 222, 2);
        r.Outlined(body, Paint.Linear(V(10, 0), V(90, 0), stone.Shade(1.15f), stone.Shade(0.7f)), Ink, Line);
        var top = new Box(4, 200, 96, 232, 2);
        r.Outlined(top, Paint.Linear(V(4, 0), V(96, 0), stone.Shade(1.2f), stone.Shade(0.75f)), Ink, Line);
        // The four battlements start at x 4, 29, 54 and 79. They share one gradient across the
        // full width, so the light falls off from left to right over the whole row.
        for (int i = 0; i < 4; i++)
            r.Outlined(new Box(4 + i * 25, 230, 21 + i * 25, 256, 1.5f), Paint.Linear(V(0, 0), V(100, 0), stone.Shade(1.2f), stone.Shade(0.75f)), Ink, Line);
        // Joints stop at 200, where the overhanging top begins. Windows and door are painted
        // afterwards and so cover the joints behind them.
        Bricks(r, new Box(10, 3, 90, 200), 14, 22, stone.Shade(0.6f));
        r.Grain(new Box(4, 3, 96, 256), 5f, 0.25f, 41);
        r.Outlined(new Box(44, 140, 56, 176, 6), Hole, Ink, 1.5f);
        r.Outlined(new Box(44, 80, 56, 112, 6), Hole, Ink, 1.5f);
        var door = new Subtract<Box, Box>(new Box(34, 3, 66, 50, 16), new Box(0, -20, 100, 3));
        r.Outlined(door, Paint.Vertical(3, 50, Rgba.Hex(0x5a3a1e), Rgba.Hex(0x8a5a30)), Ink, Line);
        r.Fill(new Box(49, 3, 51, 44), Ink, Blend.Atop, 0.7f);
        r.Fill(new Circle(V(58, 24), 2), Rgba.Hex(0xe0c36a), Blend.Atop);
        return r;
    }

    private static Raster BrickSpire()
    {
        var r = new Raster(W, H);
        var brick = Rgba.Hex(0xb5523b);
        var body = new Box(14, 3, 86, 180, 2);
        r.Outlined(body, Paint.Linear(V(14, 0), V(86, 0), brick.Shade(1.2f), brick.Shade(0.65f)), Ink, Line);
        r.Outlined(new Box(8, 172, 92, 186, 3), Paint.Vertical(172, 186, Rgba.Hex(0xcfc6b8), Rgba.Hex(0xf0ebe2)), Ink, Line);
        var roof = new Poly(V(4, 184), V(96, 184), V(50, 248));
        r.Outlined(roof, Paint.Linear(V(4, 0), V(96, 0), Rgba.Hex(0x4a78d0), Rgba.Hex(0x233f80)), Ink, Line);
        // The ribs start at x 27, 50 and 73 and meet just under the roof's tip.
        for (int i = 1; i < 4; i++)
            r.Fill(new Capsule(V(4 + i * 23, 186), V(50, 246), 0.9f), Rgba.Hex(0x1a2f60), Blend.Atop, 0.6f);
        // The flagpole rises above the roof into empty picture, so it can't use Blend.Atop, which
        // paints only where something is already drawn.
        r.Fill(new Capsule(V(50, 246), V(50, 258), 1.4f), Ink);
        r.Outlined(new Poly(V(51, 258), V(51, 248), V(66, 253)), Rgba.Hex(0xf2c94c), Ink, 1.2f);
        Bricks(r, new Box(14, 3, 86, 172), 9, 16, brick.Shade(0.55f));
        r.Grain(new Box(14, 3, 86, 172), 4f, 0.2f, 43);
        foreach (float y in new[] { 140f, 95f })
        {
            r.Outlined(new Circle(V(50, y), 9), Paint.Vertical(y - 9, y + 9, Rgba.Hex(0xffd36b), Rgba.Hex(0xff9f3a)), Ink, Line);
            r.Fill(new Box(49, y - 9, 51, y + 9), Ink, Blend.Atop, 0.8f);
        }
        var door = new Subtract<Box, Box>(new Box(37, 3, 63, 44, 13), new Box(0, -20, 100, 3));
        r.Outlined(door, Paint.Vertical(3, 44, Rgba.Hex(0x3d2a1c), Rgba.Hex(0x6b4a2e)), Ink, Line);
        return r;
    }

    /// <summary>
    /// The frame is open between its posts and braces. Cracks, soot and pits use Blend.Atop, so on
    /// this skin they show only where they cross timber.
    /// </summary>
    private static Raster WoodenWatchtower()
    {
        var r = new Raster(W, H);
        var wood = Rgba.Hex(0xa8743f);
        foreach (float x in new[] { 16f, 78f })
            r.Outlined(new Box(x, 3, x + 8, 200, 2), Paint.Linear(V(x, 0), V(x + 8, 0), wood.Shade(1.2f), wood.Shade(0.7f)), Ink, Line);
        foreach (float y in new[] { 20f, 90f })
        {
            r.Outlined(new Capsule(V(22, y), V(80, y + 60), 3f), wood.Shade(0.85f), Ink, 2f);
            r.Outlined(new Capsule(V(80, y), V(22, y + 60), 3f), wood.Shade(0.95f), Ink, 2f);
        }
        // Drawn after the braces so that the beams at 20, 90 and 150 cover the brace ends that
        // meet there.
        foreach (float y in new[] { 20f, 90f, 150f })
            r.Outlined(new Box(12, y - 4, 88, y + 4, 2), Paint.Vertical(y - 4, y + 4, wood.Shade(0.7f), wood.Shade(1.15f)), Ink, 2f);
        var hut = new Box(6, 170, 94, 222, 2);
        r.Outlined(hut, wood, Ink, Line);
        for (int i = 0; i < 11; i++)
            r.Fill(new Box(8 + i * 8, 170, 9.2f + i * 8, 222), wood.Shade(0.6f), Blend.Atop, 0.7f);
        r.Grain(hut, 3f, 0.35f, 47);
        r.Outlined(new Box(30, 184, 70, 212, 3), Paint.Vertical(184, 212, Rgba.Hex(0xffb443), Rgba.Hex(0xffe49a)), Ink, 2f);
        r.Fill(new Box(49, 184, 51, 212), Ink, Blend.Atop, 0.8f);
        var roof = new Poly(V(0, 218), V(100, 218), V(84, 250), V(16, 250));
        r.Outlined(roof, Paint.Vertical(218, 250, Rgba.Hex(0x6e3b1f), Rgba.Hex(0xa85a2a)), Ink, Line);
        // The seams lean inwards with the roof: their feet run from x 6 to 94, their tops only
        // from 18 to 82.
        for (int i = 0; i < 5; i++)
            r.Fill(new Capsule(V(6 + i * 22, 222), V(18 + i * 16, 248), 0.9f), Rgba.Hex(0x4a2512), Blend.Atop, 0.7f);
        return r;
    }

    private static Raster SteelBeacon()
    {
        var r = new Raster(W, H);
        var steel = Rgba.Hex(0x8d9aa8);
        var body = new Poly(V(10, 3), V(90, 3), V(80, 200), V(20, 200));
        r.Outlined(body, Paint.Linear(V(10, 0), V(90, 0), steel.Shade(1.25f), steel.Shade(0.6f)), Ink, Line);
        // These seams span the full picture width and rely on Blend.Atop to cut them off at the
        // tapering sides.
        foreach (float y in new[] { 50f, 100f, 150f })
            r.Fill(new Box(0, y - 1.2f, 100, y + 1.2f), Ink, Blend.Atop, 0.7f);
        // Rivets move in by 2.5 for each 50 of height, matching the wall, which leans 10 over 197.
        // The left column stands at x 22, 24.5, 27 and 29.5.
        for (int y = 0; y < 4; y++)
            for (int side = 0; side < 2; side++)
                r.Fill(new Circle(V(side == 0 ? 22 + y * 2.5f : 78 - y * 2.5f, 12 + y * 50), 2f), steel.Shade(1.4f), Blend.Atop);
        var glow = Rgba.Hex(0x3ff0ff);
        foreach (float y in new[] { 72f, 122f, 172f })
        {
            // The faint halo is 4 wider and 3 taller on each side than the lit window, and goes
            // first so that the window covers its middle.
            r.Fill(new Box(34, y - 10, 66, y + 10, 4), glow.WithAlpha(0.35f));
            r.Outlined(new Box(38, y - 7, 62, y + 7, 3), Paint.Vertical(y - 7, y + 7, Rgba.Hex(0x0fb7d8), Rgba.Hex(0xbffcff)), Ink, 2f);
        }
        r.Outlined(new Box(12, 196, 88, 214, 4), Paint.Vertical(196, 214, steel.Shade(0.7f), steel.Shade(1.3f)), Ink, Line);
        r.Outlined(new Capsule(V(50, 214), V(50, 236), 3f), steel.Shade(0.8f), Ink, 2f);
        r.Outlined(new Ellipse(V(50, 240), 26, 9), Paint.Vertical(231, 249, steel.Shade(0.7f), steel.Shade(1.35f)), Ink, Line);
        r.Outlined(new Circle(V(50, 252), 5), Rgba.Hex(0xff5a4a), Ink, 2f);
        r.Fill(new Circle(V(48.5f, 253.5f), 1.8f), Rgba.White, Blend.Atop, 0.8f);
        r.Outlined(new Box(38, 3, 62, 40, 3), Paint.Vertical(3, 40, Rgba.Hex(0x394450), Rgba.Hex(0x5b6b7c)), Ink, Line);
        r.Fill(new Box(38, 30, 62, 33), glow, Blend.Atop, 0.9f);
        return r;
    }

    /// <summary>
    /// Draws horizontal joints from the bottom up, each with the upright joints of the course above
    /// it. Both sizes must be above zero or the loops would not end.
    /// </summary>
    private static void Bricks(Raster r, Box area, float rowHeight, float brickWidth, Rgba mortar)
    {
        var (x0, y0, x1, y1) = area.Bounds;
        int row = 0;
        for (float y = y0 + rowHeight; y < y1; y += rowHeight, row++)
        {
            r.Fill(new Box(x0, y - 0.8f, x1, y + 0.8f), mortar, Blend.Atop, 0.8f);
            // Odd rows shift by half a brick so that uprights don't line up. On the stone keep,
            // even rows have them at x 32, 54 and 76, odd rows at 43, 65 and 87.
            float offset = row % 2 == 0 ? 0 : brickWidth / 2;
            for (float x = x0 + offset + brickWidth; x < x1; x += brickWidth)
                r.Fill(new Box(x - 0.8f, y, x + 0.8f, MathF.Min(y + rowHeight, y1)), mortar, Blend.Atop, 0.8f);
        }
    }

    // ---- damage ----

    private static Action<Raster>[] Marks(int skin)
    {
        // Cracks, pits and chunks each draw one seed here while the list is built, so inserting or
        // reordering them changes the shape of those that follow. Soot draws none and can be added
        // without that effect, but it still counts towards MarksPerStage.
        var random = new ArtRandom(500 + skin * 17);
        var marks = new List<Action<Raster>>();
        void Crack(float x, float y) { var seed = random.Range(0, 1 << 20); marks.Add(r => DrawCrack(r, V(x, y), seed)); }
        void Soot(float x, float y, float radius) => marks.Add(r => r.Fill(new Circle(V(x, y), radius), Paint.Radial(V(x, y), radius, Hole.WithAlpha(0.55f), Hole.WithAlpha(0f)), Blend.Atop));
        void Pit(float x, float y, float radius) { var seed = random.Range(0, 1 << 20); marks.Add(r => DrawHole(r, V(x, y), radius, seed)); }
        void Chunk(float x, float y, float radius) { var seed = random.Range(0, 1 << 20); marks.Add(r => BreakOff(r, V(x, y), radius, seed)); }

        // Stage 1: first cracks and scorch marks.
        Crack(70, 190); Crack(30, 120); Soot(60, 150, 26); Crack(62, 70); Soot(36, 196, 20);
        // Stage 2: more cracks, a chipped top corner, a hole.
        Crack(40, 210); Chunk(96, 236, 16); Pit(64, 120, 8); Crack(20, 60); Soot(30, 90, 20);
        // Stage 3: broken on both sides, more holes and soot.
        Chunk(4, 170, 18); Chunk(98, 96, 14); Pit(34, 160, 10); Crack(50, 40); Soot(70, 40, 24); Pit(28, 40, 7);
        // Stage 4: the top knocked off, the rest blackened and split.
        marks.Add(r => KnockTopOff(r, skin));
        // Eight marks with the knock-off before them, bringing the list to the 24 that stage 4
        // replays. Coming after the knock-off, they mark only what is left standing.
        Crack(50, 140); Crack(76, 120); Soot(50, 150, 32); Chunk(2, 60, 12); Pit(70, 70, 9); Crack(24, 100); Soot(40, 20, 26);
        return marks.ToArray();
    }

    /// <summary>
    /// Walks a random path from the start point, turning by at most 0.9 radians per segment. The
    /// same seed repeats the same path, provided the order of the random draws is kept.
    /// </summary>
    private static void DrawCrack(Raster r, Vector2 start, int seed)
    {
        var random = new ArtRandom(seed);
        var p = start;
        float heading = random.Range(0f, MathF.Tau);
        int segments = random.Range(4, 8);
        for (int i = 0; i < segments; i++)
        {
            heading += random.Range(-0.9f, 0.9f);
            var q = p + V(MathF.Cos(heading), MathF.Sin(heading)) * random.Range(5f, 11f);
            // Tapers towards the tip: with four segments the widths are 2.9, 2.35, 1.8 and 1.25.
            // The cast keeps the division from rounding down to zero.
            float width = 2.2f * (1f - i / (float)segments) + 0.7f;
            // A faint light line, one unit right and down and painted before the dark one, gives
            // the crack a lit lip.
            r.Fill(new Capsule(p + V(1, -1), q + V(1, -1), width * 0.6f), Rgba.White, Blend.Atop, 0.25f);
            r.Fill(new Capsule(p, q, width), Hole, Blend.Atop);
            // There are at least four segments, so a crack gets its fork at the end of the third,
            // about 69 degrees off the current heading.
            if (i == 2)
            {
                var branch = q + V(MathF.Cos(heading + 1.2f), MathF.Sin(heading + 1.2f)) * random.Range(5f, 9f);
                r.Fill(new Capsule(q, branch, 0.7f), Hole, Blend.Atop);
            }
            p = q;
        }
    }

    /// <summary>
    /// Layers a pale chipped rim, the dark opening and a blacker core. The core sits a fifth of the
    /// radius right and down, so for radius 8 it is moved by 1.6 each way.
    /// </summary>
    private static void DrawHole(Raster r, Vector2 centre, float radius, int seed)
    {
        var random = new ArtRandom(seed);
        var blob = Blob(centre, radius, 0.35f, 9, random);
        r.Fill(new Grown<Poly>(blob, 2.5f), Rgba.White, Blend.Atop, 0.3f);
        r.Fill(blob, Hole, Blend.Atop);
        r.Fill(new Circle(centre + V(radius * 0.2f, -radius * 0.2f), radius * 0.5f), Rgba.Black, Blend.Atop, 0.6f);
    }

    /// <summary>
    /// Inks a blob 3 units larger than the bite, then erases the bite itself. The ink left over
    /// forms a broken edge, and only where there is tower to hold it.
    /// </summary>
    private static void BreakOff(Raster r, Vector2 centre, float radius, int seed)
    {
        var random = new ArtRandom(seed);
        var blob = Blob(centre, radius, 0.4f, 10, random);
        r.Fill(new Grown<Poly>(blob, 3f), Ink, Blend.Atop);
        r.Fill(blob, Rgba.White, Blend.Erase);
    }

    private static void KnockTopOff(Raster r, int skin)
    {
        var random = new ArtRandom(900 + skin);
        // The corners lie outside the picture, so the inked rim shows along the jagged edge and
        // not along the picture's borders.
        var edge = new List<Vector2> { V(-2, 262), V(102, 262), V(102, 168) };
        // Steps leftwards in uneven teeth. The break slopes up to the right: its height is 150 to
        // 174 at x 50, but 161.5 to 185.5 at x 96.
        for (float x = 96; x > 0; x -= random.Range(7f, 13f))
            edge.Add(V(x, 150 + random.Range(0f, 24f) + (x - 50) * 0.25f));
        edge.Add(V(-2, 158));
        var gone = new Poly(edge.ToArray());
        r.Fill(new Grown<Poly>(gone, 3f), Ink, Blend.Atop);
        r.Fill(new Grown<Poly>(gone, 6f), Hole, Blend.Atop, 0.35f);
        r.Fill(gone, Rgba.White, Blend.Erase);
    }

    private static void Rubble(Raster r, int skin)
    {
        var random = new ArtRandom(700 + skin);
        var stone = skin switch
        {
            0 => Rgba.Hex(0x8a8a84),
            1 => Rgba.Hex(0xa44a35),
            2 => Rgba.Hex(0x8a5f34),
            _ => Rgba.Hex(0x7b8794),
        };
        // Pieces are centred 4 to 10 above the picture's bottom. They are outlined without
        // Blend.Atop, so they also show beside the tower and between its legs.
        for (int i = 0; i < 7; i++)
        {
            var at = V(random.Range(6f, 94f), random.Range(4f, 10f));
            var piece = Blob(at, random.Range(4f, 7f), 0.3f, 6, random);
            r.Outlined(piece, Paint.Vertical(at.Y - 6, at.Y + 6, stone.Shade(0.6f), stone.Shade(1.1f)), Ink, 1.5f);
        }
    }
}
