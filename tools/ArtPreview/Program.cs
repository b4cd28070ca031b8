/*
 * Renders the generated art into PNG files for checking by eye: a flowing contact sheet, an
 * enlarged close-up of selected sprites, and a composed arena scene. The top-level code runs in
 * that order and shares the loaded art; Place and NewRow also share a layout cursor, while the
 * local Draw maps world positions onto the scene. All three images are Canvas objects, which blend
 * sprites into a byte buffer in software and encode it as PNG in Save.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Art;

// Writes two PNGs of the generated art: a contact sheet of every sprite at its own size, and an arena scene as
// the game frames it (1280x720, the camera 400 units tall centred on (0, 200)).
// Usage: dotnet run --project tools/ArtPreview -- OUTPUT_FOLDER [THEME] [CANNON] [TOWER_STAGE]
string folder = args.Length > 0 ? args[0] : "art-preview";
// The numbers index the art arrays directly. The scene also reads stage 4 - stage for the opposite
// tower, so the stage has to lie in 0 to 4; with stage 1 the right tower shows stage 3.
int theme = args.Length > 1 ? int.Parse(args[1]) : 0;
int cannon = args.Length > 2 ? int.Parse(args[2]) : 0;
int stage = args.Length > 3 ? int.Parse(args[3]) : 0;
Directory.CreateDirectory(folder);

var watch = Stopwatch.StartNew();
var art = GameArt.Shared;
Console.WriteLine($"generated in {watch.ElapsedMilliseconds} ms");

var sheet = new Canvas(1400, 1900, 0.82f);
int x = 10, y = 10, rowHeight = 0;
// Lays sprites out left to right and wraps before one would cross the right margin. rowHeight
// keeps the tallest sprite of the current row, so the next row starts clear of it.
void Place(Sprite sprite, int scale = 1)
{
    int w = sprite.Width * scale, h = sprite.Height * scale;
    if (x + w > sheet.Width - 10)
    {
        x = 10;
        y += rowHeight + 10;
        rowHeight = 0;
    }
    sheet.Blit(sprite, x, y, w, h);
    x += w + 10;
    rowHeight = Math.Max(rowHeight, h);
}
void NewRow()
{
    x = 10;
    y += rowHeight + 14;
    rowHeight = 0;
}
foreach (var skin in art.Cannons)
{
    Place(skin.Body); Place(skin.Barrel); Place(skin.DamagedBarrel); Place(skin.Wheel);
}
NewRow();
foreach (var skin in art.Towers)
    foreach (var s in skin.Stages)
        Place(s);
NewRow();
Place(art.CannonBall); Place(art.Missile); Place(art.MissileFlame); Place(art.MissileIndicator);
foreach (var s in art.Explosion) Place(s);
foreach (var s in art.Fire) Place(s);
Place(art.ShieldImpact);
Place(art.HealthBox); Place(art.DamageBox); Place(art.MissileBox); Place(art.ShieldBox);
NewRow();
Place(art.Panel); Place(art.ButtonFace); Place(art.JoystickBase); Place(art.JoystickKnob); Place(art.FireButton);
Place(art.MissileButton); Place(art.Banner); Place(art.Shield);
NewRow();
foreach (var t in art.Themes)
{
    Place(t.Sky); Place(t.Scenery);
}
sheet.Save(Path.Combine(folder, "sheet.png"));

var closeUp = new Canvas(1200, 760, 0.82f);
for (int i = 0; i < 4; i++)
{
    var skin = art.Cannons[i];
    // Rows are 185 pixels apart because the two barrels stacked in each take 92 + 84 = 176.
    int top = 10 + i * 185;
    closeUp.Blit(skin.Body, 10, top, 272, 136);
    closeUp.Blit(skin.Barrel, 300, top, 288, 84);
    closeUp.Blit(skin.DamagedBarrel, 300, top + 92, 288, 84);
    closeUp.Blit(skin.Wheel, 600, top, 168, 168);
    closeUp.Blit(art.Towers[i].Stages[i % 5], 800 + i * 98, 10, 90, 234);
}
closeUp.Blit(art.HealthBox, 800, 300, 128, 128);
closeUp.Blit(art.DamageBox, 940, 300, 128, 128);
closeUp.Blit(art.MissileBox, 800, 440, 128, 128);
closeUp.Blit(art.ShieldBox, 940, 440, 128, 128);
closeUp.Blit(art.Missile, 800, 600, 216, 84);
closeUp.Save(Path.Combine(folder, "closeup.png"));

var scene = new Canvas(1280, 720, 0f);
var camera = new Camera { Center = new Vector2(0, 200), Height = 400 };
var look = art.Themes[theme];
scene.Clear(look.SkyColor);
// Takes position and size in world units. With a view 400 units high on 720 pixels, one unit is
// 1.8 pixels, so the 713 by 402 sky covers about 1283 by 724 and fills the scene. The y coordinate
// is subtracted from 720 because Canvas counts rows downwards. Later calls paint over earlier
// ones, so the scene is drawn from back to front.
void Draw(Sprite sprite, Vector2 at, Vector2 size, float rotation = 0, bool flip = false, float alpha = 1)
{
    float unit = 720f / camera.Height;
    var c = camera.WorldToCanvas(at);
    scene.Draw(sprite, new Vector2(c.X, 720 - c.Y), size * unit, rotation, flip, alpha);
}
Draw(look.Sky, new Vector2(0, 200), new Vector2(713, 402));
Draw(look.Scenery, new Vector2(0, 135), new Vector2(720, 120));
Draw(look.Ground, new Vector2(0, 40), new Vector2(713, 80));
var tower = art.Towers[cannon].Stages[stage];
Draw(tower, new Vector2(-320, 145), new Vector2(50, 130));
Draw(art.Towers[(cannon + 1) % 4].Stages[4 - stage], new Vector2(320, 145), new Vector2(50, 130), flip: true);
Draw(art.Shield, new Vector2(-286, 200), new Vector2(16, 240), alpha: 0.85f);
void Cannon(CannonSkin skin, float cx, bool right, float angle, bool twoWheels, bool damaged)
{
    float m = right ? -1 : 1;
    // The barrel's centre lies 12 units from the pivot along its direction, so it turns about a
    // point near its rear. For the right cannon, m mirrors the offsets: angle 30 gives rot 330 and
    // a direction of about (-0.87, 0.5), up and to the left. The body and wheels are drawn
    // afterwards, so they cover the barrel's base.
    var barrelPivot = new Vector2(cx + 2 * m, 80 + 17);
    float rot = right ? 360 - angle : angle;
    var dir = new Vector2(MathF.Cos(rot * MathF.PI / 180) * m, MathF.Sin(rot * MathF.PI / 180) * m);
    Draw(damaged ? skin.DamagedBarrel : skin.Barrel, barrelPivot + dir * 12, new Vector2(24, 7), right ? rot : rot, right);
    Draw(skin.Body, new Vector2(cx, 92), new Vector2(34, 17), 0, right);
    Draw(skin.Wheel, new Vector2(cx + 4 * m, 87), new Vector2(14, 14));
    if (twoWheels)
        Draw(skin.Wheel, new Vector2(cx - 10 * m, 86), new Vector2(12, 12));
}
Cannon(art.Cannons[cannon], -200, false, 25, cannon % 2 == 1, false);
Cannon(art.Cannons[(cannon + 1) % 4], 200, true, 30, (cannon + 1) % 2 == 1, true);
Draw(art.CannonBall, new Vector2(-120, 220), new Vector2(7, 7));
Draw(art.Missile, new Vector2(60, 250), new Vector2(18, 7), 350);
Draw(art.MissileFlame, new Vector2(46, 252), new Vector2(10, 6), 350);
Draw(art.HealthBox, new Vector2(-30, 200), new Vector2(20, 20));
Draw(art.Explosion[2], new Vector2(200, 100), new Vector2(26, 26));
Draw(art.Fire[1], new Vector2(320, 170), new Vector2(16, 22));
Draw(art.ShieldImpact, new Vector2(-286, 240), new Vector2(18, 18));
scene.Save(Path.Combine(folder, $"scene-{theme}-{cannon}-{stage}.png"));
Console.WriteLine($"wrote {folder}");

/// <summary>An RGBA canvas (row 0 at the top) with sprite drawing and a small PNG writer.</summary>
internal sealed class Canvas
{
    private readonly byte[] px;

    /// <summary>
    /// Fills the canvas with an opaque checkerboard of 12-pixel squares, which makes transparent
    /// sprite areas visible. A grey of 0.82 gives squares of 209 and 188; 0 gives plain black.
    /// </summary>
    public Canvas(int width, int height, float grey)
    {
        Width = width;
        Height = height;
        px = new byte[width * height * 4];
        for (int yy = 0; yy < height; yy++)
            for (int xx = 0; xx < width; xx++)
            {
                bool check = ((xx / 12) + (yy / 12)) % 2 == 0;
                byte g = (byte)(255 * (check ? grey : grey * 0.9f));
                int i = (yy * width + xx) * 4;
                px[i] = px[i + 1] = px[i + 2] = g;
                px[i + 3] = 255;
            }
    }

    public int Width { get; }
    public int Height { get; }

    public void Clear(Color c)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = (byte)(c.R * 255);
            px[i + 1] = (byte)(c.G * 255);
            px[i + 2] = (byte)(c.B * 255);
            px[i + 3] = 255;
        }
    }

    /// <summary>
    /// Converts a top-left corner to the centre that Draw expects. At the sprite's own size, pixel
    /// centres then fall on texel centres, so the copy stays sharp.
    /// </summary>
    public void Blit(Sprite s, int x0, int y0, int w, int h) =>
        Draw(s, new Vector2(x0 + w / 2f, y0 + h / 2f), new Vector2(w, h), 0, false, 1);

    /// <summary>Draws the sprite centred at a canvas point (y down), rotated counter-clockwise on screen.</summary>
    public void Draw(Sprite s, Vector2 centre, Vector2 size, float degrees, bool flip, float alpha)
    {
        float a = degrees * MathF.PI / 180, cos = MathF.Cos(a), sin = MathF.Sin(a);
        // Half the diagonal covers the sprite at any rotation, plus a pixel of margin; the loop
        // bounds clip this square to the canvas.
        float reach = size.Length() / 2 + 1;
        for (int yy = (int)Math.Max(0, centre.Y - reach); yy < Math.Min(Height, centre.Y + reach); yy++)
            for (int xx = (int)Math.Max(0, centre.X - reach); xx < Math.Min(Width, centre.X + reach); xx++)
            {
                // Works backwards from each canvas pixel: its offset from the centre, with y
                // turned upwards, is rotated back into the sprite's own axes and scaled to 0..1.
                // Pixels outside that range are skipped, so rotation leaves no holes.
                float dx = xx + 0.5f - centre.X, dy = centre.Y - (yy + 0.5f);
                float lx = dx * cos + dy * sin, ly = -dx * sin + dy * cos;
                float u = lx / size.X + 0.5f, v = 0.5f - ly / size.Y;
                if (u < 0 || u >= 1 || v < 0 || v >= 1)
                    continue;
                if (flip)
                    u = 1 - u;
                var (r, g, b, al) = Sample(s, u * s.Width - 0.5f, v * s.Height - 0.5f);
                al *= alpha;
                int i = (yy * Width + xx) * 4;
                // Blends over the existing colour. The canvas alpha is left at 255, so the saved
                // image stays opaque.
                px[i] = (byte)(r * al + px[i] * (1 - al));
                px[i + 1] = (byte)(g * al + px[i + 1] * (1 - al));
                px[i + 2] = (byte)(b * al + px[i + 2] * (1 - al));
            }
    }

    /// <summary>
    /// Blends the four nearest texels, clamped to the sprite's rectangle so that atlas neighbours
    /// do not bleed in. Colours are weighted by alpha and divided by the total again: halfway
    /// between opaque red and a transparent texel the result is still full red, with alpha 0.5, and
    /// not a darkened edge.
    /// </summary>
    private static (float, float, float, float) Sample(Sprite s, float fx, float fy)
    {
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        float r = 0, g = 0, b = 0, a = 0;
        for (int k = 0; k < 4; k++)
        {
            int sx = Math.Clamp(x0 + (k & 1), 0, s.Width - 1), sy = Math.Clamp(y0 + (k >> 1), 0, s.Height - 1);
            float w = ((k & 1) == 1 ? tx : 1 - tx) * ((k >> 1) == 1 ? ty : 1 - ty);
            int i = ((s.Y + sy) * s.Texture.Width + s.X + sx) * 4;
            var p = s.Texture.Pixels;
            float pa = p[i + 3] / 255f * w;
            r += p[i] * pa; g += p[i + 1] * pa; b += p[i + 2] * pa; a += pa;
        }
        return a <= 0 ? (0, 0, 0, 0) : (r / a, g / a, b / a, a);
    }

    public void Save(string path)
    {
        using var file = File.Create(path);
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        WriteBig(header, 0, Width);
        WriteBig(header, 4, Height);
        // Eight bits per channel and colour type 6, which is RGBA; the remaining header bytes stay
        // 0, for the standard compression and filtering without interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor has to be disposed before raw is read, since that writes out its last
        // data; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int yy = 0; yy < Height; yy++)
            {
                // Each PNG row starts with a filter byte; 0 means the pixels are stored
                // unfiltered.
                z.WriteByte(0);
                z.Write(px, yy * Width * 4, Width * 4);
            }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBig(head, 0, data.Length);
        for (int i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length, so it starts at byte 4 of
        // head and carries its running value into the data. The final inversion happens once,
        // after both.
        uint crc = Crc(head.AsSpan(4), 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        var tail = new byte[4];
        WriteBig(tail, 0, (int)crc);
        s.Write(tail);
    }

    /// <summary>
    /// Bitwise CRC-32 that takes and returns the raw running value, so the caller supplies the
    /// starting value and the final inversion.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    /// <summary>
    /// Writes the highest byte first, as PNG requires: 1280 becomes 0, 0, 5, 0.
    /// </summary>
    private static void WriteBig(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }
}
