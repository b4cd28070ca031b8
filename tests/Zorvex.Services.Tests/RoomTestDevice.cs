/*
 * Simulates a device inside the test process: an app state with two screens, a real RoomClient
 * tied to it by a frame loop, and probes that record what reaches networked entities. The
 * constructor builds the screen catalogue, the client and the event handlers; a test then calls
 * ConnectAndWait and drives one or more devices with StepUntil or StepFor. Frames run on the
 * calling thread, and the client's events become text in Events, which the waiting conditions
 * search.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Services.Rooms;

namespace Zorvex.Services.Tests;

/// <summary>A networked test object: records the remote calls it runs and the state it reads.</summary>
public sealed class Probe : Behaviour, IStateObserver, IRemoteCallTarget
{
    public List<string> Calls { get; } = new();

    public Vector3 Position { get; set; }

    /// <summary>
    /// Null until ReadState first runs, which tells "no state yet" from a received zero position.
    /// </summary>
    public Vector3? Received { get; private set; }

    public double ReceivedSentTime { get; private set; }

    public INetworkView? View { get; private set; }

    /// <summary>
    /// Invariant formatting keeps the text the same under any culture; the call made by
    /// AnnouncingProbe reads "RpcFire 1 2 3 False".
    /// </summary>
    public void RpcFire(float zRot, float xPos, float yPos, bool missileBool) =>
        Calls.Add(FormattableString.Invariant($"RpcFire {zRot} {xPos} {yPos} {missileBool}"));

    public void OtherPlayerWinsCount(int wins) => Calls.Add($"OtherPlayerWinsCount {wins}");

    public void RpcBoom() => throw new InvalidOperationException("boom");

    /// <summary>
    /// The type arguments must follow the parameter order of each method. NotARemoteTarget is left
    /// out, so that name has no registered target although the method is public.
    /// </summary>
    public void ListRemoteCalls(RemoteCalls calls) => calls
        .Add<float, float, float, bool>(nameof(RpcFire), RpcFire)
        .Add<int>(nameof(OtherPlayerWinsCount), OtherPlayerWinsCount)
        .Add(nameof(RpcBoom), RpcBoom);

    public void NotARemoteTarget(int value) => Calls.Add($"NotARemoteTarget {value}");

    public void WriteState(IStateWriter writer)
    {
        writer.Write(Position);
        writer.Write(Quaternion.Identity);
    }

    /// <summary>
    /// Values must be read in the order WriteState wrote them. The rotation is not kept, but it is
    /// still read to consume its place in the stream.
    /// </summary>
    public void ReadState(IStateReader reader)
    {
        Received = reader.ReadVector3();
        reader.ReadQuaternion();
        ReceivedSentTime = reader.SentServerTime;
    }

    /// <summary>
    /// The entity must carry a NetworkEntity, or the dereference throws; the templates add one
    /// ahead of the Probe.
    /// </summary>
    protected override void OnCreated() => View = Entity.Get<NetworkEntity>()!.View;
}

/// <summary>Like a tower: as soon as its owner's copy is created it tells every device, and the others buffered.</summary>
public sealed class AnnouncingProbe : Behaviour
{
    protected override void OnCreated()
    {
        var view = Entity.Get<NetworkEntity>()!.View!;
        // OnCreated runs for the copy on each device, so without this check every copy would send
        // the calls again.
        if (!view.IsMine)
            return;
        // Both calls name methods of Probe, which the "Tower" template puts on the same entity.
        // The flag after the target asks for buffering, and the values after it are the method's
        // arguments in order, so 7 arrives as wins.
        view.Rpc(nameof(Probe.OtherPlayerWinsCount), RpcTarget.Others, true, 7);
        view.Rpc(nameof(Probe.RpcFire), RpcTarget.All, false, 1f, 2f, 3f, false);
    }
}

/// <summary>The fixed networked object of the test lobby: "LoadMainScene" loads "Main" through the room service.</summary>
public sealed class LobbyTarget : Behaviour, IRemoteCallTarget
{
    public IRoomService? Rooms { get; set; }

    public void LoadMainScene() => Rooms!.LoadScreen("Main");

    public void ListRemoteCalls(RemoteCalls calls) => calls.Add(nameof(LoadMainScene), LoadMainScene);
}

/// <summary>Counts, on "Main", the cannons present when the screen started.</summary>
public sealed class MainWatcher : Behaviour
{
    /// <summary>
    /// Stays -1 until the screen has started, so that 0 can mean "started with no cannons".
    /// </summary>
    public int CannonsAtStart { get; private set; } = -1;

    protected override void OnStarted() => CannonsAtStart = Screen.Entities.Count(e => e.Name == "Cannon" && !e.IsDestroyed);
}

/// <summary>One simulated device: its own app state with "Lobby" and "Main", signed in, with a real room client.</summary>
internal sealed class RoomTestDevice : IDisposable
{
    /// <summary>
    /// Not disposed here: the fixture or the caller that supplied it owns it, and several devices
    /// may share one account.
    /// </summary>
    private readonly PlatformDevice? platform;

    /// <summary>
    /// With an explicit token no account is looked up, so platform stays null and that token is the
    /// one presented.
    /// </summary>
    public RoomTestDevice(ServerFixture server, string name, string? token = null, bool loadLobby = true)
        : this(server.UdpPort, token is null ? server.Player(name) : null, name, token, loadLobby)
    {
    }

    /// <summary>A device of a server of its own; <paramref name="platform"/> is signed in there, and owned by the caller.</summary>
    public RoomTestDevice(int udpPort, PlatformDevice? platform, string name, string? token = null, bool loadLobby = true)
    {
        this.platform = platform;
        var catalog = new ScreenCatalog()
            .Register("Lobby", screen =>
            {
                RegisterCannon(screen);
                var lobby = screen.CreateEntity("LobbyNet");
                LobbyNet = lobby.Add(new NetworkEntity());
                lobby.Add(new LobbyTarget { Rooms = Rooms });
            })
            .Register("Main", screen =>
            {
                RegisterCannon(screen);
                Watcher = screen.CreateEntity("Watcher").Add(new MainWatcher());
            });
        App = new AppState(catalog, seed: 1) { Log = Log.Warning };
        // The token is fetched through a function, so each request reads the account's current
        // one. An explicit token wins; with neither, the result is null.
        Rooms = new RoomClient(new RoomClientOptions { Port = udpPort }, new AppFrameLoop(App), Log, () => token ?? platform?.Session.Token?.Token)
        {
            Spawner = new ScreenNetworkSpawner(App),
            PlayerName = name,
        };
        Rooms.Connected += () => Events.Add("connected");
        Rooms.Disconnected += cause => Events.Add($"disconnected {cause}");
        Rooms.JoinRandomFailed += (code, _) => Events.Add($"join random failed {code}");
        Rooms.CreateRoomFailed += (code, _) => Events.Add($"create failed {code}");
        Rooms.JoinRoomFailed += (code, _) => Events.Add($"join failed {code}");
        Rooms.JoinedRoom += () => Events.Add("joined");
        Rooms.LeftRoom += () => Events.Add("left");
        Rooms.PlayerEntered += p => Events.Add($"entered {p.Name}");
        Rooms.PlayerLeft += p => Events.Add($"player left {p.Name}");
        Rooms.MasterClientSwitched += p => Events.Add($"master {p.Name}");
        Rooms.FriendListUpdated += list => Friends = list;
        // Loaded last because the "Lobby" builder copies the present value of Rooms into
        // LobbyTarget, which would be null before the client is assigned.
        if (loadLobby)
            App.LoadScreen("Lobby");
    }

    public AppState App { get; }

    public RoomClient Rooms { get; }

    public RecordingLog Log { get; } = new();

    public List<string> Events { get; } = new();

    public IReadOnlyList<FriendInfo>? Friends { get; private set; }

    /// <summary>Forgets the last friend list, so that the next one can be waited for.</summary>
    public void ClearFriends() => Friends = null;

    /// <summary>
    /// Set by the "Lobby" builder, so it is null until that screen is loaded, notably when
    /// loadLobby is false.
    /// </summary>
    public NetworkEntity LobbyNet { get; private set; } = null!;

    public MainWatcher? Watcher { get; private set; }

    /// <summary>
    /// Counts template builds, towers included, over both screens; destroying a cannon does not
    /// lower it.
    /// </summary>
    public int CannonsSpawned { get; private set; }

    /// <summary>
    /// Needs a loaded screen. The filter runs again on each enumeration, so a kept reference can
    /// give a different result after a frame.
    /// </summary>
    public IEnumerable<Probe> Cannons => App.Screen!.Entities.Where(e => e.Name == "Cannon" && !e.IsDestroyed).Select(e => e.Get<Probe>()!);

    public void Dispose() => Rooms.Dispose();

    /// <summary>Steps every device, frame by frame, until the condition holds.</summary>
    public static void StepUntil(Func<bool> condition, params RoomTestDevice[] devices) =>
        Assert.True(TryStepUntil(condition, 10, devices), "the condition was not reached in time");

    /// <summary>
    /// Steps the devices in turn, one frame each per round, and returns false on time-out instead
    /// of failing the test, which StepFor relies on.
    /// </summary>
    public static bool TryStepUntil(Func<bool> condition, double seconds, params RoomTestDevice[] devices)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            foreach (var device in devices)
                device.App.Step(1f / 60f);
            // Tested after the round, so a condition that already holds still costs one frame;
            // with zero seconds the result is false without a test.
            if (condition())
                return true;
            // The messages cross a real socket, so real time has to pass between frames.
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Steps for a while to let messages that should not come have their chance.</summary>
    public static void StepFor(double seconds, params RoomTestDevice[] devices) => TryStepUntil(() => false, seconds, devices);

    public void ConnectAndWait(string gameVersion = "1", string? userId = null)
    {
        Rooms.Connect(gameVersion, userId);
        StepUntil(() => Events.Contains("connected"), this);
    }

    /// <summary>
    /// Templates are registered on a screen, so both builders call this to make the same names
    /// available in "Lobby" and "Main".
    /// </summary>
    private void RegisterCannon(Screen screen)
    {
        screen.Templates.Register(new Template("Cannon", root =>
        {
            CannonsSpawned++;
            root.Add(new NetworkEntity());
            root.Add(new Probe());
        }));
        screen.Templates.Register(new Template("Tower", root =>
        {
            // Takes the name "Cannon" so that Cannons and MainWatcher, which search by name,
            // include towers.
            root.Name = "Cannon";
            root.Add(new NetworkEntity());
            root.Add(new Probe());
            root.Add(new AnnouncingProbe());
        }));
    }
}
