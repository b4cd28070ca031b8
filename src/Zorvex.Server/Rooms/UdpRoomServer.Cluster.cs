using Zorvex.Net;
using Zorvex.Net.Rooms;

namespace Zorvex.Server.Rooms;

/// <summary>
/// In a cluster, the requests that depend on rooms and players of other servers go through the shared directory:
/// the random join-or-create (one step for the whole cluster), joining a room by name, and friend lookup. A room that
/// lives elsewhere is answered with <see cref="RoomElsewhereMessage"/>; the game moves there with its token. One
/// such request per connection is under way at a time; the answer is applied under the server's lock, as long as the
/// connection is still here and in no room.
/// </summary>
public sealed partial class UdpRoomServer
{
    private static readonly TimeSpan DirectoryPatience = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan CreationPoll = TimeSpan.FromMilliseconds(50);

    private readonly IRoomDirectory? _cluster;
    private readonly HashSet<int> _routing = [];

    /// <summary>True when the message was taken here (under the lock); false when the core handles it.</summary>
    private bool RouteThroughCluster(int connectionId, ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty || (MessageType)data[0] is not (MessageType.JoinOrCreateRoom or MessageType.JoinRoom or MessageType.FindFriends))
        {
            return false;
        }
        if (_core.RoomOf(connectionId) is not "" && (MessageType)data[0] != MessageType.FindFriends)
        {
            return false;
        }
        if (!_core.TryTakeRequest(connectionId, data, out var request))
        {
            return true;
        }
        if (!_routing.Add(connectionId))
        {
            SendTo(connectionId, new ErrorMessage(request.Type, NetErrorCode.RateLimited, "A room request is already under way."));
            return true;
        }
        _ = RouteAsync(connectionId, request);
        return true;
    }

    private async Task RouteAsync(int connectionId, NetMessage request)
    {
        using var patience = new CancellationTokenSource(DirectoryPatience);
        try
        {
            switch (request)
            {
                case JoinOrCreateRoomMessage m:
                    await JoinOrCreateAsync(connectionId, m, patience.Token);
                    break;
                case JoinRoomMessage m:
                    await JoinByNameAsync(connectionId, m, patience.Token);
                    break;
                case FindFriendsMessage m:
                    var found = await Task.WhenAll(m.UserIds.Select(id => _cluster!.FindPlayerAsync(id, patience.Token)));
                    lock (_gate)
                    {
                        SendTo(connectionId, new FriendListMessage(
                            [.. m.UserIds.Select((id, i) => found[i] is { } p ? new FriendInfo(p.UserId, true, p.RoomName) : new FriendInfo(id, false, ""))]));
                    }
                    break;
            }
        }
        catch (Exception e)
        {
            _logger.LogWarning("The cluster's directory did not answer a {Request} of connection {Connection}: {Reason}",
                request.Type, connectionId, e.Message);
            lock (_gate)
            {
                SendTo(connectionId, new ErrorMessage(request.Type, NetErrorCode.ServerStopping,
                    "The back-end's directory is unavailable for the moment; try again."));
            }
        }
        finally
        {
            lock (_gate)
            {
                _routing.Remove(connectionId);
            }
        }
    }

    private async Task JoinOrCreateAsync(int connectionId, JoinOrCreateRoomMessage request, CancellationToken cancellationToken)
    {
        var seat = await _cluster!.TakeRandomSeatAsync(new RoomFilter(request.ExpectedProperties, request.MaxPlayers), cancellationToken);
        if (seat.Host.ServerId != _cluster.Self.ServerId)
        {
            Redirect(connectionId, seat.Host, seat.RoomName, seat.Kind == SeatKind.Create);
        }
        else if (seat.Kind == SeatKind.Create)
        {
            Feed(connectionId, new CreateRoomMessage(seat.RoomName, request.MaxPlayers, request.CustomProperties, request.LobbyProperties));
        }
        else
        {
            await JoinHereAsync(connectionId, seat.RoomName, cancellationToken);
        }
    }

    private async Task JoinByNameAsync(int connectionId, JoinRoomMessage request, CancellationToken cancellationToken)
    {
        bool here;
        lock (_gate)
        {
            here = _core.HasRoom(request.RoomName) || _share?.HasRoom(request.RoomName) == true;
        }
        var host = here ? _cluster!.Self : await _cluster!.FindRoomAsync(request.RoomName, cancellationToken);
        if (host is null || host.ServerId == _cluster.Self.ServerId)
        {
            await JoinHereAsync(connectionId, request.RoomName, cancellationToken);
        }
        else
        {
            Redirect(connectionId, host, request.RoomName, create: false);
        }
    }

    /// <summary>Joins a room of this server; one placed here whose creator is still on the way is waited for.</summary>
    private async Task JoinHereAsync(int connectionId, string roomName, CancellationToken cancellationToken)
    {
        while (true)
        {
            lock (_gate)
            {
                if (_core.HasRoom(roomName) || _share?.HasRoom(roomName) != true || cancellationToken.IsCancellationRequested)
                {
                    Feed(connectionId, new JoinRoomMessage(roomName));
                    return;
                }
            }
            await Task.Delay(CreationPoll, CancellationToken.None);
        }
    }

    private void Redirect(int connectionId, RoomHost host, string roomName, bool create)
    {
        lock (_gate)
        {
            if (_core.RoomOf(connectionId) == "")
            {
                SendTo(connectionId, new RoomElsewhereMessage(host.Address, host.UdpPort, roomName, create));
            }
        }
    }

    /// <summary>Hands a request to the core as if the game had sent it, when the connection is still in no room.</summary>
    private void Feed(int connectionId, NetMessage message)
    {
        lock (_gate)
        {
            if (_core.RoomOf(connectionId) == "")
            {
                _core.Receive(connectionId, NetCodec.ToBytes(message));
            }
        }
    }

    private void SendTo(int connectionId, NetMessage message) =>
        ((IRoomTransport)this).Send(connectionId, NetCodec.ToBytes(message), NetChannels.For(message.Type));
}
