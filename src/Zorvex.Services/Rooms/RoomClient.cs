/*
 * Keeps a connection to a room server and turns its messages into room state, events, spawned
 * objects and remote calls. OnReceive and OnPeerDisconnected wrap what arrives in Inbound items,
 * Enqueue posts Drain, and Drain passes each item to Deliver, which feeds Tap and picks the
 * handler. Requests go the other way through SendReliable, while OnTimer sends pings and posts the
 * state ticks. The clock samples are shared between threads under timerGate; room, views and
 * players have no lock and belong to the frame loop. Connect comes first, and room requests made
 * before the server's welcome fail through a queued event.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Zorvex.Game.Platform;
using Zorvex.Net;
using PlatformFriend = Zorvex.Game.Platform.FriendInfo;
using PlatformPlayer = Zorvex.Game.Platform.RoomPlayer;
using PlatformTarget = Zorvex.Game.Platform.RpcTarget;

namespace Zorvex.Services.Rooms;

/// <summary>
/// The room service over LiteNetLib. The transport's thread only decodes and queues; everything the game sees
/// (state, events, remote calls, state records) happens on the frame loop, in arrival order, from the device's
/// <see cref="IFrameLoop"/>. While a screen loads through <see cref="LoadScreen"/>, delivery pauses until
/// the new screen has run its first frame.
/// <para>
/// While a match is recorded, every delivery and server-clock reading goes to <see cref="Tap"/> too; a client made by
/// <see cref="ForPlayback"/> starts in a recorded session, takes its deliveries and clock readings from the recording
/// and has no transport at all, so a replay sends nothing.
/// </para>
/// </summary>
public sealed class RoomClient : IRoomPlayback, IDisposable
{
    private readonly RoomClientOptions options;
    private readonly IFrameLoop loop;
    private readonly IGameLog log;
    private readonly Func<string?> sessionToken;
    private readonly NetManager manager;
    private readonly ConcurrentQueue<Inbound> inbound = new();
    /// <summary>
    /// Delivered state items return here from Drain and are refilled by QueueState on the
    /// transport's thread, so nothing may hold on to a state item or its payload after its
    /// delivery.
    /// </summary>
    private readonly ConcurrentQueue<Inbound> spareInbound = new();
    /// <summary>
    /// Both delegates are made once in the constructor and reused for each post, which spares an
    /// allocation per message and per tick.
    /// </summary>
    private readonly Action drain;
    private readonly Action sendStateTick;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Scratch buffer for outgoing messages, reset before each one. It has no lock, so sending
    /// belongs on the frame loop; pings go out from the timer's thread and therefore have a writer
    /// of their own.
    /// </summary>
    private readonly NetWriter writer = new();
    private readonly NetWriter pingWriter = new(16);
    private readonly StateRecordWriter stateWriter = new();
    private readonly StateRecordReader stateReader = new();
    private readonly Dictionary<int, View> views = new();

    // Friend lookups asked for on this connection and not answered yet, in order: answers come in the same order.
    private readonly Queue<string[]> lookups = new();
    /// <summary>
    /// Ids gathered during a pass over the views and removed after it. Each pass ends by clearing
    /// the list, because a leftover id would be looked up in views later, when it is no longer
    /// there.
    /// </summary>
    private readonly List<int> deadViews = new();
    private readonly List<PlatformPlayer> players = new();
    private readonly Timer? timer;
    private readonly bool replaying;
    /// <summary>
    /// Recorded clock readings in milliseconds, waiting for the reads of ServerTime that will use
    /// them up.
    /// </summary>
    private readonly Queue<long> replayTimes = new();
    private readonly NetWriter tapWriter = new();
    private long replayTime;
    /// <summary>
    /// Guards the clock samples and the next ping time, and makes Stop wait for a timer tick that
    /// is under way.
    /// </summary>
    private readonly object timerGate = new();

    /// <summary>
    /// The connection in use, and also its identity: a disconnection that names another peer is
    /// ignored. It is volatile because the frame loop writes it and the timer's thread reads it.
    /// </summary>
    private volatile NetPeer? peer;
    /// <summary>
    /// Set to 1 while a Drain is posted and has not begun, so a burst of messages leads to one post
    /// and not one per message.
    /// </summary>
    private int drainPosted;
    private int stateTickPosted;
    /// <summary>
    /// Server time minus the local stopwatch, in milliseconds. Zero also means that nothing has set
    /// it yet, which is what the welcome message tests.
    /// </summary>
    private long clockOffsetMs;
    private long bestRoundTripMs = long.MaxValue;
    private int clockSamples;
    private long nextPingAtMs;
    private long nextStateAtMs;
    private bool welcomed;
    /// <summary>
    /// False from Connect until the end of that connection is handled, and so also while connecting
    /// or moving to another server. It is what IsConnected reads and what stops a second Connect.
    /// </summary>
    private bool disconnectReported = true;
    private bool holding;
    /// <summary>
    /// Raised by each LoadScreen, so that a release posted for an earlier screen can be told from
    /// one for the latest.
    /// </summary>
    private int holdGeneration;
    private int localActor;
    private int masterActor;
    /// <summary>
    /// Index for the next object this device creates, from 1 to ViewIds.PerActor - 1, wrapping back
    /// to 1.
    /// </summary>
    private int nextViewIndex = 1;
    private RoomInfo? room;
    private string? region;
    private bool disposed;
    private string connectedVersion = "";
    private string connectedUserId = "";
    /// <summary>
    /// The settings of the last room the game offered to create, kept so that MoveTo can ask
    /// another server for the same room.
    /// </summary>
    private CreateRoomMessage? lastCreate;
    /// <summary>
    /// Set during a move between servers and sent once the new server has welcomed this device.
    /// </summary>
    private NetMessage? requestAfterMove;
    /// <summary>
    /// Links the request sent after a move to the one the game made. If the game called
    /// JoinOrCreateRandomRoom and the move sends JoinRoom, an error for JoinRoom is looked up here
    /// and raised as CreateRoomFailed.
    /// </summary>
    private (MessageType Sent, MessageType AskedAs)? movedRequest;
    private MessageType lastAsked;

    /// <param name="sessionToken">The games-platform session token to present, or null when not signed in.</param>
    public RoomClient(RoomClientOptions options, IFrameLoop loop, IGameLog log, Func<string?> sessionToken)
        : this(options, loop, log, sessionToken, replaying: false)
    {
    }

    private RoomClient(RoomClientOptions options, IFrameLoop loop, IGameLog log, Func<string?> sessionToken, bool replaying)
    {
        this.replaying = replaying;
        this.options = options;
        this.loop = loop;
        this.log = log;
        this.sessionToken = sessionToken;
        drain = Drain;
        sendStateTick = SendStateRecords;
        var listener = new EventBasedNetListener();
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.NetworkErrorEvent += (endPoint, error) => log.Warning($"Room transport error with {endPoint}: {error}");
        // With UnsyncedEvents the listener's handlers run on LiteNetLib's own thread, so they must
        // not touch room state. With AutoRecycle the packet goes back to the pool after the
        // receive handler, so anything kept from it has to be copied first.
        manager = new NetManager(listener)
        {
            ChannelsCount = NetChannels.Count,
            UnsyncedEvents = true,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            AutoRecycle = true,
        };
        // A playback stops here: its manager is never started, no timer sends pings or state
        // ticks, and screen starts are not followed.
        if (replaying)
            return;
        loop.ScreenStarted += OnScreenStarted;
        // The timer fires every 10 ms on a pool thread, and OnTimer compares the clock with its
        // due times, so pings and state ticks keep their intervals only to about that step.
        timer = new Timer(_ => OnTimer(), null, 10, 10);
    }

    /// <summary>A client that plays back a match recorded from <paramref name="session"/> (<see cref="SaveSession"/>).</summary>
    public static RoomClient ForPlayback(ReadOnlySpan<byte> session, IFrameLoop loop, IGameLog log)
    {
        var client = new RoomClient(new RoomClientOptions(), loop, log, static () => null, replaying: true);
        client.RestoreSession(session);
        return client;
    }

    public event Action? Connected;
    public event Action<DisconnectCause>? Disconnected;
    public event Action<int, string>? JoinRandomFailed;
    public event Action<int, string>? CreateRoomFailed;
    public event Action<int, string>? JoinRoomFailed;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<PlatformPlayer>? PlayerEntered;
    public event Action<PlatformPlayer>? PlayerLeft;
    public event Action<PlatformPlayer>? MasterClientSwitched;
    public event Action<IReadOnlyList<PlatformFriend>>? FriendListUpdated;
    public event Action<string, string, string>? RematchInvited;
    public event Action<string, bool>? RematchAnswered;
    public event Action<int, string>? RematchInviteFailed;

    public string PlayerName { get; set; } = "";

    /// <summary>
    /// Already true while the connection is still being made; RegionCode stays null until the
    /// server's welcome.
    /// </summary>
    public bool IsConnected => !disconnectReported;

    public string DisconnectMessage { get; private set; } = "";

    public bool InRoom => room is not null;

    public string? RegionCode => welcomed ? region : null;

    public RoomInfo? CurrentRoom => room;

    /// <summary>
    /// The room check is needed because both actor numbers are 0 outside a room and would compare
    /// as equal.
    /// </summary>
    public bool IsMasterClient => room is not null && masterActor == localActor;

    public PlatformPlayer? LocalPlayer => room is null ? null : PlayerByActor(localActor);

    public IReadOnlyList<PlatformPlayer> PlayerList => players;

    /// <summary>
    /// Server time in seconds. In a playback each read takes the next queued reading, and an empty
    /// queue repeats the last: with 1000 and 1016 queued, three reads give 1.0, 1.016 and 1.016. A
    /// read therefore has a side effect, and game code that reads the clock more or fewer times
    /// than when recorded shifts the readings that follow.
    /// </summary>
    public double ServerTime
    {
        get
        {
            long ms = replaying ? replayTime = replayTimes.TryDequeue(out long next) ? next : replayTime : ServerTimeMs;
            Tap?.ServerTimeRead(ms);
            return ms / 1000.0;
        }
    }

    public IRoomTap? Tap { get; set; }

    /// <summary>
    /// Builds and removes the local copies of networked objects. Without it SpawnNetworked throws,
    /// and creations from other devices are dropped with a warning.
    /// </summary>
    public INetworkSpawner? Spawner { get; set; }

    private long ServerTimeMs => clock.ElapsedMilliseconds + Interlocked.Read(ref clockOffsetMs);

    /// <summary>
    /// Starts connecting and returns; success arrives later as Connected and failure as
    /// Disconnected. What can be checked at once throws instead: a disposed or playback client, a
    /// connection still open, a blank player name or an unusable server address. A host name is
    /// looked up synchronously, so the call can block.
    /// </summary>
    public void Connect(string gameVersion, string? userId = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (replaying)
            throw new InvalidOperationException("A replay plays without the network.");
        if (!disconnectReported)
            throw new InvalidOperationException("The room service is already connected or connecting; disconnect first.");
        if (string.IsNullOrWhiteSpace(PlayerName))
            throw new InvalidOperationException("Set a player name before connecting.");
        var endPoint = ResolveServer();
        if (!manager.IsRunning && !manager.Start())
            throw new InvalidOperationException("The room transport could not open a UDP socket.");
        var request = new ConnectRequestMessage(gameVersion, PlayerName, userId ?? "", sessionToken() ?? "");
        connectedVersion = gameVersion;
        connectedUserId = userId ?? "";
        requestAfterMove = null;
        movedRequest = null;
        disconnectReported = false;
        DisconnectMessage = "";
        welcomed = false;
        // Reset before the new peer exists, so that no clock sample of the new connection can be
        // wiped out.
        ResetClock();
        peer = manager.Connect(endPoint, NetCodec.ToBytes(request));
        // With no peer there will be no disconnection event to end this attempt, so the flag is
        // put back here and Connect can be called again.
        if (peer is null)
        {
            disconnectReported = true;
            throw new InvalidOperationException($"The room server at {endPoint} could not be reached.");
        }
    }

    public void Disconnect()
    {
        // This only asks the transport to close. The peer, the room and the flags stay as they are
        // until the disconnection comes through the queue and HandleDisconnect clears them.
        if (peer is { } current)
        {
            manager.DisconnectPeer(current);
            return;
        }
        // With nothing to close the caller still gets its Disconnected event, through the queue
        // and so not from inside this call.
        if (disconnectReported)
            Enqueue(Inbound.Local(LocalEvent.DisconnectedWithoutConnection));
    }

    public void JoinRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int maxPlayers)
    {
        if (!CanAskForRoom(LocalEvent.JoinRandomFailed))
            return;
        SendReliable(new JoinRandomRoomMessage(ToWire(expectedProperties), ClampPlayers(maxPlayers)));
    }

    public void JoinOrCreateRandomRoom(IReadOnlyDictionary<string, int> expectedProperties, int maxPlayers, RoomOptions roomOptions)
    {
        if (!CanAskForRoom(LocalEvent.CreateRoomFailed))
            return;
        // The player limit is clamped to a byte, and the properties are converted to wire values
        // once and then shared with lastCreate below.
        var request = new JoinOrCreateRoomMessage(
            ToWire(expectedProperties),
            ClampPlayers(maxPlayers),
            ToWire(roomOptions.CustomProperties),
            roomOptions.PropertiesVisibleToMatchmaking.ToArray());
        // The name is left empty because the game gave none; if the server answers that the room
        // is to be made elsewhere, MoveTo fills in the name it was told.
        lastCreate = new CreateRoomMessage("", request.MaxPlayers, request.CustomProperties, request.LobbyProperties);
        lastAsked = request.Type;
        SendReliable(request);
    }

    public void CreateRoom(string? roomName, RoomOptions roomOptions)
    {
        if (!CanAskForRoom(LocalEvent.CreateRoomFailed))
            return;
        lastCreate = new CreateRoomMessage(
            roomName ?? "",
            ClampPlayers(roomOptions.MaxPlayers),
            ToWire(roomOptions.CustomProperties),
            roomOptions.PropertiesVisibleToMatchmaking.ToArray());
        lastAsked = lastCreate.Type;
        SendReliable(lastCreate);
    }

    public void JoinRoom(string roomName)
    {
        if (!CanAskForRoom(LocalEvent.JoinRoomFailed))
            return;
        lastAsked = MessageType.JoinRoom;
        SendReliable(new JoinRoomMessage(roomName));
    }

    /// <summary>
    /// Only sends the request. The room stays current, and its events go on, until the server's
    /// RoomLeftMessage is delivered.
    /// </summary>
    public void LeaveRoom()
    {
        if (room is null)
        {
            log.Warning("LeaveRoom while in no room; ignored");
            return;
        }
        SendReliable(new LeaveRoomMessage());
    }

    /// <summary>
    /// Every lookup gets its answer: sent at once when connected, once the server has welcomed this device when
    /// the connection is being made, and answered with nobody online when there is no connection, when it ends
    /// first, or when the server refuses the lookup.
    /// </summary>
    public void FindFriends(IReadOnlyList<string> userIds)
    {
        // Copied because the ids are kept until the answer arrives, long after the caller may have
        // changed its list.
        var ids = userIds.ToArray();
        if (disconnectReported)
        {
            log.Warning("FindFriends while not connected; answered with nobody online");
            Enqueue(Inbound.Friends(Nobody(ids)));
            return;
        }
        // Queued in either case, since answers carry no id and are matched by order. Before the
        // welcome nothing is sent; the welcome handler goes through the queue and sends each
        // lookup.
        lookups.Enqueue(ids);
        if (welcomed)
            SendReliable(new FindFriendsMessage(ids));
    }

    private static PlatformFriend[] Nobody(string[] ids) => ids.Select(id => new PlatformFriend(id, false, false, null)).ToArray();

    /// <summary>The next lookup waiting for its answer gets "nobody online", with the reason logged.</summary>
    private void AnswerNobody(string why)
    {
        // An empty queue means that no lookup is waiting, and then nothing is logged or raised.
        if (lookups.TryDequeue(out var ids))
        {
            log.Warning($"FindFriends answered with nobody online: {why}");
            FriendListUpdated?.Invoke(Nobody(ids));
        }
    }

    public void InviteToRematch(string userId)
    {
        // The failure is queued as a local event; HandleLocal chooses between "not connected" and
        // "not in a room" when it is delivered.
        if (room is not { } current || !welcomed)
        {
            Enqueue(Inbound.Local(LocalEvent.RematchInviteFailed));
            return;
        }
        SendReliable(new RematchInviteMessage(userId, current.Name));
    }

    public void AnswerRematch(string userId, bool accept)
    {
        if (!welcomed)
        {
            log.Warning("AnswerRematch while not connected; dropped");
            return;
        }
        SendReliable(new RematchAnswerMessage(userId, accept));
    }

    public void LoadScreen(string screenName)
    {
        // The hold begins before the loop is asked to load, so no delivery can reach the old
        // screen once its replacement is on the way. If loading throws, the earlier value is
        // restored and not simply false, because another screen's load may still be holding
        // delivery.
        bool wasHolding = holding;
        holding = true;
        holdGeneration++;
        try
        {
            loop.LoadScreen(screenName);
        }
        catch
        {
            holding = wasHolding;
            throw;
        }
    }

    /// <summary>
    /// Creates an object owned by this device, both here and for the room. It throws outside a
    /// room, without a spawner, when the current screen lacks the template, and when this device
    /// has no free view id.
    /// </summary>
    public INetworkView SpawnNetworked(string template, Vector2 position, float rotationDegrees)
    {
        if (room is null)
            throw new InvalidOperationException($"Cannot create \"{template}\" through the room service outside a room.");
        var spawner = Spawner ?? throw new InvalidOperationException("No spawner is set on the room service.");
        var view = new View(this, AllocateViewId(), localActor);
        views[view.ViewId] = view;
        // The creation goes out first, so remote calls the object makes while it is being created follow it.
        SendReliable(new CreateObjectMessage(view.ViewId, template, position, rotationDegrees));
        var created = Spawn(spawner, view, template, position, rotationDegrees);
        // The creation has already been sent by now, so a missing template has to be undone twice:
        // the view is taken out of the map, and a destroy message withdraws the object for the
        // others.
        if (created is null)
        {
            views.Remove(view.ViewId);
            SendReliable(new DestroyObjectMessage(view.ViewId));
            throw new InvalidOperationException($"The current screen has no networked template \"{template}\".");
        }
        return view;
    }

    public void Destroy(INetworkView view)
    {
        // A view passes only if this client made it and still holds it, so destroying the same
        // object twice ends in a warning.
        if (view is not View own || !ReferenceEquals(own.Client, this) || !views.ContainsKey(own.ViewId))
        {
            log.Warning($"Destroy of network view {view.ViewId}, which this room service does not hold; ignored");
            return;
        }
        // The screen-object test is separate because IsMine is true for those objects on the
        // master client, which still may not destroy them.
        if (!own.IsMine || ViewIds.IsScene(own.ViewId))
        {
            log.Warning($"Destroy of network view {own.ViewId}, which this device does not own; ignored");
            return;
        }
        RemoveView(own);
        if (room is not null)
            SendReliable(new DestroyObjectMessage(own.ViewId));
    }

    /// <summary>
    /// Registers an object that is part of the screen under a fixed id. Owner 0 means it belongs to
    /// whichever player is master client. Attaching to an id already in use replaces its view, as
    /// happens when a new screen brings its own objects.
    /// </summary>
    public INetworkView AttachScreenObject(int viewId, INetworkObject networkObject)
    {
        if (!ViewIds.IsScene(viewId))
            throw new ArgumentOutOfRangeException(nameof(viewId), viewId, $"Screen object ids are 1 to {ViewIds.PerActor - 1}.");
        var view = new View(this, viewId, 0) { Object = networkObject };
        views[viewId] = view;
        return view;
    }

    public void Dispose() => Stop(sendDisconnectMessages: true);

    /// <summary>Stops the transport without telling the server, as when a device loses power or network.</summary>
    internal void DropWithoutNotice() => Stop(sendDisconnectMessages: false);

    private void Stop(bool sendDisconnectMessages)
    {
        // Stopping twice is harmless, so Dispose may follow DropWithoutNotice.
        if (disposed)
            return;
        disposed = true;
        loop.ScreenStarted -= OnScreenStarted;
        // OnTimer holds this lock while it checks the disposed flag and sends, so after this block
        // no tick is still using the transport that is stopped next.
        lock (timerGate)
            timer?.Dispose();
        manager.Stop(sendDisconnectMessages);
    }

    // ---------------------------------------------------------------- sending

    private void SendRemoteCall(View view, string method, PlatformTarget target, bool buffered, object?[] args)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        // Converted before the room check, so an argument of an unsupported type throws even when
        // the call would have been dropped.
        var values = RemoteCallDispatcher.ToWire(args);
        // A playback has no peer but goes on: it sends nothing, yet a call to All must still run
        // here, because the recording holds deliveries and not the calls a device ran on itself.
        if (room is null || (peer is null && !replaying))
        {
            log.Warning($"Remote call \"{method}\" on view {view.ViewId} outside a room; dropped");
            return;
        }
        if (peer is { } current)
        {
            writer.Reset();
            // All goes out as Others, since the local run below covers this device. AllInRoomOrder
            // goes out as All with no local run, so here it runs only when it comes back from the
            // server, in its place among the room's other calls.
            var wireTarget = target == PlatformTarget.AllInRoomOrder ? Net.RpcTarget.All : Net.RpcTarget.Others;
            RemoteCallMessage.Write(writer, view.ViewId, wireTarget, buffered, method, values);
            Send(current, NetChannel.ReliableOrdered);
        }
        if (target == PlatformTarget.All)
            RunRemoteCall(view, method, values);
    }

    /// <summary>
    /// Without a peer the message is dropped silently, which is also how a playback stays quiet.
    /// The channel follows from the message type.
    /// </summary>
    private void SendReliable(NetMessage message)
    {
        if (peer is not { } current)
            return;
        writer.Reset();
        NetCodec.Encode(writer, message);
        Send(current, NetChannels.For(message.Type));
    }

    private void Send(NetPeer current, NetChannel channel)
    {
        // Sends whatever the shared writer holds. Too long a message throws here, before any of it
        // reaches the transport.
        if (writer.Length > NetLimits.ClientMessages.MaxMessageBytes)
            throw new ArgumentException($"Message of {writer.Length} bytes is over the limit of {NetLimits.ClientMessages.MaxMessageBytes}.");
        current.Send(writer.WrittenSpan, NetChannels.Number(channel), Delivery(channel));
    }

    /// <summary>
    /// Sequenced delivery may lose a message but never hands over an older one after a newer one,
    /// which suits state records, where only the latest counts.
    /// </summary>
    private static DeliveryMethod Delivery(NetChannel channel) => channel switch
    {
        NetChannel.Sequenced => DeliveryMethod.Sequenced,
        NetChannel.Unreliable => DeliveryMethod.Unreliable,
        _ => DeliveryMethod.ReliableOrdered,
    };

    /// <summary>Frame loop, at the state send rate: one record per owned object that has observers.</summary>
    private void SendStateRecords()
    {
        // Cleared first, before any early return. If it stayed at 1, OnTimer would never post
        // another tick and state would stop being sent.
        Volatile.Write(ref stateTickPosted, 0);
        if (room is null || peer is not { } current || holding)
            return;
        foreach (var (id, view) in views)
        {
            // Dead objects are only noted here and leave the map after the loop, in
            // PruneDeadViews.
            if (view.Object is not { IsAlive: true } obj)
            {
                deadViews.Add(id);
                continue;
            }
            var observers = obj.StateObservers;
            if (observers.Count == 0 || !view.IsMine)
                continue;
            stateWriter.Reset();
            // All observers write into one record with no marks between them. ApplyState reads
            // them back in list order, so an object must list the same observers in the same order
            // on every device.
            for (var i = 0; i < observers.Count; i++)
                observers[i].WriteState(stateWriter);
            // Only this object's record is skipped; the loop goes on with the others, and the next
            // tick tries again.
            if (stateWriter.Written.Length > options.Limits.MaxStatePayload)
            {
                log.Warning($"State record of view {id} is {stateWriter.Written.Length} bytes, over {options.Limits.MaxStatePayload}; not sent");
                continue;
            }
            writer.Reset();
            StateRecordMessage.Write(writer, id, ServerTimeMs, stateWriter.Written);
            Send(current, NetChannel.Sequenced);
        }
        PruneDeadViews();
    }

    // ---------------------------------------------------------------- transport thread

    private void OnReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod delivery)
    {
        // This span lies in the transport's own buffer and is valid only until the handler
        // returns.
        var data = reader.GetRemainingBytesSpan();
        if (data.IsEmpty)
        {
            log.Warning("Empty message from the room server; dropped");
            return;
        }
        // Two types skip the general path below. A pong is timed on arrival, since waiting for the
        // next frame would lengthen its round trip, and state records use recycled items to save
        // allocations.
        switch ((MessageType)data[0])
        {
            case MessageType.Pong:
                OnPong(data);
                return;
            case MessageType.StateEvent:
                QueueState(data);
                return;
        }
        if (!NetCodec.TryDecodeEvent(data, options.Limits, out var message, out var error))
        {
            log.Warning($"Unreadable message from the room server ({error}, type {data[0]}, {data.Length} bytes); dropped");
            return;
        }
        // The bytes are copied as well as decoded because Deliver writes them unchanged to a
        // recording, after the packet is gone.
        Enqueue(Inbound.Of(message, data.ToArray()));
    }

    private void QueueState(ReadOnlySpan<byte> data)
    {
        // The reader starts after the type byte. The fields are then a number that is not used
        // here, the view id, the send time and the payload. A failed read shows in reader.Ok, so
        // one check after the last field is enough.
        var reader = new NetReader(data[1..], options.Limits);
        reader.ReadInt32();
        int viewId = reader.ReadInt32();
        long sentMs = reader.ReadInt64();
        var payload = reader.ReadBytesSpan(options.Limits.MaxStatePayload);
        reader.ExpectEnd();
        if (!reader.Ok)
        {
            log.Warning($"Unreadable state record from the room server ({reader.Error}); dropped");
            return;
        }
        // A recycled item keeps its payload buffer; a new one is made only when no delivered item
        // has come back yet.
        var item = spareInbound.TryDequeue(out var spare) ? spare : new Inbound();
        item.SetState(viewId, sentMs, payload);
        Enqueue(item);
    }

    private void OnPong(ReadOnlySpan<byte> data)
    {
        if (!NetCodec.TryDecodeEvent(data, options.Limits, out var message, out _) || message is not PongMessage pong)
            return;
        // The ping carried this device's own clock and the pong returns it, so the round trip is
        // measured on one clock alone.
        long now = clock.ElapsedMilliseconds;
        long roundTrip = now - pong.ClientTimeMs;
        if (roundTrip < 0)
            return;
        lock (timerGate)
        {
            clockSamples++;
            // The sample with the smallest round trip is the most exact; it ages by 1 ms per later sample so
            // that a drifting clock is followed in the end.
            if (roundTrip > bestRoundTripMs && clockSamples > 1)
            {
                // With a best of 40 ms and samples that all take 50 ms, ten samples are turned
                // away while the best rises to 50, and the eleventh is accepted.
                bestRoundTripMs += 1;
                return;
            }
            bestRoundTripMs = roundTrip;
        }
        // The server's time is taken to be half a round trip old. A ping sent at 1000 and answered
        // at 1080 with server time 500000 gives 500000 + 40 - 1080 = 498960, so at local time 1080
        // the server time reads 500040.
        Interlocked.Exchange(ref clockOffsetMs, pong.ServerTimeMs + roundTrip / 2 - now);
    }

    private void OnPeerDisconnected(NetPeer from, DisconnectInfo info)
    {
        RefusedMessage? refusal = null;
        // A refusal travels as extra data of the disconnection. Data that is missing, unreadable
        // or of another type leaves the refusal null, and the disconnection is queued all the
        // same.
        if (info.AdditionalData is { AvailableBytes: > 0 } extra
            && NetCodec.TryDecodeEvent(extra.GetRemainingBytesSpan(), options.Limits, out var message, out _))
            refusal = message as RefusedMessage;
        Enqueue(Inbound.Disconnect(from, info.Reason, refusal));
    }

    private void OnTimer()
    {
        lock (timerGate)
        {
            // Checked inside the lock so that it pairs with Stop. While connecting there is a
            // peer, but nothing is sent until the transport reports it as connected.
            if (disposed || peer is not { ConnectionState: ConnectionState.Connected } current)
                return;
            long now = clock.ElapsedMilliseconds;
            if (now >= nextPingAtMs)
            {
                // Pings go out every 100 ms until five samples are in, so the offset settles soon
                // after connecting, and then at the configured interval. Answers are counted and
                // not pings, so lost pongs prolong the fast phase.
                nextPingAtMs = now + (clockSamples < 5 ? 100 : options.ClockSyncIntervalMs);
                pingWriter.Reset();
                NetCodec.Encode(pingWriter, new PingMessage(now));
                current.Send(pingWriter.WrittenSpan, NetChannels.Number(NetChannel.Unreliable), DeliveryMethod.Unreliable);
            }
            // A rate of 0 turns state sending off and also keeps the division below valid; a rate
            // of 20 gives a tick every 50 ms.
            if (now >= nextStateAtMs && options.StateSendRate > 0)
            {
                nextStateAtMs = now + 1000 / options.StateSendRate;
                // If the frame loop has not run the last tick yet, this one is skipped, so a slow
                // frame is not followed by a pile of ticks.
                if (Interlocked.Exchange(ref stateTickPosted, 1) == 0)
                    loop.Post(sendStateTick);
            }
        }
    }

    // A playback's deliveries all come from its recording.
    private void Enqueue(Inbound item)
    {
        if (replaying)
            return;
        // The item must be in the queue before the flag is tested. In the other order a Drain
        // could clear the flag, find the queue empty and finish, leaving the item with no post.
        inbound.Enqueue(item);
        if (Interlocked.Exchange(ref drainPosted, 1) == 0)
            loop.Post(drain);
    }

    // ---------------------------------------------------------------- frame loop

    private void Drain()
    {
        // Cleared before the queue is read, so an item that arrives during the loop is either
        // taken by it or brings a new post; an extra Drain on an empty queue does nothing.
        Volatile.Write(ref drainPosted, 0);
        // The hold is tested for each item, so a handler that calls LoadScreen stops delivery
        // right after itself and the rest waits for Release.
        while (!holding && inbound.TryDequeue(out var item))
        {
            try
            {
                Deliver(item);
            }
            catch (Exception e) when (!loop.StrictErrors)
            {
                // Without strict errors a failing handler costs only its own item: the fault is
                // reported and the loop goes on.
                loop.ReportFault(typeof(RoomClient), item.Describe(), e);
            }
            catch
            {
                // With strict errors the exception leaves the loop. The items still queued have
                // already used up their post, so a new one is made for them here.
                if (!inbound.IsEmpty && Interlocked.Exchange(ref drainPosted, 1) == 0)
                    loop.Post(drain);
                throw;
            }
            finally
            {
                // Returned even after a failure. The other kinds are not reused, since their
                // messages and lists may have been handed to the game.
                if (item.IsState)
                    spareInbound.Enqueue(item);
            }
        }
    }

    private void OnScreenStarted()
    {
        if (!holding)
            return;
        // The generation is taken now, so a LoadScreen made before the release runs makes that
        // release void. The two nested posts put the release after the new screen's first frame
        // and not inside its start.
        int generation = holdGeneration;
        loop.Post(() => loop.Post(() => Release(generation)));
    }

    private void Release(int generation)
    {
        if (generation != holdGeneration || !holding)
            return;
        holding = false;
        // Called directly because any Drain posted during the hold has run and stopped at once;
        // without this the waiting items would sit until another message arrived.
        Drain();
    }

    private void Deliver(Inbound item)
    {
        // A disconnection of an earlier connection changes nothing, so it is not part of the match.
        if (Tap is { } tap && (item.Kind != InboundKind.Disconnect || ReferenceEquals(item.Peer, peer)))
        {
            // Written before the handler runs, so a delivery that makes the game fail is still in
            // the recording, and clock readings made by the handler come after it. The tap gets a
            // view of a reused buffer and has to copy what it keeps.
            tapWriter.Reset();
            item.Write(tapWriter);
            tap.Delivered(tapWriter.WrittenSpan);
        }
        switch (item.Kind)
        {
            case InboundKind.State:
                ApplyState(item);
                break;
            case InboundKind.Message:
                Handle(item.Message!);
                break;
            case InboundKind.Disconnect:
                HandleDisconnect(item);
                break;
            case InboundKind.Friends:
                FriendListUpdated?.Invoke(item.FriendList!);
                break;
            case InboundKind.Local:
                HandleLocal(item.LocalEvent);
                break;
        }
    }

    private void Handle(NetMessage message)
    {
        switch (message)
        {
            case WelcomeMessage welcome:
                welcomed = true;
                region = welcome.Region;
                // The server has the last word on the name, which can differ from the one that was
                // asked for.
                PlayerName = welcome.PlayerName;
                // A first rough offset, used only while it is still 0. If a pong has already set
                // it, the exchange does nothing, because a measured offset is the better one.
                Interlocked.CompareExchange(ref clockOffsetMs, welcome.ServerTimeMs - clock.ElapsedMilliseconds, 0);
                // Covers lookups made while connecting. After a move it also repeats those the
                // former server had not answered, so the queue still matches the answers to come.
                foreach (var ids in lookups)
                    SendReliable(new FindFriendsMessage(ids));
                // After a move the game is already connected as far as it knows, so the waiting
                // request is sent in place of a second Connected event.
                if (requestAfterMove is { } next)
                {
                    requestAfterMove = null;
                    SendReliable(next);
                    break;
                }
                Connected?.Invoke();
                break;
            case RoomElsewhereMessage elsewhere:
                MoveTo(elsewhere);
                break;
            case RoomJoinedMessage joined:
                // The request that followed a move has succeeded, so later errors must not be
                // translated through it.
                movedRequest = null;
                // The room is filled in before the event, so handlers can read CurrentRoom,
                // PlayerList and LocalPlayer.
                EnterRoom(joined);
                JoinedRoom?.Invoke();
                break;
            case PlayerJoinedMessage entered:
                if (room is null)
                    break;
                var newcomer = ToPlatform(entered.Player);
                // Removing first makes a repeated entry replace the player and not list it twice.
                // The sort keeps the list in order of actor number.
                players.RemoveAll(p => p.ActorNumber == newcomer.ActorNumber);
                players.Add(newcomer);
                players.Sort((a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
                PlayerEntered?.Invoke(newcomer);
                break;
            case PlayerLeftMessage left:
                HandlePlayerLeft(left);
                break;
            case RoomLeftMessage:
                ExitRoom();
                LeftRoom?.Invoke();
                break;
            case RemoteCallEventMessage call:
                HandleRemoteCall(call);
                break;
            case ObjectCreatedMessage created:
                HandleCreated(created);
                break;
            case ObjectDestroyedMessage destroyed:
                // An unknown id is passed over without a log line.
                if (views.TryGetValue(destroyed.ViewId, out var gone))
                    RemoveView(gone);
                break;
            case RematchInvitedMessage invited:
                RematchInvited?.Invoke(invited.UserId, invited.PlayerName, invited.RoomName);
                break;
            case RematchAnsweredMessage answered:
                RematchAnswered?.Invoke(answered.UserId, answered.Accept);
                break;
            case FriendListMessage friends:
                // An answer belongs to the oldest lookup still waiting.
                lookups.TryDequeue(out _);
                FriendListUpdated?.Invoke(friends.Friends
                    .Select(f => new PlatformFriend(f.UserId, f.Online, f.InRoom, f.InRoom ? f.RoomName : null))
                    .ToArray());
                break;
            case ErrorMessage error:
                HandleError(error);
                break;
            case RefusedMessage refused:
                log.Warning($"Room server refused: {refused.Code}: {refused.Reason}");
                break;
            default:
                log.Warning($"Unexpected {message.Type} from the room server; dropped");
                break;
        }
    }

    /// <summary>
    /// The room asked for lives on another server of the back-end: connect there with the same name, user id and
    /// token, and once welcomed ask for the room by its name. The game sees none of it but the room being joined;
    /// a failure there is reported as a failure of what the game asked for.
    /// </summary>
    private void MoveTo(RoomElsewhereMessage elsewhere)
    {
        // Ignored when already in a room or without a connection, and when the port or address is
        // unusable. The address is tried as a literal first, and only if that fails is it looked
        // up by name, which blocks.
        if (room is not null || peer is not { } old || elsewhere.UdpPort is < 1 or > 65535
            || !IPAddress.TryParse(elsewhere.Address, out var address) && !TryResolve(elsewhere.Address, out address))
        {
            log.Warning($"Room server pointed at {elsewhere.Address}:{elsewhere.UdpPort} for room \"{elsewhere.RoomName}\"; ignored");
            return;
        }
        // The new room keeps the settings the game asked for and takes only its name from the
        // server; with no earlier create request the settings are empty.
        NetMessage next = elsewhere.Create
            ? (lastCreate ?? new CreateRoomMessage("", 0, new Dictionary<string, NetValue>(), [])) with { RoomName = elsewhere.RoomName }
            : new JoinRoomMessage(elsewhere.RoomName);
        movedRequest = (next.Type, elsewhere.Create ? MessageType.CreateRoom : lastAsked);
        requestAfterMove = next;
        welcomed = false;
        // Another server has another clock, so the offset and the best round trip measured so far
        // mean nothing there.
        ResetClock();
        var request = new ConnectRequestMessage(connectedVersion, PlayerName, connectedUserId, sessionToken() ?? "");
        log.Info($"Room \"{elsewhere.RoomName}\" lives on {address}:{elsewhere.UdpPort}; moving there");
        // The new peer is stored before the old one is closed, so HandleDisconnect sees a peer
        // that is no longer current and ignores it. If no new peer was made, the old one stays
        // current and closing it is reported to the game as a normal disconnection.
        peer = manager.Connect(new IPEndPoint(address, elsewhere.UdpPort), NetCodec.ToBytes(request)) ?? old;
        manager.DisconnectPeer(old);
    }

    private static bool TryResolve(string host, out IPAddress address)
    {
        try
        {
            // Only IPv4 addresses are taken. When there is none, First throws
            // InvalidOperationException, which the catch turns into false.
            address = Dns.GetHostAddresses(host).First(a => a.AddressFamily == AddressFamily.InterNetwork);
            return true;
        }
        catch (Exception e) when (e is SocketException or InvalidOperationException or ArgumentException)
        {
            address = IPAddress.None;
            return false;
        }
    }

    private void HandleError(ErrorMessage error)
    {
        var text = string.IsNullOrEmpty(error.Message) ? error.Code.ToString() : error.Message;
        var request = error.Request;
        // The answer to a request sent after a move is reported as the request the game made. The
        // link is cleared so that it translates one error only.
        if (movedRequest is { } moved && moved.Sent == request)
        {
            request = moved.AskedAs;
            movedRequest = null;
        }
        switch (request)
        {
            case MessageType.JoinRandomRoom:
                JoinRandomFailed?.Invoke((int)error.Code, text);
                break;
            // JoinOrCreateRandomRoom has no failure event of its own and shares this one.
            case MessageType.CreateRoom or MessageType.JoinOrCreateRoom:
                CreateRoomFailed?.Invoke((int)error.Code, text);
                break;
            case MessageType.RematchInvite:
                RematchInviteFailed?.Invoke((int)error.Code, text);
                break;
            case MessageType.FindFriends:
                AnswerNobody($"the room server refused the lookup: {error.Code}: {text}");
                break;
            case MessageType.JoinRoom:
                JoinRoomFailed?.Invoke((int)error.Code, text);
                break;
            default:
                log.Warning($"Room server refused a {error.Request}: {error.Code}: {text}");
                break;
        }
    }

    /// <summary>
    /// These events stand for requests refused on this device. The code is chosen when the event is
    /// delivered: a room request fails either for want of a welcome or because a room is already
    /// joined, so welcomed alone tells the two apart.
    /// </summary>
    private void HandleLocal(LocalEvent localEvent)
    {
        const int notConnected = (int)NetErrorCode.NotConnected;
        const int alreadyInRoom = (int)NetErrorCode.AlreadyInRoom;
        switch (localEvent)
        {
            case LocalEvent.DisconnectedWithoutConnection:
                Disconnected?.Invoke(DisconnectCause.ClientDisconnect);
                break;
            case LocalEvent.JoinRandomFailed:
                JoinRandomFailed?.Invoke(welcomed ? alreadyInRoom : notConnected, welcomed ? "already in a room" : "not connected");
                break;
            case LocalEvent.CreateRoomFailed:
                CreateRoomFailed?.Invoke(welcomed ? alreadyInRoom : notConnected, welcomed ? "already in a room" : "not connected");
                break;
            case LocalEvent.JoinRoomFailed:
                JoinRoomFailed?.Invoke(welcomed ? alreadyInRoom : notConnected, welcomed ? "already in a room" : "not connected");
                break;
            case LocalEvent.RematchInviteFailed:
                RematchInviteFailed?.Invoke(welcomed ? (int)NetErrorCode.NotInRoom : notConnected, welcomed ? "not in a room" : "not connected");
                break;
        }
    }

    private void HandleDisconnect(Inbound item)
    {
        // The end of a connection that has since been replaced, as after a move, must not touch
        // the current one.
        if (!ReferenceEquals(item.Peer, peer))
            return;
        // Saved before the flag is cleared, because the cause depends on it: a timeout after the
        // welcome is Timeout, one before it is ConnectFailed, and a close by the server before the
        // welcome counts as Rejected.
        bool wasWelcomed = welcomed;
        peer = null;
        welcomed = false;
        disconnectReported = true;
        // All state is reset before any event is raised, so a handler of Disconnected finds no
        // room and may call Connect at once.
        ExitRoom();
        region = null;
        var cause = item.DisconnectReason switch
        {
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.ClientDisconnect,
            DisconnectReason.ConnectionRejected => DisconnectCause.Rejected,
            DisconnectReason.RemoteConnectionClose => wasWelcomed ? DisconnectCause.DisconnectedByServer : DisconnectCause.Rejected,
            DisconnectReason.Timeout => wasWelcomed ? DisconnectCause.Timeout : DisconnectCause.ConnectFailed,
            _ => DisconnectCause.ConnectFailed,
        };
        var because = item.Refusal is { } refusal ? $" ({refusal.Code}: {refusal.Reason})" : "";
        if (cause != DisconnectCause.ClientDisconnect)
            log.Warning($"Room service disconnected: {cause}, transport {item.DisconnectReason}{because}");
        DisconnectMessage = item.Refusal?.Reason ?? "";
        // Each call answers one lookup. disconnectReported is already true, so a handler that asks
        // again at this point gets its answer through the inbound queue and does not lengthen this
        // one.
        while (lookups.Count > 0)
            AnswerNobody("the connection ended first");
        Disconnected?.Invoke(cause);
    }

    private void EnterRoom(RoomJoinedMessage joined)
    {
        var properties = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in joined.CustomProperties)
        {
            // The platform's RoomInfo holds whole numbers only, so properties of other kinds are
            // left out.
            if (value.Kind == NetValueKind.Int)
                properties[key] = value.AsInt();
        }
        room = new RoomInfo(joined.RoomName, joined.MaxPlayers, properties);
        // Set before the players are converted, since ToPlatform compares with it to mark the
        // local player.
        localActor = joined.ActorNumber;
        masterActor = joined.MasterActorNumber;
        nextViewIndex = 1;
        players.Clear();
        foreach (var player in joined.Players)
            players.Add(ToPlatform(player));
        players.Sort((a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
    }

    private void ExitRoom()
    {
        room = null;
        players.Clear();
        localActor = 0;
        masterActor = 0;
        // Views of created objects lose their object and leave the map, but the objects themselves
        // are not despawned here. Views of screen objects stay registered, because the screen that
        // holds them goes on.
        foreach (var (id, view) in views)
        {
            if (!ViewIds.IsScene(id))
                deadViews.Add(id);
            else
                view.Detach();
        }
        foreach (var id in deadViews)
        {
            views[id].Detach();
            views.Remove(id);
        }
        deadViews.Clear();
    }

    private void HandlePlayerLeft(PlayerLeftMessage left)
    {
        if (room is null)
            return;
        // Looked up before the removal, because the event below has to hand the player over.
        var leaver = PlayerByActor(left.ActorNumber);
        players.RemoveAll(p => p.ActorNumber == left.ActorNumber);
        foreach (var (id, view) in views)
        {
            if (view.OwnerActor == left.ActorNumber && !ViewIds.IsScene(id))
                deadViews.Add(id);
        }
        // Created objects go with their owner. They are despawned before PlayerLeft is raised, so
        // handlers already see the room without them.
        foreach (var id in deadViews)
            RemoveView(views[id]);
        deadViews.Clear();
        // Compared before the new value is stored. The switch is announced after the leaving, and
        // only if the new master is in the player list.
        bool masterChanged = masterActor != left.MasterActorNumber;
        masterActor = left.MasterActorNumber;
        if (leaver is not null)
            PlayerLeft?.Invoke(leaver);
        if (masterChanged && PlayerByActor(masterActor) is { } master)
            MasterClientSwitched?.Invoke(master);
    }

    private void HandleCreated(ObjectCreatedMessage created)
    {
        if (room is null)
            return;
        // The first creation stands; replacing its view would leave the existing object without
        // one.
        if (views.ContainsKey(created.ViewId))
        {
            log.Warning($"Second creation of view {created.ViewId} (\"{created.Template}\"); dropped");
            return;
        }
        if (Spawner is not { } spawner)
        {
            log.Warning($"Creation of \"{created.Template}\" with no spawner set; dropped");
            return;
        }
        var view = new View(this, created.ViewId, created.OwnerActorNumber);
        views[view.ViewId] = view;
        // A missing template is only logged here, unlike in SpawnNetworked, since the creation
        // came from another device and no caller could handle an exception.
        if (Spawn(spawner, view, created.Template, created.Position, created.RotationDegrees) is null)
        {
            views.Remove(view.ViewId);
            log.Warning($"The current screen has no networked template \"{created.Template}\"; creation of view {created.ViewId} dropped");
        }
    }

    private void HandleRemoteCall(RemoteCallEventMessage call)
    {
        if (!views.TryGetValue(call.ViewId, out var view) || view.Object is not { IsAlive: true })
        {
            log.Info($"Remote call \"{call.Method}\" for view {call.ViewId}, which is not on this device; dropped");
            return;
        }
        RunRemoteCall(view, call.Method, call.Arguments);
    }

    /// <summary>Builds the local copy; remote calls the object runs on itself while being built run once it exists.</summary>
    private INetworkObject? Spawn(INetworkSpawner spawner, View view, string template, Vector2 position, float rotationDegrees)
    {
        // The spawner returns the object only when it is finished, so until then the view has none
        // to run calls on. The flag makes RunRemoteCall put them aside, and the finally block
        // clears it even when the spawner throws.
        view.Spawning = true;
        try
        {
            view.Object = spawner.Spawn(template, position, rotationDegrees, view);
        }
        finally
        {
            view.Spawning = false;
        }
        // Runs the calls put aside, in the order they were made, now that the flag is down and the
        // object is set. If the spawner returned null, RunRemoteCall drops them.
        if (view.TakeCallsMadeWhileSpawning() is { } calls)
        {
            foreach (var (method, arguments) in calls)
                RunRemoteCall(view, method, arguments);
        }
        return view.Object;
    }

    private void RunRemoteCall(View view, string method, IReadOnlyList<NetValue> arguments)
    {
        if (view.Spawning)
        {
            view.DeferWhileSpawning(method, arguments);
            return;
        }
        if (view.Object is not { IsAlive: true } obj)
            return;
        switch (RemoteCallDispatcher.Dispatch(obj.RemoteTargets, method, arguments))
        {
            case RemoteCallDispatcher.Outcome.NoSuchTarget:
                log.Warning($"Remote call \"{method}\" on view {view.ViewId}: no remote target of that name; dropped");
                break;
            case RemoteCallDispatcher.Outcome.ArgumentsDoNotMatch:
                log.Warning($"Remote call \"{method}\" on view {view.ViewId}: arguments ({string.Join(", ", arguments.Select(a => a.Kind))}) match no target; dropped");
                break;
        }
    }

    private void ApplyState(Inbound item)
    {
        // Records for objects this device controls are skipped, since their state is written here.
        // For screen objects that follows the master role, so a late record from the former master
        // is ignored once this device has taken over.
        if (!views.TryGetValue(item.ViewId, out var view) || view.IsMine || view.Object is not { IsAlive: true } obj)
            return;
        var observers = obj.StateObservers;
        // The length is passed apart from the array because a recycled buffer can be longer than
        // its record. The send time changes from milliseconds to seconds.
        stateReader.Reset(item.Payload, item.PayloadLength, item.SentServerTimeMs / 1000.0);
        try
        {
            for (var i = 0; i < observers.Count; i++)
                observers[i].ReadState(stateReader);
        }
        catch (InvalidDataException e)
        {
            // Observers that came before the failing one keep what they have read, and those after
            // it are not called for this record.
            log.Warning($"State record of view {item.ViewId} dropped: {e.Message}");
        }
    }

    // ---------------------------------------------------------------- recording and playback

    public byte[] SaveSession()
    {
        // Takes down what a playback needs to start inside this room. RestoreSession reads the
        // same fields in the same order, so the two must change together. Outside a room the
        // result is empty.
        if (room is null)
            return [];
        var session = new NetWriter();
        session.WriteString(region ?? "");
        session.WriteString(PlayerName);
        session.WriteString(room.Name);
        session.WriteInt32(room.MaxPlayers);
        session.WriteByte((byte)room.CustomProperties.Count);
        foreach (var (key, value) in room.CustomProperties)
        {
            session.WriteString(key);
            session.WriteInt32(value);
        }
        session.WriteInt32(localActor);
        session.WriteInt32(masterActor);
        // Saved so that objects created during the playback get the same view ids as in the match,
        // which the recorded deliveries refer to.
        session.WriteInt32(nextViewIndex);
        session.WriteByte((byte)players.Count);
        foreach (var player in players)
        {
            session.WriteInt32(player.ActorNumber);
            session.WriteString(player.Name);
            session.WriteString(player.UserId ?? "");
        }
        return session.WrittenSpan.ToArray();
    }

    // An empty session is a match that started with no room (the connection went while the arena loaded).
    private void RestoreSession(ReadOnlySpan<byte> session)
    {
        if (session.IsEmpty)
            return;
        var reader = new NetReader(session, options.Limits);
        region = reader.ReadString();
        PlayerName = reader.ReadString();
        string name = reader.ReadString();
        int maxPlayers = reader.ReadInt32();
        var properties = new Dictionary<string, int>(StringComparer.Ordinal);
        // The loop also ends when a read fails, so damaged data cannot keep it running to its full
        // count.
        for (int n = reader.ReadCount(options.Limits.MaxProperties); n > 0 && reader.Ok; n--)
            properties[reader.ReadString()] = reader.ReadInt32();
        // Read before the players, because each of them is compared with it to mark the local one.
        localActor = reader.ReadInt32();
        masterActor = reader.ReadInt32();
        nextViewIndex = reader.ReadInt32();
        for (int n = reader.ReadCount(options.Limits.MaxListItems); n > 0 && reader.Ok; n--)
        {
            int actor = reader.ReadInt32();
            string playerName = reader.ReadString();
            string userId = reader.ReadString();
            players.Add(new PlatformPlayer(actor, playerName, userId.Length > 0 ? userId : null, actor == localActor));
        }
        reader.ExpectEnd();
        // The index must lie in the range that AllocateViewId hands out. A throw here leaves
        // ForPlayback too, so a half-filled client never reaches the caller.
        if (!reader.Ok || nextViewIndex is < 1 or >= ViewIds.PerActor)
            throw new InvalidDataException($"The recorded room session cannot be read ({reader.Error}).");
        room = new RoomInfo(name, maxPlayers, properties);
        // These two flags make the client look connected although it has no peer, so checks on the
        // connection pass as they did in the match.
        welcomed = true;
        disconnectReported = false;
    }

    /// <summary>Delivers one recorded delivery (written by <see cref="Tap"/>), as it was delivered then.</summary>
    public void Deliver(ReadOnlySpan<byte> delivery)
    {
        if (!replaying)
            throw new InvalidOperationException("Only a playback takes recorded deliveries.");
        // The item goes straight to its handler, past the inbound queue and the hold for loading
        // screens, so the timing is up to the caller. With strict errors a handler's exception
        // reaches the caller too.
        var item = Inbound.Read(delivery, options.Limits);
        try
        {
            Deliver(item);
        }
        catch (Exception e) when (!loop.StrictErrors)
        {
            loop.ReportFault(typeof(RoomClient), item.Describe(), e);
        }
    }

    /// <summary>
    /// Readings must be queued before the code that reads ServerTime runs, and in the order they
    /// were recorded.
    /// </summary>
    public void QueueServerTime(long milliseconds) => replayTimes.Enqueue(milliseconds);

    // ---------------------------------------------------------------- helpers

    private bool CanAskForRoom(LocalEvent failure)
    {
        // The failure is queued and not raised here, so the game's handler does not run inside its
        // own request.
        if (welcomed && room is null)
            return true;
        Enqueue(Inbound.Local(failure));
        return false;
    }

    private IPEndPoint ResolveServer()
    {
        if (options.Port is < 1 or > 65535)
            throw new InvalidOperationException($"Room server port {options.Port} is not a valid port.");
        if (IPAddress.TryParse(options.Host, out var address))
            return new IPEndPoint(address, options.Port);
        try
        {
            var found = Dns.GetHostAddresses(options.Host);
            // IPv4 is preferred; another address family is used only when the host has no IPv4
            // address.
            var pick = found.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? found.FirstOrDefault()
                ?? throw new InvalidOperationException($"Room server host \"{options.Host}\" has no address.");
            return new IPEndPoint(pick, options.Port);
        }
        catch (SocketException e)
        {
            throw new InvalidOperationException($"Room server host \"{options.Host}\" could not be resolved: {e.Message}", e);
        }
    }

    private void ResetClock()
    {
        lock (timerGate)
        {
            // The largest value lets the first sample of the next connection win whatever its
            // round trip, and a ping time of 0 makes a ping due on the first tick once connected.
            bestRoundTripMs = long.MaxValue;
            clockSamples = 0;
            nextPingAtMs = 0;
        }
        Interlocked.Exchange(ref clockOffsetMs, 0);
    }

    private int AllocateViewId()
    {
        // Each index is tried once, starting after the last one used. Index 0 is never given out:
        // after ViewIds.PerActor - 1 comes 1 again.
        for (var tries = 0; tries < ViewIds.PerActor - 1; tries++)
        {
            int index = nextViewIndex;
            nextViewIndex = nextViewIndex >= ViewIds.PerActor - 1 ? 1 : nextViewIndex + 1;
            int id = ViewIds.Make(localActor, index);
            // An id is free when no view holds it or when that view's object is no longer alive.
            // The old entry is removed so that the caller can register its own view.
            if (!views.TryGetValue(id, out var existing) || existing.Object is not { IsAlive: true })
            {
                views.Remove(id);
                return id;
            }
        }
        throw new InvalidOperationException($"This device already owns {ViewIds.PerActor - 1} networked objects.");
    }

    private void RemoveView(View view)
    {
        // Taken out of the map first, so a Destroy made by the object while it is despawned finds
        // no view and is ignored. Detach comes last because it clears the object that is still
        // needed for the despawn.
        views.Remove(view.ViewId);
        if (view.Object is { IsAlive: true } obj)
            Spawner?.Despawn(obj);
        view.Detach();
    }

    private void PruneDeadViews()
    {
        foreach (var id in deadViews)
        {
            // A screen id that holds a live object by now is kept, since another object may have
            // been attached to it after the id was noted.
            if (!ViewIds.IsScene(id) || views[id].Object is not { IsAlive: true })
            {
                views[id].Detach();
                views.Remove(id);
            }
        }
        deadViews.Clear();
    }

    private PlatformPlayer? PlayerByActor(int actor)
    {
        foreach (var player in players)
        {
            if (player.ActorNumber == actor)
                return player;
        }
        return null;
    }

    private PlatformPlayer ToPlatform(Net.RoomPlayer player) =>
        new(player.ActorNumber, player.Name, player.UserId.Length > 0 ? player.UserId : null, player.ActorNumber == localActor);

    private static Dictionary<string, NetValue> ToWire(IReadOnlyDictionary<string, int> properties) =>
        properties.ToDictionary(p => p.Key, p => NetValue.From(p.Value), StringComparer.Ordinal);

    /// <summary>
    /// The wire has one byte for the limit: 300 becomes 255 and a negative number becomes 0.
    /// </summary>
    private static byte ClampPlayers(int maxPlayers) => (byte)Math.Clamp(maxPlayers, 0, byte.MaxValue);

    private sealed class View(RoomClient client, int viewId, int ownerActor) : INetworkView
    {
        public RoomClient Client { get; } = client;

        public int ViewId { get; } = viewId;

        public int OwnerActor { get; } = ownerActor;

        public string OwnerName => Client.PlayerByActor(OwnerActor)?.Name ?? "";

        /// <summary>
        /// Owner 0 stands for the screen, whose objects belong to the current master client, so the
        /// answer can change when the master does. For created objects the owner is fixed, and the
        /// answer is false outside a room.
        /// </summary>
        public bool IsMine => OwnerActor == 0 ? Client.IsMasterClient : Client.room is not null && OwnerActor == Client.localActor;

        public INetworkObject? Object { get; set; }

        public bool Spawning { get; set; }

        private List<(string, IReadOnlyList<NetValue>)>? callsWhileSpawning;

        public void DeferWhileSpawning(string method, IReadOnlyList<NetValue> arguments) =>
            (callsWhileSpawning ??= new()).Add((method, arguments));

        public List<(string Method, IReadOnlyList<NetValue> Arguments)>? TakeCallsMadeWhileSpawning()
        {
            // The list is handed over and forgotten, so each call that was put aside runs once.
            var calls = callsWhileSpawning;
            callsWhileSpawning = null;
            return calls;
        }

        public void Rpc(string method, PlatformTarget target, bool buffered, params object?[] args) =>
            Client.SendRemoteCall(this, method, target, buffered, args);

        public void Detach()
        {
            // A screen object's view keeps its object, so calls and state reach it again in the
            // next room.
            if (!ViewIds.IsScene(ViewId))
                Object = null;
        }
    }

    /// <summary>
    /// The number of each kind is the first byte of a recorded delivery, so reordering these or
    /// inserting one changes how existing recordings are read.
    /// </summary>
    private enum InboundKind
    {
        Message,
        State,
        Disconnect,
        Friends,
        Local,
    }

    /// <summary>
    /// Recorded as a number as well, so the order matters here too.
    /// </summary>
    private enum LocalEvent
    {
        DisconnectedWithoutConnection,
        JoinRandomFailed,
        CreateRoomFailed,
        JoinRoomFailed,
        RematchInviteFailed,
    }

    /// <summary>One queued delivery. State records reuse their objects and buffers.</summary>
    private sealed class Inbound
    {
        /// <summary>
        /// Kind decides which of the other properties are filled; Describe, Write and Read all
        /// switch on it, so a new kind has to be added to each.
        /// </summary>
        public InboundKind Kind { get; private set; }
        public NetMessage? Message { get; private set; }
        public byte[] Raw { get; private set; } = [];
        public NetPeer? Peer { get; private set; }
        public DisconnectReason DisconnectReason { get; private set; }
        public RefusedMessage? Refusal { get; private set; }
        public IReadOnlyList<PlatformFriend>? FriendList { get; private set; }
        public LocalEvent LocalEvent { get; private set; }
        public int ViewId { get; private set; }
        public long SentServerTimeMs { get; private set; }
        /// <summary>
        /// Grows when a larger record comes and never shrinks; only the first PayloadLength bytes
        /// belong to the current record.
        /// </summary>
        public byte[] Payload { get; private set; } = new byte[64];
        public int PayloadLength { get; private set; }
        public bool IsState => Kind == InboundKind.State;

        /// <summary>What the game was handling, for the fault log: one name per event or remote call.</summary>
        public string Describe() => Kind switch
        {
            InboundKind.State => "state record",
            InboundKind.Message when Message is RemoteCallEventMessage call => $"{call.Method} remote call",
            InboundKind.Message => $"{Message!.Type} event",
            InboundKind.Local => $"{LocalEvent} event",
            _ => $"{Kind} event",
        };

        public static Inbound Of(NetMessage message, byte[] raw) => new() { Kind = InboundKind.Message, Message = message, Raw = raw };

        public static Inbound Disconnect(NetPeer peer, DisconnectReason reason, RefusedMessage? refusal) =>
            new() { Kind = InboundKind.Disconnect, Peer = peer, DisconnectReason = reason, Refusal = refusal };

        public static Inbound Friends(IReadOnlyList<PlatformFriend> friends) => new() { Kind = InboundKind.Friends, FriendList = friends };

        public static Inbound Local(LocalEvent localEvent) => new() { Kind = InboundKind.Local, LocalEvent = localEvent };

        /// <summary>Writes this delivery as <see cref="Read"/> takes it back.</summary>
        public void Write(NetWriter to)
        {
            to.WriteByte((byte)Kind);
            switch (Kind)
            {
                case InboundKind.Message:
                    to.WriteRaw(Raw);
                    break;
                case InboundKind.State:
                    to.WriteInt32(ViewId);
                    to.WriteInt64(SentServerTimeMs);
                    // The payload carries no length of its own and runs to the end of the
                    // delivery, so nothing may be written after it.
                    to.WriteRaw(Payload.AsSpan(0, PayloadLength));
                    break;
                case InboundKind.Disconnect:
                    to.WriteByte((byte)DisconnectReason);
                    to.WriteBool(Refusal is not null);
                    if (Refusal is not null)
                        NetCodec.Encode(to, Refusal);
                    break;
                case InboundKind.Friends:
                    to.WriteByte((byte)FriendList!.Count);
                    foreach (var friend in FriendList)
                    {
                        to.WriteString(friend.UserId);
                        to.WriteBool(friend.IsOnline);
                        to.WriteBool(friend.IsInRoom);
                        to.WriteString(friend.RoomName ?? "");
                    }
                    break;
                case InboundKind.Local:
                    to.WriteByte((byte)LocalEvent);
                    break;
            }
        }

        /// <summary>A recorded delivery; <see cref="InvalidDataException"/> when it cannot be read.</summary>
        public static Inbound Read(ReadOnlySpan<byte> data, NetLimits limits)
        {
            if (data.IsEmpty)
                throw new InvalidDataException("An empty recorded delivery.");
            var body = data[1..];
            var reader = new NetReader(body, limits);
            var item = new Inbound { Kind = (InboundKind)data[0] };
            switch (item.Kind)
            {
                case InboundKind.Message:
                    if (!NetCodec.TryDecodeEvent(body, limits, out var message, out var error))
                        throw new InvalidDataException($"A recorded room message cannot be read ({error}).");
                    item.Message = message;
                    // The decoder has taken the body itself and the reader has not moved, so the
                    // end check below would not fit and is skipped. The same goes for a refusal.
                    return item;
                case InboundKind.State:
                    int viewId = reader.ReadInt32();
                    long sent = reader.ReadInt64();
                    // What is left after the id and the time is the payload. It is held to the
                    // same limit as a record from the network.
                    if (body.Length - reader.Position > limits.MaxStatePayload)
                        throw new InvalidDataException("A recorded state record is over the size limit.");
                    // After a failed read the position cannot be relied on, so nothing is cut out
                    // here and the check below throws.
                    if (reader.Ok)
                        item.SetState(viewId, sent, body[reader.Position..]);
                    break;
                case InboundKind.Disconnect:
                    item.DisconnectReason = (DisconnectReason)reader.ReadByte();
                    if (reader.ReadBool())
                    {
                        if (!NetCodec.TryDecodeEvent(body[reader.Position..], limits, out var refusal, out _) || refusal is not RefusedMessage refused)
                            throw new InvalidDataException("A recorded refusal cannot be read.");
                        item.Refusal = refused;
                        return item;
                    }
                    break;
                case InboundKind.Friends:
                    var friends = new List<PlatformFriend>();
                    for (int n = reader.ReadCount(limits.MaxListItems); n > 0 && reader.Ok; n--)
                    {
                        string userId = reader.ReadString();
                        bool online = reader.ReadBool();
                        bool inRoom = reader.ReadBool();
                        string roomName = reader.ReadString();
                        friends.Add(new PlatformFriend(userId, online, inRoom, inRoom ? roomName : null));
                    }
                    item.FriendList = friends;
                    break;
                case InboundKind.Local:
                    item.LocalEvent = (LocalEvent)reader.ReadByte();
                    break;
                default:
                    throw new InvalidDataException($"A recorded delivery of unknown kind {data[0]}.");
            }
            // A state record is exempt because its payload was taken from the body directly and
            // the reader still stands in front of it.
            if (item.Kind != InboundKind.State)
                reader.ExpectEnd();
            if (!reader.Ok)
                throw new InvalidDataException($"A recorded delivery cannot be read ({reader.Error}).");
            return item;
        }

        public void SetState(int viewId, long sentServerTimeMs, ReadOnlySpan<byte> payload)
        {
            Kind = InboundKind.State;
            ViewId = viewId;
            SentServerTimeMs = sentServerTimeMs;
            // The buffer starts at 64 bytes. A payload of 100 replaces it with one of 100, and a
            // later one of 30 reuses that with PayloadLength set to 30.
            if (Payload.Length < payload.Length)
                Payload = new byte[payload.Length];
            payload.CopyTo(Payload);
            PayloadLength = payload.Length;
        }
    }
}
