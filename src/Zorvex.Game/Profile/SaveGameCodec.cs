/*
 * Turns a profile record into a byte array and back, both ways relying on one fixed field order
 * that is written out twice, in Encode and in Decode. Encode works out the exact size, fills the
 * array through a Writer that advances its own position, then appends the checksum. Decode
 * verifies length and checksum first, then walks the rest with a Reader whose calls must come in
 * the order of the writes. A change to the layout has to be made in both methods and in the size
 * sum. Nothing is kept between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Zorvex.Game.Profile;

/// <summary>
/// The bytes of the cloud copy of a <see cref="SaveGame"/>: a header (magic "ZVX1", format version, type name),
/// the eight members in declaration order as little-endian 32-bit integers (arrays with their length first),
/// and a CRC-32 of everything before it. Anything else is refused with <see cref="InvalidDataException"/>.
/// </summary>
public static class SaveGameCodec
{
    /// <summary>
    /// Decode accepts exactly this number, so raising it makes copies written under the old one
    /// unreadable unless Decode learns to take both.
    /// </summary>
    public const ushort FormatVersion = 1;

    private const int Skins = 4;
    private static ReadOnlySpan<byte> Magic => "ZVX1"u8;
    /// <summary>
    /// Taken from the class name, so renaming SaveGame changes the written bytes and makes Decode
    /// refuse existing copies. The length is stored in one byte, which limits the name to 255
    /// characters.
    /// </summary>
    private static readonly byte[] TypeName = Encoding.ASCII.GetBytes(nameof(SaveGame));

    /// <summary>The bytes of <paramref name="record"/>; a record whose skin lists are not four long is refused.</summary>
    public static byte[] Encode(SaveGame record)
    {
        var arrays = new[] { record.cannonsUnlocked, record.towersUnlocked, record.themeUnlocked };
        if (arrays.Any(a => a.Length != Skins))
            throw new ArgumentException($"Each skin list of a profile has {Skins} flags.", nameof(record));
        // Magic 4, version 2, name length 1, name 8, five single integers 20, three lists of 4 +
        // 16 bytes each 60, checksum 4: 99 bytes. A sum too small makes a write throw; one too
        // large leaves zero bytes after the checksum, and Decode then reads the wrong four bytes
        // as the checksum.
        int size = Magic.Length + 2 + 1 + TypeName.Length + 4 * 5 + arrays.Sum(a => 4 + 4 * a.Length) + 4;
        var bytes = new byte[size];
        var writer = new Writer(bytes);
        writer.Bytes(Magic);
        writer.UInt16(FormatVersion);
        writer.Byte((byte)TypeName.Length);
        writer.Bytes(TypeName);
        writer.Int32(record.wins);
        writer.Int32(record.coins);
        foreach (var array in arrays)
        {
            writer.Int32(array.Length);
            foreach (int flag in array)
                writer.Int32(flag);
        }
        writer.Int32(record.cannonSelected);
        writer.Int32(record.towerSelected);
        writer.Int32(record.themeSelected);
        // At is read before this write moves it, so the checksum covers bytes 0 to 94 and lands at
        // 95 to 98.
        writer.UInt32(Crc32.Of(bytes.AsSpan(0, writer.At)));
        return bytes;
    }

    /// <summary>The record held by <paramref name="bytes"/>; throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static SaveGame Decode(ReadOnlySpan<byte> bytes)
    {
        // The slices below need at least the four checksum bytes; 11 is the size with an empty
        // type name and no members.
        if (bytes.Length < Magic.Length + 2 + 1 + 4)
            throw new InvalidDataException($"A saved profile is at least {Magic.Length + 7} bytes; this one has {bytes.Length}.");
        var body = bytes[..^4];
        // Checked before any field is interpreted, so damage anywhere, even in the magic, is
        // reported as damage.
        if (Crc32.Of(body) != BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]))
            throw new InvalidDataException("The saved profile fails its check: it is damaged.");
        var reader = new Reader(body);
        if (!reader.Bytes(Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("These bytes are not a saved profile.");
        ushort version = reader.UInt16();
        if (version != FormatVersion)
            throw new InvalidDataException($"Saved profile format {version} is not known (this build reads {FormatVersion}).");
        var type = reader.Bytes(reader.Byte());
        if (!type.SequenceEqual(TypeName))
            throw new InvalidDataException($"The saved object is a {Encoding.ASCII.GetString(type)}, not a {nameof(SaveGame)}.");
        // Initializers run in the order written, and each one moves the reader, so reordering
        // these lines would assign values to the wrong members.
        var record = new SaveGame
        {
            wins = reader.Int32(),
            coins = reader.Int32(),
            cannonsUnlocked = reader.Flags(),
            towersUnlocked = reader.Flags(),
            themeUnlocked = reader.Flags(),
            cannonSelected = reader.Index(),
            towerSelected = reader.Index(),
            themeSelected = reader.Index(),
        };
        if (!reader.AtEnd)
            throw new InvalidDataException("The saved profile has bytes after its last member.");
        return record;
    }

    private ref struct Writer(Span<byte> bytes)
    {
        private readonly Span<byte> bytes = bytes;

        public int At { get; private set; }

        public void Bytes(ReadOnlySpan<byte> value)
        {
            value.CopyTo(bytes[At..]);
            At += value.Length;
        }

        public void Byte(byte value) => bytes[At++] = value;

        public void UInt16(ushort value)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes[At..], value);
            At += 2;
        }

        public void Int32(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes[At..], value);
            At += 4;
        }

        public void UInt32(uint value)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes[At..], value);
            At += 4;
        }
    }

    private ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        /// <summary>
        /// Holds the span in a field because members of a ref struct cannot use a span parameter of
        /// the primary constructor directly.
        /// </summary>
        private readonly ReadOnlySpan<byte> bytes = bytes;
        private int at;

        public readonly bool AtEnd => at == bytes.Length;

        public ReadOnlySpan<byte> Bytes(int count)
        {
            // Every read passes through here, so a short body ends in InvalidDataException instead
            // of a range error from Slice.
            if (bytes.Length - at < count)
                throw new InvalidDataException("The saved profile ends in the middle of a member.");
            var value = bytes.Slice(at, count);
            at += count;
            return value;
        }

        public byte Byte() => Bytes(1)[0];

        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));

        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));

        public int[] Flags()
        {
            int length = Int32();
            // Tested before the loop, so a negative or huge stored length is never used to
            // allocate or read.
            if (length != Skins)
                throw new InvalidDataException($"A saved list of skins has {length} flags instead of {Skins}.");
            var flags = new int[Skins];
            for (int i = 0; i < Skins; i++)
                flags[i] = Int32();
            return flags;
        }

        public int Index()
        {
            int index = Int32();
            if (index is < 0 or >= Skins)
                throw new InvalidDataException($"A saved skin selection is {index}, outside 0 to {Skins - 1}.");
            return index;
        }
    }
}
