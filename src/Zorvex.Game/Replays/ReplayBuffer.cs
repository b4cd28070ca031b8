/*
 * Packs values into a growing byte array and reads them back from a span in the same encodings.
 * Every write reserves its bytes through the buffer's Take, which grows the array when needed, and
 * every read goes through the reader's Take, which checks the bounds and moves Position. No types
 * or names are stored, so a reader must ask for the values in exactly the order and kinds they
 * were written. Byte runs and texts carry their length in front as a variable-length count.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Zorvex.Game.Replays;

/// <summary>
/// A growing byte buffer for a recording, rented from the shared pool (so that a match recorded after another
/// allocates nothing), with the little-endian and variable-length writes of the replay format.
/// </summary>
public sealed class ReplayBuffer : IDisposable
{
    /// <summary>
    /// A rented array may be longer than asked for and hold old data, so only the first Length
    /// bytes mean anything.
    /// </summary>
    private byte[] bytes;

    public ReplayBuffer(int capacity = 64 * 1024) => bytes = ArrayPool<byte>.Shared.Rent(capacity);

    public int Length { get; private set; }

    /// <summary>
    /// A view of the current array, not a copy: use it before the next write, since growing hands
    /// that array back to the pool.
    /// </summary>
    public ReadOnlySpan<byte> Written => bytes.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Byte(byte value) => Take(1)[0] = value;

    public void Bool(bool value) => Byte(value ? (byte)1 : (byte)0);

    public void Int32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), value);

    public void Int64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), value);

    public void UInt64(ulong value) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), value);

    public void Single(float value) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), value);

    public void Double(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), value);

    /// <summary>An unsigned number in 7-bit groups, low group first.</summary>
    public void Count(ulong value)
    {
        while (value >= 0x80)
        {
            // The cast keeps the low byte, and the set high bit says that more follows: 300
            // becomes 0xAC, 0x02.
            Byte((byte)(value | 0x80));
            value >>= 7;
        }
        Byte((byte)value);
    }

    /// <summary>A signed number, small magnitudes in few bytes.</summary>
    public void Signed(long value) => Count((ulong)((value << 1) ^ (value >> 63)));

    public void Bytes(ReadOnlySpan<byte> value)
    {
        Count((ulong)value.Length);
        value.CopyTo(Take(value.Length));
    }

    public void Text(string value)
    {
        // The length is in encoded bytes, not characters, because the reader takes that many bytes
        // before decoding.
        Count((ulong)Encoding.UTF8.GetByteCount(value));
        Encoding.UTF8.GetBytes(value, Take(Encoding.UTF8.GetByteCount(value)));
    }

    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(bytes);
        bytes = [];
        Length = 0;
    }

    private Span<byte> Take(int count)
    {
        if (Length + count > bytes.Length)
        {
            // At least doubling keeps copies rare; a single write larger than that gets the size
            // it needs.
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(bytes.Length * 2, Length + count));
            bytes.AsSpan(0, Length).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(bytes);
            bytes = larger;
        }
        var span = bytes.AsSpan(Length, count);
        Length += count;
        return span;
    }
}

/// <summary>Reads what a <see cref="ReplayBuffer"/> wrote; anything out of bounds or out of range is a damaged file.</summary>
public ref struct ReplayReader
{
    /// <summary>
    /// Throws on malformed bytes instead of putting replacement characters in their place, which
    /// lets Text report damage.
    /// </summary>
    private static readonly UTF8Encoding StrictText = new(false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> bytes;

    public const string CutShort = "the replay file is cut short";

    public ReplayReader(ReadOnlySpan<byte> bytes) => this.bytes = bytes;

    /// <summary>
    /// Held in the struct itself, so a copy of the reader advances separately; pass it by ref to
    /// share progress.
    /// </summary>
    public int Position { get; private set; }

    public readonly bool AtEnd => Position == bytes.Length;

    public byte Byte() => Take(1)[0];

    public bool Bool() => Byte() switch
    {
        0 => false,
        1 => true,
        var other => throw new ReplayFileException($"the replay file is damaged: a flag holds {other}"),
    };

    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public ulong Count()
    {
        ulong value = 0;
        // Shifts run from 0 to 63, which allows ten bytes; if the tenth still has its high bit
        // set, the loop ends and the number is refused.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
                return value;
        }
        throw new ReplayFileException("the replay file is damaged: a number runs past 64 bits");
    }

    /// <summary>A count that must not exceed <paramref name="most"/> (lengths, list sizes).</summary>
    public int Count(int most)
    {
        ulong value = Count();
        // Compared while still unsigned, before the cast could turn a huge value into a negative
        // or small length.
        if (value > (ulong)most)
            throw new ReplayFileException($"the replay file is damaged: a length of {value} is over {most}");
        return (int)value;
    }

    public long Signed()
    {
        ulong value = Count();
        // Undoes the zigzag of ReplayBuffer.Signed, where the lowest bit carries the sign: 3 gives
        // 1 ^ -1 = -2, and 4 gives 2.
        return (long)(value >> 1) ^ -(long)(value & 1);
    }

    public ReadOnlySpan<byte> Bytes() => Take(Count(int.MaxValue));

    public void Skip(int count) => Take(count);

    public string Text()
    {
        try
        {
            return StrictText.GetString(Bytes());
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFileException("the replay file is damaged: a text is not UTF-8");
        }
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        // Compares with what is left rather than adding to Position, as a count near int.MaxValue
        // would overflow the sum.
        if (count > bytes.Length - Position)
            throw new ReplayFileException(CutShort);
        var span = bytes.Slice(Position, count);
        Position += count;
        return span;
    }
}

/// <summary>A replay file that cannot be played; the message says why, for one line to the player.</summary>
public sealed class ReplayFileException(string message) : Exception(message);
