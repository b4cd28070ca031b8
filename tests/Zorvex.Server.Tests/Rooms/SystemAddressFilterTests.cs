using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Server.Rooms;

namespace Zorvex.Server.Tests.Rooms;

/// <summary>The socket filter on real sockets: who still gets through while addresses are handed to the system.</summary>
public sealed class SystemAddressFilterTests : IDisposable
{
    private static readonly IPAddress Neighbour = IPAddress.Parse("127.0.0.2");
    private readonly Socket _receiver = Bound(IPAddress.Loopback);
    private readonly Socket _stranger = Bound(IPAddress.Loopback);
    private readonly Socket _member = Bound(IPAddress.Loopback);
    private readonly Socket _latecomer = Bound(IPAddress.Loopback);
    private readonly Socket _neighbour = Bound(Neighbour);
    private readonly AdmittedEndPoints _admitted = new();
    private readonly SystemAddressFilter _filter;

    public SystemAddressFilterTests()
    {
        _filter = new SystemAddressFilter(_admitted, NullLogger.Instance);
        _admitted.Admit((IPEndPoint)_member.LocalEndPoint!);
    }

    [SkippableFact]
    public void A_handed_over_address_loses_its_unconnected_datagrams_until_its_window_ends_and_nobody_else_does()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "socket filters are a Linux feature");
        Assert.True(_filter.Attach([_receiver]));
        // Attaching alone blocks nobody: no address has been handed over yet.
        Assert.Equal(["stranger", "member", "latecomer", "neighbour"], Exchange());

        long now = Environment.TickCount64;
        _filter.Add(Address(IPAddress.Loopback), now + 60_000);
        // Stranger and latecomer are lost with their address. The member shares it but is admitted
        // by end point, and the neighbour has another address.
        Assert.Equal(["member", "neighbour"], Exchange());

        // a connection admitted while its address is handed over gets through at once
        _admitted.Admit((IPEndPoint)_latecomer.LocalEndPoint!);
        // The end point enters the shared set first, then the filter is told. Stranger stays
        // blocked, so admission covers one port and not the address.
        _filter.Admitted((IPEndPoint)_latecomer.LocalEndPoint!);
        Assert.Equal(["member", "latecomer", "neighbour"], Exchange());

        // Time is passed in, so the test need not wait a minute. The window ends exactly at its
        // limit: 59,999 ms keeps the address blocked, 60,000 ms releases it.
        _filter.Expire(now + 59_999);
        Assert.Equal(["member", "latecomer", "neighbour"], Exchange());
        _filter.Expire(now + 60_000);
        Assert.Equal(["stranger", "member", "latecomer", "neighbour"], Exchange());
    }

    [SkippableFact]
    public void A_full_list_still_keeps_admitted_connections_and_leaves_further_addresses_to_the_gates()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "socket filters are a Linux feature");
        Assert.True(_filter.Attach([_receiver]));
        long until = Environment.TickCount64 + 60_000;
        // Fills all places but one, which loopback takes below.
        for (int i = 0; i < SystemAddressFilter.MaxAddresses - 1; i++)
        {
            var other = IPAddress.Parse($"10.0.{i / 250}.{i % 250 + 1}");
            for (int port = 1; port <= 16; port++)
            {
                // Sixteen admitted ports per address make the filter carry many end points, among
                // which the member must still be found.
                _admitted.Admit(new IPEndPoint(other, port));
            }
            _filter.Add(Address(other), until);
        }
        _filter.Add(Address(IPAddress.Loopback), until);
        Assert.Equal(["member", "neighbour"], Exchange());

        // All entries end at the same moment, so this one call empties the list for the second
        // half.
        _filter.Expire(until);
        for (int i = 0; i < SystemAddressFilter.MaxAddresses; i++)
        {
            // The last part is i + 1, so MaxAddresses may not exceed 255 here or parsing fails.
            _filter.Add(Address(IPAddress.Parse($"10.1.0.{i + 1}")), until);
        }
        // The list is full, so loopback is not taken in and even the stranger gets through.
        _filter.Add(Address(IPAddress.Loopback), until);
        Assert.Equal(["stranger", "member", "latecomer", "neighbour"], Exchange());
    }

    [Fact]
    public void The_socket_under_a_library_manager_is_within_reach()
    {
        // without it the server falls back to dropping junk itself: a library upgrade must not lose it silently
        var manager = new LiteNetLib.NetManager(new LiteNetLib.EventBasedNetListener()) { IPv6Enabled = false };
        Assert.True(manager.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
        try
        {
            var socket = LibrarySocket.Of(manager);
            // If no socket is found the port is null, so this fails as it would for a wrong
            // socket.
            Assert.Equal(manager.LocalPort, (socket?.LocalEndPoint as IPEndPoint)?.Port);
        }
        finally
        {
            manager.Stop();
        }
    }

    public void Dispose()
    {
        // Detaches while the receiver is still open, before the loop closes it.
        _filter.Detach();
        foreach (var socket in new[] { _receiver, _stranger, _member, _latecomer, _neighbour })
        {
            socket.Dispose();
        }
    }

    /// <summary>Every sender sends its name once; answers the names that arrived, in sending order.</summary>
    private List<string> Exchange()
    {
        var senders = new (string Name, Socket Socket)[]
        {
            ("stranger", _stranger), ("member", _member), ("latecomer", _latecomer), ("neighbour", _neighbour),
        };
        foreach (var (name, socket) in senders)
        {
            socket.SendTo(System.Text.Encoding.ASCII.GetBytes(name), _receiver.LocalEndPoint!);
        }
        var arrived = new List<string>();
        var buffer = new byte[64];
        // A dropped datagram leaves no trace, so 200 ms without a new one counts as the end; every
        // exchange therefore takes at least that long.
        while (_receiver.Poll(TimeSpan.FromMilliseconds(200), SelectMode.SelectRead))
        {
            arrived.Add(System.Text.Encoding.ASCII.GetString(buffer, 0, _receiver.Receive(buffer)));
        }
        return arrived;
    }

    /// <summary>
    /// Port 0 gives each socket a free port of its own, so sockets on one address remain distinct
    /// end points.
    /// </summary>
    private static Socket Bound(IPAddress address)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(address, 0));
        return socket;
    }

    /// <summary>
    /// The filter takes addresses as numbers, without a port, so 0 serves as a filler. An address
    /// that has no such number makes Value throw.
    /// </summary>
    private static uint Address(IPAddress address) => AdmittedEndPoints.Address(new IPEndPoint(address, 0))!.Value;
}
