using System.Numerics;
using Zorvex.Game.Platform;
using ServerNames = Zorvex.Net.PlayerNames;
using Zorvex.Net.Rooms;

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
    private readonly InMemoryNameClaims names = new();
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
    /// Why the server refuses a connection's name, or null when it admits it: the room server's own rules (a name of
    /// 1 to 32 characters as a person counts them, no control, format or direction characters; the user id, when
    /// given, the same name), and the name is claimed for the device's account unless another one holds it in any
    /// spelling that reads alike.
    /// </summary>
    internal string? NameRefusal(FakeRoomService client, string playerName, string? userId)
    {
        if (ServerNames.Problem(playerName) is { } problem)
            return "The player name is refused: " + problem;
        if (string.IsNullOrEmpty(userId))
            return names.TryClaim(playerName, client.AccountId) ? null : Taken(playerName);
        if (ServerNames.Problem(userId) is { } idProblem)
            return "The user id is refused: " + idProblem;
        if (ServerNames.Key(userId) != ServerNames.Key(playerName))
            return "The user id and the player name must be the same name.";
        return names.TryClaim(userId, client.AccountId) ? null : Taken(userId);
    }

    private static string Taken(string name) => $"The name \"{name}\" belongs to another player; choose another name.";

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
