using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Zorvex.Server.Rooms;

/// <summary>
/// The endpoints of admitted connections, shared by every socket's gate: written when a connection is admitted or
/// released, read by the receive threads without a lock.
/// </summary>
internal sealed class AdmittedEndPoints
{
    private readonly ConcurrentDictionary<long, byte> _endPoints = new();

    public void Admit(IPEndPoint endPoint)
    {
        if (Address(endPoint) is { } address)
        {
            _endPoints[Key(address, endPoint.Port)] = 0;
        }
    }

    public void Release(IPEndPoint endPoint)
    {
        if (Address(endPoint) is { } address)
        {
            _endPoints.TryRemove(Key(address, endPoint.Port), out _);
        }
    }

    public bool Contains(uint address, int port) => _endPoints.ContainsKey(Key(address, port));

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
