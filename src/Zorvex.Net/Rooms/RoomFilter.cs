namespace Zorvex.Net.Rooms;

/// <summary>
/// What a random join asks for: visible properties that must be equal, and the room size (0: any). Travels between
/// servers in the wire codec's own encoding.
/// </summary>
public sealed class RoomFilter
{
    public RoomFilter(IReadOnlyDictionary<string, NetValue> expected, int maxPlayers)
    {
        Expected = expected;
        MaxPlayers = maxPlayers;
        var keys = expected.Keys.Order(StringComparer.Ordinal);
        Key = $"{maxPlayers}|{string.Join("|", keys.Select(k => $"{k}={expected[k]}"))}";
    }

    public IReadOnlyDictionary<string, NetValue> Expected { get; }

    public int MaxPlayers { get; }

    /// <summary>The same for equal filters; random joins with one key meet each other.</summary>
    public string Key { get; }

    /// <summary>True when a room of <paramref name="maxPlayers"/> with these visible properties is what is asked for.</summary>
    public bool Matches(int maxPlayers, IReadOnlyDictionary<string, NetValue> visible)
    {
        if (MaxPlayers != 0 && MaxPlayers != maxPlayers)
        {
            return false;
        }
        foreach (var pair in Expected)
        {
            if (!visible.TryGetValue(pair.Key, out var value) || value != pair.Value)
            {
                return false;
            }
        }
        return true;
    }

    public byte[] ToBytes()
    {
        var writer = new NetWriter(64);
        writer.WriteInt32(MaxPlayers);
        WireLists.WriteProperties(writer, Expected);
        return writer.WrittenSpan.ToArray();
    }

    /// <summary>Reads what <see cref="ToBytes"/> wrote; null when the bytes are not such a filter.</summary>
    public static RoomFilter? FromBytes(ReadOnlySpan<byte> data)
    {
        var reader = new NetReader(data, NetLimits.ClientMessages);
        int maxPlayers = reader.ReadInt32();
        var expected = WireLists.ReadProperties(ref reader);
        reader.ExpectEnd();
        return reader.Ok ? new RoomFilter(expected, maxPlayers) : null;
    }
}
