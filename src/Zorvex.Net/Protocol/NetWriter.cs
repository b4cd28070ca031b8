/*
 * Encodes message fields into one byte array that grows on demand and is reused between messages.
 * The fixed-size writes take their space from Reserve, which extends the array if needed and moves
 * the write position, so fields land back to back in call order. Strings and byte blocks carry a
 * 16-bit length prefix, while WriteValue hands over to NetValueCodec together with this writer.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Zorvex.Net;

/// <summary>
/// Little-endian writer over a growable buffer that is reused between messages: call <see cref="Reset"/>,
/// write, then send <see cref="WrittenSpan"/>. Lengths are not checked here; the reader enforces the limits.
/// </summary>
public sealed class NetWriter
{
    private byte[] _buffer;
    private int _length;

    public NetWriter(int initialCapacity = 256) => _buffer = new byte[Math.Max(16, initialCapacity)];

    public int Length => _length;

    /// <summary>
    /// The span looks straight into the buffer, so writes after a Reset change its contents, and a
    /// write that grows the buffer leaves it on the old array; copy it to keep it.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    /// <summary>
    /// Only the position goes back to zero: the capacity stays, and old bytes remain until they are
    /// overwritten.
    /// </summary>
    public void Reset() => _length = 0;

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort value) => BinaryPrimitives.WriteUInt16LittleEndian(Reserve(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void WriteSingle(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    public void WriteVector2(Vector2 value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
    }

    public void WriteVector3(Vector3 value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
    }

    public void WriteQuaternion(Quaternion value)
    {
        WriteSingle(value.X);
        WriteSingle(value.Y);
        WriteSingle(value.Z);
        WriteSingle(value.W);
    }

    /// <summary>UTF-8 string with a 16-bit byte-length prefix; null is written as empty.</summary>
    public void WriteString(string? value)
    {
        value ??= string.Empty;
        // The size is measured and checked before the prefix is written, so an over-long string
        // throws with the buffer unchanged.
        int count = Encoding.UTF8.GetByteCount(value);
        if (count > ushort.MaxValue)
        {
            throw new ArgumentException("String is longer than 65535 UTF-8 bytes.", nameof(value));
        }
        WriteUInt16((ushort)count);
        Encoding.UTF8.GetBytes(value, Reserve(count));
    }

    /// <summary>Bytes with a 16-bit length prefix.</summary>
    public void WriteBytes(ReadOnlySpan<byte> value)
    {
        if (value.Length > ushort.MaxValue)
        {
            throw new ArgumentException("Byte block is longer than 65535 bytes.", nameof(value));
        }
        WriteUInt16((ushort)value.Length);
        WriteRaw(value);
    }

    /// <summary>Bytes without a prefix.</summary>
    public void WriteRaw(ReadOnlySpan<byte> value) => value.CopyTo(Reserve(value.Length));

    public void WriteValue(in NetValue value) => NetValueCodec.Write(this, value);

    private Span<byte> Reserve(int count)
    {
        int needed = _length + count;
        if (needed > _buffer.Length)
        {
            // At least doubling keeps repeated small writes cheap: with 256 bytes full, 4 more
            // give 512, while 1000 more give 1256.
            Array.Resize(ref _buffer, Math.Max(needed, _buffer.Length * 2));
        }
        var span = _buffer.AsSpan(_length, count);
        _length = needed;
        return span;
    }
}
