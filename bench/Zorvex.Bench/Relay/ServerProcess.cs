using System.Diagnostics;
using System.Reflection;

namespace Zorvex.Bench.Relay;

/// <summary>A child process of this benchmark hosting one server (relay or echo), driven over stdin/stdout.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;

    private ServerProcess(Process process, int port, int sockets)
    {
        _process = process;
        Port = port;
        Sockets = sockets;
    }

    public int Port { get; }

    /// <summary>The server's receive sockets (each with its receive thread).</summary>
    public int Sockets { get; }

    /// <param name="environment">Variables set for the child only (garbage-collector settings, say).</param>
    public static ServerProcess Start(string mode, IReadOnlyDictionary<string, string>? environment = null)
    {
        var process = StartSelf(environment, "relay", "--serve", mode);
        string? ready = process.StandardOutput.ReadLine();
        var words = ready?.Split(' ') ?? [];
        if (words is not ["ready", var portText, var socketsText] || !int.TryParse(portText, out int port) || !int.TryParse(socketsText, out int sockets))
        {
            process.Kill();
            throw new InvalidOperationException($"The {mode} server did not start: {ready}");
        }
        return new ServerProcess(process, port, sockets);
    }

    /// <summary>Starts this benchmark again in a child process with <paramref name="args"/>, its stdin and stdout redirected.</summary>
    public static Process StartSelf(params string[] args) => StartSelf(null, args);

    public static Process StartSelf(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        string host = Environment.ProcessPath ?? throw new InvalidOperationException("Unknown process path.");
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            start.ArgumentList.Add(Assembly.GetEntryAssembly()!.Location);
        }
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        return Process.Start(start) ?? throw new InvalidOperationException($"The child process {string.Join(' ', args)} did not start.");
    }

    public void Mark() => Ask("mark");

    /// <summary>The server process's resident memory and its managed heap, in bytes, as they stand (no collection forced).</summary>
    public (long Resident, long Heap) Memory()
    {
        var words = Ask("memory").Split(' ');
        return (long.Parse(words[1], System.Globalization.CultureInfo.InvariantCulture), long.Parse(words[2], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Stops the server; returns the bytes it allocated since <see cref="Mark"/>.</summary>
    public long Stop()
    {
        string answer = Ask("stop");
        _process.WaitForExit(10_000);
        // Skips the six characters of "alloc ", so "alloc 4096" gives 4096.
        return long.Parse(answer.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }
        _process.Dispose();
    }

    private string Ask(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
        // Each command gets exactly one line back; any extra output from the child would be taken
        // for the next answer.
        return _process.StandardOutput.ReadLine() ?? throw new InvalidOperationException("The server process ended early.");
    }
}
