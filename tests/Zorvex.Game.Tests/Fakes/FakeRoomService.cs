/*
 * Lets several devices share a room inside one process, with each instance playing the client and
 * its part of the server. It keeps two sets of state: what the network holds (online, member,
 * memberActor) and what the device has heard (welcomed, room, players, masterActor). A public
 * request checks the heard state, changes the shared FakeRoom, and uses Deliver to queue closures
 * on the devices concerned; Drain later runs them and updates the heard state. PlayerName must be
 * set before Connect, a room needs the connection to have been heard, and SpawnNetworked needs a
 * heard room and a Spawner.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Platform;
using ServerNames = Zorvex.Net.PlayerNames;

namespace Zorvex.Game.Tests.Fakes;

/// <summary>
/// One device's connection to a <see cref="FakeNetwork"/>. Requests take effect in the shared network at once;
/// what the device hears back (answers, events, remote calls, creations, destructions, state records) runs on the
/// device's frame loop at the start of its next frame, in order, and only then changes what this device sees of
/// its connection and room. <see cref="LoadScreen"/> holds deliveries back until the new screen has started.
/// </summary>
public sealed class FakeRoomService : IRoomService
{
    // The room server's reason codes for failed room operations.
    public const int NotConnected = 17;
    public const int AlreadyInRoom = 20;
    public const int NotInRoom = 21;
    public const int NoMatchFound = 22;
    public const int RoomNotFound = 23;
    public const int RoomFull = 24;
    public const int RoomNameTaken = 25;
    public const int InvalidRoomOptions = 26;

    /// <summary>
    /// Splits view ids into blocks: actor number times 1000 plus an index from 1 to 999. Actor 2's
    /// first object is 2001, and ids 1 to 999 belong to screen objects.
    /// </summary>
    private const int ViewsPerActor = 1000;

    private readonly FakeNetwork network;
    private readonly AppState app;
    /// <summary>
    /// Local views by id. Views of spawned objects go when the device exits the room; views of
    /// screen objects stay.
    /// </summary>
    private readonly Dictionary<int, FakeNetworkView> views = new();
    private readonly Queue<Action> inbound = new();
    private readonly List<RoomPlayer> players = new();
    private readonly Action drain;
    /// <summary>
    /// True while a Drain waits in the frame loop, so several deliveries in one frame share one
    /// post.
    /// </summary>
    private bool drainPosted;
    /// <summary>
    /// Set by LoadScreen and cleared by Release. While it is true, Drain runs nothing and no state
    /// records are sent.
    /// </summary>
    private bool holding;
    /// <summary>
    /// Goes up with each LoadScreen call, so that a release scheduled for an earlier screen can be
    /// told from the current one.
    /// </summary>
    private int holdGeneration;

    // What the network holds for this device.
    private bool online;
    /// <summary>
    /// Set once the end of the connection is decided, though IsConnected stays true until the
    /// device hears of it. Connect clears it.
    /// </summary>
    private bool ending;
    /// <summary>
    /// Runs ahead of room: after a join it is set while room is still null, and after leaving it is
    /// null while room is still set, until the next delivery.
    /// </summary>
    private FakeRoom? member;
    private int memberActor;

    // What this device has heard so far.
    private bool welcomed;
    private FakeRoom? room;
    private RoomInfo? roomInfo;
    private int masterActor;
    private int nextViewIndex = 1;

    internal FakeRoomService(FakeNetwork network, AppState app)
    {
        this.network = network;
        this.app = app;
        drain = Drain;
        app.ScreenStarted += _ => OnScreenStarted();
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
    public event Action<string, string, string>? RematchInvited;
    public event Action<string, bool>? RematchAnswered;
    public event Action<int, string>? RematchInviteFailed;

    /// <summary>The user id whose rematch invitation this device may answer, as the network holds it.</summary>
    private string? rematchFrom;

    public string PlayerName { get; set; } = "";
    public string DisconnectMessage { get; private set; } = "";
    public string? UserId { get; private set; }

    /// <summary>The account this device plays as: one per player name as typed, as the contract's real devices sign in.</summary>
    internal string AccountId => PlayerName;
    public string? GameVersion { get; private set; }
    /// <summary>
    /// True from Connect on, before the network has answered, and until Disconnected is about to be
    /// raised.
    /// </summary>
    public bool IsConnected { get; private set; }
    public bool InRoom => room is not null;
    public string? RegionCode => welcomed ? "eu" : null;
    public RoomInfo? CurrentRoom => roomInfo;
    public bool IsMasterClient => room is not null && masterActor == ActorNumber;
    public double ServerTime => network.ServerTime;
    public INetworkSpawner? Spawner { get; set; }

    /// <summary>This device's actor number in its room; 0 outside a room.</summary>
    public int ActorNumber { get; private set; }

    /// <summary>Screens loaded through the service, in order.</summary>
    public List<string> LoadedScreens { get; } = new();

    /// <summary>
    /// Counts calls to Disconnect, including those made while not connected; connections ended by
    /// Drop are not counted.
    /// </summary>
    public int DisconnectCalls { get; private set; }

    public RoomPlayer? LocalPlayer => room is null ? null : PlayerByActor(ActorNumber);

    /// <summary>
    /// This is the live list, so a caller who keeps it sees it change as deliveries run.
    /// </summary>
    public IReadOnlyList<RoomPlayer> PlayerList => players;

    /// <summary>The local copy of a networked object, or null.</summary>
    public INetworkView? ViewOf(int viewId) => views.GetValueOrDefault(viewId);

    // ---- connection ----

    public void Connect(string gameVersion, string? userId = null)
    {
        // IsConnected falls only when the disconnect is delivered, so connecting again in the same
        // frame as Disconnect throws, while connecting from a Disconnected handler works.
        if (IsConnected)
            throw new InvalidOperationException("The room service is already connected or connecting; disconnect first.");
        if (string.IsNullOrWhiteSpace(PlayerName))
            throw new InvalidOperationException("Set a player name before connecting.");
        GameVersion = gameVersion;
        UserId = userId;
        // Set before the checks below, because a refusal is reported like a lost connection: End
        // queues the Disconnected event that clears it again.
        IsConnected = true;
        ending = false;
        DisconnectMessage = "";
        if (!network.Reachable)
        {
            End(DisconnectCause.ConnectFailed);
        }
        else if (gameVersion != network.GameVersion)
        {
            DisconnectMessage = $"Game version \"{gameVersion}\" is not served here.";
            End(DisconnectCause.Rejected);
        }
        else if (network.NameRefusal(this, PlayerName, userId) is { } refusal)
        {
            DisconnectMessage = refusal;
            End(DisconnectCause.Rejected);
        }
        else
        {
            // Other devices can find this one from now on, before it has heard Connected itself.
            online = true;
            Deliver(() =>
            {
                welcomed = true;
                Connected?.Invoke();
            });
        }
    }

    public void Disconnect()
    {
        DisconnectCalls++;
        // Without a connection the event still comes, through the queue, but there is no room or
        // network state to undo.
        if (!IsConnected)
            Deliver(() => Disconnected?.Invoke(DisconnectCause.ClientDisconnect));
        else
            End(DisconnectCause.ClientDisconnect);
    }

    /// <summary>The connection ends without this device asking (cause as given): the room sees the player leave.</summary>
    public void Drop(DisconnectCause cause)
    {
        if (IsConnected)
            End(cause);
    }

    private void End(DisconnectCause cause)
    {
        // The first cause wins: Disconnect followed by Drop in the same frame raises one
        // Disconnected, with ClientDisconnect.
        if (ending)
            return;
        ending = true;
        LeaveOnNetwork();
        online = false;
        Deliver(() =>
        {
            // The state is cleared before the event, so a handler sees no room and may connect
            // again.
            ExitRoom();
            IsConnected = false;
            welcomed = false;
            Disconnected?.Invoke(cause);
        });
    }

    // ---- rooms ----

    public void JoinRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int maxPlayers)
    {
        if (!CanAskForRoom(JoinRandomFailed))
            return;
        // The first fitting room wins, and Enter takes the seat at once, so a second search in the
        // same frame already counts this player.
        foreach (var candidate in network.RoomsInOrder)
        {
            if (!candidate.IsFull && candidate.Matches(expectedProperties, maxPlayers))
            {
                Enter(candidate, created: false);
                return;
            }
        }
        Fail(JoinRandomFailed, NoMatchFound, "No open room matches the expected properties.");
    }

    public void JoinOrCreateRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int maxPlayers, RoomOptions options)
    {
        // Refusals are reported through CreateRoomFailed, even though the request may end in
        // joining a room.
        if (!CanAskForRoom(CreateRoomFailed))
            return;
        var open = network.RoomsInOrder.FirstOrDefault(candidate => !candidate.IsFull && candidate.Matches(expectedProperties, maxPlayers));
        if (open is not null)
            Enter(open, created: false);
        else
            CreateRoom(null, options);
    }

    public void CreateRoom(string? roomName, RoomOptions options)
    {
        if (!CanAskForRoom(CreateRoomFailed))
            return;
        // Zero asks for the network's own limit; a larger number than that limit is refused, not
        // cut down.
        int maxPlayers = options.MaxPlayers == 0 ? network.MaxPlayersPerRoom : options.MaxPlayers;
        if (maxPlayers > network.MaxPlayersPerRoom)
        {
            Fail(CreateRoomFailed, InvalidRoomOptions, $"Rooms hold at most {network.MaxPlayersPerRoom} players.");
            return;
        }
        var name = roomName ?? network.NextRoomName();
        if (network.Rooms.ContainsKey(name))
        {
            Fail(CreateRoomFailed, RoomNameTaken, $"A room named \"{name}\" exists.");
            return;
        }
        var created = new FakeRoom(name, maxPlayers, options);
        // The room is registered before its creator enters, and Enter then makes that first actor
        // the master.
        network.Add(created);
        Enter(created, created: true);
    }

    public void JoinRoom(string roomName)
    {
        if (!CanAskForRoom(JoinRoomFailed))
            return;
        if (!network.Rooms.TryGetValue(roomName, out var target))
            Fail(JoinRoomFailed, RoomNotFound, $"No room named \"{roomName}\".");
        else if (target.IsFull)
            Fail(JoinRoomFailed, RoomFull, $"Room \"{roomName}\" is full.");
        else
            Enter(target, created: false);
    }

    public void LeaveRoom()
    {
        // Goes by what the device has heard: a LeaveRoom in the same frame as the join is ignored,
        // and the join still goes through.
        if (room is null)
        {
            network.Log.Add("LeaveRoom while in no room; ignored");
            return;
        }
        // The room is still visible here but the network has already let the player go, as with a
        // second LeaveRoom in one frame.
        if (member is null)
        {
            network.Log.Add("LeaveRoom refused: not in a room");
            return;
        }
        LeaveOnNetwork();
        Deliver(() =>
        {
            ExitRoom();
            LeftRoom?.Invoke();
        });
    }

    public void FindFriends(IReadOnlyList<string> userIds)
    {
        // The answers are worked out now and delivered later, so they show who was online at the
        // time of asking. Each id gets an entry, also when nobody is found.
        var infos = new List<FriendInfo>();
        foreach (var id in userIds)
        {
            // Asked while connecting, the lookup is answered once connected; once disconnecting, nobody is online.
            FakeRoomService? found = online
                ? network.Clients.LastOrDefault(c => c.online && c.UserId is { Length: > 0 } held && ServerNames.Key(held) == ServerNames.Key(id))
                : null;
            infos.Add(new FriendInfo(id, found is not null, found?.member is not null, found?.member?.Name));
        }
        Deliver(() => FriendListUpdated?.Invoke(infos));
    }

    public void InviteToRematch(string userId)
    {
        if (room is null || member is not { } shared)
        {
            Fail(RematchInviteFailed, welcomed ? NotInRoom : NotConnected, "Not in a room.");
            return;
        }
        var invitee = OnlineWith(userId);
        // Inviting oneself fails with the same code as inviting someone who is offline.
        if (invitee is null || invitee == this)
            Fail(RematchInviteFailed, NotConnected, $"\"{userId}\" is not online.");
        else
        {
            // A device holds one open invitation, and a later one replaces it. An inviter with no
            // user id leaves null here, so there is then nothing to answer.
            invitee.rematchFrom = UserId;
            string from = UserId ?? "", name = PlayerName, roomName = shared.Name;
            invitee.Deliver(() => invitee.RematchInvited?.Invoke(from, name, roomName));
        }
    }

    public void AnswerRematch(string userId, bool accept)
    {
        if (rematchFrom is null || ServerNames.Key(rematchFrom) != ServerNames.Key(userId))
        {
            network.Log.Add($"Rematch answer refused: no invitation from \"{userId}\" is open");
            return;
        }
        // Cleared before the inviter is looked up: an invitation can be answered once, and it is
        // used up even if the inviter has gone offline.
        rematchFrom = null;
        string from = UserId ?? "";
        if (OnlineWith(userId) is { } inviter)
            inviter.Deliver(() => inviter.RematchAnswered?.Invoke(from, accept));
    }

    private FakeRoomService? OnlineWith(string userId) =>
        network.Clients.LastOrDefault(c => c.online && c.UserId is { Length: > 0 } held && ServerNames.Key(held) == ServerNames.Key(userId));

    public void LoadScreen(string screenName)
    {
        // Kept so that a failed load restores it: a device already waiting for a screen goes on
        // waiting, and any other carries on receiving.
        bool wasHolding = holding;
        holding = true;
        holdGeneration++;
        try
        {
            app.LoadScreen(screenName);
        }
        catch
        {
            holding = wasHolding;
            throw;
        }
        // Reached only when the load did not throw, so failed loads are not recorded.
        LoadedScreens.Add(screenName);
    }

    // ---- networked objects ----

    public INetworkView SpawnNetworked(string template, Vector2 position, float rotationDegrees)
    {
        if (room is null)
            throw new InvalidOperationException($"Cannot create \"{template}\" through the room service outside a room.");
        var spawner = Spawner ?? throw new InvalidOperationException("No spawner is set on the room service.");
        var view = new FakeNetworkView(this, NextViewId(), ActorNumber);
        // Registered before the object is built, so code that runs during the build can already
        // find the view by id.
        views[view.ViewId] = view;
        var creation = new NetworkedCreation(view.ViewId, ActorNumber, template, position, rotationDegrees);
        network.Creations.Add(creation);
        // The creation goes out first, so calls the object makes while it is being created follow it.
        if (member is { } shared)
        {
            // Objects records the owner for later checks, and the buffer replays the creation to
            // later joiners.
            shared.Objects[view.ViewId] = memberActor;
            shared.Buffer.Add(new BufferedEvent(memberActor, view.ViewId, creation, null, null));
            ToOthers(shared, other => other.Build(creation));
        }
        // Makes SendRpc set aside the object's calls to All, which could not run yet because
        // view.Object is still null.
        view.Spawning = true;
        try
        {
            view.Object = spawner.Spawn(template, position, rotationDegrees, view);
        }
        finally
        {
            view.Spawning = false;
        }
        // The creation is already out, so it has to be undone here and on the network, where the
        // removal follows it in each receiver's queue.
        if (view.Object is null)
        {
            views.Remove(view.ViewId);
            WithdrawOnNetwork(view.ViewId);
            throw new InvalidOperationException($"The current screen has no networked template \"{template}\".");
        }
        foreach (var (method, args) in view.TakeCallsMadeWhileSpawning())
            Receive(view.ViewId, method, args);
        return view;
    }

    public void Destroy(INetworkView view)
    {
        // Compared by reference, so a view from another device is turned away even though both
        // carry the same id.
        if (view is not FakeNetworkView own || !views.ContainsKey(own.ViewId) || views[own.ViewId] != own)
        {
            network.Log.Add($"Destroy of view {view.ViewId}, which this room service does not hold; ignored");
            return;
        }
        // The master counts as owner of screen objects through IsMine, hence the separate test
        // that keeps those from being destroyed.
        if (!own.IsMine || IsScene(own.ViewId))
        {
            network.Log.Add($"Destroy of view {own.ViewId} refused: not owned here");
            return;
        }
        network.Destructions.Add(own.ViewId);
        Remove(own.ViewId);
        if (room is not null)
            WithdrawOnNetwork(own.ViewId);
    }

    /// <summary>
    /// Nothing is sent: a call finds the screen object on another device if that device attached
    /// its own under the same id. Owner 0 makes the current master the owner, and attaching an id
    /// again replaces its view.
    /// </summary>
    public INetworkView AttachScreenObject(int viewId, INetworkObject networkObject)
    {
        if (!IsScene(viewId))
            throw new ArgumentOutOfRangeException(nameof(viewId), viewId, $"Screen object ids are 1 to {ViewsPerActor - 1}.");
        var view = new FakeNetworkView(this, viewId, 0) { Object = networkObject };
        views[viewId] = view;
        return view;
    }

    // ---- inside the fake ----

    internal string OwnerNameOf(int actor) => PlayerByActor(actor)?.Name ?? "";

    internal void SendRpc(FakeNetworkView view, string method, RpcTarget target, bool buffered, object?[] args)
    {
        // Recorded before any check, so calls that are then dropped or refused appear here too.
        network.SentRpcs.Add(new SentRpc(ActorNumber, view.ViewId, method, target, buffered, args));
        if (room is null)
        {
            network.Log.Add($"Remote call {method} on view {view.ViewId} outside a room; dropped");
            return;
        }
        if (member is { } shared)
        {
            // Screen objects are not listed in Objects and skip this test. A refusal stops the
            // sending, but a call to All still runs locally below.
            if (!IsScene(view.ViewId) && !shared.Objects.ContainsKey(view.ViewId))
                network.Log.Add($"Remote call {method} refused: object {view.ViewId} does not exist in the room");
            else
            {
                if (buffered)
                    shared.Buffer.Add(new BufferedEvent(memberActor, view.ViewId, null, method, args));
                int viewId = view.ViewId;
                // The sender's own copy goes through the queue as well, so members receive such
                // calls in the order the room handled them, and the sender does not run it at
                // once.
                if (target == RpcTarget.AllInRoomOrder)
                    ToAll(shared, other => other.Receive(viewId, method, args));
                else
                    ToOthers(shared, other => other.Receive(viewId, method, args));
            }
        }
        if (target != RpcTarget.All)
            return;
        // During the build the call waits, and SpawnNetworked runs it as soon as the object
        // exists.
        if (view.Spawning)
            view.DeferWhileSpawning(method, args);
        else
            Receive(view.ViewId, method, args);
    }

    internal void SendStateRecords()
    {
        if (room is null || holding || member is not { } shared)
            return;
        foreach (var view in views.Values)
        {
            if (!view.IsMine || view.Object is not { IsAlive: true } owned || owned.StateObservers.Count == 0)
                continue;
            // IsMine reflects what the device has heard; this asks the network. A former master
            // that has not yet heard of the change must not go on sending for screen objects.
            int owner = IsScene(view.ViewId) ? shared.MasterActor : shared.Objects.GetValueOrDefault(view.ViewId);
            if (owner != memberActor)
                continue;
            var writer = new FakeStateRecord(network.ServerTime);
            // The observers share one record and write one after another, so the receiving side
            // has to read in the same observer order.
            foreach (var observer in owned.StateObservers)
                observer.WriteState(writer);
            int viewId = view.ViewId;
            ToOthers(shared, other => other.ReceiveState(viewId, writer.Copy()));
        }
    }

    private void ReceiveState(int viewId, FakeStateRecord record)
    {
        // A record can arrive after this device has become the owner, and it must not overwrite
        // the owner's state then.
        if (!views.TryGetValue(viewId, out var view) || view.IsMine || view.Object is not { IsAlive: true } target)
            return;
        // A malformed record is logged and given up; what observers had read before the error
        // stays applied.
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
        // Each behaviour on the object may answer, with its first target that fits, so one call
        // can run several methods.
        foreach (var behaviour in target.RemoteTargets)
        {
            if (RemoteCalls.Of(behaviour).FirstOrDefault(t => t.Name == method && Fits(t.Parameters, args)) is not { } found)
                continue;
            ran = true;
            found.Run(args!);
        }
        if (!ran)
            network.Log.Add($"Remote call {method} for view {viewId} dropped: no remote-call target of that name");
    }

    /// <summary>
    /// The count must match, and each argument must be an instance of the parameter type, with no
    /// number conversion: an int does not fit a long. A null fits whatever the type.
    /// </summary>
    private static bool Fits(Type[] parameters, object?[] args) =>
        parameters.Length == args.Length && parameters.Zip(args).All(p => p.Second is null || p.First.IsInstanceOfType(p.Second));

    private void Build(NetworkedCreation creation)
    {
        // The device may have left since this was queued, and an id it already holds must not be
        // built twice.
        if (room is null || views.ContainsKey(creation.ViewId))
            return;
        var view = new FakeNetworkView(this, creation.ViewId, creation.OwnerActor);
        views[creation.ViewId] = view;
        view.Object = Spawner?.Spawn(creation.TemplateName, creation.Position, creation.RotationDegrees, view);
        // Null covers both a missing spawner and a template it does not know; the view is taken
        // back so later calls are dropped as unknown.
        if (view.Object is null)
        {
            views.Remove(creation.ViewId);
            network.Log.Add($"Creation of \"{creation.TemplateName}\" dropped on actor {ActorNumber}: unknown template");
        }
    }

    private void Remove(int viewId)
    {
        // The entry goes first, so code run by the despawn no longer finds the view, and a
        // repeated removal does nothing.
        if (!views.Remove(viewId, out var view))
            return;
        if (view.Object is { } obj)
            Spawner?.Despawn(obj);
        view.Object = null;
    }

    private int NextViewId()
    {
        // Skips ids still in use. The index wraps from 999 to 1, as 999 % 999 + 1 is 1, so actor 2
        // goes from 2999 back to 2001. The search needs one free index.
        while (views.ContainsKey(ActorNumber * ViewsPerActor + nextViewIndex))
            nextViewIndex = nextViewIndex % (ViewsPerActor - 1) + 1;
        int id = ActorNumber * ViewsPerActor + nextViewIndex;
        nextViewIndex = nextViewIndex % (ViewsPerActor - 1) + 1;
        return id;
    }

    private static bool IsScene(int viewId) => viewId > 0 && viewId < ViewsPerActor;

    // Answered by this device itself, as the real client does before asking the server.
    private bool CanAskForRoom(Action<int, string>? failed)
    {
        // Asking needs a heard welcome and no room on either side. A device that joined earlier in
        // the frame fails on member, and one that has just left fails on room until it hears of
        // it.
        if (welcomed && room is null)
        {
            if (member is null)
                return true;
            Fail(failed, AlreadyInRoom, $"Already in room \"{member.Name}\".");
            return false;
        }
        Fail(failed, welcomed ? AlreadyInRoom : NotConnected, welcomed ? "already in a room" : "not connected");
        return false;
    }

    /// <summary>
    /// The handlers are those subscribed when the request was made, since the delegate is passed by
    /// value; ones added before the delivery are not called.
    /// </summary>
    private void Fail(Action<int, string>? failed, int code, string message)
    {
        network.Log.Add($"Room operation refused: {code}: {message}");
        Deliver(() => failed?.Invoke(code, message));
    }

    private void Enter(FakeRoom target, bool created)
    {
        int actor = target.TakeActorNumber();
        member = target;
        memberActor = actor;
        target.Members.Add(this);
        if (created)
            target.MasterActor = actor;
        // Players, master and buffer are copied now; later changes come as deliveries of their own
        // and would otherwise be counted twice.
        var snapshot = target.Members.Select(m => m.NetworkPlayer(isLocal: m == this)).ToList();
        var info = target.Info;
        int master = target.MasterActor;
        var replay = new List<BufferedEvent>(target.Buffer);
        Deliver(() =>
        {
            room = target;
            roomInfo = info;
            ActorNumber = actor;
            masterActor = master;
            // The actor number is new, so its block of ids starts from the beginning.
            nextViewIndex = 1;
            players.Clear();
            players.AddRange(snapshot);
            // Raised before the replay below, so a handler that calls LoadScreen holds back the
            // creations until the new screen runs.
            JoinedRoom?.Invoke();
        });
        foreach (var e in replay)
        {
            if (e.Creation is { } creation)
                Deliver(() => Build(creation));
            else if (e.Method is { } method)
                Deliver(() => Receive(e.ViewId, method, e.Args ?? []));
        }
        var entered = NetworkPlayer(isLocal: false);
        ToOthers(target, other =>
        {
            // Removing first keeps one entry per actor number, and sorting keeps the list in actor
            // order.
            other.players.RemoveAll(p => p.ActorNumber == entered.ActorNumber);
            other.players.Add(entered);
            other.players.Sort((a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
            other.PlayerEntered?.Invoke(entered);
        });
    }

    /// <summary>The network's side of leaving: the room drops this player's objects and buffered calls.</summary>
    private void LeaveOnNetwork()
    {
        // Does nothing outside a room, so End can call it in any state.
        if (member is not { } left)
            return;
        int actor = memberActor;
        left.Members.Remove(this);
        member = null;
        memberActor = 0;
        // This covers the leaver's calls on objects of others as well; calls that others buffered
        // on the leaver's objects go in the loop below.
        left.Buffer.RemoveAll(e => e.SenderActor == actor);
        if (left.Members.Count == 0)
        {
            network.Close(left);
            return;
        }
        // Works on a copy, because entries are removed along the way.
        foreach (var (viewId, owner) in left.Objects.ToList())
        {
            if (owner != actor)
                continue;
            left.Objects.Remove(viewId);
            left.Buffer.RemoveAll(e => e.ViewId == viewId);
            ToAll(left, other => other.Remove(viewId));
        }
        // The first remaining member takes over: with actors 1, 2 and 3, the departure of master 1
        // makes 2 the master, while the departure of 2 changes nothing.
        if (left.MasterActor == actor)
            left.MasterActor = left.Members[0].memberActor;
        int master = left.MasterActor;
        ToAll(left, other => other.OnPlayerLeft(actor, master));
    }

    /// <summary>The network's side of taking back a creation: gone for everyone, and for later joiners.</summary>
    private void WithdrawOnNetwork(int viewId)
    {
        // An object the room does not list, such as one already removed, sends nothing.
        if (member is not { } shared || !shared.Objects.Remove(viewId))
            return;
        shared.Buffer.RemoveAll(e => e.ViewId == viewId);
        ToOthers(shared, other => other.Remove(viewId));
    }

    private void OnPlayerLeft(int actor, int master)
    {
        // This device may have left the room itself before the delivery ran.
        if (room is null)
            return;
        var leaver = PlayerByActor(actor);
        players.RemoveAll(p => p.ActorNumber == actor);
        foreach (var (viewId, view) in views.ToList())
            if (view.OwnerActor == actor && !IsScene(viewId))
                Remove(viewId);
        // Compared before the new value is stored. Players and master are both up to date when the
        // events below are raised.
        bool masterChanged = masterActor != master;
        masterActor = master;
        if (leaver is not null)
            PlayerLeft?.Invoke(leaver);
        if (masterChanged && PlayerByActor(master) is { } next)
            MasterClientSwitched?.Invoke(next);
    }

    /// <summary>This device's side of leaving: its room and the copies of others' objects are no longer its own.</summary>
    private void ExitRoom()
    {
        room = null;
        roomInfo = null;
        players.Clear();
        ActorNumber = 0;
        masterActor = 0;
        // Spawned objects are let go without a despawn: their views lose the object, but the
        // spawner is not asked to remove anything from the screen.
        foreach (var id in views.Keys.ToList())
        {
            if (IsScene(id))
                continue;
            views[id].Object = null;
            views.Remove(id);
        }
    }

    /// <summary>
    /// Uses the network's actor number, so it is meaningful only after memberActor has been
    /// assigned. An empty user id is given as null.
    /// </summary>
    private RoomPlayer NetworkPlayer(bool isLocal) => new(memberActor, PlayerName, string.IsNullOrEmpty(UserId) ? null : UserId, isLocal);

    private RoomPlayer? PlayerByActor(int actor) => players.Find(p => p.ActorNumber == actor);

    private void ToOthers(FakeRoom shared, Action<FakeRoomService> delivery)
    {
        foreach (var other in shared.Members)
            if (other != this)
                other.Deliver(() => delivery(other));
    }

    private static void ToAll(FakeRoom shared, Action<FakeRoomService> delivery)
    {
        foreach (var other in shared.Members)
            other.Deliver(() => delivery(other));
    }

    private void Deliver(Action action)
    {
        inbound.Enqueue(action);
        if (!drainPosted)
        {
            drainPosted = true;
            app.Post(drain);
        }
    }

    private void Drain()
    {
        // Cleared before the loop so that a delivery made from here on can post again. Deliveries
        // queued by an action are still run by this same loop, unless a screen load starts the
        // hold.
        drainPosted = false;
        while (!holding && inbound.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch
            {
                // The failed action has already left the queue and is not retried; the rest get a
                // new post before the exception goes on.
                if (inbound.Count > 0 && !drainPosted)
                {
                    drainPosted = true;
                    app.Post(drain);
                }
                throw;
            }
        }
    }

    // Deliveries resume once the new screen has run its first frame.
    private void OnScreenStarted()
    {
        if (!holding)
            return;
        // Captured now, so that a LoadScreen call made before the posts run makes this release
        // void.
        int generation = holdGeneration;
        app.Post(() => app.Post(() => Release(generation)));
    }

    private void Release(int generation)
    {
        // With two loads in a row, the release for generation 1 finds generation 2 and leaves the
        // hold to the later one.
        if (generation != holdGeneration || !holding)
            return;
        holding = false;
        // Drains directly, because posts made during the hold may have run already without
        // delivering anything.
        Drain();
    }
}
