/*
 * Pushes a real UDP room server past its limits on connections, rooms, buffered calls and
 * unconnected datagrams, then checks that the excess is refused or dropped while other clients are
 * still served. Each test starts its own RoomServerHost, sets the limits it needs through the
 * host's arguments, and drives it with TestRoomClient or plain sockets. Datagrams and disconnects
 * take effect with a delay, so server counters are polled through WaitUntil instead of being read
 * once. SettledMemory counts the entire process, so tests running in parallel would distort its
 * readings.
 */
using System.Net;
using System.Net.Sockets;
using Zorvex.Net;
using Zorvex.Server.Rooms;

namespace Zorvex.Server.Tests.Rooms;

/// <summary>Runs alone: its memory bound is measured on the whole test process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class MeasuredMemoryCollection
{
    public const string Name = "measured memory";
}

[Collection(MeasuredMemoryCollection.Name)]
public class RoomServerBoundsTests
{
    private static readonly Dictionary<string, NetValue> NoProperties = [];

    [Fact]
    public void One_account_far_over_its_cap_stays_under_a_memory_bound_and_others_still_join()
    {
        // All clients here share the loopback address, so the address cap is raised far above 60;
        // otherwise it could refuse them before the account cap does.
        using var host = new RoomServerHost(messagesPerSecond: 2000, adjust: o => o with { MaxConnectionsPerAddress = 1000 });
        long before = SettledMemory();
        // without the caps these 60 connections of one account, each filling a room's buffer, hold about 70 MiB

        var admitted = new List<TestRoomClient>();
        // A client that closed without giving a reason adds null here, which fails the check on
        // the codes below.
        var refusals = new List<NetErrorCode?>();
        for (int i = 0; i < 60; i++)
        {
            var client = new TestRoomClient();
            // The names differ but the token is the same, so all 60 attempts count against the one
            // account "flooder".
            client.Connect(host.Port, new ConnectRequestMessage("1", "Flood" + i, "", "good-flooder"));
            if (Welcomed(client))
            {
                admitted.Add(client);
                client.Send(new CreateRoomMessage("", 2, NoProperties, []));
            }
            else
            {
                refusals.Add(client.Closed?.Refusal?.Code);
                client.Dispose();
            }
        }
        // Of 60 attempts 4 are welcomed, which leaves 56 refusals to check.
        Assert.Equal(4, admitted.Count);
        Assert.All(refusals, code => Assert.Equal(NetErrorCode.TooManyConnections, code));

        var payload = new byte[250];
        foreach (var client in admitted)
        {
            // Each call carries three payloads of 250 bytes, so one client sends at most 1100 x
            // 750 = 825,000 payload bytes. The loop ends early once BufferFull has arrived; calls
            // sent before that answer comes back are surplus.
            for (int i = 0; i < 1100 && !client.History<ErrorMessage>().Any(e => e.Code == NetErrorCode.BufferFull); i++)
            {
                client.Send(new RemoteCallMessage(1, RpcTarget.Others, true, "Fill",
                    [NetValue.From(payload), NetValue.From(payload), NetValue.From(payload)]));
            }
        }
        // Four connections each asked for a room and two were told TooManyRooms, so the account's
        // room cap holds across its connections.
        Assert.Equal(2, admitted.Count(c => c.History<ErrorMessage>().All(e => e.Code != NetErrorCode.TooManyRooms)));
        using var guest = TestRoomClient.Connected(host.Port, "Guest");
        guest.Send(new JoinRandomRoomMessage(NoProperties, 0));
        // Actor number 2 shows that the guest entered a room a flooder already occupies, so the
        // Fill call it receives next comes from that room's buffer.
        Assert.Equal(2, guest.WaitFor<RoomJoinedMessage>().ActorNumber);
        Assert.Equal("Fill", guest.WaitFor<RemoteCallEventMessage>().Method);
        Assert.InRange(guest.History<RemoteCallEventMessage>().Count, 1, 100);

        // The bound is 32 x 1,048,576 bytes, or 32 MiB. Only growth matters, so the lower end is
        // open: the heap may also shrink below the first reading.
        Assert.InRange(SettledMemory() - before, long.MinValue, 32L << 20);
        admitted.ForEach(c => c.Dispose());
        guest.Dispose();
        // Both counts must reach zero before measuring, or state of clients still being
        // disconnected would count against the tighter 8 MiB bound.
        WaitUntil(() => host.Server.Counts == (0, 0));
        Assert.InRange(SettledMemory() - before, long.MinValue, 8L << 20);
    }

    [Fact]
    public void An_address_holds_a_bounded_number_of_connections()
    {
        using var host = new RoomServerHost(adjust: o => o with { MaxConnectionsPerAddress = 2 });
        using var a = TestRoomClient.Connected(host.Port, "Anna");
        using var b = TestRoomClient.Connected(host.Port, "Bo");
        using var c = new TestRoomClient();
        c.Connect(host.Port, new ConnectRequestMessage("1", "Cara", "", "good-cara"));
        var refusal = c.WaitClosed().Refusal;
        Assert.Equal(NetErrorCode.TooManyConnections, refusal?.Code);
        // The account cap answers with the same code, so only the reason text proves that the
        // address cap refused Cara.
        Assert.Contains("address", refusal!.Reason);

        b.Dispose();
        // The slot is free only once the server has noticed Bo leaving; connecting Dan earlier
        // could make him a third connection and get him refused.
        WaitUntil(() => host.Server.Counts.Connections == 1);
        using var d = TestRoomClient.Connected(host.Port, "Dan");
    }

    [Fact]
    public void Junk_from_an_address_without_a_connection_is_dropped_unread_beyond_its_rate()
    {
        using var host = new RoomServerHost(adjust: o => o with { UnconnectedPacketsPerSecond = 20 });
        using var member = TestRoomClient.Connected(host.Port, "Anna");
        using (var junk = new UdpClient())
        {
            var junkBytes = new byte[] { 0x0D, 0xFF, 0x00, 0x42 };
            for (int i = 0; i < 500; i++)
            {
                // The junk leaves from loopback, the same address as Anna, but from a port that
                // has no connection. Waiting for 400 drops out of 500 leaves room for packets
                // admitted within the rate.
                junk.Send(junkBytes, junkBytes.Length, new IPEndPoint(IPAddress.Loopback, host.Port));
            }
        }
        // past the first few the system drops them (Linux), or the server does
        WaitUntil(() => host.Server.DroppedUnconnectedPackets + host.Server.SystemDroppedPackets >= 400);
        member.Send(new PingMessage(7));
        Assert.Equal(7, member.WaitFor<PongMessage>().ClientTimeMs);
        using var late = TestRoomClient.Connected(host.Port, "Bo");
    }

    [Fact]
    public void Members_on_every_socket_are_served_while_their_own_address_floods_junk()
    {
        using var host = new RoomServerHost(adjust: o => o with { ReceiveSockets = 4, UnconnectedPacketsPerSecond = 20 });
        var members = Enumerable.Range(0, 8).Select(i => TestRoomClient.Connected(host.Port, "Member" + i)).ToList();
        // Which socket serves a client depends on its local end point, so the test asks only that
        // the eight members do not all land on one.
        Assert.True(members.Select(m => host.Server.ReceiveSocketOf(m.LocalEndPoint)).Distinct().Count() > 1);

        using var stop = new CancellationTokenSource();
        var floods = Enumerable.Range(0, 4).Select(i => Flood(host.Port, stop.Token)).ToList();
        floods.ForEach(f => f.Start());
        WaitUntil(() => host.Server.DroppedUnconnectedPackets + host.Server.SystemDroppedPackets >= 20_000);
        for (int i = 0; i < members.Count; i++)
        {
            // The index serves as the ping's time value, so each pong can be matched to its own
            // member.
            members[i].Send(new PingMessage(i));
            Assert.Equal(i, members[i].WaitFor<PongMessage>().ClientTimeMs);
        }
        // Threads still alive here show that the pings were answered during the flood and not
        // after it had ended.
        Assert.All(floods, f => Assert.True(f.IsAlive));
        stop.Cancel();
        // Joining makes sure no more junk is sent before the late client tries to connect.
        floods.ForEach(f => f.Join());

        // once its window is over the address may connect again
        using var late = TestRoomClient.Connected(host.Port, "Late");
        members.ForEach(m => m.Dispose());
    }

    /// <summary>
    /// Returns a thread that is not started yet; it sends until the token is cancelled. As a
    /// background thread it cannot keep the test process alive if an assertion fails before the
    /// cancel.
    /// </summary>
    private static Thread Flood(int port, CancellationToken stop) => new(() =>
    {
        using var socket = new Socket(AddressFamily.InterNetwork,
            SocketType.Dgram, ProtocolType.Udp);
        var target = new IPEndPoint(IPAddress.Loopback, port);
        var junk = new byte[] { 0x0D, 0xFF, 0x00, 0x42 };
        while (!stop.IsCancellationRequested)
        {
            socket.SendTo(junk, target);
        }
    }) { IsBackground = true };

    /// <summary>
    /// Tells a refusal from a silent server: a time-out counts as "not welcomed" only if the client
    /// was closed. If it is still open, the exception passes through and fails the test.
    /// </summary>
    private static bool Welcomed(TestRoomClient client)
    {
        try
        {
            client.WaitFor<WelcomeMessage>();
            return true;
        }
        catch (TimeoutException) when (client.Closed is not null)
        {
            return false;
        }
    }

    /// <summary>
    /// The first collection queues unreachable objects that have finalizers, the wait lets those
    /// run, and the forced second collection reclaims what they released.
    /// </summary>
    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true);
    }

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds costs no sleep; otherwise
    /// it polls every 20 ms and fails after about ten seconds.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition was not met in time");
            Thread.Sleep(20);
        }
    }
}
