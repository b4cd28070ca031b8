using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Zorvex.Net;

/// <summary>
/// Little-endian reader over a received message. It never throws: the first fault (truncation, a string or
/// block over the limits, invalid UTF-8, ...) is kept in <see cref="Error"/>, and every later read returns a
/// default value. Decoders read all fields, then look at <see cref="Ok"/> once.
/// </summary>
public ref struct NetReader
{
    private readonly ReadOnlySpan<byte> _data;
    private int _position;

    public NetReader(ReadOnlySpan<byte> data, NetLimits limits)
    {
        _data = data;
        Limits = limits;
        _position = 0;
        Error = DecodeError.None;
    }

    public NetLimits Limits { get; }

    public DecodeError Error { get; private set; }

    public readonly bool Ok => Error == DecodeError.None;

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    /// <summary>Records a fault found by a decoder (the first one wins).</summary>
    public void Fail(DecodeError error)
    {
        if (Error == DecodeError.None)
        {
            Error = error;
        }
    }

    /// <summary>Fails with <see cref="DecodeError.TrailingBytes"/> when the message has bytes left over.</summary>
    public void ExpectEnd()
    {
        if (Ok && Remaining != 0)
        {
            Fail(DecodeError.TrailingBytes);
        }
    }

    public byte ReadByte()
    {
        var span = Take(1);
        return span.IsEmpty ? (byte)0 : span[0];
    }

    public bool ReadBool()
    {
        byte b = ReadByte();
        if (b > 1)
        {
            Fail(DecodeError.InvalidValue);
        }
        return b == 1;
    }

    public ushort ReadUInt16()
    {
        var span = Take(2);
        return span.IsEmpty ? (ushort)0 : BinaryPrimitives.ReadUInt16LittleEndian(span);
    }

    public int ReadInt32()
    {
        var span = Take(4);
        return span.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(span);
    }

    public long ReadInt64()
    {
        var span = Take(8);
        return span.IsEmpty ? 0 : BinaryPrimitives.ReadInt64LittleEndian(span);
    }

    public float ReadSingle()
    {
        var span = Take(4);
        return span.IsEmpty ? 0f : BinaryPrimitives.ReadSingleLittleEndian(span);
    }

    public double ReadDouble()
    {
        var span = Take(8);
        return span.IsEmpty ? 0d : BinaryPrimitives.ReadDoubleLittleEndian(span);
    }

    public Vector2 ReadVector2() => new(ReadSingle(), ReadSingle());

    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());

    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    /// <summary>A string of at most <see cref="NetLimits.MaxStringBytes"/> UTF-8 bytes.</summary>
    public string ReadString() => ReadString(Limits.MaxStringBytes);

    /// <summary>A string of at most <paramref name="maxBytes"/> UTF-8 bytes.</summary>
    public string ReadString(int maxBytes)
    {
        var bytes = ReadStringSpan(maxBytes);
        return bytes.IsEmpty ? string.Empty : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Checks a string field without building it (validation on the relay path).</summary>
    public ReadOnlySpan<byte> ReadStringSpan() => ReadStringSpan(Limits.MaxStringBytes);

    private ReadOnlySpan<byte> ReadStringSpan(int maxBytes)
    {
        int length = ReadUInt16();
        if (!Ok)
        {
            return default;
        }
        if (length > maxBytes)
        {
            Fail(DecodeError.StringTooLong);
            return default;
        }
        var span = Take(length);
        if (Ok && !Utf8.IsValid(span))
        {
            Fail(DecodeError.InvalidUtf8);
            return default;
        }
        return span;
    }

    /// <summary>A length-prefixed block of at most <paramref name="maxLength"/> bytes, without copying.</summary>
    public ReadOnlySpan<byte> ReadBytesSpan(int maxLength)
    {
        int length = ReadUInt16();
        if (!Ok)
        {
            return default;
        }
        if (length > maxLength)
        {
            Fail(DecodeError.BlockTooLong);
            return default;
        }
        return Take(length);
    }

    /// <summary>An item count of at most <paramref name="max"/>.</summary>
    public int ReadCount(int max)
    {
        int count = ReadByte();
        if (count > max)
        {
            Fail(DecodeError.TooManyItems);
            return 0;
        }
        return count;
    }

    public NetValue ReadValue() => NetValueCodec.Read(ref this);

    private ReadOnlySpan<byte> Take(int count)
    {
        if (!Ok)
        {
            return default;
        }
        if (count > Remaining)
        {
            Fail(DecodeError.Truncated);
            return default;
        }
        var span = _data.Slice(_position, count);
        _position += count;
        return span;
    }
}
