using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Zorvex.Server.Rooms;

/// <summary>
/// Hands the addresses the gates find over budget to the system: every receive socket carries a classic socket
/// filter that drops their datagrams, except those of their admitted connections, before they are queued. So a flood
/// neither fills the queues that players' datagrams share nor keeps the receive threads busy. A hand-over lasts the
/// rest of the address's one-second window; then the gates count the address again. At most
/// <see cref="MaxAddresses"/> addresses are handed over at once; the gates drop the others' datagrams themselves,
/// as they do everywhere but on Linux or when the system refuses the filter.
/// </summary>
internal sealed class SystemAddressFilter(AdmittedEndPoints admitted, ILogger logger)
{
    public const int MaxAddresses = 64;
    private const int SoAttachFilter = 26;
    private const int SoDetachFilter = 27;
    private const int MaxInstructions = 4096;
    private const int MaxJump = 255;
    // classic BPF: ld word at the IP source address, ldh at the UDP source port, jeq with a constant, ret a constant
    private const ushort LoadSourceAddress = 0x20;
    private const ushort LoadSourcePort = 0x28;
    private const ushort JumpIfEqual = 0x15;
    private const ushort Return = 0x06;
    private const uint NetworkHeader = 0xFFF00000;
    private const uint Keep = uint.MaxValue;
    private const uint Drop = 0;

    private readonly object _lock = new();
    private readonly Dictionary<uint, long> _untilMs = [];
    private readonly List<Instruction> _program = [];
    private readonly List<int> _ports = [];
    private Socket[] _sockets = [];
    private long _nextExpiryMs = long.MaxValue;
    private volatile bool _enabled;

    /// <summary>Starts filtering on these sockets; false when the system offers no socket filter.</summary>
    public bool Attach(Socket[] sockets)
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }
        lock (_lock)
        {
            _sockets = sockets;
            _enabled = true;
            Install();
            return _enabled;
        }
    }

    /// <summary>Hands no more addresses over (the sockets are closing).</summary>
    public void Detach()
    {
        lock (_lock)
        {
            _enabled = false;
            _sockets = [];
            _untilMs.Clear();
            _nextExpiryMs = long.MaxValue;
        }
    }

    /// <summary>Drops the address's datagrams in the system until <paramref name="untilMs"/> (from a receive thread).</summary>
    public void Add(uint address, long untilMs)
    {
        if (!_enabled)
        {
            return;
        }
        lock (_lock)
        {
            bool known = _untilMs.TryGetValue(address, out long until);
            if (!_enabled || (known && until >= untilMs) || (!known && _untilMs.Count >= MaxAddresses))
            {
                return;
            }
            _untilMs[address] = untilMs;
            Volatile.Write(ref _nextExpiryMs, Math.Min(_nextExpiryMs, untilMs));
            if (!known)
            {
                Install();
            }
        }
    }

    /// <summary>A connection from this endpoint was admitted: its datagrams must pass the filter.</summary>
    public void Admitted(IPEndPoint endPoint)
    {
        if (!_enabled || AdmittedEndPoints.Address(endPoint) is not { } address)
        {
            return;
        }
        lock (_lock)
        {
            if (_untilMs.ContainsKey(address))
            {
                Install();
            }
        }
    }

    /// <summary>Gives the addresses whose window is over back to the gates.</summary>
    public void Expire(long nowMs)
    {
        if (nowMs < Volatile.Read(ref _nextExpiryMs))
        {
            return;
        }
        lock (_lock)
        {
            long next = long.MaxValue;
            foreach (var (address, until) in _untilMs)
            {
                if (until <= nowMs)
                {
                    _untilMs.Remove(address);
                }
                else
                {
                    next = Math.Min(next, until);
                }
            }
            Volatile.Write(ref _nextExpiryMs, next);
            if (_enabled)
            {
                Install();
            }
        }
    }

    /// <summary>Builds the program for the addresses handed over and puts it on every socket (under the lock).</summary>
    private void Install()
    {
        _program.Clear();
        _program.Add(new Instruction(LoadSourceAddress, 0, 0, NetworkHeader + 12));
        foreach (var address in _untilMs.Keys)
        {
            _ports.Clear();
            admitted.CopyPorts(address, _ports);
            // per address: not this address? skip the block; else keep an admitted source port, drop the rest
            int block = _ports.Count + 3;
            if (block > MaxJump || _program.Count + 1 + block + 1 > MaxInstructions)
            {
                continue;
            }
            _program.Add(new Instruction(JumpIfEqual, 0, (byte)block, address));
            _program.Add(new Instruction(LoadSourcePort, 0, 0, 0));
            for (int i = 0; i < _ports.Count; i++)
            {
                _program.Add(new Instruction(JumpIfEqual, (byte)(_ports.Count - i), 0, (uint)_ports[i]));
            }
            _program.Add(new Instruction(Return, 0, 0, Drop));
            _program.Add(new Instruction(Return, 0, 0, Keep));
        }
        _program.Add(new Instruction(Return, 0, 0, Keep));
        var code = _program.ToArray();
        var pinned = GCHandle.Alloc(code, GCHandleType.Pinned);
        Exception? refusal = null;
        try
        {
            // struct sock_fprog: the instruction count, then a pointer to the instructions
            Span<byte> program = stackalloc byte[2 * IntPtr.Size];
            program.Clear();
            ushort length = (ushort)code.Length;
            nint instructions = pinned.AddrOfPinnedObject();
            MemoryMarshal.Write(program, in length);
            MemoryMarshal.Write(program[IntPtr.Size..], in instructions);
            foreach (var socket in _sockets)
            {
                socket.SetRawSocketOption(LibrarySocket.SolSocket, SoAttachFilter, program);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            refusal = ex;
        }
        finally
        {
            pinned.Free();
        }
        if (refusal is not null)
        {
            Refused(refusal);
        }
    }

    /// <summary>Leaves the dropping to the gates and takes the filter off every socket that still has one.</summary>
    private void Refused(Exception refusal)
    {
        logger.LogWarning("The system refused the socket filter ({Error}); junk datagrams are dropped by the server alone", refusal.Message);
        _enabled = false;
        Span<byte> unused = stackalloc byte[sizeof(int)];
        foreach (var socket in _sockets)
        {
            try
            {
                socket.SetRawSocketOption(LibrarySocket.SolSocket, SoDetachFilter, unused);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                logger.LogDebug("Taking the socket filter off failed: {Error}", ex.Message);
            }
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct Instruction(ushort Code, byte JumpIfTrue, byte JumpIfFalse, uint Value);
}
