using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Zorvex.Server.Rooms;

namespace Zorvex.Bench.Relay;

/// <summary>
/// The baseline: a plain LiteNetLib server with the room server's sockets, threads and transport settings (as many
/// receive sockets sharing one port, each with its own receive thread where messages are handled, one polling thread
/// for connections, the same channels, time-outs and fragment limit) that sends every message straight back to its
/// sender on the same channel and delivery.
/// </summary>
internal sealed class EchoServer : INetEventListener, IDisposable
{
    private readonly NetManager[] _managers;
    private readonly Thread _poll;
    /// <summary>
    /// Set by Dispose and read by the polling thread; volatile lets the loop see the change.
    /// </summary>
    private volatile bool _running = true;

    public EchoServer(RoomServerOptions options)
    {
        _managers = new NetManager[Math.Max(1, options.ReceiveSockets)];
        for (int i = 0; i < _managers.Length; i++)
        {
            _managers[i] = UdpRoomServer.ApplyTransportSettings(new NetManager(this), options, sharedPort: _managers.Length > 1);
        }
        // shared sockets bind a port a plain socket found free, as the room server's do
        int port = 0;
        if (_managers.Length > 1)
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        foreach (var manager in _managers)
        {
            if (!manager.Start(IPAddress.Loopback, IPAddress.IPv6None, port))
            {
                throw new InvalidOperationException($"The echo server cannot listen on udp://127.0.0.1:{port}.");
            }
            port = manager.LocalPort;
        }
        _poll = new Thread(() =>
        {
            while (_running)
            {
                foreach (var manager in _managers)
                {
                    manager.PollEvents();
                }
                Thread.Sleep(options.PollIntervalMs);
            }
        }) { IsBackground = true };
        _poll.Start();
    }

    public int Port => _managers[0].LocalPort;

    public int Sockets => _managers.Length;

    public void Dispose()
    {
        _running = false;
        _poll.Join();
        Array.ForEach(_managers, m => m.Stop());
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        peer.Send(reader.GetRemainingBytesSpan(), channelNumber, deliveryMethod);
        peer.NetManager.TriggerUpdate();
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
