/*
 * Provides the load-generating client of the relay benchmark and the time window that decides
 * which deliveries count. Connect starts the socket and requests a connection, after which
 * arrivals wait until a pump thread calls Pump, which raises the callbacks. SendState and SendCall
 * stamp a message and mark the Receiver as expecting it; on arrival there, OnNetworkReceive takes
 * the stamp out of the bytes, lowers the mark and records the stamp in histograms that come from
 * the LoadSet. IsHot reads that mark so the pump can poll quiet clients less often.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Zorvex.Net;

namespace Zorvex.Bench.Relay;

/// <summary>The span of send times whose deliveries are measured.</summary>
internal sealed class MeasureWindow
{
    /// <summary>
    /// Both bounds start at the largest long, so Contains is false until Open, and after Open the
    /// window has no end until Close.
    /// </summary>
    private long _start = long.MaxValue;
    private long _end = long.MaxValue;

    public void Open() => Volatile.Write(ref _start, Stopwatch.GetTimestamp());

    public void Close() => Volatile.Write(ref _end, Stopwatch.GetTimestamp());

    /// <summary>
    /// Half-open range: with bounds 100 and 200, stamp 100 counts and stamp 200 does not.
    /// </summary>
    public bool Contains(long timestamp) => timestamp >= Volatile.Read(ref _start) && timestamp < Volatile.Read(ref _end);
}

/// <summary>
/// One LiteNetLib client of the benchmark, in manual mode: a <see cref="ClientPump"/> thread receives, sends
/// and flushes for it, so thousands of clients need only a few threads. Every state record and remote call
/// carries its send time; a client that receives one (the room partner through the relay, or the sender
/// itself from the echo server) records the delivery latency.
/// </summary>
internal sealed class BenchClient : INetEventListener
{
    /// <summary>
    /// The stamp takes bytes 0 to 7 and the sequence number bytes 8 to 11; the remaining 16 are
    /// zero padding.
    /// </summary>
    private const int StatePayloadBytes = 28;
    /// <summary>
    /// 50 ms in Stopwatch ticks: at 1,000,000,000 ticks per second this is 50,000,000.
    /// </summary>
    private static readonly long HotWindow = Stopwatch.Frequency / 20;
    private readonly NetManager _manager;
    private readonly bool _echo;
    private readonly LatencyHistogram _latency;
    private readonly LatencyHistogram _callLatency;
    private readonly LatencyHistogram _stateLatency;
    private readonly MeasureWindow _window;
    private NetPeer? _peer;
    /// <summary>
    /// Guards Pump, which may already be running on its own thread before Connect has started the
    /// manager and after Stop has begun.
    /// </summary>
    private volatile bool _started;
    private long _hotUntil;
    /// <summary>
    /// Deliveries expected but not yet seen: the sender adds through ExpectDelivery,
    /// OnNetworkReceive subtracts and IsHot resets it.
    /// </summary>
    private int _pending;

    public BenchClient(LoadSet set)
    {
        Set = set;
        _echo = set.Echo;
        _latency = set.Latency;
        _callLatency = set.CallLatency;
        _stateLatency = set.StateLatency;
        _window = set.Window;
        _manager = new NetManager(this)
        {
            ChannelsCount = NetChannels.Count,
            AutoRecycle = true,
            IPv6Enabled = false,
            DisconnectTimeout = 10_000,
        };
    }

    /// <summary>The load this client belongs to (which decides when it sends and how often it is polled).</summary>
    public LoadSet Set { get; }

    public long LastPumpAt { get; set; }

    /// <summary>Who receives what this client sends: the room partner through the relay, itself from the echo server.</summary>
    public BenchClient? Receiver { get; set; }

    /// <summary>True while a delivery to this client is on its way (given up after a while if lost): poll it on every sweep.</summary>
    public bool IsHot(long now)
    {
        // The count can fall below zero when a delivery arrives after the reset further down, so
        // the test is not for zero alone.
        if (Volatile.Read(ref _pending) <= 0)
        {
            return false;
        }
        if (now < Volatile.Read(ref _hotUntil))
        {
            return true;
        }
        // The latest expected delivery is overdue, so the count is dropped; otherwise one lost
        // packet would keep this client polled on every sweep.
        Volatile.Write(ref _pending, 0);
        return false;
    }

    public long NextStateAt { get; set; }

    public long NextCallAt { get; set; }

    public ManualResetEventSlim Connected { get; } = new();

    public ManualResetEventSlim InRoom { get; } = new();

    public int ActorNumber { get; private set; }

    public int ViewId { get; set; }

    public string? Failure { get; private set; }

    public void Connect(int port, string name)
    {
        // Port 0 lets the system pick a local port, so many clients can share the loopback
        // address.
        _manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6None, 0);
        _started = true;
        var request = NetCodec.ToBytes(new ConnectRequestMessage("1", name, "", "bench-" + name));
        _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), NetDataWriter.FromBytes(request, copy: true));
    }

    public void Send(NetMessage message)
    {
        var bytes = NetCodec.ToBytes(message);
        Send(bytes, NetChannels.For(message.Type));
    }

    public void SendState(NetWriter writer, long timestamp, int sequence)
    {
        Span<byte> payload = stackalloc byte[StatePayloadBytes];
        payload.Clear();
        BitConverter.TryWriteBytes(payload, timestamp);
        BitConverter.TryWriteBytes(payload[8..], sequence);
        // The pump thread reuses one writer for all its clients, so the previous message must be
        // cleared first.
        writer.Reset();
        StateRecordMessage.Write(writer, ViewId, 0, payload);
        Send(writer.WrittenSpan, NetChannel.Sequenced);
        Receiver?.ExpectDelivery(timestamp);
    }

    public void SendCall(NetWriter writer, long timestamp)
    {
        // ReadCallStamp accepts exactly this shape, a single Long argument; change both together.
        ReadOnlySpan<NetValue> arguments = [NetValue.From(timestamp)];
        writer.Reset();
        RemoteCallMessage.Write(writer, ViewId, RpcTarget.Others, false, "RpcFire", arguments);
        Send(writer.WrittenSpan, NetChannel.ReliableOrdered);
        Receiver?.ExpectDelivery(timestamp);
    }

    private void ExpectDelivery(long sentAt)
    {
        // The deadline is written before the count is raised, so a reader that sees the new count
        // does not judge it by an old deadline and reset it.
        Volatile.Write(ref _hotUntil, sentAt + HotWindow);
        Interlocked.Increment(ref _pending);
    }

    public void Stop()
    {
        _started = false;
        _manager.Stop();
    }

    private void Send(ReadOnlySpan<byte> data, NetChannel channel)
    {
        // One read into a local keeps the null test and the send on the same peer, even if a
        // disconnect clears the field between them. Before the connection is up, messages are
        // dropped.
        var peer = _peer;
        if (peer is null)
        {
            return;
        }
        peer.Send(data, NetChannels.Number(channel), channel == NetChannel.Sequenced ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Receives and dispatches what arrived, then flushes what is queued (manual mode: the pump thread drives it).</summary>
    public void Pump(float elapsedMs)
    {
        if (!_started)
        {
            return;
        }
        _manager.PollEvents();
        _manager.ManualUpdate(elapsedMs);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        var data = reader.GetRemainingBytesSpan();
        if (data.IsEmpty)
        {
            return;
        }
        var limits = NetLimits.ServerMessages;
        long sent = 0;
        bool call = false;
        switch ((MessageType)data[0])
        {
            case MessageType.StateEvent when !_echo:
                // The offset is where the sender's payload begins, here byte 19, so the stamp is
                // bytes 19 to 26. The echo server returns the record as sent, where the payload
                // begins at byte 15.
                sent = ReadStateStamp(data, 1 + 4 + 4 + 8 + 2);
                break;
            case MessageType.StateRecord when _echo:
                sent = ReadStateStamp(data, 1 + 4 + 8 + 2);
                break;
            case MessageType.RemoteCallEvent when !_echo:
                sent = ReadCallStamp(data, 1 + 4 + 4 + 8, limits);
                call = true;
                break;
            case MessageType.RemoteCall when _echo:
                sent = ReadCallStamp(data, RemoteCallMessage.HeaderSize, limits);
                call = true;
                break;
            case MessageType.Welcome:
                Connected.Set();
                break;
            case MessageType.RoomJoined:
                if (NetCodec.TryDecodeEvent(data, limits, out var message, out _) && message is RoomJoinedMessage joined)
                {
                    // Set before the event is signalled, so a thread waiting on InRoom finds the
                    // number in place.
                    ActorNumber = joined.ActorNumber;
                    InRoom.Set();
                }
                break;
            case MessageType.Error:
                if (NetCodec.TryDecodeEvent(data, limits, out var error, out _))
                {
                    Failure = error.ToString();
                }
                break;
        }
        // Zero means no stamp was found. Stamped deliveries lower the count even outside the
        // window, since the sender raised it for them as well.
        if (sent != 0)
        {
            Interlocked.Decrement(ref _pending);
        }
        // The send time decides: a message sent just before Close still counts when it arrives
        // later, while one sent before Open does not.
        if (sent != 0 && _window.Contains(sent))
        {
            _latency.Record(sent);
            if (call)
            {
                _callLatency.Record(sent);
            }
            else
            {
                _stateLatency.Record(sent);
            }
        }
    }

    /// <summary>
    /// Too short a message yields 0, which the caller ignores: at offset 15 at least 23 bytes are
    /// needed.
    /// </summary>
    private static long ReadStateStamp(ReadOnlySpan<byte> data, int payloadOffset) =>
        data.Length >= payloadOffset + 8 ? BitConverter.ToInt64(data[payloadOffset..]) : 0;

    private static long ReadCallStamp(ReadOnlySpan<byte> data, int methodOffset, NetLimits limits)
    {
        var reader = new NetReader(data[methodOffset..], limits);
        // Skips the method name to reach the argument count.
        reader.ReadStringSpan();
        int count = reader.ReadCount(limits.MaxArguments);
        if (count != 1 || (NetValueKind)reader.ReadByte() != NetValueKind.Long)
        {
            return 0;
        }
        long stamp = reader.ReadInt64();
        // Checked after the last read, so a message that ends early gives 0 rather than a false
        // stamp.
        return reader.Ok ? stamp : 0;
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        _peer = peer;
        // With the echo server the connection itself is enough; otherwise Connected waits for the
        // Welcome message.
        if (_echo)
        {
            Connected.Set();
        }
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        _peer = null;
        // Keeps an earlier error message, which tells more than the disconnect that follows it.
        Failure ??= "disconnected: " + disconnectInfo.Reason;
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }
}
