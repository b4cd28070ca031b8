using System.Numerics;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Tests.Fakes;

/// <summary>
/// The scripted room server shared by fake devices: rooms, players, networked objects and buffered calls.
/// Everything a device receives is queued onto that device's frame loop (its next step), as the real service does.
/// </summary>
public sealed class FakeNetwork
{
    internal readonly Dictionary<string, FakeRoom> Rooms = new(StringComparer.Ordinal);
    internal readonly List<FakeRoomService> Clients = new();
    private int nextActor = 1;
    private int nextView = 1000;
    private int nextRoom = 1;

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

    internal int NextActor() => nextActor++;

    internal int NextViewId() => nextView++;

    internal string NextRoomName() => "room-" + nextRoom++;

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
    public FakeRoom(string name, RoomOptions options, string gameVersion)
    {
        Name = name;
        GameVersion = gameVersion;
        MaxPlayers = options.MaxPlayers;
        foreach (var pair in options.CustomProperties)
            Properties[pair.Key] = pair.Value;
        Visible.AddRange(options.PropertiesVisibleToMatchmaking);
    }

    public string Name { get; }
    public string GameVersion { get; }
    public int MaxPlayers { get; }
    public Dictionary<string, int> Properties { get; } = new(StringComparer.Ordinal);
    public List<string> Visible { get; } = new();
    public List<FakeRoomService> Members { get; } = new();
    public int MasterActor { get; set; }

    /// <summary>Creations and buffered calls, replayed to players who join later.</summary>
    public List<BufferedEvent> Buffer { get; } = new();

    public bool IsFull => MaxPlayers > 0 && Members.Count >= MaxPlayers;

    public RoomInfo Info => new(Name, MaxPlayers, new Dictionary<string, int>(Properties, StringComparer.Ordinal));

    public string NameOf(int actor)
    {
        foreach (var member in Members)
            if (member.ActorNumber == actor)
                return member.PlayerName;
        return "";
    }
}

internal sealed record BufferedEvent(int SenderActor, int ViewId, NetworkedCreation? Creation, string? Method, RpcTarget Target, object?[]? Args);
