using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Zorvex.Engine;

namespace Zorvex.Game.Art;

/// <summary>
/// The art's atlas pages drawn ahead of time and kept in a file (tools/ArtBake writes assets/art/atlas.zvxa), so that
/// a start reads the pixels instead of drawing them. The file names the sprites it was packed from (their names and
/// sizes, as a digest), so a file from other art is refused, and a start draws the art instead.
/// Layout, little-endian: "ZVXA", version (u16), the digest (32 bytes), the page count (u16), then per page its
/// width and height (i32 each) and its bands of rows: the count (u16), then per band its rows and its zlib length
/// (i32 each), then every band's zlib data in order. Bands are read in parallel.
/// </summary>
public static class BakedAtlas
{
    public const string FileName = "atlas.zvxa";
    public const ushort Version = 1;

    private const int BandRows = 160;
    private const int MostPages = 16;
    private static readonly byte[] Magic = "ZVXA"u8.ToArray();

    /// <summary>Where a game started from its build folder finds the file.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "art", FileName);

    /// <summary>Writes <paramref name="pages"/>, packed from <paramref name="sprites"/>, to <paramref name="to"/>.</summary>
    public static void Write(Stream to, IReadOnlyList<Sprite> sprites, IReadOnlyList<Texture> pages)
    {
        using var header = new MemoryStream();
        var data = new List<byte[]>();
        Span<byte> number = stackalloc byte[4];
        header.Write(Magic);
        BinaryPrimitives.WriteUInt16LittleEndian(number, Version);
        header.Write(number[..2]);
        header.Write(Digest(sprites));
        BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)pages.Count);
        header.Write(number[..2]);
        foreach (var page in pages)
        {
            if (!page.HasPixels)
                throw new ArgumentException($"Page \"{page.Name}\" has no pixels to keep.");
            BinaryPrimitives.WriteInt32LittleEndian(number, page.Width);
            header.Write(number);
            BinaryPrimitives.WriteInt32LittleEndian(number, page.Height);
            header.Write(number);
            int bands = (page.Height + BandRows - 1) / BandRows;
            BinaryPrimitives.WriteUInt16LittleEndian(number, (ushort)bands);
            header.Write(number[..2]);
            for (int band = 0; band < bands; band++)
            {
                int rows = Math.Min(BandRows, page.Height - band * BandRows);
                using var packed = new MemoryStream();
                using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
                    zlib.Write(page.Pixels, band * BandRows * page.Width * 4, rows * page.Width * 4);
                data.Add(packed.ToArray());
                BinaryPrimitives.WriteInt32LittleEndian(number, rows);
                header.Write(number);
                BinaryPrimitives.WriteInt32LittleEndian(number, data[^1].Length);
                header.Write(number);
            }
        }
        header.WriteTo(to);
        foreach (var band in data)
            to.Write(band);
    }

    /// <summary>
    /// Reads pages packed from sprites of the names and sizes of <paramref name="sprites"/>, each as a texture with its
    /// pixels; null with the reason in <paramref name="refused"/> when the file holds other art, another version, or
    /// is damaged.
    /// </summary>
    public static IReadOnlyList<Texture>? Read(Stream from, IReadOnlyList<Sprite> sprites, out string? refused)
    {
        try
        {
            return ReadPages(from, sprites, out refused);
        }
        catch (Exception e) when (Damage(e) is { } damage)
        {
            refused = $"the file is damaged ({damage.Message})";
            return null;
        }
    }

    /// <summary>
    /// The first page's width and height as the file's header gives them, the pixels left unread (a host sizes its
    /// texture for the page before the page is read); null when there is no such file or it is not an atlas of this
    /// version. Whether the file holds this very art is only known when it is read.
    /// </summary>
    public static (int Width, int Height)? FirstPageSize(string file)
    {
        Span<byte> head = stackalloc byte[4 + 2 + 32 + 2 + 4 + 4];
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            stream.ReadExactly(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        int width = BinaryPrimitives.ReadInt32LittleEndian(head[40..]), height = BinaryPrimitives.ReadInt32LittleEndian(head[44..]);
        bool atlas = head[..4].SequenceEqual(Magic) && BinaryPrimitives.ReadUInt16LittleEndian(head[4..]) == Version
            && BinaryPrimitives.ReadUInt16LittleEndian(head[38..]) is > 0 and <= MostPages;
        return atlas && width is > 0 and <= GameArt.AtlasWidth && height is > 0 and <= GameArt.AtlasHeight ? (width, height) : null;
    }

    private static IReadOnlyList<Texture>? ReadPages(Stream from, IReadOnlyList<Sprite> sprites, out string? refused)
    {
        Span<byte> head = stackalloc byte[4 + 2 + 32 + 2];
        from.ReadExactly(head);
        if (!head[..4].SequenceEqual(Magic))
        {
            refused = "it is not an atlas file";
            return null;
        }
        if (BinaryPrimitives.ReadUInt16LittleEndian(head[4..]) is var version and not Version)
        {
            refused = $"it is of version {version}, not {Version}";
            return null;
        }
        if (!head[6..38].SequenceEqual(Digest(sprites)))
        {
            refused = "it was packed from other art";
            return null;
        }
        int count = BinaryPrimitives.ReadUInt16LittleEndian(head[38..]);
        if (count is 0 or > MostPages)
            throw new InvalidDataException($"it holds {count} pages");
        Span<byte> number = stackalloc byte[4];
        var pages = new (int Width, int Height, (int Rows, int Length)[] Bands)[count];
        for (int p = 0; p < count; p++)
        {
            int width = ReadInt(from, number), height = ReadInt(from, number);
            from.ReadExactly(number[..2]);
            var bands = new (int Rows, int Length)[BinaryPrimitives.ReadUInt16LittleEndian(number)];
            for (int b = 0; b < bands.Length; b++)
                bands[b] = (ReadInt(from, number), ReadInt(from, number));
            if (width <= 0 || height <= 0 || (long)width * height > GameArt.AtlasWidth * GameArt.AtlasHeight
                || bands.Sum(b => (long)b.Rows) != height || bands.Any(b => b.Rows <= 0 || b.Length <= 0 || b.Length > MostPacked(b.Rows, width)))
                throw new InvalidDataException($"page {p} is {width}x{height} in bands that do not add up");
            pages[p] = (width, height, bands);
        }

        var jobs = new List<(byte[] Pixels, int Offset, int Bytes, byte[] Packed)>();
        var textures = new Texture[count];
        for (int p = 0; p < count; p++)
        {
            var (width, height, bands) = pages[p];
            var pixels = new byte[width * height * 4];
            int offset = 0;
            foreach (var (rows, length) in bands)
            {
                var packed = new byte[length];
                from.ReadExactly(packed);
                jobs.Add((pixels, offset, rows * width * 4, packed));
                offset += rows * width * 4;
            }
            textures[p] = new Texture(count == 1 ? "atlas" : $"atlas{p}", width, height, pixels);
        }
        Parallel.ForEach(jobs, job =>
        {
            using var zlib = new ZLibStream(new MemoryStream(job.Packed), CompressionMode.Decompress);
            zlib.ReadExactly(job.Pixels, job.Offset, job.Bytes);
            if (zlib.ReadByte() >= 0)
                throw new InvalidDataException("a band holds more rows than it says");
        });
        refused = null;
        return textures;
    }

    // What a short, cut or altered file throws, also from inside the parallel reading of its bands.
    private static Exception? Damage(Exception e) => e switch
    {
        AggregateException { InnerExceptions: [var inner, ..] } => Damage(inner),
        EndOfStreamException or InvalidDataException or IOException or ArgumentException => e,
        _ => null,
    };

    // No band is read into more than its rows could take packed (zlib adds a little to data it cannot shrink), so
    // that a damaged length never asks for more memory than the page itself.
    private static long MostPacked(int rows, int width)
    {
        long raw = (long)rows * width * 4;
        return raw + raw / 100 + 1024;
    }

    private static int ReadInt(Stream from, Span<byte> number)
    {
        from.ReadExactly(number);
        return BinaryPrimitives.ReadInt32LittleEndian(number);
    }

    // The sprites' names and sizes in their order, each once: what decides where packing puts them.
    private static byte[] Digest(IReadOnlyList<Sprite> sprites)
    {
        var text = new StringBuilder();
        var seen = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        foreach (var sprite in sprites)
            if (seen.Add(sprite))
                text.Append(sprite.Name).Append(' ').Append(sprite.Width).Append('x').Append(sprite.Height).Append('\n');
        return Sha256.HashData(Encoding.UTF8.GetBytes(text.ToString()));
    }
}
