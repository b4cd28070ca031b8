namespace Zorvex.Net.Rooms;

/// <summary>A networked object of a room: its view id, template and owning actor.</summary>
internal sealed record NetObject(int ViewId, string Template, int OwnerActorNumber);

/// <summary>An encoded event kept for players who join later, with what it belongs to.</summary>
internal sealed record BufferedEvent(int ViewId, int SenderActorNumber, byte[] Message);

/// <summary>One room: members ordered by actor number, objects, buffered events.</summary>
internal sealed class Room(string name, string creatorAccountId, int maxPlayers, Dictionary<string, NetValue> customProperties, string[] lobbyProperties)
{
    private int _nextActorNumber = 1;

    public string Name { get; } = name;

    /// <summary>The account that created the room; it counts against that account's room cap while open.</summary>
    public string CreatorAccountId { get; } = creatorAccountId;

    public int MaxPlayers { get; } = maxPlayers;

    public Dictionary<string, NetValue> CustomProperties { get; } = customProperties;

    public string[] LobbyProperties { get; } = lobbyProperties;

    /// <summary>The custom properties that matchmaking sees.</summary>
    public IReadOnlyDictionary<string, NetValue> VisibleProperties { get; } =
        customProperties.Where(p => Array.IndexOf(lobbyProperties, p.Key) >= 0).ToDictionary(StringComparer.Ordinal);

    /// <summary>Members in ascending actor number (new actors always get the highest number).</summary>
    public List<RoomConnection> Members { get; } = [];

    public Dictionary<int, NetObject> Objects { get; } = [];

    public List<BufferedEvent> Buffer { get; } = [];

    /// <summary>Total size of the buffered messages.</summary>
    public int BufferedBytes { get; private set; }

    public int MasterActorNumber { get; set; }

    public bool IsFull => Members.Count >= MaxPlayers;

    public int TakeActorNumber() => _nextActorNumber++;

    /// <summary>True when every expected property is visible to matchmaking and equal.</summary>
    public bool Matches(IReadOnlyDictionary<string, NetValue> expected, int maxPlayers)
    {
        if (maxPlayers != 0 && maxPlayers != MaxPlayers)
        {
            return false;
        }
        foreach (var pair in expected)
        {
            if (Array.IndexOf(LobbyProperties, pair.Key) < 0
                || !CustomProperties.TryGetValue(pair.Key, out var value)
                || value != pair.Value)
            {
                return false;
            }
        }
        return true;
    }

    public bool CanBuffer(int bytes, int maxEvents, int maxBytes) => Buffer.Count < maxEvents && BufferedBytes + bytes <= maxBytes;

    public void AddBuffered(BufferedEvent buffered)
    {
        Buffer.Add(buffered);
        BufferedBytes += buffered.Message.Length;
    }

    /// <summary>Drops the buffered creation of an object and the buffered calls to it.</summary>
    public void RemoveBufferedOfObject(int viewId)
    {
        for (int i = Buffer.Count - 1; i >= 0; i--)
        {
            if (Buffer[i].ViewId == viewId)
            {
                RemoveBufferedAt(i);
            }
        }
    }

    /// <summary>Drops every buffered event a departing actor sent.</summary>
    public void RemoveBufferedOfSender(int actorNumber)
    {
        for (int i = Buffer.Count - 1; i >= 0; i--)
        {
            if (Buffer[i].SenderActorNumber == actorNumber)
            {
                RemoveBufferedAt(i);
            }
        }
    }

    private void RemoveBufferedAt(int index)
    {
        BufferedBytes -= Buffer[index].Message.Length;
        Buffer.RemoveAt(index);
    }
}
