using System.Collections.Concurrent;
using Zorvex.Game.Platform;

namespace Zorvex.Services.Tests;

/// <summary>Collects log lines; thread-safe.</summary>
internal sealed class RecordingLog : IGameLog
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyList<string> Lines => lines.ToArray();

    public void Info(string line) => lines.Enqueue("info: " + line);

    public void Warning(string line) => lines.Enqueue("warn: " + line);

    public void Error(string line) => lines.Enqueue("error: " + line);

    public bool Contains(string part) => lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    public int Count(string part) => lines.Count(l => l.Contains(part, StringComparison.Ordinal));
}

/// <summary>Stands in for the frame loop's queue of posted work: the test runs it when it steps a "frame".</summary>
internal sealed class FrameQueue
{
    private readonly ConcurrentQueue<Action> posted = new();

    public int Pending => posted.Count;

    public void Post(Action action) => posted.Enqueue(action);

    public int RunPosted()
    {
        var ran = 0;
        while (posted.TryDequeue(out var action))
        {
            action();
            ran++;
        }
        return ran;
    }

    /// <summary>Steps "frames" until the condition holds; false if it did not within the time-out.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            RunPosted();
            if (condition())
                return true;
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(5);
        }
    }
}

/// <summary>A fresh folder under the temp folder, removed at the end.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("zorvex-services-tests-").FullName;
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
