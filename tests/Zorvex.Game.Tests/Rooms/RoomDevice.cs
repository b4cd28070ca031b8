/*
 * Builds one simulated device for the room tests and turns what happens on it into plain lists a
 * test can compare. RoomDevice registers two screens, writes its room service's events into Events
 * as text and then loads "Lobby". Its templates put a RoomProbe on each spawned object, and that
 * probe logs the remote calls and state records that reach it. Tests step App and then read
 * Events, Friends, Board and Probes, so both the wording and the order of the entries matter to
 * them.
 */
using System.Globalization;
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Tests.Rooms;

/// <summary>A networked test object: records the remote calls it runs and the state records it reads and writes.</summary>
public sealed class RoomProbe : Behaviour, IStateObserver, IRemoteCallTarget
{
    public List<string> Calls { get; } = new();

    /// <summary>The position the owner writes into its state records.</summary>
    public Vector2 Sent { get; set; }

    /// <summary>
    /// Gets one entry per ReadState call, in reading order; z is dropped, and the time is the one
    /// the reader gives for that record.
    /// </summary>
    public List<(Vector2 Position, double SentServerTime)> Read { get; } = new();

    public int Writes { get; private set; }

    public INetworkView View { get; private set; } = null!;

    public void Note(int n, string text) => Calls.Add($"{n}:{text}");

    /// <summary>
    /// The invariant culture keeps 12.5 as "aim 12.5 True" on machines that write decimals with a
    /// comma.
    /// </summary>
    public void Aim(float angle, bool missile) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"aim {angle} {missile}"));

    /// <summary>
    /// Only Note and Aim are listed, each with its exact argument types. NotRemote is left out, and
    /// a test relies on calls to it running nowhere.
    /// </summary>
    public void ListRemoteCalls(RemoteCalls calls) => calls.Add<int, string>(nameof(Note), Note).Add<float, bool>(nameof(Aim), Aim);

    public void NotRemote(int n) => Calls.Add($"not remote {n}");

    /// <summary>
    /// Writes position, then rotation; ReadState must read the same values in the same order.
    /// </summary>
    public void WriteState(IStateWriter writer)
    {
        Writes++;
        writer.Write(new Vector3(Sent, 0f));
        writer.Write(Quaternion.Identity);
    }

    public void ReadState(IStateReader reader)
    {
        var position = reader.ReadVector3();
        // The rotation is read and dropped so that the whole record is consumed as it was written.
        reader.ReadQuaternion();
        Read.Add((new Vector2(position.X, position.Y), reader.SentServerTime));
    }

    /// <summary>
    /// Needs a NetworkEntity on the same entity; both templates add it before the probe. View is
    /// null until this has run.
    /// </summary>
    protected override void OnCreated() => View = Entity.Get<NetworkEntity>()!.View!;
}

/// <summary>Like a tower: its owner's copy calls every device, itself included, while it is being created.</summary>
public sealed class AnnouncesItself : Behaviour
{
    protected override void OnCreated()
    {
        var view = Entity.Get<NetworkEntity>()!.View!;
        // Without this check each replica would announce itself too, and the tests expect a single
        // "0:created" per probe.
        if (view.IsMine)
            view.Rpc(nameof(RoomProbe.Note), RpcTarget.All, false, 0, "created");
    }
}

/// <summary>The fixed networked object of the test lobby, present on every device.</summary>
public sealed class LobbyBoard : Behaviour, IRemoteCallTarget
{
    public List<string> Calls { get; } = new();

    public void Note(int n, string text) => Calls.Add($"{n}:{text}");

    public void ListRemoteCalls(RemoteCalls calls) => calls.Add<int, string>(nameof(Note), Note);
}

/// <summary>Counts, on "Main", the probes present when the screen started.</summary>
public sealed class MainWatcher : Behaviour
{
    /// <summary>
    /// Stays -1 until OnStarted has run, so a real count of 0 can be told from "not started".
    /// </summary>
    public int ProbesAtStart { get; private set; } = -1;

    protected override void OnStarted() => ProbesAtStart = Screen.Entities.Count(e => e.Name == "Probe" && !e.IsDestroyed);
}

/// <summary>
/// One device of the room contract: its own run with a "Lobby" (with the fixed board) and a "Main" screen, both
/// knowing the networked templates "Probe" and "Announcer", and a room service that records what it raises.
/// </summary>
public sealed class RoomDevice
{
    public RoomDevice(string name, Func<AppState, IRoomService> service)
    {
        var screens = new ScreenCatalog()
            .Register("Lobby", screen =>
            {
                RegisterTemplates(screen);
                var board = screen.CreateEntity("Board");
                BoardObject = board.Add(new NetworkEntity());
                Board = board.Add(new LobbyBoard());
            })
            .Register("Main", screen =>
            {
                RegisterTemplates(screen);
                Watcher = screen.CreateEntity("Watcher").Add(new MainWatcher());
            });
        App = new AppState(screens, seed: 1) { StrictErrors = true };
        Rooms = service(App);
        Rooms.PlayerName = name;
        Rooms.Spawner = new ScreenNetworkSpawner(App);
        Rooms.Connected += () => Events.Add("connected");
        // The state is read inside the handler, so the text shows what the service reports at the
        // moment of the event.
        Rooms.Disconnected += cause => Events.Add($"disconnected {cause}, connected {Rooms.IsConnected}, in room {Rooms.InRoom}");
        Rooms.JoinRandomFailed += (code, _) => Events.Add($"join random failed {code}");
        Rooms.CreateRoomFailed += (code, _) => Events.Add($"create failed {code}");
        Rooms.JoinRoomFailed += (code, _) => Events.Add($"join failed {code}");
        Rooms.JoinedRoom += () => Events.Add($"joined, master {Rooms.IsMasterClient}");
        Rooms.LeftRoom += () => Events.Add($"left, in room {Rooms.InRoom}");
        Rooms.PlayerEntered += p => Events.Add($"entered {p.Name}, listed {Rooms.PlayerList.Contains(p)}");
        Rooms.PlayerLeft += p => Events.Add($"player left {p.Name}, listed {Rooms.PlayerList.Any(q => q.ActorNumber == p.ActorNumber)}");
        Rooms.MasterClientSwitched += p => Events.Add($"master {p.Name}");
        // Replaces the last answer and adds nothing to Events, so friend lookups don't disturb
        // tests that count events.
        Rooms.FriendListUpdated += list => Friends = list;
        Rooms.RematchInvited += (_, from, room) => Events.Add($"rematch from {from} to {room}");
        Rooms.RematchAnswered += (_, accepted) => Events.Add($"rematch answered {accepted}");
        Rooms.RematchInviteFailed += (code, _) => Events.Add($"rematch failed {code}");
        App.LoadScreen("Lobby");
    }

    public AppState App { get; }

    public IRoomService Rooms { get; }

    public List<string> Events { get; } = new();

    public IReadOnlyList<FriendInfo>? Friends { get; private set; }

    public LobbyBoard Board { get; private set; } = null!;

    public NetworkEntity BoardObject { get; private set; } = null!;

    public MainWatcher? Watcher { get; private set; }

    /// <summary>Probes built from the template so far, on any screen.</summary>
    public int ProbesBuilt { get; private set; }

    public Screen Screen => App.Screen!;

    /// <summary>
    /// Evaluated anew on each use and only over the current screen, so probes of a screen left
    /// behind are not seen.
    /// </summary>
    public IEnumerable<RoomProbe> Probes =>
        Screen.Entities.Where(e => e.Name == "Probe" && !e.IsDestroyed).Select(e => e.Get<RoomProbe>()!);

    /// <summary>
    /// Throws when no live probe, or more than one, has this id.
    /// </summary>
    public RoomProbe ProbeOf(int viewId) => Probes.Single(p => p.View.ViewId == viewId);

    public IEnumerable<string> PlayerNames => Rooms.PlayerList.Select(p => p.Name);

    private void RegisterTemplates(Screen screen)
    {
        screen.Templates.Register(new Template("Probe", root =>
        {
            // Counts "Probe" builds only; "Announcer" doesn't raise it.
            ProbesBuilt++;
            root.Add(new NetworkEntity());
            root.Add(new RoomProbe());
        }));
        screen.Templates.Register(new Template("Announcer", root =>
        {
            // Takes the name "Probe" so that Probes and ProbeOf find this object as well.
            root.Name = "Probe";
            root.Add(new NetworkEntity());
            root.Add(new RoomProbe());
            root.Add(new AnnouncesItself());
        }));
    }
}
