/*
 * Drives one simulated player over LiteNetLib and times how long it takes to get into a room. The
 * caller awaits ConnectAsync, then makes one ask, whose task OnNetworkReceive completes when the
 * server reports the room joined. If the server answers that the room is elsewhere, the client
 * reconnects there with the same connect bytes and sends the follow-up request after the new
 * welcome. Errors and the loss of the current connection fail the pending tasks.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Zorvex.Net;

namespace Zorvex.Bench.Cluster;

/// <summary>
/// A game's room connection reduced to a random join: connects with its token, and on <see cref="Play"/> asks for a
/// room; a room elsewhere is followed there, as the game's room client does. The time from the ask to the room
/// joined is the join time.
/// </summary>
internal sealed class JoinClient : INetEventListener
{
    private static readonly Dictionary<string, NetValue> Expected = new() { ["pf"] = NetValue.From(0) };
    private readonly NetManager _manager;
    private readonly byte[] _connect;
    /// <summary>
    /// Continuations run asynchronously so that awaiting code does not run on the network thread
    /// that completes the task.
    /// </summary>
    private readonly TaskCompletionSource _welcomed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Completes once and is shared by the three asks, so a client can measure a single one; a
    /// second ask would return the first outcome.
    /// </summary>
    private readonly TaskCompletionSource<(string Room, double Ms)> _joined = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private NetPeer? _peer;
    /// <summary>
    /// Request held back during a move, because it has to wait for the new server's welcome; null
    /// at other times.
    /// </summary>
    private NetMessage? _afterMove;
    private long _askedAt;

    private static readonly Dictionary<string, NetValue> FriendRoom = new() { ["pf"] = NetValue.From(1) };

    public JoinClient(string name, string token)
    {
        // With UnsyncedEvents the callbacks arrive on the library's own thread, so nobody has to
        // poll for them.
        _manager = new NetManager(this) { UnsyncedEvents = true, ChannelsCount = NetChannels.Count, DisconnectTimeout = 10_000 };
        _connect = NetCodec.ToBytes(new ConnectRequestMessage("1", name, name, token));
    }

    /// <summary>
    /// Set as soon as a redirect arrives, for friend joins as well as random ones.
    /// </summary>
    public bool Moved { get; private set; }

    public Task ConnectAsync(int port)
    {
        _manager.Start();
        _peer = _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), NetDataWriter.FromBytes(_connect, copy: true));
        return _welcomed.Task;
    }

    /// <summary>Presses Play: the room joined and the milliseconds it took.</summary>
    public Task<(string Room, double Ms)> Play()
    {
        _askedAt = Stopwatch.GetTimestamp();
        Send(new JoinOrCreateRoomMessage(Expected, 2, Expected, ["pf"]));
        return _joined.Task;
    }

    /// <summary>Hosts a friend room ("pf" = 1), which random joins never enter.</summary>
    public Task<(string Room, double Ms)> Host()
    {
        _askedAt = Stopwatch.GetTimestamp();
        Send(new CreateRoomMessage("", 2, FriendRoom, ["pf"]));
        return _joined.Task;
    }

    /// <summary>Looks the friend up by name and joins the room they are in, wherever it lives.</summary>
    public Task<(string Room, double Ms)> JoinFriend(string friend)
    {
        _askedAt = Stopwatch.GetTimestamp();
        Send(new FindFriendsMessage([friend]));
        return _joined.Task;
    }

    public void Stop() => _manager.Stop();

    private void Send(NetMessage message)
    {
        var bytes = NetCodec.ToBytes(message);
        // The channel follows from the message type; with no peer yet, nothing is sent.
        _peer?.Send(bytes, NetChannels.Number(NetChannels.For(message.Type)), DeliveryMethod.ReliableOrdered);
    }

    public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        if (!NetCodec.TryDecodeEvent(reader.GetRemainingBytesSpan(), NetLimits.ServerMessages, out var message, out _))
        {
            return;
        }
        switch (message)
        {
            // Must stand before the plain welcome case, which would otherwise take the welcome
            // after a move and leave the held request unsent.
            case WelcomeMessage when _afterMove is { } next:
                _afterMove = null;
                Send(next);
                break;
            case WelcomeMessage:
                _welcomed.TrySetResult();
                break;
            case RoomElsewhereMessage elsewhere:
                Moved = true;
                // The redirect decides whether the room must be created there or already exists.
                // _askedAt stays untouched, so the time includes the move.
                _afterMove = elsewhere.Create
                    ? new CreateRoomMessage(elsewhere.RoomName, 2, Expected, ["pf"])
                    : new JoinRoomMessage(elsewhere.RoomName);
                var old = _peer;
                // _peer is replaced before the old connection closes, so OnPeerDisconnected sees a
                // different peer and does not fail the join.
                _peer = _manager.Connect(new IPEndPoint(IPAddress.Parse(elsewhere.Address), elsewhere.UdpPort), NetDataWriter.FromBytes(_connect, copy: true));
                old?.Disconnect();
                break;
            // Matches exactly one friend with a non-empty room name; other lists fall to the next
            // case and fail the join.
            case FriendListMessage { Friends: [{ RoomName.Length: > 0 } friend] }:
                Send(new JoinRoomMessage(friend.RoomName));
                break;
            case FriendListMessage:
                _joined.TrySetException(new InvalidOperationException("the friend was not found in a room"));
                break;
            case RoomJoinedMessage joined:
                _joined.TrySetResult((joined.RoomName, Stopwatch.GetElapsedTime(_askedAt).TotalMilliseconds));
                break;
            case ErrorMessage error:
                _joined.TrySetException(new InvalidOperationException($"{error.Request}: {error.Code} {error.Message}"));
                break;
        }
    }

    public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        if (ReferenceEquals(peer, _peer))
        {
            var failure = new InvalidOperationException($"disconnected: {disconnectInfo.Reason}");
            _welcomed.TrySetException(failure);
            _joined.TrySetException(failure);
        }
    }

    public void OnPeerConnected(NetPeer peer)
    {
    }

    public void OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
}
