namespace Zorvex.Game.Platform;

/// <summary>Options of a room to create: size, custom properties, and which of them matchmaking sees.</summary>
public sealed class RoomOptions
{
    public int MaxPlayers { get; set; }

    public Dictionary<string, int> CustomProperties { get; } = new(StringComparer.Ordinal);

    /// <summary>Names of the custom properties that random matchmaking can filter on.</summary>
    public List<string> PropertiesVisibleToMatchmaking { get; } = new();
}
