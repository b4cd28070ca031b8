/*
 * Runs one server's rooms as a state machine behind a transport. Once Connect has registered a
 * connection, Receive charges each of its messages to its rate, checks the frame, and either
 * relays the raw bytes or decodes them and calls the handler for the type. Handlers check
 * membership and ownership, change the Room, then encode into one shared writer and send from it
 * before the next message is encoded. Joins end in Enter and departures in LeaveRoom, which keep
 * the room lists, the counts per account and the LocalRooms share in step.
 */
using System.Diagnostics.CodeAnalysis;

namespace Zorvex.Net.Rooms;

/// <summary>
/// Rooms, matchmaking, ownership and buffering as plain logic. A transport admits connections
/// (<see cref="TryAdmit"/>, <see cref="Connect"/>), feeds received bytes to <see cref="Receive"/> and
/// reports losses to <see cref="Disconnected"/>; the core answers through <see cref="IRoomTransport"/>.
/// Not thread-safe: one thread drives it. Bad input of one connection yields an error reply to it, a drop,
/// or (after <see cref="RoomCoreOptions.ViolationLimit"/> violations) its disconnection; nothing else.
/// State records and remote calls are relayed from one reused buffer without decoding them into objects.
/// </summary>
public sealed class RoomCore
{
    private readonly RoomCoreOptions _options;
    private readonly IRoomTransport _transport;
    private readonly IServerClock _clock;
    private readonly Action<RoomLogLevel, string> _log;
    private readonly NetLimits _limits;
    /// <summary>
    /// Shared by every message the core encodes. Its written bytes last only until the next Reset,
    /// so an event must be sent, and copied if it is to be kept, before anything else is encoded.
    /// </summary>
    private readonly NetWriter _writer = new(2048);
    private readonly Dictionary<int, RoomConnection> _connections = [];
    /// <summary>
    /// Keyed by PlayerNames.Key, so different spellings of one name meet in one entry. Connections
    /// without a user id are not in here and cannot be found as friends or invited.
    /// </summary>
    private readonly Dictionary<string, RoomConnection> _byUserId = new(StringComparer.Ordinal);
    /// <summary>
    /// Open connections per account. Connect adds and Remove subtracts; an account with none has no
    /// entry.
    /// </summary>
    private readonly Dictionary<string, int> _connectionsByAccount = new(StringComparer.Ordinal);
    /// <summary>
    /// Open rooms per creating account. A room counts until it closes, even when its creator has
    /// left it and others play on.
    /// </summary>
    private readonly Dictionary<string, int> _roomsByAccount = new(StringComparer.Ordinal);
    private readonly INameClaims _names;
    private readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    /// <summary>
    /// The same rooms as in the dictionary above, in order of creation, so that matchmaking fills
    /// the oldest first. TryCreate adds to both and LeaveRoom removes from both.
    /// </summary>
    private readonly List<Room> _roomsInOrder = [];

    public RoomCore(
        RoomCoreOptions options,
        IRoomTransport transport,
        IServerClock clock,
        Action<RoomLogLevel, string>? log = null,
        INameClaims? names = null)
    {
        // The upper bound has two reasons: Enter sends the room size as one byte, and its snapshot
        // lists every member. With a list limit of 64 the highest setting is 64; with a limit of
        // 1000 it is 255.
        if (options.MaxPlayersPerRoom < 1 || options.MaxPlayersPerRoom > Math.Min(byte.MaxValue, options.Limits.MaxListItems))
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.MaxPlayersPerRoom,
                $"MaxPlayersPerRoom must be 1..{Math.Min(byte.MaxValue, options.Limits.MaxListItems)} (a room snapshot lists every player).");
        }
        // The rate is also the capacity of each connection's token bucket. At 0 the bucket would
        // never hold the one token a message costs, and every message would be dropped.
        if (options.MessagesPerSecond < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.MessagesPerSecond, "MessagesPerSecond must be at least 1.");
        }
        // A cap of 0 would refuse every connection or every new room, so it is rejected at
        // start-up instead of showing later as refusals.
        if (options.MaxConnectionsPerAccount < 1 || options.MaxRoomsPerAccount < 1 || options.MaxRooms < 1)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "MaxConnectionsPerAccount, MaxRoomsPerAccount and MaxRooms must be at least 1.");
        }
        _options = options;
        _names = names ?? new InMemoryNameClaims();
        _transport = transport;
        _clock = clock;
        _log = log ?? ((_, _) => { });
        _limits = options.Limits;
    }

    public int ConnectionCount => _connections.Count;

    public int RoomCount => _rooms.Count;

    public long ServerTimeMs => _clock.NowMs;

    /// <summary>Told of every room and player change, so a directory can say what is here.</summary>
    public LocalRooms? Share { get; set; }

    /// <summary>Raised with the connection id when a connection is about to be closed for too many violations.</summary>
    public event Action<int>? Kicked;

    /// <summary>Encodes a <see cref="RefusedMessage"/> for reject or disconnect data.</summary>
    public static byte[] EncodeRefusal(NetErrorCode code, string reason) => NetCodec.ToBytes(new RefusedMessage(code, reason));

    /// <summary>
    /// Checks a connection request whose session token the transport has validated for
    /// <paramref name="accountId"/>: game version, player name and user id (one name, when both are given), the
    /// account's connection cap, and that the name is the account's own: it is claimed for the account unless another
    /// account holds it.
    /// </summary>
    public bool TryAdmit(ConnectRequestMessage request, string accountId, [NotNullWhen(false)] out RefusedMessage? refusal)
    {
        // The first failing test decides the refusal. The name claim comes last because it is the
        // only test that changes anything: a request refused for its version or the connection cap
        // must not take a name or give up an earlier one.
        refusal = null;
        if (!string.Equals(request.GameVersion, _options.GameVersion, StringComparison.Ordinal))
        {
            refusal = new RefusedMessage(NetErrorCode.GameVersionMismatch,
                $"Game version \"{request.GameVersion}\" is not served here; this server runs version \"{_options.GameVersion}\".");
        }
        else if (string.IsNullOrEmpty(request.PlayerName))
        {
            refusal = new RefusedMessage(NetErrorCode.InvalidName, "A player name is required.");
        }
        else if (PlayerNames.Problem(request.PlayerName) is { } nameProblem)
        {
            refusal = new RefusedMessage(NetErrorCode.InvalidName, $"The player name is refused: {nameProblem}");
        }
        else if (request.UserId.Length > 0 && PlayerNames.Problem(request.UserId) is { } idProblem)
        {
            refusal = new RefusedMessage(NetErrorCode.InvalidName, $"The user id is refused: {idProblem}");
        }
        else if (request.UserId.Length > 0 && PlayerNames.Key(request.UserId) != PlayerNames.Key(request.PlayerName))
        {
            // The comparison is by key, so the two may be spelled differently as long as
            // PlayerNames.Key gives the same result for both.
            refusal = new RefusedMessage(NetErrorCode.InvalidName, "The user id and the player name must be the same name.");
        }
        else if (!ReplacesOwnConnection(request.UserId, accountId)
            && _connectionsByAccount.GetValueOrDefault(accountId) >= _options.MaxConnectionsPerAccount)
        {
            // The cap does not apply when the request will replace a connection of the same
            // account, because Connect removes the older one first. With a cap of 1 a player can
            // therefore reconnect before the old connection has timed out.
            refusal = new RefusedMessage(NetErrorCode.TooManyConnections,
                $"This account already has {_options.MaxConnectionsPerAccount} connections, the most it may hold; close one first.");
        }
        else if (!_names.TryClaim(request.UserId.Length > 0 ? request.UserId : request.PlayerName, accountId))
        {
            // The user id is the name that is claimed when one is given, otherwise the player
            // name. Claiming again what the account already holds succeeds, so running these tests
            // a second time does no harm.
            refusal = new RefusedMessage(NetErrorCode.NameReserved,
                $"The name \"{(request.UserId.Length > 0 ? request.UserId : request.PlayerName)}\" belongs to another player; choose another name.");
        }
        return refusal is null;
    }

    /// <summary>
    /// True when the user id is held by a live connection of this same account. An empty user id
    /// replaces nothing, so such connections count fully against the cap.
    /// </summary>
    private bool ReplacesOwnConnection(string userId, string accountId) =>
        userId.Length > 0
        && _byUserId.TryGetValue(PlayerNames.Key(userId), out var older)
        && string.Equals(older.AccountId, accountId, StringComparison.Ordinal);

    /// <summary>
    /// Registers an accepted connection and sends it <see cref="WelcomeMessage"/>. An older connection of the
    /// same account that holds the same user id is disconnected and removed first.
    /// </summary>
    public void Connect(int connectionId, ConnectRequestMessage request, string accountId)
    {
        // A connection id the transport uses again means the earlier connection is over. Its room,
        // counts and user id are released before the new one is registered, and Add below would
        // throw on a duplicate id.
        if (_connections.ContainsKey(connectionId))
        {
            Remove(connectionId);
        }
        // The tests run again here because the state may have changed since the transport asked:
        // another connection of the account may have arrived and filled the cap. Nothing has been
        // registered yet, so a refusal only needs the disconnect.
        if (!TryAdmit(request, accountId, out var refusal))
        {
            _transport.Disconnect(connectionId, NetCodec.ToBytes(refusal));
            return;
        }
        // The older connection must be gone before the new one is stored. Otherwise its Remove
        // could not be told apart in the share, and PlayerGone would erase the player just
        // reported. For an account at a cap of 1 the count goes 1, 0, 1.
        if (request.UserId.Length > 0 && _byUserId.TryGetValue(PlayerNames.Key(request.UserId), out var older))
        {
            _log(RoomLogLevel.Information, $"Connection {older.Id} replaced by {connectionId} (same account, user id reclaimed).");
            _transport.Disconnect(older.Id, EncodeRefusal(NetErrorCode.ReplacedByNewerConnection,
                "This account connected again from elsewhere; this connection was replaced."));
            // Removed at once instead of waiting for the transport to report the loss. A later
            // Disconnected for the same id finds nothing and does nothing.
            Remove(older.Id);
        }
        var connection = new RoomConnection(connectionId, request.PlayerName, request.UserId, accountId, _clock.NowMs, _options.MessagesPerSecond);
        _connections.Add(connectionId, connection);
        _connectionsByAccount[accountId] = _connectionsByAccount.GetValueOrDefault(accountId) + 1;
        if (request.UserId.Length > 0)
        {
            // Set only after the older holder was removed, so at most one connection holds a key.
            // The share is told here, before any room can be entered, because PlayerInRoom ignores
            // players it does not know.
            _byUserId[PlayerNames.Key(request.UserId)] = connection;
            Share?.PlayerConnected(request.UserId, accountId);
        }
        SendMessage(connection, new WelcomeMessage(_clock.NowMs, _options.Region, request.PlayerName, request.UserId));
    }

    /// <summary>The transport lost or closed a connection: leave its room and release its user id.</summary>
    public void Disconnected(int connectionId) => Remove(connectionId);

    /// <summary>Handles one received message of a connection.</summary>
    public void Receive(int connectionId, ReadOnlySpan<byte> data)
    {
        // Bytes may still arrive for a connection the core has already removed, for example after
        // too many violations. They get no reply.
        if (!_connections.TryGetValue(connectionId, out var connection))
        {
            _log(RoomLogLevel.Debug, $"Dropped {data.Length} bytes from unknown connection {connectionId}.");
            return;
        }
        // Read once, so that the rate charge, the violation window and the time stamps of one
        // message agree.
        long now = _clock.NowMs;
        // Charged before any parsing, so malformed messages use up the rate as well.
        if (!Charge(connection, data, now))
        {
            return;
        }
        var frameError = NetCodec.CheckFrame(data, _limits, out var type);
        // The type read from the frame goes into the error reply, so the sender can tell which
        // request failed.
        if (frameError != DecodeError.None)
        {
            Rejected(connection, type, frameError, now);
            return;
        }
        // These three types are parsed in place from the received bytes, without building message
        // objects. Every other type goes on to the decoder below.
        switch (type)
        {
            case MessageType.StateRecord:
                RelayState(connection, data, now);
                return;
            case MessageType.RemoteCall:
                RelayRemoteCall(connection, data, now);
                return;
            case MessageType.Ping:
                AnswerPing(connection, data, now);
                return;
        }
        if (!NetCodec.TryDecodeRequest(data, _limits, out var message, out var error))
        {
            Rejected(connection, type, error, now);
            return;
        }
        // The handlers that may count a violation are given the time of receipt. A handler can
        // remove the connection that way, so nothing may use the connection after the switch.
        switch (message)
        {
            case JoinRandomRoomMessage m: JoinRandom(connection, m); break;
            case JoinOrCreateRoomMessage m: JoinOrCreate(connection, m); break;
            case CreateRoomMessage m: CreateRoom(connection, m); break;
            case JoinRoomMessage m: JoinByName(connection, m); break;
            case LeaveRoomMessage: Leave(connection); break;
            case CreateObjectMessage m: CreateObject(connection, m, now); break;
            case DestroyObjectMessage m: DestroyObject(connection, m, now); break;
            case FindFriendsMessage m: FindFriends(connection, m); break;
            case RematchInviteMessage m: InviteToRematch(connection, m); break;
            case RematchAnswerMessage m: AnswerRematch(connection, m); break;
            default:
                // Any decoded request without a case above ends here. The error goes out first,
                // because counting the violation may close the connection.
                SendError(connection, type, NetErrorCode.UnknownMessage, "Already connected; a connect request is only valid in the transport handshake.");
                Violation(connection, now, "connect request after connecting");
                break;
        }
    }

    /// <summary>
    /// For a transport that answers some requests itself (a directory shared with other servers): charges the message
    /// to the connection's rate like <see cref="Receive"/> and decodes it. False when it was dropped or answered with an
    /// error here.
    /// </summary>
    public bool TryTakeRequest(int connectionId, ReadOnlySpan<byte> data, [NotNullWhen(true)] out NetMessage? request)
    {
        request = null;
        // An unknown connection gets no reply; one over its rate is answered by Charge. A request
        // taken here has been paid for, so passing the same bytes on to Receive would charge them
        // twice.
        if (!_connections.TryGetValue(connectionId, out var connection) || !Charge(connection, data, _clock.NowMs))
        {
            return false;
        }
        if (!NetCodec.TryDecodeRequest(data, _limits, out request, out var error))
        {
            // An empty message has no type byte to read, so it is reported as type None.
            Rejected(connection, data.IsEmpty ? MessageType.None : (MessageType)data[0], error, _clock.NowMs);
            return false;
        }
        return true;
    }

    /// <summary>The room the connection is in: its name, empty when in none, null when there is no such connection.</summary>
    public string? RoomOf(int connectionId) =>
        _connections.TryGetValue(connectionId, out var connection) ? connection.Room?.Name ?? "" : null;

    /// <summary>
    /// Knows only rooms that have been created in this core. A room that LocalRooms has placed for
    /// a creator still on the way is not counted here.
    /// </summary>
    public bool HasRoom(string roomName) => _rooms.ContainsKey(roomName);

    /// <summary>
    /// Takes one token for the message. When none is left the message is dropped and counts as a
    /// violation, so a sender that keeps flooding is disconnected in the end.
    /// </summary>
    private bool Charge(RoomConnection connection, ReadOnlySpan<byte> data, long now)
    {
        if (connection.TryTakeToken(now, _options.MessagesPerSecond))
        {
            return true;
        }
        // At most one error per second answers a flood, or the replies would grow with it. After
        // an error at 5000 ms the next may go out at 6000 ms; messages dropped in between still
        // count as violations.
        if (connection.LastRateErrorMs is not { } last || now - last >= 1000)
        {
            connection.LastRateErrorMs = now;
            SendError(connection, data.IsEmpty ? MessageType.None : (MessageType)data[0], NetErrorCode.RateLimited,
                $"More than {_options.MessagesPerSecond} messages per second; excess messages are dropped.");
        }
        Violation(connection, now, "rate limit exceeded");
        return false;
    }

    private void JoinRandom(RoomConnection connection, JoinRandomRoomMessage request)
    {
        // False means only that no room fits. A connection that is already in a room has had its
        // error inside EnterOpenRoom and gets true, so it does not receive a second reply.
        if (!EnterOpenRoom(connection, request.Type, request.ExpectedProperties, request.MaxPlayers))
            SendError(connection, request.Type, NetErrorCode.NoMatchFound, "No open room matches the expected properties.");
    }

    /// <summary>
    /// The random join of matchmaking: the open room a random join enters or, when none fits, a new room, in one
    /// step of the one thread that drives the core, so that no second request can find the same lack of rooms.
    /// </summary>
    private void JoinOrCreate(RoomConnection connection, JoinOrCreateRoomMessage request)
    {
        // The empty name makes TryCreate generate one. The expected properties serve the search
        // alone; the new room takes its custom and lobby properties from their own fields of the
        // request.
        if (!EnterOpenRoom(connection, request.Type, request.ExpectedProperties, request.MaxPlayers))
            TryCreate(connection, request.Type, "", request.MaxPlayers, request.CustomProperties, request.LobbyProperties);
    }

    /// <summary>
    /// Answers a random join that finds a room: enters the open room that fits, or refuses a connection that is
    /// already in one. False when neither happened and the caller decides what a lack of rooms means.
    /// </summary>
    private bool EnterOpenRoom(RoomConnection connection, MessageType request,
        IReadOnlyDictionary<string, NetValue> expected, int maxPlayers)
    {
        // One connection can be in one room at a time, since it holds a single Room and actor
        // number. It has to leave before it can join again.
        if (connection.Room is not null)
        {
            SendError(connection, request, NetErrorCode.AlreadyInRoom, $"Already in room \"{connection.Room.Name}\".");
            return true;
        }
        if (FindOpenRoom(expected, maxPlayers) is not { } room)
            return false;
        Enter(room, connection, created: false);
        return true;
    }

    /// <summary>The oldest room that is not full, whose visible properties hold every expected one and whose size fits.</summary>
    private Room? FindOpenRoom(IReadOnlyDictionary<string, NetValue> expected, int maxPlayers)
    {
        foreach (var room in _roomsInOrder)
        {
            // A size of 0 accepts any room; otherwise the sizes must be equal, so a request for 2
            // players passes over a room for 4 even when it has free seats. Seats held in
            // LocalRooms are not looked at here.
            if (!room.IsFull && room.Matches(expected, maxPlayers))
            {
                return room;
            }
        }
        return null;
    }

    private void CreateRoom(RoomConnection connection, CreateRoomMessage request)
    {
        // TryCreate relies on the connection being in no room. This path has to test it here;
        // JoinOrCreate has the same test done by EnterOpenRoom.
        if (connection.Room is not null)
        {
            SendError(connection, request.Type, NetErrorCode.AlreadyInRoom, $"Already in room \"{connection.Room.Name}\".");
            return;
        }
        TryCreate(connection, request.Type, request.RoomName, request.MaxPlayers, request.CustomProperties, request.LobbyProperties);
    }

    /// <summary>Creates a room and enters it as its master client, or answers the request with the reason it cannot.</summary>
    private void TryCreate(RoomConnection connection, MessageType requestType, string roomName, int requestedMaxPlayers,
        IReadOnlyDictionary<string, NetValue> customProperties, IReadOnlyList<string> lobbyProperties)
    {
        // A request for 0 takes the server's maximum. With a maximum of 8, 0 gives 8, 4 stays 4,
        // and 9 is refused instead of being cut down.
        int maxPlayers = requestedMaxPlayers == 0 ? _options.MaxPlayersPerRoom : requestedMaxPlayers;
        if (maxPlayers > _options.MaxPlayersPerRoom)
        {
            SendError(connection, requestType, NetErrorCode.InvalidRoomOptions, $"Rooms hold at most {_options.MaxPlayersPerRoom} players.");
            return;
        }
        // Every limit is tested before anything is stored, so a refused request leaves no trace in
        // the lists or counts.
        if (_rooms.Count >= _options.MaxRooms)
        {
            SendError(connection, requestType, NetErrorCode.TooManyRooms, "The server holds as many rooms as it may; try again later.");
            return;
        }
        // Rooms the account created and then left count too, until their last member has gone.
        if (_roomsByAccount.GetValueOrDefault(connection.AccountId) >= _options.MaxRoomsPerAccount)
        {
            SendError(connection, requestType, NetErrorCode.TooManyRooms,
                $"This account already has {_options.MaxRoomsPerAccount} open rooms, the most it may create.");
            return;
        }
        // A generated name is already known to be unused, so the test below can fail only for a
        // name the request chose.
        string name = roomName.Length > 0 ? roomName : NewRoomName();
        if (_rooms.ContainsKey(name))
        {
            SendError(connection, requestType, NetErrorCode.RoomNameTaken, $"A room named \"{name}\" exists.");
            return;
        }
        // The room gets its own copies of the properties, with keys compared by exact characters.
        var room = new Room(name, connection.AccountId, maxPlayers, new Dictionary<string, NetValue>(customProperties, StringComparer.Ordinal), [.. lobbyProperties]);
        // The two room collections and the creator's count change together here and are undone
        // together in LeaveRoom when the room empties. Enter must follow at once, because a room
        // closes only through a departing member and one that was never entered would stay open.
        _rooms.Add(name, room);
        _roomsInOrder.Add(room);
        _roomsByAccount[connection.AccountId] = _roomsByAccount.GetValueOrDefault(connection.AccountId) + 1;
        Enter(room, connection, created: true);
    }

    private void JoinByName(RoomConnection connection, JoinRoomMessage request)
    {
        if (connection.Room is not null)
        {
            SendError(connection, request.Type, NetErrorCode.AlreadyInRoom, $"Already in room \"{connection.Room.Name}\".");
            return;
        }
        // Room names are compared character by character: "Arena" and "arena" are two rooms.
        // Unlike player names they do not pass through PlayerNames.Key.
        if (!_rooms.TryGetValue(request.RoomName, out var room))
        {
            SendError(connection, request.Type, NetErrorCode.RoomNotFound, $"No room named \"{request.RoomName}\".");
            return;
        }
        if (room.IsFull)
        {
            SendError(connection, request.Type, NetErrorCode.RoomFull, $"Room \"{room.Name}\" is full.");
            return;
        }
        Enter(room, connection, created: false);
    }

    /// <summary>
    /// The common end of every join and creation. The caller has already made sure that the
    /// connection is in no room and that the room has a free seat; neither is tested again here.
    /// </summary>
    private void Enter(Room room, RoomConnection connection, bool created)
    {
        // Numbers only go up within a room and are not given out again. That keeps Members in
        // ascending order by appending, and keeps a newcomer out of the view id block of a player
        // who left.
        connection.ActorNumber = room.TakeActorNumber();
        connection.Room = room;
        room.Members.Add(connection);
        // Only the creator is made master on entering. Later changes happen in LeaveRoom.
        if (created)
        {
            room.MasterActorNumber = connection.ActorNumber;
        }
        // Must come after the member was added, since the report carries the member count.
        ReportRoom(room);
        ReportPlace(connection, room.Name);
        // The snapshot includes the newcomer, who was added above.
        var players = new RoomPlayer[room.Members.Count];
        for (int i = 0; i < players.Length; i++)
        {
            players[i] = room.Members[i].ToPlayer();
        }
        // The cast to a byte cannot lose anything, because the constructor limits the room size to
        // 255. The snapshot goes first, so the newcomer is told of the room before the events that
        // belong to it.
        SendMessage(connection, new RoomJoinedMessage(room.Name, connection.ActorNumber, room.MasterActorNumber, (byte)room.MaxPlayers,
            created, room.CustomProperties, room.LobbyProperties, players, _clock.NowMs));
        // Replayed in the order they were buffered, so an object's creation comes before the calls
        // made to it.
        foreach (var buffered in room.Buffer)
        {
            _transport.Send(connection.Id, buffered.Message, NetChannel.ReliableOrdered);
        }
        // The others hear of the newcomer last. In a room just created the buffer is empty and
        // there is nobody to tell.
        Encode(new PlayerJoinedMessage(connection.ToPlayer()));
        SendToRoom(room, except: connection, NetChannel.ReliableOrdered);
    }

    private void Leave(RoomConnection connection)
    {
        if (connection.Room is not { } room)
        {
            SendError(connection, MessageType.LeaveRoom, NetErrorCode.NotInRoom, "Not in a room.");
            return;
        }
        // The sender is out of the member list before the others are notified, so it gets
        // RoomLeftMessage but no PlayerLeftMessage about itself.
        LeaveRoom(connection, room);
        SendMessage(connection, new RoomLeftMessage());
    }

    /// <summary>
    /// Takes a connection out of its room for both a leave request and a lost connection. It sends
    /// nothing to the one leaving, whose transport connection may already be closed.
    /// </summary>
    private void LeaveRoom(RoomConnection connection, Room room)
    {
        // Kept in a local because the connection's own number is reset below, while the cleanup
        // and the messages still need it.
        int actor = connection.ActorNumber;
        room.Members.Remove(connection);
        connection.Room = null;
        connection.ActorNumber = 0;
        // Removes everything this actor had buffered, calls to scene objects and to other players'
        // objects included, so later joiners do not receive events from someone who is gone.
        room.RemoveBufferedOfSender(actor);
        ReportPlace(connection, "");
        ReportRoom(room);
        // With nobody left to notify, the room is dropped whole, objects and buffer with it.
        // ReportRoom above saw the count of 0 and has already told the share that the room closed.
        if (room.Members.Count == 0)
        {
            _rooms.Remove(room.Name);
            _roomsInOrder.Remove(room);
            Decrement(_roomsByAccount, room.CreatorAccountId);
            _log(RoomLogLevel.Debug, $"Room \"{room.Name}\" closed.");
            return;
        }
        // The ids are gathered first so that Objects is not changed while it is being enumerated.
        // The list is made only when the actor owned something.
        List<int>? owned = null;
        foreach (var obj in room.Objects.Values)
        {
            if (obj.OwnerActorNumber == actor)
            {
                (owned ??= []).Add(obj.ViewId);
            }
        }
        if (owned is not null)
        {
            foreach (int viewId in owned)
            {
                room.Objects.Remove(viewId);
                // The actor's own events are already gone; this drops the calls other members had
                // buffered for the object, which would otherwise reach later joiners without an
                // object to act on.
                room.RemoveBufferedOfObject(viewId);
                Encode(new ObjectDestroyedMessage(viewId));
                SendToRoom(room, except: null, NetChannel.ReliableOrdered);
            }
        }
        if (room.MasterActorNumber == actor)
        {
            // The first member has the lowest actor number and so has been in the room longest.
            // When actor 1 leaves a room of 1, 3 and 4, actor 3 becomes master.
            room.MasterActorNumber = room.Members[0].ActorNumber;
        }
        // Carries the master's number whether or not it changed, so it has to be encoded after the
        // choice above. It follows the destruction of the actor's objects.
        Encode(new PlayerLeftMessage(actor, room.MasterActorNumber));
        SendToRoom(room, except: null, NetChannel.ReliableOrdered);
    }

    /// <summary>
    /// Checks a remote call in place and forwards it as an event stamped with the caller's actor
    /// number and the server's time. Neither is taken from the message, so a client cannot speak
    /// for another actor.
    /// </summary>
    private void RelayRemoteCall(RoomConnection connection, ReadOnlySpan<byte> data, long now)
    {
        // The reads skip the type byte and must follow the field order of the message. The string
        // and the values are only stepped over to prove that they are well formed; the success of
        // all the reads is tested once at the end.
        var reader = new NetReader(data[1..], _limits);
        int viewId = reader.ReadInt32();
        var target = RemoteCallMessage.ReadTarget(ref reader);
        bool buffered = reader.ReadBool();
        reader.ReadStringSpan();
        WireLists.SkipValues(ref reader);
        reader.ExpectEnd();
        if (!reader.Ok)
        {
            Rejected(connection, MessageType.RemoteCall, reader.Error, now);
            return;
        }
        var room = connection.Room;
        if (room is null)
        {
            SendError(connection, MessageType.RemoteCall, NetErrorCode.NotInRoom, "Remote calls need a room.");
            return;
        }
        // Scene ids have no entry in Objects and pass without a lookup. Id 7 is accepted in any
        // room, while 2001 is accepted only as long as that object exists.
        if (!ViewIds.IsScene(viewId) && !room.Objects.ContainsKey(viewId))
        {
            SendError(connection, MessageType.RemoteCall, NetErrorCode.ObjectNotFound, $"Object {viewId} does not exist in the room.");
            return;
        }
        _writer.Reset();
        _writer.WriteByte((byte)MessageType.RemoteCallEvent);
        _writer.WriteInt32(connection.ActorNumber);
        _writer.WriteInt32(viewId);
        _writer.WriteInt64(now);
        // The rest of the call is copied as received, behind the new header. This is why it was
        // checked in full above although none of it is used here.
        _writer.WriteRaw(data[RemoteCallMessage.HeaderSize..]);
        // Tested before sending, so a buffered call is either sent and kept or neither. Otherwise
        // present members would have seen a call that later joiners never get.
        if (buffered && !room.CanBuffer(_writer.WrittenSpan.Length, _options.MaxBufferedEventsPerRoom, _options.MaxBufferedBytesPerRoom))
        {
            SendError(connection, MessageType.RemoteCall, NetErrorCode.BufferFull, "The room's buffer is full; the call was not sent.");
            return;
        }
        // With the target Others the caller is left out; with every other target it receives its
        // own call back.
        SendToRoom(room, target == RpcTarget.Others ? connection : null, NetChannel.ReliableOrdered);
        if (buffered)
        {
            // The writer still holds the event, because sending to the room encodes nothing. The
            // copy is needed since the next message overwrites the writer. The view id and the
            // actor number are what the event is later removed by.
            room.AddBuffered(new BufferedEvent(viewId, connection.ActorNumber, _writer.WrittenSpan.ToArray()));
        }
    }

    /// <summary>
    /// Checks a state record in place and forwards it to the other members. Records are not
    /// buffered, so a player who joins later learns an object's state only from the next record.
    /// </summary>
    private void RelayState(RoomConnection connection, ReadOnlySpan<byte> data, long now)
    {
        var reader = new NetReader(data[1..], _limits);
        int viewId = reader.ReadInt32();
        long stamp = reader.ReadInt64();
        var payload = reader.ReadBytesSpan(_limits.MaxStatePayload);
        reader.ExpectEnd();
        if (!reader.Ok)
        {
            Rejected(connection, MessageType.StateRecord, reader.Error, now);
            return;
        }
        var room = connection.Room;
        if (room is null)
        {
            SendError(connection, MessageType.StateRecord, NetErrorCode.NotInRoom, "State records need a room.");
            return;
        }
        int owner;
        if (ViewIds.IsScene(viewId))
        {
            // Scene objects belong to whoever is master at the moment, so the right to write them
            // moves by itself when the master leaves.
            owner = room.MasterActorNumber;
        }
        else if (room.Objects.TryGetValue(viewId, out var obj))
        {
            owner = obj.OwnerActorNumber;
        }
        else
        {
            SendError(connection, MessageType.StateRecord, NetErrorCode.ObjectNotFound, $"Object {viewId} does not exist in the room.");
            return;
        }
        // Only the owner may write state. Others are told who the owner is, and the attempt counts
        // as a violation.
        if (owner != connection.ActorNumber)
        {
            SendError(connection, MessageType.StateRecord, NetErrorCode.NotOwner, $"Object {viewId} belongs to actor {owner}.");
            Violation(connection, now, "state record for an object it does not own");
            return;
        }
        // The sender's stamp is kept if it is neither in the future nor older than the window;
        // otherwise the time of receipt replaces it. With a window of 500 ms and the clock at
        // 10000, stamps from 9500 to 10000 stay, while 9499 and 10001 become 10000.
        if (stamp > now || stamp < now - _options.StateStampWindowMs)
        {
            stamp = now;
        }
        _writer.Reset();
        _writer.WriteByte((byte)MessageType.StateEvent);
        _writer.WriteInt32(connection.ActorNumber);
        _writer.WriteInt32(viewId);
        _writer.WriteInt64(stamp);
        _writer.WriteBytes(payload);
        // The sender is left out because the state came from it.
        SendToRoom(room, except: connection, NetChannel.Sequenced);
    }

    /// <summary>
    /// Works in and out of a room. The client's time is returned unchanged, so the client can
    /// measure the round trip on its own clock and relate it to the server time sent along.
    /// </summary>
    private void AnswerPing(RoomConnection connection, ReadOnlySpan<byte> data, long now)
    {
        var reader = new NetReader(data[1..], _limits);
        long clientTime = reader.ReadInt64();
        reader.ExpectEnd();
        if (!reader.Ok)
        {
            Rejected(connection, MessageType.Ping, reader.Error, now);
            return;
        }
        _writer.Reset();
        _writer.WriteByte((byte)MessageType.Pong);
        _writer.WriteInt64(clientTime);
        _writer.WriteInt64(now);
        _transport.Send(connection.Id, _writer.WrittenSpan, NetChannel.Unreliable);
    }

    private void CreateObject(RoomConnection connection, CreateObjectMessage request, long now)
    {
        var room = connection.Room;
        if (room is null)
        {
            SendError(connection, request.Type, NetErrorCode.NotInRoom, "Creating objects needs a room.");
            return;
        }
        // Actor 2 may use 2001 to 2999. The ids 2000 and 3001 are refused, as are scene ids.
        // Because blocks do not overlap, clients can choose ids without asking the server first.
        if (!ViewIds.BelongsTo(request.ViewId, connection.ActorNumber))
        {
            SendError(connection, request.Type, NetErrorCode.ViewIdNotAllowed,
                $"View id {request.ViewId} is outside the block of actor {connection.ActorNumber}.");
            Violation(connection, now, "view id outside its block");
            return;
        }
        // Only a repeat by the same actor can get here, since the block was tested above. It is
        // answered with an error but does not count as a violation.
        if (room.Objects.ContainsKey(request.ViewId))
        {
            SendError(connection, request.Type, NetErrorCode.ViewIdInUse, $"View id {request.ViewId} is in use.");
            return;
        }
        if (string.IsNullOrWhiteSpace(request.Template))
        {
            SendError(connection, request.Type, NetErrorCode.InvalidArgument, "A template name is required.");
            return;
        }
        // Encoded before the object is stored, because the buffer test needs the size of the
        // event.
        Encode(new ObjectCreatedMessage(connection.ActorNumber, request.ViewId, request.Template, request.Position, request.RotationDegrees, now));
        // A creation has to be buffered, or later joiners would not know the object. When there is
        // no room for it the whole request fails and the object is not stored.
        if (!room.CanBuffer(_writer.WrittenSpan.Length, _options.MaxBufferedEventsPerRoom, _options.MaxBufferedBytesPerRoom))
        {
            SendError(connection, request.Type, NetErrorCode.BufferFull, "The room's buffer is full; the object was not created.");
            return;
        }
        room.Objects.Add(request.ViewId, new NetObject(request.ViewId, request.Template, connection.ActorNumber));
        room.AddBuffered(new BufferedEvent(request.ViewId, connection.ActorNumber, _writer.WrittenSpan.ToArray()));
        // The creator is not sent the event. It gets a reply only when the creation fails.
        SendToRoom(room, except: connection, NetChannel.ReliableOrdered);
    }

    private void DestroyObject(RoomConnection connection, DestroyObjectMessage request, long now)
    {
        var room = connection.Room;
        if (room is null)
        {
            SendError(connection, request.Type, NetErrorCode.NotInRoom, "Destroying objects needs a room.");
            return;
        }
        // Scene objects are not in Objects, because creation accepts only ids from an actor's
        // block. An attempt to destroy one therefore ends here as not found.
        if (!room.Objects.TryGetValue(request.ViewId, out var obj))
        {
            SendError(connection, request.Type, NetErrorCode.ObjectNotFound, $"Object {request.ViewId} does not exist in the room.");
            return;
        }
        if (obj.OwnerActorNumber != connection.ActorNumber)
        {
            SendError(connection, request.Type, NetErrorCode.NotOwner, $"Object {request.ViewId} belongs to actor {obj.OwnerActorNumber}.");
            Violation(connection, now, "destroy of an object it does not own");
            return;
        }
        // The object and its buffered events go together: a creation left in the buffer would
        // bring the object back for later joiners. Afterwards the owner may use the id again.
        room.Objects.Remove(request.ViewId);
        room.RemoveBufferedOfObject(request.ViewId);
        Encode(new ObjectDestroyedMessage(request.ViewId));
        SendToRoom(room, except: connection, NetChannel.ReliableOrdered);
    }

    private void FindFriends(RoomConnection connection, FindFriendsMessage request)
    {
        // One result for each id asked, in the same order, so the client can match them by
        // position.
        var friends = new FriendInfo[request.UserIds.Count];
        for (int i = 0; i < friends.Length; i++)
        {
            string userId = request.UserIds[i];
            // The id is returned in the spelling it was asked in, though the lookup goes by key. A
            // friend who is online but in no room has an empty room name; so has one who is
            // offline, and the flag tells them apart.
            friends[i] = _byUserId.TryGetValue(PlayerNames.Key(userId), out var friend)
                ? new FriendInfo(userId, true, friend.Room?.Name ?? string.Empty)
                : new FriendInfo(userId, false, string.Empty);
        }
        SendMessage(connection, new FriendListMessage(friends));
    }

    private void InviteToRematch(RoomConnection connection, RematchInviteMessage request)
    {
        // The answer finds its way back through the inviter's user id, so a sender without one
        // could not be answered.
        if (connection.UserId.Length == 0)
        {
            SendError(connection, request.Type, NetErrorCode.InvalidArgument, "An invitation needs a user id of the sender's own.");
            return;
        }
        // The room must be the one the sender is in now. This also stops an invitation that was
        // sent just before the sender left.
        if (connection.Room is not { } room || !string.Equals(room.Name, request.RoomName, StringComparison.Ordinal))
        {
            SendError(connection, request.Type, NetErrorCode.NotInRoom, $"The invitation names room \"{request.RoomName}\", which the sender is not in.");
            return;
        }
        // Inviting oneself is answered like inviting someone who is offline.
        if (!_byUserId.TryGetValue(PlayerNames.Key(request.UserId), out var invitee) || ReferenceEquals(invitee, connection))
        {
            SendError(connection, request.Type, NetErrorCode.NotConnected, $"\"{request.UserId}\" is not online.");
            return;
        }
        // Each connection remembers one invitation. If A and then B invite the same player, only B
        // can still be answered, and an answer to A gets the error for no open invitation.
        invitee.RematchFrom = connection.UserId;
        SendMessage(invitee, new RematchInvitedMessage(connection.UserId, connection.PlayerName, room.Name));
    }

    private void AnswerRematch(RoomConnection connection, RematchAnswerMessage request)
    {
        // Compared by key, so the answer may spell the inviter's name differently from the
        // invitation.
        if (connection.RematchFrom is not { } from || !string.Equals(PlayerNames.Key(from), PlayerNames.Key(request.UserId), StringComparison.Ordinal))
        {
            SendError(connection, request.Type, NetErrorCode.InvalidArgument, $"No invitation from \"{request.UserId}\" is open.");
            return;
        }
        // Cleared before the inviter is looked up, so an invitation can be answered once, even
        // when the inviter turns out to be gone.
        connection.RematchFrom = null;
        // The invitation holds a user id and not a connection, so an inviter who has reconnected
        // under the same id still gets the answer.
        if (!_byUserId.TryGetValue(PlayerNames.Key(from), out var inviter))
        {
            SendError(connection, request.Type, NetErrorCode.NotConnected, $"\"{from}\" is not online.");
            return;
        }
        // Only passes the answer on. No one is moved to a room; the players join by requests of
        // their own.
        SendMessage(inviter, new RematchAnsweredMessage(connection.UserId, request.Accept));
    }

    /// <summary>
    /// The single way out for a connection, whether it was lost, replaced or closed for violations.
    /// It does not close the transport connection; callers that need that do it first.
    /// </summary>
    private void Remove(int connectionId)
    {
        // Removing the entry first makes a second call for the same id do nothing, so the
        // transport may still report a connection the core has already dropped.
        if (!_connections.Remove(connectionId, out var connection))
        {
            return;
        }
        Decrement(_connectionsByAccount, connection.AccountId);
        if (connection.Room is { } room)
        {
            LeaveRoom(connection, room);
        }
        // The user id is released only if this connection is the one that holds it, so that a
        // newer holder of the same key stays findable.
        if (connection.UserId.Length > 0
            && _byUserId.TryGetValue(PlayerNames.Key(connection.UserId), out var holder)
            && ReferenceEquals(holder, connection))
        {
            _byUserId.Remove(PlayerNames.Key(connection.UserId));
            Share?.PlayerGone(connection.UserId);
        }
    }

    private void ReportRoom(Room room)
    {
        // Goes by the current member count, so it must be called after Members has changed. A
        // count of 0 is reported as a closed room.
        if (room.Members.Count == 0)
        {
            Share?.RoomClosed(room.Name);
        }
        else
        {
            Share?.RoomChanged(room.Name, room.Members.Count, room.MaxPlayers, room.VisibleProperties);
        }
    }

    private void ReportPlace(RoomConnection connection, string roomName)
    {
        // Connections without a user id are not listed as players in the share, so there is no
        // place to update for them.
        if (connection.UserId.Length > 0)
        {
            Share?.PlayerInRoom(connection.UserId, roomName);
        }
    }

    private void Rejected(RoomConnection connection, MessageType type, DecodeError error, long now)
    {
        // The reply goes out first, because the violation may be the one that closes the
        // connection.
        SendError(connection, type, NetCodec.ToErrorCode(error), $"Message rejected: {error}.");
        Violation(connection, now, $"bad message ({type}, {error})");
    }

    /// <summary>
    /// Counts a violation and closes the connection when the limit is passed. Callers must return
    /// straight after it, since the connection may have left its room and been removed.
    /// </summary>
    private void Violation(RoomConnection connection, long now, string what)
    {
        int count = connection.AddViolation(now, _options.ViolationWindowMs);
        _log(RoomLogLevel.Debug, $"Connection {connection.Id}: {what}.");
        // The limit itself is still tolerated: with a limit of 20, the 21st violation inside one
        // window disconnects.
        if (count > _options.ViolationLimit)
        {
            _log(RoomLogLevel.Warning, $"Connection {connection.Id} ({connection.PlayerName}) disconnected after {count} violations; last: {what}.");
            // Raised while the connection is still registered, so a handler can still ask RoomOf
            // where it was.
            Kicked?.Invoke(connection.Id);
            _transport.Disconnect(connection.Id, EncodeRefusal(NetErrorCode.TooManyViolations,
                "Too many invalid or excess messages; the connection was closed."));
            Remove(connection.Id);
        }
    }

    /// <summary>
    /// Overwrites the shared writer. An event that was encoded but not yet sent is lost, which is
    /// what the callers want when the buffer is full.
    /// </summary>
    private void SendError(RoomConnection connection, MessageType request, NetErrorCode code, string message) =>
        SendMessage(connection, new ErrorMessage(request, code, message));

    private void SendMessage(RoomConnection connection, NetMessage message)
    {
        // The channel follows from the message type here, whereas messages to a whole room name
        // their channel at the call.
        Encode(message);
        _transport.Send(connection.Id, _writer.WrittenSpan, NetChannels.For(message.Type));
    }

    private void Encode(NetMessage message)
    {
        _writer.Reset();
        NetCodec.Encode(_writer, message);
    }

    /// <summary>Sends what is in the writer to every member but <paramref name="except"/>.</summary>
    private void SendToRoom(Room room, RoomConnection? except, NetChannel channel)
    {
        // This span points into the shared writer, so nothing may be encoded until the loop is
        // done. All members receive the same bytes, encoded once.
        var message = _writer.WrittenSpan;
        var members = room.Members;
        for (int i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (!ReferenceEquals(member, except))
            {
                _transport.Send(member.Id, message, channel);
            }
        }
    }

    /// <summary>
    /// Lowers a count and drops the key when nothing is left: 2 becomes 1, and 1 removes the entry.
    /// The dictionaries thus do not grow with accounts that have gone.
    /// </summary>
    private static void Decrement(Dictionary<string, int> counts, string key)
    {
        int left = counts.GetValueOrDefault(key) - 1;
        if (left > 0)
        {
            counts[key] = left;
        }
        else
        {
            counts.Remove(key);
        }
    }

    private string NewRoomName()
    {
        string name;
        do
        {
            // The first 12 hexadecimal digits of a new GUID make a short name. Cutting it makes a
            // clash possible, if unlikely, hence the loop.
            name = Guid.NewGuid().ToString("N")[..12];
        }
        while (_rooms.ContainsKey(name));
        return name;
    }
}
