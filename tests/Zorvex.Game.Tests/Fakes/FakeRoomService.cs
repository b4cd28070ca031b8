using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Tests.Fakes;

/// <summary>
/// One device's connection to a <see cref="FakeNetwork"/>. Operations take effect in the shared network at once;
/// what the device hears back (events, remote calls, creations, destructions, state records) runs at the start of
/// the device's next frame, in order. <see cref="LoadScreen"/> holds deliveries back until the new screen started.
/// </summary>
public sealed class FakeRoomService : IRoomService
{
    // The room server's reason codes for failed room operations.
    public const int NoMatchFound = 22;
    public const int RoomNotFound = 23;
    public const int RoomFull = 24;
    public const int RoomNameTaken = 25;

    private readonly FakeNetwork network;
    private readonly AppState app;
    private readonly Dictionary<int, FakeNetworkView> views = new();
    private readonly List<Action> held = new();
    private bool holding;
    private FakeRoom? room;

    internal FakeRoomService(FakeNetwork network, AppState app)
    {
        this.network = network;
        this.app = app;
        app.ScreenStarted += _ => ReleaseHeld();
    }

    public event Action? Connected;
    public event Action<DisconnectCause>? Disconnected;
    public event Action<int, string>? JoinRandomFailed;
    public event Action<int, string>? CreateRoomFailed;
    public event Action<int, string>? JoinRoomFailed;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<RoomPlayer>? PlayerEntered;
    public event Action<RoomPlayer>? PlayerLeft;
    public event Action<RoomPlayer>? MasterClientSwitched;
    public event Action<IReadOnlyList<FriendInfo>>? FriendListUpdated;

    public string PlayerName { get; set; } = "";
    public string? UserId { get; private set; }
    public string? GameVersion { get; private set; }
    public bool IsConnected { get; private set; }
    public bool InRoom => room is not null;
    public string? RegionCode => IsConnected ? "eu" : null;
    public RoomInfo? CurrentRoom => room?.Info;
    public bool IsMasterClient => room is not null && room.MasterActor == ActorNumber;
    public double ServerTime => network.ServerTime;
    public INetworkSpawner? Spawner { get; set; }

    /// <summary>This device's actor number in its room; 0 outside a room.</summary>
    public int ActorNumber { get; private set; }

    /// <summary>Screens loaded through the service, in order.</summary>
    public List<string> LoadedScreens { get; } = new();

    public int DisconnectCalls { get; private set; }

    public RoomPlayer? LocalPlayer => room is null ? null : PlayerOf(this);

    public IReadOnlyList<RoomPlayer> PlayerList
    {
        get
        {
            var list = new List<RoomPlayer>();
            if (room is not null)
                foreach (var member in room.Members)
                    list.Add(PlayerOf(member));
            return list;
        }
    }

    /// <summary>The local copy of a networked object, or null.</summary>
    public INetworkView? ViewOf(int viewId) => views.GetValueOrDefault(viewId);

    // ---- connection ----

    public void Connect(string gameVersion, string? userId = null)
    {
        if (IsConnected)
            throw new InvalidOperationException("Already connected.");
        GameVersion = gameVersion;
        UserId = userId;
        if (!network.Reachable)
        {
            Deliver(() => Disconnected?.Invoke(DisconnectCause.ConnectFailed));
            return;
        }
        IsConnected = true;
        Deliver(() => Connected?.Invoke());
    }

    public void Disconnect()
    {
        DisconnectCalls++;
        if (!IsConnected)
            return;
        Drop(DisconnectCause.ClientDisconnect);
    }

    /// <summary>The connection ends without this device asking (cause as given): the room sees the player leave.</summary>
    public void Drop(DisconnectCause cause)
    {
        LeaveCurrentRoom();
        IsConnected = false;
        Deliver(() => Disconnected?.Invoke(cause));
    }

    // ---- rooms ----

    public void JoinRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int maxPlayers)
    {
        if (!CanMatch())
            return;
        foreach (var candidate in network.Rooms.Values)
        {
            if (candidate.IsFull || candidate.MaxPlayers != maxPlayers || candidate.GameVersion != GameVersion)
                continue;
            bool match = true;
            foreach (var pair in expectedProperties)
                if (!candidate.Visible.Contains(pair.Key) || candidate.Properties.GetValueOrDefault(pair.Key) != pair.Value
                    || !candidate.Properties.ContainsKey(pair.Key))
                    match = false;
            if (match)
            {
                Enter(candidate);
                return;
            }
        }
        Deliver(() => JoinRandomFailed?.Invoke(NoMatchFound, "No open room matches the expected properties."));
    }

    public void CreateRoom(string? roomName, RoomOptions options)
    {
        if (!CanMatch())
            return;
        var name = roomName ?? network.NextRoomName();
        if (network.Rooms.ContainsKey(name))
        {
            Deliver(() => CreateRoomFailed?.Invoke(RoomNameTaken, $"Room \"{name}\" exists already."));
            return;
        }
        var created = new FakeRoom(name, options, GameVersion ?? "");
        network.Rooms[name] = created;
        Enter(created);
    }

    public void JoinRoom(string roomName)
    {
        if (!CanMatch())
            return;
        if (!network.Rooms.TryGetValue(roomName, out var target) || target.IsFull)
        {
            bool full = target is not null;
            Deliver(() => JoinRoomFailed?.Invoke(full ? RoomFull : RoomNotFound, full ? $"Room \"{roomName}\" is full." : $"No room \"{roomName}\"."));
            return;
        }
        Enter(target);
    }

    public void LeaveRoom()
    {
        if (room is null)
            return;
        LeaveCurrentRoom();
        Deliver(() => LeftRoom?.Invoke());
    }

    public void FindFriends(IReadOnlyList<string> userIds)
    {
        var infos = new List<FriendInfo>();
        foreach (var id in userIds)
        {
            FakeRoomService? found = null;
            foreach (var client in network.Clients)
                if (client.IsConnected && client.UserId == id)
                    found = client;
            infos.Add(new FriendInfo(id, found is not null, found?.room is not null, found?.room?.Name));
        }
        Deliver(() => FriendListUpdated?.Invoke(infos));
    }

    public void LoadScreen(string screenName)
    {
        LoadedScreens.Add(screenName);
        holding = true;
        app.LoadScreen(screenName);
    }

    // ---- networked objects ----

    public INetworkView SpawnNetworked(string template, Vector2 position, float rotationDegrees)
    {
        if (room is null)
            throw new InvalidOperationException("Networked creation needs a room.");
        var creation = new NetworkedCreation(network.NextViewId(), ActorNumber, template, position, rotationDegrees);
        network.Creations.Add(creation);
        room.Buffer.Add(new BufferedEvent(ActorNumber, creation.ViewId, creation, null, RpcTarget.Others, null));
        // The creation goes out before anything the new object sends while it is being built here.
        foreach (var member in room.Members)
            if (member != this)
                member.Deliver(() => member.Build(creation));
        return Build(creation);
    }

    public void Destroy(INetworkView view)
    {
        if (room is null || !view.IsMine || view is not FakeNetworkView)
        {
            network.Log.Add($"Destroy of view {view.ViewId} refused: not owned here");
            return;
        }
        network.Destructions.Add(view.ViewId);
        room.Buffer.RemoveAll(e => e.ViewId == view.ViewId);
        Remove(view.ViewId);
        foreach (var member in room.Members)
            if (member != this)
                member.Deliver(() => member.Remove(view.ViewId));
    }

    public INetworkView AttachScreenObject(int viewId, INetworkObject networkObject)
    {
        var view = new FakeNetworkView(this, viewId, 0) { Object = networkObject };
        views[viewId] = view;
        return view;
    }

    // ---- inside the fake ----

    internal string OwnerNameOf(int actor) => room?.NameOf(actor) ?? "";

    internal void SendRpc(FakeNetworkView view, string method, RpcTarget target, bool buffered, object?[] args)
    {
        network.SentRpcs.Add(new SentRpc(ActorNumber, view.ViewId, method, target, buffered, args));
        if (room is null)
        {
            network.Log.Add($"Remote call {method} dropped: not in a room");
            return;
        }
        if (buffered)
            room.Buffer.Add(new BufferedEvent(ActorNumber, view.ViewId, null, method, target, args));
        foreach (var member in room.Members)
            if (member != this)
                member.Deliver(() => member.Receive(view.ViewId, method, args));
        if (target == RpcTarget.All)
            Receive(view.ViewId, method, args);
    }

    internal void SendStateRecords()
    {
        if (room is null)
            return;
        foreach (var view in views.Values)
        {
            if (view.OwnerActor != ActorNumber || view.Object is not { IsAlive: true } owned)
                continue;
            var writer = new FakeStateRecord(network.ServerTime);
            foreach (var observer in owned.StateObservers)
                observer.WriteState(writer);
            int viewId = view.ViewId;
            foreach (var member in room.Members)
                if (member != this)
                    member.Deliver(() => member.ReceiveState(viewId, writer.Copy()));
        }
    }

    private void ReceiveState(int viewId, FakeStateRecord record)
    {
        if (!views.TryGetValue(viewId, out var view) || view.Object is not { IsAlive: true } target)
            return;
        try
        {
            foreach (var observer in target.StateObservers)
                observer.ReadState(record);
        }
        catch (InvalidDataException ex)
        {
            network.Log.Add($"State record for view {viewId} dropped: {ex.Message}");
        }
    }

    private void Receive(int viewId, string method, object?[] args)
    {
        if (!views.TryGetValue(viewId, out var view) || view.Object is not { IsAlive: true } target)
        {
            network.Log.Add($"Remote call {method} for view {viewId} dropped: no such object here");
            return;
        }
        bool ran = false;
        foreach (var behaviour in target.RemoteTargets)
        {
            var found = FindTarget(behaviour.GetType(), method, args);
            if (found is null)
                continue;
            ran = true;
            try
            {
                found.Invoke(behaviour, args);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
            }
        }
        if (!ran)
            network.Log.Add($"Remote call {method} for view {viewId} dropped: no remote-call target of that name");
    }

    private static MethodInfo? FindTarget(Type type, string method, object?[] args)
    {
        foreach (var candidate in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (candidate.Name != method || candidate.GetCustomAttribute<RemoteCallAttribute>() is null)
                continue;
            var parameters = candidate.GetParameters();
            if (parameters.Length != args.Length)
                continue;
            bool fits = true;
            for (int i = 0; i < parameters.Length; i++)
                if (args[i] is { } arg && !parameters[i].ParameterType.IsInstanceOfType(arg))
                    fits = false;
            if (fits)
                return candidate;
        }
        return null;
    }

    private FakeNetworkView Build(NetworkedCreation creation)
    {
        if (views.TryGetValue(creation.ViewId, out var existing))
            return existing;
        var view = new FakeNetworkView(this, creation.ViewId, creation.OwnerActor);
        views[creation.ViewId] = view;
        view.Object = Spawner?.Spawn(creation.TemplateName, creation.Position, creation.RotationDegrees, view);
        if (view.Object is null)
            network.Log.Add($"Creation of \"{creation.TemplateName}\" dropped on actor {ActorNumber}: unknown template");
        return view;
    }

    private void Remove(int viewId)
    {
        if (!views.Remove(viewId, out var view))
            return;
        if (view.Object is { } obj)
            Spawner?.Despawn(obj);
        view.Object = null;
    }

    private bool CanMatch()
    {
        if (IsConnected && room is null)
            return true;
        network.Log.Add("Room operation refused: " + (IsConnected ? "already in a room" : "not connected"));
        return false;
    }

    private void Enter(FakeRoom target)
    {
        room = target;
        ActorNumber = network.NextActor();
        if (target.Members.Count == 0)
            target.MasterActor = ActorNumber;
        var others = new List<FakeRoomService>(target.Members);
        target.Members.Add(this);
        var replay = new List<BufferedEvent>(target.Buffer);
        Deliver(() =>
        {
            JoinedRoom?.Invoke();
            foreach (var e in replay)
            {
                if (e.Creation is { } creation)
                    Build(creation);
                else if (e.Method is { } method)
                    Receive(e.ViewId, method, e.Args ?? []);
            }
        });
        foreach (var other in others)
        {
            var entered = other.PlayerOf(this);
            other.Deliver(() => other.PlayerEntered?.Invoke(entered));
        }
    }

    private void LeaveCurrentRoom()
    {
        if (room is not { } left)
            return;
        var leaving = PlayerOf(this);
        left.Members.Remove(this);
        room = null;
        int actor = ActorNumber;
        ActorNumber = 0;
        views.Clear();
        var owned = new List<int>();
        foreach (var e in left.Buffer)
            if (e.Creation is { } creation && creation.OwnerActor == actor)
                owned.Add(creation.ViewId);
        left.Buffer.RemoveAll(e => e.SenderActor == actor || owned.Contains(e.ViewId));
        if (left.Members.Count == 0)
        {
            network.Rooms.Remove(left.Name);
            return;
        }
        bool masterLeft = left.MasterActor == actor;
        if (masterLeft)
            left.MasterActor = left.Members[0].ActorNumber;
        foreach (var member in left.Members)
        {
            var seen = leaving with { IsLocal = false };
            member.Deliver(() =>
            {
                foreach (var viewId in owned)
                    member.Remove(viewId);
                member.PlayerLeft?.Invoke(seen);
                if (masterLeft)
                    member.MasterClientSwitched?.Invoke(member.PlayerOf(left.Members[0]));
            });
        }
    }

    private RoomPlayer PlayerOf(FakeRoomService member) =>
        new(member.ActorNumber, member.PlayerName, member.UserId, member == this);

    private void Deliver(Action action)
    {
        if (holding)
            held.Add(action);
        else
            app.Post(action);
    }

    private void ReleaseHeld()
    {
        holding = false;
        foreach (var action in held)
            app.Post(action);
        held.Clear();
    }
}
