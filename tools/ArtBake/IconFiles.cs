/*
 * Encodes one RGBA texture by hand as a PNG, an ICO and a BMP in a given folder. Write builds the
 * PNG once at full size and reuses its bytes inside the ICO, while the BMP gets a copy averaged
 * down by Shrink. The encoders put header fields at fixed offsets, big-endian for PNG and
 * little-endian for the other two. The icon is taken to be square: Shrink and Ico look only at its
 * width.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Zorvex.Engine;

/// <summary>
/// Writes the icon as the files its users read: a PNG (desktop menus, the package), an ICO holding that PNG
/// (the Windows executable) and a 64-pixel 32-bit BMP (the window, which the framework reads as a resource).
/// </summary>
internal static class IconFiles
{
    public const int WindowSize = 64;

    public static void Write(Texture icon, string folder)
    {
        Directory.CreateDirectory(folder);
        var png = Png(icon.Width, icon.Height, icon.Pixels);
        File.WriteAllBytes(Path.Combine(folder, "zorvex.png"), png);
        File.WriteAllBytes(Path.Combine(folder, "zorvex.ico"), Ico(icon.Width, png));
        File.WriteAllBytes(Path.Combine(folder, "zorvex.bmp"), Bmp(WindowSize, Shrink(icon, WindowSize)));
    }

    /// <summary>The picture averaged down to <paramref name="size"/> pixels square (alpha-weighted).</summary>
    private static byte[] Shrink(Texture icon, int size)
    {
        // Each output pixel averages a step by step block: a 256-pixel icon gives step 4, so 16
        // source pixels. The width must be at least size, and should be a multiple of it, since
        // leftover columns and rows are not read.
        int step = icon.Width / size;
        var result = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < step; sy++)
                    for (int sx = 0; sx < step; sx++)
                    {
                        int i = ((y * step + sy) * icon.Width + x * step + sx) * 4;
                        // Weighting by alpha keeps the hidden colour of transparent pixels out of
                        // the result: half opaque red and half clear black gives red 255 with
                        // alpha 128, not a darker red.
                        float w = icon.Pixels[i + 3];
                        r += icon.Pixels[i] * w;
                        g += icon.Pixels[i + 1] * w;
                        b += icon.Pixels[i + 2] * w;
                        a += w;
                    }
                int o = (y * size + x) * 4;
                // A fully transparent block has no weight to divide by, so its colour stays zero.
                if (a > 0)
                {
                    // The cast truncates, so adding 0.5 rounds to the nearest value.
                    result[o] = (byte)(r / a + 0.5f);
                    result[o + 1] = (byte)(g / a + 0.5f);
                    result[o + 2] = (byte)(b / a + 0.5f);
                }
                result[o + 3] = (byte)(a / (step * step) + 0.5f);
            }
        return result;
    }

    private static byte[] Png(int width, int height, byte[] rgba)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // PNG puts a filter type before each row; 0 means the row is stored unfiltered.
            raw.WriteByte(0);
            raw.Write(rgba, y * width * 4, width * 4);
        }
        var compressed = new MemoryStream();
        // Disposing the stream writes the last compressed data and the checksum, so it must close
        // before compressed is read; leaveOpen keeps the memory stream usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            raw.WriteTo(z);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // 8 bits per channel and colour type 6, which is RGB with alpha. The last three bytes stay
        // 0: standard compression, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string kind, byte[] body)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, body.Length);
        file.Write(number);
        // The length written above counts the body alone, while the checksum covers the kind and
        // the body, so those two are joined in one array.
        var typed = new byte[4 + body.Length];
        System.Text.Encoding.ASCII.GetBytes(kind, typed);
        body.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        file.Write(number);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG requires: reflected polynomial, all ones at the start, inverted
    /// at the end. An empty IEND chunk gives AE426082.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>One image, stored as PNG (a size of 256 is written as 0).</summary>
    private static byte[] Ico(int size, byte[] png)
    {
        // A 6-byte directory and one 16-byte entry come first, so the image starts at offset 22,
        // the value written at 18.
        var file = new byte[6 + 16 + png.Length];
        // Type 1 marks an icon rather than a cursor; the next field is the number of images.
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1);
        file[6] = file[7] = (byte)(size >= 256 ? 0 : size);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(10), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(12), 32);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(14), png.Length);
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(18), 22);
        png.CopyTo(file, 22);
        return file;
    }

    /// <summary>A 32-bit BMP with an alpha mask (BITMAPV4 header), rows bottom-up.</summary>
    private static byte[] Bmp(int size, byte[] rgba)
    {
        // The file header takes 14 bytes and the V4 header 108, so the pixels start at offset 122.
        const int headers = 14 + 108;
        var file = new byte[headers + rgba.Length];
        var s = file.AsSpan();
        s[0] = (byte)'B';
        s[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(s[2..], file.Length);
        BinaryPrimitives.WriteInt32LittleEndian(s[10..], headers);
        BinaryPrimitives.WriteInt32LittleEndian(s[14..], 108);
        BinaryPrimitives.WriteInt32LittleEndian(s[18..], size);
        // A positive height declares the rows bottom-up, which the copy loop below must match.
        BinaryPrimitives.WriteInt32LittleEndian(s[22..], size);
        BinaryPrimitives.WriteUInt16LittleEndian(s[26..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[28..], 32);
        // Compression 3 means the channels are defined by the masks below, which is how the alpha
        // channel gets declared.
        BinaryPrimitives.WriteInt32LittleEndian(s[30..], 3);
        BinaryPrimitives.WriteInt32LittleEndian(s[34..], rgba.Length);
        // The masks apply to a little-endian 32-bit value, so the bytes of a pixel lie in the file
        // as blue, green, red, alpha.
        BinaryPrimitives.WriteUInt32LittleEndian(s[54..], 0x00FF0000);
        BinaryPrimitives.WriteUInt32LittleEndian(s[58..], 0x0000FF00);
        BinaryPrimitives.WriteUInt32LittleEndian(s[62..], 0x000000FF);
        BinaryPrimitives.WriteUInt32LittleEndian(s[66..], 0xFF000000);
        BinaryPrimitives.WriteUInt32LittleEndian(s[70..], 0x73524742);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Flips the rows: at size 64 the top-left source pixel goes to row 63, at offset
                // 122 + 63 * 64 * 4 = 16250.
                int from = (y * size + x) * 4, to = headers + ((size - 1 - y) * size + x) * 4;
                file[to] = rgba[from + 2];
                file[to + 1] = rgba[from + 1];
                file[to + 2] = rgba[from];
                file[to + 3] = rgba[from + 3];
            }
        return file;
    }
}
