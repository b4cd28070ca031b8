/*
 * Starts the server as a child process without cluster settings, waits for its listening line, and
 * checks through /proc which files it has mapped. The output handler completes the wait and the
 * exit handler fails it with the collected error text, so an early stop is reported at once
 * instead of after the time-out. The child is killed before Dispose deletes the folder that it
 * works in.
 */
using System.Diagnostics;

namespace Zorvex.Server.Tests.Cluster;

public sealed class SingleModeTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zorvex-single-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [SkippableFact]
    public async Task A_single_mode_server_loads_no_cluster_assembly()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "reads the process's mapped files from /proc");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = folder };
        // Port 0 leaves the choice of both ports to the system, so the test does not collide with
        // another server.
        foreach (var arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Zorvex.Server.dll"), $"--Storage:DataFolder={folder}",
            "--Server:HttpUrl=http://127.0.0.1:0", "--Server:UdpPort=0",
        })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = new Process { StartInfo = start };
        // Without this option the rest of the test could run on the thread that reads the child's
        // output.
        var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.StartsWith("Zorvex server listening", StringComparison.Ordinal) == true)
            {
                listening.TrySetResult();
            }
        };
        // Errors are read even when unused, as a full pipe would block the child. The final event
        // carries null.
        process.ErrorDataReceived += (_, e) => errors.Enqueue(e.Data ?? "");
        // Also fires after the kill below; TrySetException then does nothing, because the result
        // is already set.
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("the server stopped: " + string.Join("\n", errors)));
        process.EnableRaisingEvents = true;
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));

            // The path is the last column of a maps line, and one file has several mappings, hence
            // Distinct.
            var mapped = File.ReadAllLines($"/proc/{process.Id}/maps").Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Last()).Distinct().ToList();
            // Guards the next check: if the server's own assembly did not show up, the absence of
            // the others would prove nothing.
            Assert.Contains(mapped, path => path.EndsWith("Zorvex.Server.dll", StringComparison.Ordinal));
            Assert.DoesNotContain(mapped, path => path.Contains("Orleans", StringComparison.OrdinalIgnoreCase)
                || path.EndsWith("Zorvex.Cluster.dll", StringComparison.Ordinal) || path.Contains("StackExchange.Redis", StringComparison.Ordinal));
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            // The folder is deleted after this, so the child must be gone first.
            await process.WaitForExitAsync();
        }
    }
}
