/*
 * Drives a real UDP connection to a room server and turns LiteNetLib's callbacks into blocking
 * waits for a test. Callbacks run on the library's threads, decode each packet and store the
 * result under the lock on _received, then pulse it; WaitFor and WaitClosed sleep on that same
 * lock until their condition holds or the patience runs out. Received messages go into two lists:
 * WaitFor consumes _received, while _history only grows. Sending needs an established peer, so a
 * test either starts with Connected or waits for the welcome after Connect.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Zorvex.Net;

namespace Zorvex.Server.Tests.Rooms;

/// <summary>A real LiteNetLib client of the room server that records every decoded event.</summary>
internal sealed class TestRoomClient : INetEventListener, IDisposable
{
    /// <summary>
    /// Upper bound of one wait. A wait returns as soon as a pulse satisfies it, so the full ten
    /// seconds pass only when something is missing.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    private readonly NetManager _manager;
    /// <summary>
    /// Also the lock and pulse object for _history, Closed and UndecodableEvents; a new field that
    /// callbacks write and tests wait on belongs under it too.
    /// </summary>
    private readonly List<NetMessage> _received = [];
    private readonly List<NetMessage> _history = [];
    private readonly NetWriter _writer = new();
    private NetPeer? _peer;

    public TestRoomClient()
    {
        // UnsyncedEvents raises callbacks without any PollEvents call, which is why nothing here
        // polls. AutoRecycle takes the reader back after the callback, so a packet must be decoded
        // inside it. With a ping each 200 ms, the 1000 ms time-out spans about five pings.
        _manager = new NetManager(this)
        {
            ChannelsCount = NetChannels.Count,
            AutoRecycle = true,
            UnsyncedEvents = true,
            IPv6Enabled = false,
            DisconnectTimeout = 1000,
            PingInterval = 200,
        };
        // Port 0 lets the system pick a free port, so many clients can run side by side;
        // LocalEndPoint reads the choice back.
        _manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
    }

    /// <summary>Set once the connection closed: why, and the server's refusal if it sent one.</summary>
    public (DisconnectReason Reason, RefusedMessage? Refusal)? Closed { get; private set; }

    public int UndecodableEvents { get; private set; }

    public IPEndPoint LocalEndPoint => new(IPAddress.Loopback, _manager.LocalPort);

    /// <summary>
    /// The session token is "good-" plus the account, or plus the name when no account is given:
    /// "Bo" alone sends "good-Bo". A refusal surfaces as the TimeoutException from WaitFor, with
    /// the close reason in its text.
    /// </summary>
    public static TestRoomClient Connected(int port, string name, string userId = "", string account = "", string version = "1")
    {
        var client = new TestRoomClient();
        client.Connect(port, new ConnectRequestMessage(version, name, userId, "good-" + (account.Length > 0 ? account : name)));
        client.WaitFor<WelcomeMessage>();
        return client;
    }

    public void Connect(int port, ConnectRequestMessage request) => ConnectRaw(port, NetCodec.ToBytes(request));

    public void ConnectRaw(int port, byte[] requestData) =>
        _manager.Connect(new IPEndPoint(IPAddress.Loopback, port), NetDataWriter.FromBytes(requestData, copy: true));

    public void Send(NetMessage message)
    {
        // Held until the send returns, because WrittenSpan is a view of the shared writer that the
        // next Reset would overwrite.
        lock (_writer)
        {
            _writer.Reset();
            NetCodec.Encode(_writer, message);
            SendRaw(_writer.WrittenSpan, NetChannels.For(message.Type));
        }
    }

    public void SendRaw(ReadOnlySpan<byte> data, NetChannel channel = NetChannel.ReliableOrdered)
    {
        var delivery = channel switch
        {
            NetChannel.Sequenced => DeliveryMethod.Sequenced,
            NetChannel.Unreliable => DeliveryMethod.Unreliable,
            _ => DeliveryMethod.ReliableOrdered,
        };
        (_peer ?? throw new InvalidOperationException("not connected")).Send(data, NetChannels.Number(channel), delivery);
    }

    /// <summary>Waits for the first received message of type T (matching the filter) and removes it and all before it.</summary>
    public T WaitFor<T>(Func<T, bool>? filter = null) where T : NetMessage
    {
        // One deadline for the whole wait, so a stream of unrelated messages that keeps waking the
        // loop cannot prolong it.
        var deadline = DateTime.UtcNow + Patience;
        lock (_received)
        {
            while (true)
            {
                int index = _received.FindIndex(m => m is T t && (filter is null || filter(t)));
                if (index >= 0)
                {
                    var found = (T)_received[index];
                    // With A, B, C received, waiting for B leaves only C. The skipped A can no
                    // longer be waited for and is found only through History.
                    _received.RemoveRange(0, index + 1);
                    return found;
                }
                var left = deadline - DateTime.UtcNow;
                // Checked after the search, so a message that arrived before the close is still
                // returned.
                if (left <= TimeSpan.Zero || Closed is not null)
                {
                    throw new TimeoutException($"No {typeof(T).Name} arrived; closed: {Closed}; got: {string.Join(", ", _received.Select(m => m.Type))}");
                }
                Monitor.Wait(_received, left);
            }
        }
    }

    public (DisconnectReason Reason, RefusedMessage? Refusal) WaitClosed()
    {
        var deadline = DateTime.UtcNow + Patience;
        lock (_received)
        {
            while (Closed is null)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    throw new TimeoutException("The connection did not close.");
                }
                Monitor.Wait(_received, left);
            }
            return Closed.Value;
        }
    }

    /// <summary>Every message of type T received so far, waited for or not.</summary>
    public List<T> History<T>() where T : NetMessage
    {
        lock (_received)
        {
            return _history.OfType<T>().ToList();
        }
    }

    /// <summary>Vanishes without a word: the socket closes, the server only notices by the time-out.</summary>
    public void Vanish() => _manager.Stop(sendDisconnectMessages: false);

    public void Dispose() => _manager.Stop();

    void INetEventListener.OnPeerConnected(NetPeer peer) => _peer = peer;

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        // Stays null when the close carries no data or data that is not a refusal, as after a
        // time-out.
        RefusedMessage? refusal = null;
        if (disconnectInfo.AdditionalData is { AvailableBytes: > 0 } data
            && NetCodec.TryDecodeEvent(data.GetRemainingBytesSpan(), NetLimits.ServerMessages, out var message, out _))
        {
            refusal = message as RefusedMessage;
        }
        lock (_received)
        {
            Closed = (disconnectInfo.Reason, refusal);
            // Wakes WaitFor as well, which then fails at once instead of sitting out its deadline.
            Monitor.PulseAll(_received);
        }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        bool ok = NetCodec.TryDecodeEvent(reader.GetRemainingBytesSpan(), NetLimits.ServerMessages, out var message, out _);
        lock (_received)
        {
            if (ok)
            {
                _received.Add(message!);
                _history.Add(message!);
            }
            else
            {
                UndecodableEvents++;
            }
            Monitor.PulseAll(_received);
        }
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
