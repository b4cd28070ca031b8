using System.Globalization;
using System.Numerics;
using System.Text;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Tests.Fakes;

/// <summary>
/// The scripted room server shared by fake devices: rooms, players, networked objects and buffered calls.
/// A request takes effect here at once; everything a device hears back is queued onto that device's frame loop
/// (its next step), as with the real service. Its behaviour is held to the real one's by the room contract suite.
/// </summary>
public sealed class FakeNetwork
{
    internal readonly Dictionary<string, FakeRoom> Rooms = new(StringComparer.Ordinal);
    internal readonly List<FakeRoom> RoomsInOrder = new();
    internal readonly List<FakeRoomService> Clients = new();
    private readonly Dictionary<string, FakeRoomService> userIdHolders = new(StringComparer.Ordinal);
    private int nextRoom = 1;

    /// <summary>The only game version served; connections with another one are refused.</summary>
    public string GameVersion { get; init; } = "1";

    /// <summary>The size of a room created without a maximum, and the largest size allowed.</summary>
    public int MaxPlayersPerRoom { get; init; } = 16;

    /// <summary>False makes every connection attempt fail with <see cref="DisconnectCause.ConnectFailed"/>.</summary>
    public bool Reachable { get; set; } = true;

    /// <summary>The service clock every device reads; tests move it.</summary>
    public double ServerTime { get; set; }

    /// <summary>Every remote call sent, in order.</summary>
    public List<SentRpc> SentRpcs { get; } = new();

    /// <summary>Every networked creation asked for, in order.</summary>
    public List<NetworkedCreation> Creations { get; } = new();

    /// <summary>View ids destroyed through the service, in order.</summary>
    public List<int> Destructions { get; } = new();

    /// <summary>Lines a real service would log: dropped calls, creations of unknown templates, refused operations.</summary>
    public List<string> Log { get; } = new();

    public FakeRoomService CreateClient(Zorvex.Engine.AppState app)
    {
        var client = new FakeRoomService(this, app);
        Clients.Add(client);
        return client;
    }

    public IReadOnlyCollection<string> RoomNames => Rooms.Keys;

    internal string NextRoomName() => "room-" + nextRoom++;

    /// <summary>
    /// Whether the server admits a connection: a name (and user id) of at most 32 visible characters without control
    /// or text-direction characters, and a user id that no other device used first (compared without case).
    /// </summary>
    internal bool Admits(FakeRoomService client, string playerName, string? userId)
    {
        if (!IsAcceptableName(playerName) || (!string.IsNullOrEmpty(userId) && !IsAcceptableName(userId)))
            return false;
        if (string.IsNullOrEmpty(userId))
            return true;
        var key = userId.Normalize(NormalizationForm.FormKC).ToUpperInvariant();
        return userIdHolders.TryAdd(key, client) || userIdHolders[key] == client;
    }

    private static bool IsAcceptableName(string name)
    {
        if (name.Length > 32)
            return false;
        bool visible = false;
        foreach (char c in name)
        {
            if (char.IsControl(c) || c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069'))
                return false;
            if (!char.IsWhiteSpace(c) && CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.Format)
                visible = true;
        }
        return visible;
    }

    internal void Add(FakeRoom room)
    {
        Rooms.Add(room.Name, room);
        RoomsInOrder.Add(room);
    }

    internal void Close(FakeRoom room)
    {
        Rooms.Remove(room.Name);
        RoomsInOrder.Remove(room);
    }

    /// <summary>Sends one state record of every networked object to the other devices of its room.</summary>
    public void SendStateRecords()
    {
        foreach (var client in Clients)
            client.SendStateRecords();
    }
}

public sealed record SentRpc(int SenderActor, int ViewId, string Method, RpcTarget Target, bool Buffered, object?[] Args);

public sealed record NetworkedCreation(int ViewId, int OwnerActor, string TemplateName, Vector2 Position, float RotationDegrees);

internal sealed class FakeRoom
{
    private int nextActor = 1;

    public FakeRoom(string name, int maxPlayers, RoomOptions options)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        foreach (var pair in options.CustomProperties)
            Properties[pair.Key] = pair.Value;
        Visible.AddRange(options.PropertiesVisibleToMatchmaking);
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public Dictionary<string, int> Properties { get; } = new(StringComparer.Ordinal);
    public List<string> Visible { get; } = new();

    /// <summary>Members in ascending actor number (a newcomer always gets the highest).</summary>
    public List<FakeRoomService> Members { get; } = new();

    public int MasterActor { get; set; }

    /// <summary>Networked objects by view id, with their owning actor.</summary>
    public Dictionary<int, int> Objects { get; } = new();

    /// <summary>Creations and buffered calls, replayed to players who join later.</summary>
    public List<BufferedEvent> Buffer { get; } = new();

    public bool IsFull => Members.Count >= MaxPlayers;

    public RoomInfo Info => new(Name, MaxPlayers, new Dictionary<string, int>(Properties, StringComparer.Ordinal));

    public int TakeActorNumber() => nextActor++;

    /// <summary>True when every expected property is visible to matchmaking and equal, and the size fits (0: any).</summary>
    public bool Matches(IReadOnlyDictionary<string, int> expected, int maxPlayers)
    {
        if (maxPlayers != 0 && maxPlayers != MaxPlayers)
            return false;
        foreach (var pair in expected)
            if (!Visible.Contains(pair.Key) || !Properties.TryGetValue(pair.Key, out var value) || value != pair.Value)
                return false;
        return true;
    }
}

internal sealed record BufferedEvent(int SenderActor, int ViewId, NetworkedCreation? Creation, string? Method, object?[]? Args);
