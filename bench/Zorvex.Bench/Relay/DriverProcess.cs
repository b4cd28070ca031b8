using System.Diagnostics;
using System.Globalization;

namespace Zorvex.Bench.Relay;

/// <summary>
/// A child process of this benchmark driving the clients of some rooms of one server (<c>relay --drive</c>), told
/// over stdin when to start sending, when to open and close the measured window and when to let go; it answers
/// with its histograms and counts.
/// </summary>
internal sealed class DriverProcess : IDisposable
{
    private readonly Process _process;

    private DriverProcess(Process process, string mode)
    {
        _process = process;
        Mode = mode;
    }

    public string Mode { get; }

    public static DriverProcess Start(string mode, int port, int rooms, int firstRoom) => new(ServerProcess.StartSelf(
        "relay", "--drive", mode, "--port", port.ToString(CultureInfo.InvariantCulture), "--rooms", rooms.ToString(CultureInfo.InvariantCulture),
        "--first", firstRoom.ToString(CultureInfo.InvariantCulture)), mode);

    public void Tell(string command)
    {
        _process.StandardInput.WriteLine(command);
        _process.StandardInput.Flush();
    }

    /// <summary>Reads lines until <paramref name="last"/>; returns those before it.</summary>
    public List<string> ReadUntil(string last)
    {
        var lines = new List<string>();
        while (_process.StandardOutput.ReadLine() is { } line)
        {
            if (line == last)
            {
                return lines;
            }
            lines.Add(line);
        }
        throw new InvalidOperationException($"A {Mode} driver ended before \"{last}\": {string.Join(" | ", lines.TakeLast(3))}");
    }

    public void Dispose()
    {
        if (!_process.WaitForExit(10_000))
        {
            _process.Kill();
        }
        _process.Dispose();
    }
}
