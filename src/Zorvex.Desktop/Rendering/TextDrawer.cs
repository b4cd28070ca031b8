using FontStashSharp;
using Zorvex.Engine;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// Text in two faces (regular and bold) at any pixel size, with the last measurement of each text's component
/// (its lines and their widths) kept so that steady frames measure nothing. Both faces rasterise their glyphs into one atlas, on a band of a
/// texture the renderer shares with its other drawing. Characters the shipped fonts lack (a name in another script)
/// come from installed fonts, found when a text first holds them (<see cref="FontFallback"/>); one that no font has
/// is drawn as <see cref="Fallback"/> and reported to <see cref="Missing"/> once.
/// </summary>
internal sealed class TextDrawer : IDisposable
{
    /// <summary>Drawn for a character no font has, so it shows as a mark, not as nothing.</summary>
    public const char Fallback = '\uFFFD';

    private readonly FontSystem regular = new() { DefaultCharacter = Fallback };
    private readonly FontSystem bold = new() { DefaultCharacter = Fallback };
    private const int PruneAbove = 256;
    private const int AtlasNodes = 1024;
    private const int WhiteBlock = 4;

    private readonly Dictionary<Component, Measure> measures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Component> gone = new();
    private readonly FontFallback fallback;

    /// <param name="findFont">An installed font that has a character (<see cref="SystemFonts.Find"/> by default).</param>
    public TextDrawer(string regularFont, string boldFont, Func<int, SystemFonts.FontFile?>? findFont = null)
    {
        fallback = new FontFallback(findFont ?? SystemFonts.Find, font =>
        {
            regular.AddFont(font);
            bold.AddFont(font);
        });
        var regularBytes = File.ReadAllBytes(regularFont);
        var boldBytes = File.ReadAllBytes(boldFont);
        regular.AddFont(regularBytes);
        bold.AddFont(boldBytes);
        fallback.Shipped(regularBytes);
        fallback.Shipped(boldBytes);
    }

    /// <summary>Told once, with a line naming them, of characters no font has.</summary>
    public Action<string> Missing
    {
        set => fallback.Report = value;
    }

    /// <summary>
    /// Puts the glyphs of both faces into the top <paramref name="rows"/> of <paramref name="texture"/> and returns a
    /// one-texel source rectangle of white inside a small white block there, for solid fills.
    /// </summary>
    public XRectangle ShareTexture(Texture2D texture, int rows)
    {
        var atlas = new FontAtlas(texture.Width, rows, AtlasNodes, texture);
        int x = 0, y = 0;
        if (!atlas.AddRect(WhiteBlock, WhiteBlock, ref x, ref y))
            throw new InvalidOperationException("No room for the white block in the glyph atlas.");
        var white = new XColor[WhiteBlock * WhiteBlock];
        Array.Fill(white, XColor.White);
        texture.SetData(0, new XRectangle(x, y, WhiteBlock, WhiteBlock), white, 0, white.Length);
        regular.SetFontAtlas(atlas);
        bold.SetFontAtlas(atlas);
        return new XRectangle(x + 1, y + 1, 1, 1);
    }

    /// <summary>Forgets the measurements of a screen that has ended.</summary>
    public void Clear() => measures.Clear();

    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), 1, 512);

    public SpriteFontBase Font(int pixelSize, bool isBold) => (isBold ? bold : regular).GetFont(pixelSize);

    /// <summary>Lines of <paramref name="text"/> for <paramref name="owner"/>, measured again only when the text or size changed.</summary>
    public TextLines Lines(Component owner, string text, int pixelSize, bool isBold) => Get(owner, text, pixelSize, isBold).Lines;

    /// <summary>
    /// Height of <paramref name="text"/>'s lines at the font's line height, so that labels of one size share
    /// their baselines whatever glyphs they hold.
    /// </summary>
    public float Height(Component owner, string text, int pixelSize, bool isBold) =>
        Get(owner, text, pixelSize, isBold).Lines.Count * Font(pixelSize, isBold).LineHeight;

    /// <summary>Width of the first <paramref name="caret"/> characters (a text field's caret offset).</summary>
    public float CaretOffset(Component owner, string text, int caret, int pixelSize)
    {
        var m = Get(owner, text, pixelSize, false);
        caret = Math.Clamp(caret, 0, text.Length);
        if (m.CaretIndex != caret)
        {
            m.CaretIndex = caret;
            m.CaretX = caret == 0 ? 0 : Font(pixelSize, false).MeasureString(text[..caret]).X;
        }
        return m.CaretX;
    }

    /// <summary>
    /// The largest size from <paramref name="pixelSize"/> down to half of it at which <paramref name="text"/>'s widest
    /// line fits <paramref name="width"/>; found again only when the text, size or width changed.
    /// </summary>
    public int FitSize(Component owner, string text, int pixelSize, bool isBold, float width)
    {
        var m = Entry(owner);
        if (m.FitText == text && m.FitFrom == pixelSize && m.FitBold == isBold && m.FitWidth == width)
            return m.FitSize;
        fallback.Prepare(text);
        int size = pixelSize, smallest = Math.Max(1, pixelSize / 2);
        float wide = Font(size, isBold).MeasureString(text).X;
        if (wide > width && width > 0)
        {
            size = Math.Max(smallest, (int)(pixelSize * width / wide));
            while (size > smallest && Font(size, isBold).MeasureString(text).X > width)
                size--;
        }
        (m.FitText, m.FitFrom, m.FitBold, m.FitWidth, m.FitSize) = (text, pixelSize, isBold, width, size);
        return size;
    }

    public void Draw(SpriteBatch batch, string text, XVector2 topLeft, XColor color, int pixelSize, bool isBold)
    {
        fallback.Prepare(text);
        Font(pixelSize, isBold).DrawText(batch, text, topLeft, color);
    }

    private Measure Entry(Component owner)
    {
        if (!measures.TryGetValue(owner, out var m))
        {
            if (measures.Count >= PruneAbove)
                Prune();
            m = new Measure();
            measures[owner] = m;
        }
        return m;
    }

    private Measure Get(Component owner, string text, int pixelSize, bool isBold)
    {
        var m = Entry(owner);
        if (m.Text != text || m.PixelSize != pixelSize || m.Bold != isBold)
        {
            fallback.Prepare(text);
            m.Text = text;
            m.PixelSize = pixelSize;
            m.Bold = isBold;
            m.Lines.Set(text, Font(pixelSize, isBold), static (font, line) => font.MeasureString(line).X);
            m.CaretIndex = -1;
        }
        return m;
    }

    // Texts of destroyed entities (floating numbers, toasts) are forgotten once there are many.
    private void Prune()
    {
        foreach (var owner in measures.Keys)
            if (owner.Entity.IsDestroyed)
                gone.Add(owner);
        foreach (var owner in gone)
            measures.Remove(owner);
        gone.Clear();
    }

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }

    private sealed class Measure
    {
        public string? Text;
        public int PixelSize;
        public bool Bold;
        public readonly TextLines Lines = new();
        public int CaretIndex = -1;
        public float CaretX;
        public string? FitText;
        public int FitFrom;
        public bool FitBold;
        public float FitWidth;
        public int FitSize;
    }
}
