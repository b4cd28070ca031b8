using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using LiteNetLib.Layers;

namespace Zorvex.Server.Rooms;

/// <summary>
/// Runs on the receive thread before LiteNetLib reads a datagram. Datagrams of admitted connections pass; the rest
/// (connection requests, junk) are counted per source address in one-second windows, and an address over its
/// budget has its datagrams dropped unread for the rest of the window. Nothing is allocated per datagram.
/// </summary>
internal sealed class UnconnectedTrafficGate(int packetsPerSecond) : PacketLayerBase(0)
{
    private const int MaxTrackedAddresses = 65_536;
    private readonly object _lock = new();
    private readonly HashSet<long> _connected = [];
    private readonly Dictionary<uint, Window> _windows = [];
    private long _dropped;

    /// <summary>Datagrams dropped so far.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

    public void Admit(IPEndPoint endPoint)
    {
        if (Key(endPoint) is { } key)
        {
            lock (_lock)
            {
                _connected.Add(key);
            }
        }
    }

    public void Release(IPEndPoint endPoint)
    {
        if (Key(endPoint) is { } key)
        {
            lock (_lock)
            {
                _connected.Remove(key);
            }
        }
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (Address(endPoint) is not { } address)
        {
            return;
        }
        long now = Environment.TickCount64;
        lock (_lock)
        {
            if (_connected.Contains(((long)address << 16) | (uint)endPoint.Port))
            {
                return;
            }
            ref var window = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_windows, address, out bool known);
            if (!known || now - window.StartMs >= 1000)
            {
                window = new Window(now, 0);
            }
            if (++window.Count <= packetsPerSecond)
            {
                return;
            }
        }
        Interlocked.Increment(ref _dropped);
        length = 0;
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
    }

    /// <summary>Forgets addresses quiet for a while, and every address when a spoofed flood filled the table.</summary>
    public void Prune(long nowMs)
    {
        lock (_lock)
        {
            if (_windows.Count > MaxTrackedAddresses)
            {
                _windows.Clear();
                return;
            }
            foreach (var (address, window) in _windows)
            {
                if (nowMs - window.StartMs > 10_000)
                {
                    _windows.Remove(address);
                }
            }
        }
    }

    private static long? Key(IPEndPoint endPoint) => Address(endPoint) is { } address ? ((long)address << 16) | (uint)endPoint.Port : null;

    private static uint? Address(IPEndPoint endPoint)
    {
        if (endPoint.AddressFamily != AddressFamily.InterNetwork)
        {
            return null;
        }
        Span<byte> bytes = stackalloc byte[4];
        return endPoint.Address.TryWriteBytes(bytes, out _) ? BinaryPrimitives.ReadUInt32BigEndian(bytes) : null;
    }

    private record struct Window(long StartMs, int Count);
}
