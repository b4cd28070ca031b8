using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using StbTrueTypeSharp;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// The chain of fonts text is set in: the shipped fonts first, then installed fonts, each looked up (by
/// <c>find</c>) and loaded the first time a text holds a character none of the loaded ones has, before that
/// character is measured or drawn, so that a name in another script costs nothing until it shows. A character no
/// font has is drawn as the placeholder, and reported once (its code, never the text around it).
/// </summary>
internal sealed class FontFallback
{
    private const byte Unknown = 0, Covered = 1, Missing = 2;

    private readonly Func<int, SystemFonts.FontFile?> find;
    private readonly Action<byte[]> add;
    private readonly List<StbTrueType.stbtt_fontinfo> fonts = new();
    private readonly HashSet<string> tried = new(StringComparer.Ordinal);
    private readonly byte[] basicPlane = new byte[0x10000];
    private readonly Dictionary<int, byte> beyond = new();
    private readonly StringBuilder report = new();

    /// <param name="find">An installed font that has a character, or null.</param>
    /// <param name="add">Adds a loaded font's bytes at the end of the chain of every face.</param>
    public FontFallback(Func<int, SystemFonts.FontFile?> find, Action<byte[]> add)
    {
        this.find = find;
        this.add = add;
    }

    /// <summary>Told once for each character no font has, with a line naming it.</summary>
    public Action<string> Report { get; set; } = _ => { };

    /// <summary>The shipped fonts, in chain order; their characters need no look-up.</summary>
    public void Shipped(byte[] font)
    {
        if (StbTrueType.CreateFont(font, 0) is { } info)
            fonts.Add(info);
    }

    /// <summary>Makes sure every character of <paramref name="text"/> has its font in the chain, or is reported.</summary>
    public void Prepare(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 0x80)
                continue;
            int codepoint = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                codepoint = char.ConvertToUtf32(c, text[++i]);
            if (State(codepoint) == Unknown)
                Settle(codepoint);
        }
        if (report.Length == 0)
            return;
        Report($"No font has {report}; drawn as \uFFFD.");
        report.Clear();
    }

    private byte State(int codepoint) => codepoint < basicPlane.Length ? basicPlane[codepoint]
        : beyond.TryGetValue(codepoint, out byte state) ? state : Unknown;

    private void SetState(int codepoint, byte state)
    {
        if (codepoint < basicPlane.Length)
            basicPlane[codepoint] = state;
        else
            beyond[codepoint] = state;
    }

    private void Settle(int codepoint)
    {
        if (Has(codepoint) || (char.IsSurrogate((char)codepoint) && codepoint < 0x10000) || codepoint == TextDrawer.Fallback
            || CharUnicodeInfo.GetUnicodeCategory(codepoint) is UnicodeCategory.Control or UnicodeCategory.Format)
        {
            SetState(codepoint, Covered);
            return;
        }
        if (find(codepoint) is { } file && tried.Add(file.Path + "#" + file.Index) && Load(file) is { } font)
        {
            fonts.Add(font.Info);
            add(font.Bytes);
            if (Has(codepoint))
            {
                SetState(codepoint, Covered);
                return;
            }
        }
        SetState(codepoint, Missing);
        report.Append(report.Length == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"U+{codepoint:X4}");
    }

    private bool Has(int codepoint)
    {
        foreach (var font in fonts)
            if (StbTrueType.stbtt_FindGlyphIndex(font, codepoint) != 0)
                return true;
        return false;
    }

    private static (StbTrueType.stbtt_fontinfo Info, byte[] Bytes)? Load(SystemFonts.FontFile file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file.Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (!SingleFont(bytes, file.Index))
            return null;
        return StbTrueType.CreateFont(bytes, 0) is { } info ? (info, bytes) : null;
    }

    /// <summary>
    /// Turns a font collection, in place, into its font number <paramref name="index"/>: that font's table directory is
    /// copied over the collection's header (its tables stay where they are, at offsets from the start of the file).
    /// A single font is left as it is. False when the bytes are neither.
    /// </summary>
    public static bool SingleFont(byte[] bytes, int index)
    {
        if (bytes.Length < 12)
            return false;
        if (BinaryPrimitives.ReadUInt32BigEndian(bytes) != 0x74746366) // "ttcf"
            return true;
        uint count = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(8));
        if (index < 0 || index >= count || 12 + 4L * (index + 1) > bytes.Length)
            return false;
        uint at = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(12 + 4 * index));
        if (at + 12L > bytes.Length)
            return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan((int)at + 4));
        int directory = 12 + 16 * tables;
        if (at + (long)directory > bytes.Length)
            return false;
        // No table may lie where the directory is copied to.
        for (int t = 0; t < tables; t++)
            if (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan((int)at + 12 + 16 * t + 8)) < directory)
                return false;
        Buffer.BlockCopy(bytes, (int)at, bytes, 0, directory);
        return true;
    }
}
