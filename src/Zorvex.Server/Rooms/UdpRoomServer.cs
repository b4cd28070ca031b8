using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Zorvex.Net;
using Zorvex.Net.Rooms;

namespace Zorvex.Server.Rooms;

/// <summary>
/// The room core behind a LiteNetLib UDP socket. Channel 0 is reliable-ordered (room operations, remote
/// calls, create/destroy), channel 1 sequenced (state records); ping and pong go unreliable.
/// The session token of the connection request is checked with <see cref="ISessionValidator"/>, player names are
/// claimed through <see cref="INameClaims"/>, and connections per address are capped here (the core caps
/// them per account). A connection kicked for violations makes its address and account wait out a back-off that
/// doubles with each kick. Datagrams from addresses without a connection are counted per address by each socket's
/// own <see cref="UnconnectedTrafficGate"/> and dropped before LiteNetLib parses them once they exceed
/// <see cref="RoomServerOptions.UnconnectedPacketsPerSecond"/>.
///
/// Threading: received messages are handled at once on LiteNetLib's receive thread (no hand-off delay);
/// connection requests and disconnections are handled on this server's polling thread. Every call into
/// the room core happens under one lock, so the core itself stays single-threaded. A fault while handling
/// one peer's message is logged and that peer is disconnected; the server keeps running.
/// </summary>
public sealed partial class UdpRoomServer : IHostedService, IDisposable, INetEventListener, IRoomTransport
{
    private readonly RoomServerOptions _options;
    private readonly ISessionValidator _sessions;
    private readonly ILogger<UdpRoomServer> _logger;
    private readonly object _gate = new();
    private readonly RoomCore _core;
    private readonly LocalRooms? _share;
    private readonly NetManager[] _managers;
    private readonly Dictionary<int, NetPeer> _peers = [];
    private readonly Dictionary<IPAddress, int> _connectionsByAddress = [];
    private readonly KickBackoff _addressBackoff;
    private readonly KickBackoff _accountBackoff;
    private readonly AdmittedEndPoints _admitted = new();
    private readonly SystemAddressFilter _filter;
    private readonly UnconnectedTrafficGate[] _trafficGates;
    private Socket?[] _sockets = [];
    private Thread? _pollThread;
    private volatile bool _running;
    private int _nextConnectionId;

    public UdpRoomServer(
        RoomServerOptions options, ISessionValidator sessions, ILogger<UdpRoomServer> logger, INameClaims? names = null,
        LocalRooms? share = null, IRoomDirectory? directory = null)
    {
        _share = share;
        _cluster = directory is null or LocalRoomDirectory ? null : directory;
        _options = options;
        _sessions = sessions;
        _logger = logger;
        _core = new RoomCore(options.Core, this, new StopwatchClock(), Log, names);
        _core.Kicked += OnKicked;
        _core.Share = share;
        _addressBackoff = new KickBackoff(options.KickBackoffSeconds, options.MaxKickBackoffSeconds);
        _accountBackoff = new KickBackoff(options.KickBackoffSeconds, options.MaxKickBackoffSeconds);
        NetDebug.Logger = new LibraryLog(logger);
        _filter = new SystemAddressFilter(_admitted, logger);
        _managers = new NetManager[Math.Max(1, options.ReceiveSockets)];
        _trafficGates = new UnconnectedTrafficGate[_managers.Length];
        for (int i = 0; i < _managers.Length; i++)
        {
            _trafficGates[i] = new UnconnectedTrafficGate(options.UnconnectedPacketsPerSecond, _admitted, _filter);
            _managers[i] = CreateManager(options, _trafficGates[i]);
        }
    }

    private NetManager CreateManager(RoomServerOptions options, UnconnectedTrafficGate trafficGate) =>
        ApplyTransportSettings(new NetManager(this, trafficGate), options, sharedPort: _managers.Length > 1);

    /// <summary>The room server's transport settings, for its own sockets and for anything measured against them.</summary>
    public static NetManager ApplyTransportSettings(NetManager manager, RoomServerOptions options, bool sharedPort)
    {
        manager.ChannelsCount = NetChannels.Count;
        manager.AutoRecycle = true;
        manager.UnsyncedReceiveEvent = true;
        manager.IPv6Enabled = false;
        manager.DisconnectTimeout = options.DisconnectTimeoutMs;
        manager.PingInterval = Math.Clamp(options.DisconnectTimeoutMs / 5, 100, 1000);
        // reassemble no message far beyond the codec's limit: a huge fragmented message is dropped by the transport
        manager.MaxFragmentsCount = (ushort)Math.Clamp(options.Core.Limits.MaxMessageBytes / 256 + 4, 8, 1024);
        // several sockets share the port and the system spreads senders over them, each with its own receive thread
        manager.ReuseAddress = sharedPort;
        return manager;
    }

    /// <summary>The bound UDP port (useful when the setting was 0).</summary>
    public int Port => _managers[0].LocalPort;

    public long ServerTimeMs => _core.ServerTimeMs;

    /// <summary>Open connections and rooms, for monitoring.</summary>
    public (int Connections, int Rooms) Counts
    {
        get
        {
            lock (_gate)
            {
                return (_core.ConnectionCount, _core.RoomCount);
            }
        }
    }

    /// <summary>Datagrams from addresses without a connection dropped unread by the server for exceeding their rate.</summary>
    public long DroppedUnconnectedPackets => _trafficGates.Sum(gate => gate.Dropped);

    /// <summary>
    /// Datagrams the system dropped before the server read them: those of addresses handed to the system filter, and
    /// any that found a socket's queue full (Linux; 0 elsewhere).
    /// </summary>
    public long SystemDroppedPackets => _sockets.Sum(LibrarySocket.SystemDrops);

    /// <summary>Both kinds of drops, per receive socket.</summary>
    public IReadOnlyList<SocketDrops> DropsBySocket =>
        [.. _trafficGates.Select((gate, i) => new SocketDrops(gate.Dropped, LibrarySocket.SystemDrops(_sockets.ElementAtOrDefault(i))))];

    /// <summary>The receive socket that reads the connection from this endpoint, or -1 when none does.</summary>
    public int ReceiveSocketOf(IPEndPoint remote)
    {
        lock (_gate)
        {
            var peer = _peers.Values.FirstOrDefault(p => p.Address.Equals(remote.Address) && p.Port == remote.Port);
            return peer is null ? -1 : Array.IndexOf(_managers, peer.NetManager);
        }
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        if (!IPAddress.TryParse(_options.Address, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
        {
            throw new InvalidOperationException($"Server:UdpAddress \"{_options.Address}\" is not an IPv4 address.");
        }
        int port = _managers.Length > 1 ? FreePort(address, _options.Port) : _options.Port;
        if (port < 0)
        {
            throw new InvalidOperationException($"The room server cannot listen on udp://{_options.Address}:{_options.Port} (port in use?).");
        }
        foreach (var manager in _managers)
        {
            if (!manager.Start(address, IPAddress.IPv6None, port))
            {
                Array.ForEach(_managers, m => m.Stop());
                throw new InvalidOperationException($"The room server cannot listen on udp://{_options.Address}:{port} (port in use?).");
            }
            port = manager.LocalPort;
        }
        _share?.Bind(Port);
        _sockets = Array.ConvertAll(_managers, LibrarySocket.Of);
        if (Array.TrueForAll(_sockets, s => s is not null))
        {
            _filter.Attach(_sockets!);
        }
        else
        {
            _logger.LogWarning("The room server's sockets are out of reach; junk datagrams are dropped by the server alone");
        }
        _running = true;
        _pollThread = new Thread(PollLoop) { IsBackground = true, Name = "Room server poll" };
        _pollThread.Start();
        _logger.LogInformation("Room server listening on udp://{Address}:{Port} (game version {Version}, region {Region})",
            _options.Address, Port, _options.Core.GameVersion, _options.Core.Region);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        if (!_running)
        {
            return Task.CompletedTask;
        }
        _running = false;
        _pollThread?.Join();
        _filter.Detach();
        lock (_gate)
        {
            var stopping = RoomCore.EncodeRefusal(NetErrorCode.ServerStopping, "The server is shutting down.");
            foreach (var manager in _managers)
            {
                manager.DisconnectAll(stopping);
            }
            _peers.Clear();
        }
        foreach (var manager in _managers)
        {
            manager.Stop();
        }
        _logger.LogInformation("Room server stopped");
        return Task.CompletedTask;
    }

    public void Dispose()
    {
        if (_running)
        {
            StopAsync(CancellationToken.None).GetAwaiter().GetResult();
        }
    }

    private void PollLoop()
    {
        long nextPruneMs = Environment.TickCount64;
        while (_running)
        {
            try
            {
                foreach (var manager in _managers)
                {
                    manager.PollEvents();
                }
                long now = Environment.TickCount64;
                _filter.Expire(now);
                if (now >= nextPruneMs)
                {
                    nextPruneMs = now + 10_000;
                    lock (_gate)
                    {
                        _addressBackoff.Prune(now);
                        _accountBackoff.Prune(now);
                    }
                }
            }
            catch (Exception ex)
            {
                _logger.LogError(ex, "Room server event handling failed");
            }
            Thread.Sleep(_options.PollIntervalMs);
        }
    }

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        try
        {
            Admit(request);
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "Connection request from {EndPoint} failed", request.RemoteEndPoint);
            request.Reject(RoomCore.EncodeRefusal(NetErrorCode.Malformed, "The connection request could not be handled."));
        }
    }

    private void Admit(ConnectionRequest request)
    {
        var address = request.RemoteEndPoint.Address;
        long nowMs = Environment.TickCount64;
        lock (_gate)
        {
            if (_addressBackoff.SecondsLeft(address.ToString(), nowMs) is > 0 and var wait)
            {
                request.Reject(RoomCore.EncodeRefusal(NetErrorCode.TooManyViolations,
                    $"This address was disconnected for too many invalid messages; try again in {wait} s."));
                return;
            }
            if (_connectionsByAddress.GetValueOrDefault(address) >= _options.MaxConnectionsPerAddress)
            {
                _logger.LogInformation("Refused a connection from {EndPoint}: {Count} connections from that address", request.RemoteEndPoint,
                    _options.MaxConnectionsPerAddress);
                request.Reject(RoomCore.EncodeRefusal(NetErrorCode.TooManyConnections,
                    $"This address already has {_options.MaxConnectionsPerAddress} connections, the most it may hold."));
                return;
            }
        }
        var data = request.Data.GetRemainingBytesSpan();
        if (!NetCodec.TryDecodeRequest(data, _options.Core.Limits, out var message, out var error) || message is not ConnectRequestMessage connect)
        {
            _logger.LogDebug("Rejected connection request from {EndPoint}: {Error}", request.RemoteEndPoint, error);
            request.Reject(RoomCore.EncodeRefusal(NetErrorCode.Malformed, $"The connection request is not a valid connect message ({error})."));
            return;
        }
        if (!ValidateSession(connect.SessionToken, out string playerId))
        {
            _logger.LogInformation("Rejected connection request from {EndPoint}: invalid session", request.RemoteEndPoint);
            request.Reject(RoomCore.EncodeRefusal(NetErrorCode.InvalidSession, "The session is invalid or expired; sign in again."));
            return;
        }
        lock (_gate)
        {
            if (_accountBackoff.SecondsLeft(playerId, nowMs) is > 0 and var wait)
            {
                request.Reject(RoomCore.EncodeRefusal(NetErrorCode.TooManyViolations,
                    $"This account was disconnected for too many invalid messages; try again in {wait} s."));
                return;
            }
            if (!_core.TryAdmit(connect, playerId, out var refusal))
            {
                _logger.LogInformation("Refused {Player} from {EndPoint}: {Code}", LogText.Escape(connect.PlayerName), request.RemoteEndPoint, refusal.Code);
                request.Reject(NetCodec.ToBytes(refusal));
                return;
            }
            var peer = request.Accept();
            int id = ++_nextConnectionId;
            peer.Tag = new PeerTag(id, address, playerId);
            _peers[id] = peer;
            _connectionsByAddress[address] = _connectionsByAddress.GetValueOrDefault(address) + 1;
            _admitted.Admit(peer);
            _filter.Admitted(peer);
            _core.Connect(id, connect, playerId);
        }
        TriggerUpdates();
    }

    private bool ValidateSession(string token, out string playerId)
    {
        try
        {
            return _sessions.TryValidate(token, out playerId);
        }
        catch (Exception ex)
        {
            _logger.LogError(ex, "Session validation failed");
            playerId = string.Empty;
            return false;
        }
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        lock (_gate)
        {
            if (peer.Tag is not PeerTag tag)
            {
                return;
            }
            try
            {
                var data = reader.GetRemainingBytesSpan();
                if (_cluster is null || !RouteThroughCluster(tag.ConnectionId, data))
                {
                    _core.Receive(tag.ConnectionId, data);
                }
            }
            catch (Exception ex)
            {
                _logger.LogError(ex, "Handling a message of connection {Connection} failed; disconnecting it", tag.ConnectionId);
                Drop(tag.ConnectionId, RoomCore.EncodeRefusal(NetErrorCode.Malformed, "The server could not handle a message of this connection."));
                _core.Disconnected(tag.ConnectionId);
            }
        }
        TriggerUpdates();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
    {
        lock (_gate)
        {
            if (peer.Tag is not PeerTag tag)
            {
                return;
            }
            peer.Tag = null;
            _logger.LogDebug("Connection {Connection} closed: {Reason}", tag.ConnectionId, disconnectInfo.Reason);
            if (_peers.Remove(tag.ConnectionId))
            {
                Release(peer, tag);
                _core.Disconnected(tag.ConnectionId);
            }
        }
        TriggerUpdates();
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        _logger.LogDebug("Socket error {Error} with {EndPoint}", socketError, endPoint);

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
    }

    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet)
    {
    }

    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
    {
    }

    void IRoomTransport.Send(int connectionId, ReadOnlySpan<byte> message, NetChannel channel)
    {
        if (!_peers.TryGetValue(connectionId, out var peer))
        {
            return;
        }
        var delivery = channel switch
        {
            NetChannel.Sequenced => DeliveryMethod.Sequenced,
            NetChannel.Unreliable => DeliveryMethod.Unreliable,
            _ => DeliveryMethod.ReliableOrdered,
        };
        peer.Send(message, NetChannels.Number(channel), delivery);
    }

    void IRoomTransport.Disconnect(int connectionId, ReadOnlySpan<byte> reason) => Drop(connectionId, reason);

    private void Drop(int connectionId, ReadOnlySpan<byte> reason)
    {
        if (_peers.Remove(connectionId, out var peer))
        {
            if (peer.Tag is PeerTag tag)
            {
                Release(peer, tag);
            }
            peer.Tag = null;
            peer.NetManager.DisconnectPeer(peer, reason);
        }
    }

    /// <summary>Lets every socket send what the core just queued (a relay may go to peers of any of them).</summary>
    private void TriggerUpdates()
    {
        foreach (var manager in _managers)
        {
            manager.TriggerUpdate();
        }
    }

    /// <summary>
    /// The port the shared sockets will bind, or -1 when it is taken. Sockets that share a port would bind beside
    /// another program's shared sockets (and port 0 could even pick such a port), so a plain socket checks it first.
    /// </summary>
    private static int FreePort(IPAddress address, int port)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            probe.Bind(new IPEndPoint(address, port));
            return ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        catch (SocketException)
        {
            return -1;
        }
    }

    private void Release(NetPeer peer, PeerTag tag)
    {
        int left = _connectionsByAddress.GetValueOrDefault(tag.Address) - 1;
        if (left > 0)
        {
            _connectionsByAddress[tag.Address] = left;
        }
        else
        {
            _connectionsByAddress.Remove(tag.Address);
        }
        _admitted.Release(peer);
    }

    /// <summary>The core closed a connection for violations (called under the gate, before its peer is dropped).</summary>
    private void OnKicked(int connectionId)
    {
        if (_peers.TryGetValue(connectionId, out var peer) && peer.Tag is PeerTag tag)
        {
            long now = Environment.TickCount64;
            int seconds = Math.Max(_addressBackoff.Kick(tag.Address.ToString(), now), _accountBackoff.Kick(tag.AccountId, now));
            _logger.LogWarning("Connection {Connection} from {Address} kicked; its address and account wait {Seconds} s", connectionId, tag.Address, seconds);
        }
    }

    private void Log(RoomLogLevel level, string text)
    {
        var message = LogText.Escape(text);
        switch (level)
        {
            case RoomLogLevel.Warning: _logger.LogWarning("{Message}", message); break;
            case RoomLogLevel.Information: _logger.LogInformation("{Message}", message); break;
            default: _logger.LogDebug("{Message}", message); break;
        }
    }

    private sealed record PeerTag(int ConnectionId, IPAddress Address, string AccountId);

    public readonly record struct SocketDrops(long Gated, long System);
}
