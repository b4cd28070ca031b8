using System.Net;
using System.Runtime.InteropServices;
using LiteNetLib.Layers;

namespace Zorvex.Server.Rooms;

/// <summary>
/// Runs on one socket's receive thread before LiteNetLib reads a datagram; each socket has a gate of its own.
/// Datagrams of admitted connections pass; the rest (connection requests, junk) are counted per source address in
/// one-second windows, and an address over its budget has its datagrams dropped unread for the rest of the window,
/// here and, once handed to the <see cref="SystemAddressFilter"/>, by the system before they reach any socket's
/// queue. The windows belong to the receive thread alone and the admitted set is read without a lock, so the sockets
/// drain in parallel. Nothing is allocated per datagram.
/// </summary>
internal sealed class UnconnectedTrafficGate(int packetsPerSecond, AdmittedEndPoints admitted, SystemAddressFilter filter)
    : PacketLayerBase(0)
{
    private const int MaxTrackedAddresses = 65_536;
    private const long PruneIntervalMs = 10_000;
    private readonly Dictionary<uint, Window> _windows = [];
    private long _nextPruneMs = Environment.TickCount64 + PruneIntervalMs;
    private long _dropped;

    /// <summary>Datagrams this gate dropped so far.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (AdmittedEndPoints.Address(endPoint) is not { } address || admitted.Contains(address, endPoint.Port))
        {
            return;
        }
        long now = Environment.TickCount64;
        if (now >= _nextPruneMs)
        {
            _nextPruneMs = now + PruneIntervalMs;
            Prune(now);
        }
        if (_windows.Count >= MaxTrackedAddresses && !_windows.ContainsKey(address))
        {
            // a spoofed flood filled the table: start over rather than grow without bound
            _windows.Clear();
        }
        ref var window = ref CollectionsMarshal.GetValueRefOrAddDefault(_windows, address, out bool known);
        if (!known || now - window.StartMs >= 1000)
        {
            window = new Window(now, 0);
        }
        if (++window.Count <= packetsPerSecond)
        {
            return;
        }
        if (window.Count == packetsPerSecond + 1)
        {
            // the first datagram over the budget hands the address to the system for the rest of its window
            filter.Add(address, window.StartMs + 1000);
        }
        Interlocked.Increment(ref _dropped);
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    /// <summary>Forgets addresses quiet for a while.</summary>
    private void Prune(long nowMs)
    {
        foreach (var (address, window) in _windows)
        {
            if (nowMs - window.StartMs > PruneIntervalMs)
            {
                _windows.Remove(address);
            }
        }
    }

    private record struct Window(long StartMs, int Count);
}
