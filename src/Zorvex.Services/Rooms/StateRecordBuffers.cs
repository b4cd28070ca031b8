/*
 * Turns the values of a state record into bytes and back. The reader meets no names or type marks
 * in the data, so values must be read in the order and with the types in which they were written.
 * Both classes are reusable: Reset begins a new record, and each read moves one position forward
 * through Take.
 */
using System.Buffers.Binary;
using System.Numerics;
using Zorvex.Game.Platform;
using Zorvex.Net;

namespace Zorvex.Services.Rooms;

/// <summary>Writes the values of one state record into a reusable buffer (little-endian, as the wire).</summary>
internal sealed class StateRecordWriter : IStateWriter
{
    private readonly NetWriter writer = new(64);

    public ReadOnlySpan<byte> Written => writer.WrittenSpan;

    public void Reset() => writer.Reset();

    public void Write(float value) => writer.WriteSingle(value);

    public void Write(int value) => writer.WriteInt32(value);

    public void Write(bool value) => writer.WriteBool(value);

    public void Write(Vector3 value) => writer.WriteVector3(value);

    public void Write(Quaternion value) => writer.WriteQuaternion(value);
}

/// <summary>Reads a received state record; reading past its end throws <see cref="InvalidDataException"/>.</summary>
internal sealed class StateRecordReader : IStateReader
{
    private byte[] data = [];
    private int length;
    private int position;

    public double SentServerTime { get; private set; }

    /// <summary>
    /// Keeps the caller's array without copying it, so the bytes must stay unchanged while the
    /// record is read; count may be less than the array's length.
    /// </summary>
    public void Reset(byte[] buffer, int count, double sentServerTime)
    {
        data = buffer;
        length = count;
        position = 0;
        SentServerTime = sentServerTime;
    }

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public int ReadInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public bool ReadBool() => Take(1)[0] switch
    {
        0 => false,
        1 => true,
        _ => throw new InvalidDataException("State record holds a bad boolean."),
    };

    /// <summary>
    /// Arguments are evaluated left to right, so the floats are taken as X, Y, Z.
    /// </summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    public Quaternion ReadQuaternion() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    private ReadOnlySpan<byte> Take(int count)
    {
        // Compares with the record's length, not the array's: at length 10 and position 8, a
        // 4-byte read throws and position stays 8.
        if (length - position < count)
            throw new InvalidDataException($"State record ends after {length} bytes; more values were read than written.");
        var span = data.AsSpan(position, count);
        position += count;
        return span;
    }
}
