/*
 * Holds one value of a fixed set of types in a struct and hands it back only as the type it was
 * built from. Each From overload sets the kind and fills one of three slots: raw bits, a
 * four-float vector or an object reference. Each As method checks the kind through Expect, then
 * unpacks the same slot. Equality, hashing and text output also branch on the kind, and
 * NetValueCodec sends it as the tag byte.
 */
using System.Globalization;
using System.Numerics;

namespace Zorvex.Net;

/// <summary>Type tag of a <see cref="NetValue"/> on the wire.</summary>
public enum NetValueKind : byte
{
    /// <summary>
    /// The tags are written to the wire, so both ends must agree on the numbers. Null has to remain
    /// 0 because a default struct must read as Null.
    /// </summary>
    Null = 0,
    Bool = 1,
    Int = 2,
    Long = 3,
    Float = 4,
    Double = 5,
    String = 6,
    Vector2 = 7,
    Vector3 = 8,
    Quaternion = 9,
    Bytes = 10,
}

/// <summary>
/// A typed value carried by remote calls and room properties: bool, 32/64-bit integers, 32/64-bit floats,
/// strings, 2- and 3-float vectors, quaternions and small byte arrays. Equality compares kind and value
/// (floats bit for bit, byte arrays by content); matchmaking relies on it.
/// </summary>
public readonly struct NetValue : IEquatable<NetValue>
{
    /// <summary>
    /// Holds bool, integer and floating-point payloads; it stays 0 for the other kinds.
    /// </summary>
    private readonly long _bits;
    /// <summary>
    /// Unused components are 0, which lets Equals compare all four for any vector kind.
    /// </summary>
    private readonly Vector4 _vector;
    /// <summary>
    /// A string or byte array, non-null for those two kinds because From rejects null.
    /// </summary>
    private readonly object? _reference;

    private NetValue(NetValueKind kind, long bits = 0, Vector4 vector = default, object? reference = null)
    {
        Kind = kind;
        _bits = bits;
        _vector = vector;
        _reference = reference;
    }

    public NetValueKind Kind { get; }

    public static NetValue Null => default;

    public static NetValue From(bool value) => new(NetValueKind.Bool, value ? 1 : 0);

    public static NetValue From(int value) => new(NetValueKind.Int, value);

    public static NetValue From(long value) => new(NetValueKind.Long, value);

    /// <summary>
    /// Stores the bit pattern, not a converted number: 1.0f becomes 1065353216. Negative floats are
    /// sign-extended to 64 bits, and the cast to int in AsFloat drops the extension again.
    /// </summary>
    public static NetValue From(float value) => new(NetValueKind.Float, BitConverter.SingleToInt32Bits(value));

    public static NetValue From(double value) => new(NetValueKind.Double, BitConverter.DoubleToInt64Bits(value));

    public static NetValue From(string value) => new(NetValueKind.String, reference: value ?? throw new ArgumentNullException(nameof(value)));

    /// <summary>
    /// The vector (1, 2) is stored as (1, 2, 0, 0).
    /// </summary>
    public static NetValue From(Vector2 value) => new(NetValueKind.Vector2, vector: new Vector4(value, 0, 0));

    public static NetValue From(Vector3 value) => new(NetValueKind.Vector3, vector: new Vector4(value, 0));

    public static NetValue From(Quaternion value) => new(NetValueKind.Quaternion, vector: new Vector4(value.X, value.Y, value.Z, value.W));

    /// <summary>
    /// Keeps the caller's array without copying it, so changing the array afterwards changes this
    /// value and its equality.
    /// </summary>
    public static NetValue From(byte[] value) => new(NetValueKind.Bytes, reference: value ?? throw new ArgumentNullException(nameof(value)));

    public bool AsBool() => Expect(NetValueKind.Bool)._bits != 0;

    public int AsInt() => (int)Expect(NetValueKind.Int)._bits;

    public long AsLong() => Expect(NetValueKind.Long)._bits;

    public float AsFloat() => BitConverter.Int32BitsToSingle((int)Expect(NetValueKind.Float)._bits);

    public double AsDouble() => BitConverter.Int64BitsToDouble(Expect(NetValueKind.Double)._bits);

    public string AsString() => (string)Expect(NetValueKind.String)._reference!;

    public Vector2 AsVector2()
    {
        var v = Expect(NetValueKind.Vector2)._vector;
        return new Vector2(v.X, v.Y);
    }

    public Vector3 AsVector3()
    {
        var v = Expect(NetValueKind.Vector3)._vector;
        return new Vector3(v.X, v.Y, v.Z);
    }

    public Quaternion AsQuaternion()
    {
        var v = Expect(NetValueKind.Quaternion)._vector;
        return new Quaternion(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>
    /// Returns the stored array itself, so callers should treat it as read-only.
    /// </summary>
    public byte[] AsBytes() => (byte[])Expect(NetValueKind.Bytes)._reference!;

    public bool Equals(NetValue other)
    {
        // There is no conversion between kinds: the int 1 and the long 1 are unequal. This check
        // also makes the casts below valid for both sides.
        if (Kind != other.Kind)
        {
            return false;
        }
        return Kind switch
        {
            NetValueKind.String => string.Equals((string)_reference!, (string)other._reference!, StringComparison.Ordinal),
            NetValueKind.Bytes => ((byte[])_reference!).AsSpan().SequenceEqual((byte[])other._reference!),
            NetValueKind.Vector2 or NetValueKind.Vector3 or NetValueKind.Quaternion =>
                BitwiseEqual(_vector.X, other._vector.X) && BitwiseEqual(_vector.Y, other._vector.Y)
                && BitwiseEqual(_vector.Z, other._vector.Z) && BitwiseEqual(_vector.W, other._vector.W),
            _ => _bits == other._bits,
        };
    }

    public override bool Equals(object? obj) => obj is NetValue other && Equals(other);

    /// <summary>
    /// Must agree with Equals. Byte arrays hash by length only, so arrays of equal length collide
    /// and are told apart by Equals.
    /// </summary>
    public override int GetHashCode() => Kind switch
    {
        NetValueKind.String => HashCode.Combine(Kind, _reference),
        NetValueKind.Bytes => HashCode.Combine(Kind, ((byte[])_reference!).Length),
        _ => HashCode.Combine(Kind, _bits, _vector),
    };

    public static bool operator ==(NetValue left, NetValue right) => left.Equals(right);

    public static bool operator !=(NetValue left, NetValue right) => !left.Equals(right);

    /// <summary>
    /// Scalar numbers use the invariant culture, so their text does not vary with the machine's
    /// settings. The last arm serves byte arrays and prints only their length.
    /// </summary>
    public override string ToString() => Kind switch
    {
        NetValueKind.Null => "null",
        NetValueKind.Bool => AsBool() ? "true" : "false",
        NetValueKind.Int => AsInt().ToString(CultureInfo.InvariantCulture),
        NetValueKind.Long => AsLong().ToString(CultureInfo.InvariantCulture),
        NetValueKind.Float => AsFloat().ToString(CultureInfo.InvariantCulture),
        NetValueKind.Double => AsDouble().ToString(CultureInfo.InvariantCulture),
        NetValueKind.String => AsString(),
        NetValueKind.Vector2 => AsVector2().ToString(),
        NetValueKind.Vector3 => AsVector3().ToString(),
        NetValueKind.Quaternion => AsQuaternion().ToString(),
        _ => $"bytes[{AsBytes().Length}]",
    };

    /// <summary>
    /// Comparing bits makes a NaN equal to itself when the patterns match, and keeps 0 and -0
    /// apart; the == operator on floats does the opposite in both cases.
    /// </summary>
    private static bool BitwiseEqual(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>
    /// Throws rather than converts, so check Kind before calling an As method on a value received
    /// from a peer.
    /// </summary>
    private NetValue Expect(NetValueKind kind) =>
        Kind == kind ? this : throw new InvalidOperationException($"Value is {Kind}, not {kind}.");
}
