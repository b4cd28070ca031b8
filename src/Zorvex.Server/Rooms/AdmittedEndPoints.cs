using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Zorvex.Server.Rooms;

/// <summary>
/// The endpoints of admitted connections, shared by every socket's gate: written when a connection is admitted or
/// released, read by the receive threads without a lock.
/// </summary>
internal sealed class AdmittedEndPoints
{
    private readonly ConcurrentDictionary<long, byte> _endPoints = new();
    private readonly Dictionary<uint, List<int>> _portsByAddress = [];

    public void Admit(IPEndPoint endPoint)
    {
        if (Address(endPoint) is not { } address)
        {
            return;
        }
        lock (_portsByAddress)
        {
            if (_endPoints.TryAdd(Key(address, endPoint.Port), 0))
            {
                ref var ports = ref CollectionsMarshal.GetValueRefOrAddDefault(_portsByAddress, address, out _);
                (ports ??= []).Add(endPoint.Port);
            }
        }
    }

    public void Release(IPEndPoint endPoint)
    {
        if (Address(endPoint) is not { } address)
        {
            return;
        }
        lock (_portsByAddress)
        {
            if (_endPoints.TryRemove(Key(address, endPoint.Port), out _) && _portsByAddress.TryGetValue(address, out var ports))
            {
                ports.Remove(endPoint.Port);
                if (ports.Count == 0)
                {
                    _portsByAddress.Remove(address);
                }
            }
        }
    }

    /// <summary>Whether a datagram from this address and port belongs to an admitted connection (lock-free).</summary>
    public bool Contains(uint address, int port) => _endPoints.ContainsKey(Key(address, port));

    /// <summary>Adds the source ports of the address's admitted connections to <paramref name="ports"/>.</summary>
    public void CopyPorts(uint address, List<int> ports)
    {
        lock (_portsByAddress)
        {
            if (_portsByAddress.TryGetValue(address, out var admitted))
            {
                ports.AddRange(admitted);
            }
        }
    }

    public static uint? Address(IPEndPoint endPoint)
    {
        if (endPoint.AddressFamily != AddressFamily.InterNetwork)
        {
            return null;
        }
        Span<byte> bytes = stackalloc byte[4];
        return endPoint.Address.TryWriteBytes(bytes, out _) ? BinaryPrimitives.ReadUInt32BigEndian(bytes) : null;
    }

    private static long Key(uint address, int port) => ((long)address << 16) | (uint)port;
}
