/*
 * Hosts a plain echo server on loopback as the reference for the room server's figures. The
 * constructor starts the transport, then a background loop that polls its events, and connection
 * requests are accepted through that loop. Received messages bypass it and are answered inside the
 * receive callback. Dispose ends the loop first and the transport second.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Zorvex.Bench.Relay;

/// <summary>
/// The baseline: a plain LiteNetLib server with the room server's transport settings and threading
/// (messages handled on the receive thread, connections on a polling thread) that sends every message
/// straight back to its sender on the same channel and delivery.
/// </summary>
internal sealed class EchoServer : INetEventListener, IDisposable
{
    private readonly NetManager _manager;
    private readonly Thread _poll;
    /// <summary>
    /// Set by Dispose and read by the polling thread; volatile lets the loop see the change.
    /// </summary>
    private volatile bool _running = true;

    public EchoServer()
    {
        // UnsyncedReceiveEvent keeps messages from waiting for the next poll. AutoRecycle reclaims
        // the reader after the callback, so its data must not be kept.
        _manager = new NetManager(this)
        {
            ChannelsCount = 2,
            AutoRecycle = true,
            UnsyncedReceiveEvent = true,
            IPv6Enabled = false,
            DisconnectTimeout = 5000,
        };
        // Port 0 lets the system choose, so LocalPort is meaningful only after this call.
        _manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0);
        _poll = new Thread(() =>
        {
            while (_running)
            {
                _manager.PollEvents();
                Thread.Sleep(5);
            }
        }) { IsBackground = true };
        _poll.Start();
    }

    public int Port => _manager.LocalPort;

    public void Dispose()
    {
        _running = false;
        // Joined before stopping, so the loop cannot poll a stopped manager.
        _poll.Join();
        _manager.Stop();
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        peer.Send(reader.GetRemainingBytesSpan(), channelNumber, deliveryMethod);
        // Wakes the library's update thread, so the reply need not wait for its next tick.
        _manager.TriggerUpdate();
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Accept();

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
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
