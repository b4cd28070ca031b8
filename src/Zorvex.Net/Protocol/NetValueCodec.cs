/*
 * Writes a typed value as a tag byte plus payload, and reads or skips it again. Write and Read
 * mirror each other kind by kind, while Skip walks the same layout without creating a value. Read
 * and Skip report bad input through the reader's stored fault instead of throwing, so the caller
 * has to check the reader afterwards. A new kind needs a case in all three.
 */
namespace Zorvex.Net;

/// <summary>Wire form of <see cref="NetValue"/>: a kind byte, then the value (strings and bytes length-prefixed).</summary>
public static class NetValueCodec
{
    public static void Write(NetWriter writer, in NetValue value)
    {
        // The tag goes first because it alone tells the reader how many bytes follow or that a
        // length prefix comes next.
        writer.WriteByte((byte)value.Kind);
        switch (value.Kind)
        {
            case NetValueKind.Null: break;
            case NetValueKind.Bool: writer.WriteBool(value.AsBool()); break;
            case NetValueKind.Int: writer.WriteInt32(value.AsInt()); break;
            case NetValueKind.Long: writer.WriteInt64(value.AsLong()); break;
            case NetValueKind.Float: writer.WriteSingle(value.AsFloat()); break;
            case NetValueKind.Double: writer.WriteDouble(value.AsDouble()); break;
            case NetValueKind.String: writer.WriteString(value.AsString()); break;
            case NetValueKind.Vector2: writer.WriteVector2(value.AsVector2()); break;
            case NetValueKind.Vector3: writer.WriteVector3(value.AsVector3()); break;
            case NetValueKind.Quaternion: writer.WriteQuaternion(value.AsQuaternion()); break;
            case NetValueKind.Bytes: writer.WriteBytes(value.AsBytes()); break;
            // Reached only by a kind that has no case above; the tag byte has already been written
            // by then.
            default: throw new ArgumentOutOfRangeException(nameof(value), value.Kind, "Unknown value kind.");
        }
    }

    /// <summary>
    /// The int 5 arrives as 2, 5, 0, 0, 0: the tag, then four little-endian bytes. Byte blocks are
    /// copied into a new array because the span points into the received message.
    /// </summary>
    public static NetValue Read(ref NetReader reader)
    {
        var kind = (NetValueKind)reader.ReadByte();
        NetValue value = kind switch
        {
            NetValueKind.Null => NetValue.Null,
            NetValueKind.Bool => NetValue.From(reader.ReadBool()),
            NetValueKind.Int => NetValue.From(reader.ReadInt32()),
            NetValueKind.Long => NetValue.From(reader.ReadInt64()),
            NetValueKind.Float => NetValue.From(reader.ReadSingle()),
            NetValueKind.Double => NetValue.From(reader.ReadDouble()),
            NetValueKind.String => NetValue.From(reader.ReadString()),
            NetValueKind.Vector2 => NetValue.From(reader.ReadVector2()),
            NetValueKind.Vector3 => NetValue.From(reader.ReadVector3()),
            NetValueKind.Quaternion => NetValue.From(reader.ReadQuaternion()),
            NetValueKind.Bytes => NetValue.From(reader.ReadBytesSpan(reader.Limits.MaxBytesValue).ToArray()),
            _ => Invalid(ref reader),
        };
        // After a fault the payload may be a default such as 0 or an empty string, so Null is
        // returned in place of a plausible-looking value.
        return reader.Ok ? value : NetValue.Null;
    }

    /// <summary>Checks one value in place without building it.</summary>
    public static void Skip(ref NetReader reader)
    {
        // On a truncated tag the reader returns 0, which falls into the Null case and leaves the
        // fault in place.
        var kind = (NetValueKind)reader.ReadByte();
        switch (kind)
        {
            case NetValueKind.Null: break;
            // Read as a bool rather than a plain byte so that values above 1 are still rejected.
            case NetValueKind.Bool: reader.ReadBool(); break;
            case NetValueKind.Int: case NetValueKind.Float: reader.ReadInt32(); break;
            case NetValueKind.Long: case NetValueKind.Double: reader.ReadInt64(); break;
            case NetValueKind.String: reader.ReadStringSpan(); break;
            // Vectors need only their size consumed, since any float bits are accepted: 8 bytes
            // here, 8 + 4 for three floats and 8 + 8 for a quaternion.
            case NetValueKind.Vector2: reader.ReadInt64(); break;
            case NetValueKind.Vector3: reader.ReadInt64(); reader.ReadInt32(); break;
            case NetValueKind.Quaternion: reader.ReadInt64(); reader.ReadInt64(); break;
            case NetValueKind.Bytes: reader.ReadBytesSpan(reader.Limits.MaxBytesValue); break;
            default: reader.Fail(DecodeError.InvalidValue); break;
        }
    }

    /// <summary>
    /// Exists so that a switch expression arm can record the fault and still produce a value.
    /// </summary>
    private static NetValue Invalid(ref NetReader reader)
    {
        reader.Fail(DecodeError.InvalidValue);
        return NetValue.Null;
    }
}
