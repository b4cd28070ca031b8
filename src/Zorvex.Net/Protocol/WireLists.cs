/*
 * Encodes and decodes lists and string-keyed property maps as one count byte followed by the
 * items. Writers refuse more than 255 items before writing any of the list; readers pass a limit
 * to ReadCount and stop at the first item that fails, leaving the error in the NetReader. Callers
 * therefore have to check the reader, since the returned collection alone does not tell a failed
 * read from a short one.
 */
namespace Zorvex.Net;

/// <summary>Counted lists and property maps (a count byte, then the items).</summary>
internal static class WireLists
{
    public static void WriteProperties(NetWriter writer, IReadOnlyDictionary<string, NetValue> properties)
    {
        writer.WriteByte(CheckedCount(properties.Count));
        foreach (var pair in properties)
        {
            writer.WriteString(pair.Key);
            writer.WriteValue(pair.Value);
        }
    }

    public static Dictionary<string, NetValue> ReadProperties(ref NetReader reader)
    {
        int count = reader.ReadCount(reader.Limits.MaxProperties);
        var properties = new Dictionary<string, NetValue>(count, StringComparer.Ordinal);
        for (int i = 0; i < count && reader.Ok; i++)
        {
            string key = reader.ReadString();
            var value = reader.ReadValue();
            // Ok is tested first so that a key left over from a failed read is not reported as a
            // duplicate. A repeated key fails the read instead of letting one of the two values
            // win.
            if (reader.Ok && !properties.TryAdd(key, value))
            {
                reader.Fail(DecodeError.DuplicateKey);
            }
        }
        return properties;
    }

    public static void WriteStrings(NetWriter writer, IReadOnlyList<string> items)
    {
        writer.WriteByte(CheckedCount(items.Count));
        for (int i = 0; i < items.Count; i++)
        {
            writer.WriteString(items[i]);
        }
    }

    public static string[] ReadStrings(ref NetReader reader, int max)
    {
        int count = reader.ReadCount(max);
        var items = count == 0 ? [] : new string[count];
        for (int i = 0; i < count && reader.Ok; i++)
        {
            items[i] = reader.ReadString();
        }
        // A failure halfway would leave null entries in the array, so an empty one is returned
        // instead.
        return reader.Ok ? items : [];
    }

    public static void WriteValues(NetWriter writer, IReadOnlyList<NetValue> values)
    {
        writer.WriteByte(CheckedCount(values.Count));
        for (int i = 0; i < values.Count; i++)
        {
            writer.WriteValue(values[i]);
        }
    }

    public static void WriteValues(NetWriter writer, ReadOnlySpan<NetValue> values)
    {
        writer.WriteByte(CheckedCount(values.Length));
        foreach (var value in values)
        {
            writer.WriteValue(value);
        }
    }

    public static NetValue[] ReadValues(ref NetReader reader)
    {
        int count = reader.ReadCount(reader.Limits.MaxArguments);
        var values = count == 0 ? [] : new NetValue[count];
        for (int i = 0; i < count && reader.Ok; i++)
        {
            values[i] = reader.ReadValue();
        }
        return reader.Ok ? values : [];
    }

    /// <summary>Validates a counted list of values in place.</summary>
    public static void SkipValues(ref NetReader reader)
    {
        int count = reader.ReadCount(reader.Limits.MaxArguments);
        for (int i = 0; i < count && reader.Ok; i++)
        {
            NetValueCodec.Skip(ref reader);
        }
    }

    /// <summary>
    /// 255 still fits the count byte; 256 would wrap to 0 in the cast, so it throws instead.
    /// </summary>
    private static byte CheckedCount(int count) =>
        count <= byte.MaxValue ? (byte)count : throw new ArgumentException("A list holds more than 255 items.");
}
