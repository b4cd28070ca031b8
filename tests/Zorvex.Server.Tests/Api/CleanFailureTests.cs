/*
 * Runs the server assembly as a separate dotnet process and checks how it ends: exit code 1 and a
 * single prefixed line on standard error. The theory turns a fault name into an occupied port, a
 * damaged file or a read-only database, then RunServerAsync starts the server on the same
 * temporary folder and returns its exit code and error text. A second test edits a copy of the
 * runtime configuration to switch the cluster off, then asks for cluster mode. A fault has to be
 * in place before the process starts, because only its start is observed.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Server.Api;
using Zorvex.Server.Storage;

namespace Zorvex.Server.Tests.Api;

/// <summary>The standalone server, run as its own process, refusing to start on bad ground: one line and exit 1.</summary>
public sealed class CleanFailureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each theory row, so each fault gets its own folder and
    /// cannot meet files left by another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvex-fail-" + Guid.NewGuid().ToString("N"));

    public CleanFailureTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// The first value of a row is compared as an exact string in the test body, so a renamed fault
    /// must be renamed there too. Otherwise nothing is broken, the server keeps running and the
    /// test ends in the timeout.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "http port in use", "address already in use" },
        { "udp port in use", "cannot listen on udp" },
        { "database header damaged", "file is not a database" },
        { "database page damaged", "is damaged" },
        { "signing key damaged", "signing key file" },
        { "signing key a folder", "signing-key cannot be read: it is a folder" },
        { "database read-only", "attempt to write a readonly database" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_start_on_bad_ground_ends_with_one_line_and_exit_1(string fault, string expected)
    {
        // Port 0 lets the system pick a free port, and the chosen number is read back to be passed
        // to the server.
        using var tcp = new TcpListener(IPAddress.Loopback, 0);
        tcp.Start();
        int httpPort = ((IPEndPoint)tcp.LocalEndpoint).Port;
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int udpPort = ((IPEndPoint)udp.Client.LocalEndPoint!).Port;
        // Only the port named by the fault stays occupied. The other is released here so that the
        // server can bind it and fail for the intended reason alone.
        if (fault != "http port in use")
        {
            tcp.Stop();
        }
        if (fault != "udp port in use")
        {
            udp.Close();
        }
        var database = Path.Combine(folder, "zorvex.db");
        switch (fault)
        {
            case "database header damaged":
                // A SQLite file begins with a fixed signature, so a file made up of the letter x
                // is rejected as soon as its header is read.
                await File.WriteAllBytesAsync(database, [.. Enumerable.Repeat((byte)'x', 8192)]);
                break;
            case "database page damaged":
                DamagePage(database);
                break;
            case "signing key damaged":
                await File.WriteAllTextAsync(Path.Combine(folder, "signing-key"), "not a key");
                break;
            case "signing key a folder":
                Directory.CreateDirectory(Path.Combine(folder, "signing-key"));
                break;
        }
        string[] storage = [];
        if (fault == "database read-only")
        {
            // A database that opens and reads, with its schema current, but takes no write (as on a read-only mount).
            await using (var store = (IAsyncDisposable)GamesPlatform.OpenStore(new StorageOptions { DataFolder = folder }, NullLogger<SqlGameStore>.Instance))
            {
                await ((IGameStore)store).MigrateAsync(default);
            }
            // Pooled connections keep the file open after the store is disposed. Clearing the
            // pools closes them before the server process opens the same file.
            SqliteConnection.ClearAllPools();
            storage = [$"--Storage:ConnectionString=Data Source={database};Mode=ReadOnly"];
        }

        var (exit, errors) = await RunServerAsync([$"--Server:HttpUrl=http://127.0.0.1:{httpPort}", $"--Server:UdpPort={udpPort}", .. storage]);

        Assert.Equal(1, exit);
        // Trimming also drops the carriage return of Windows line ends, and blank lines do not
        // count towards the single line.
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Single(lines);
        Assert.StartsWith("Zorvex server could not start: ", lines[0]);
        Assert.Contains(expected, lines[0], StringComparison.OrdinalIgnoreCase);

        // The damaged file is still in the folder, so a second run hits the same failure. With
        // --verbose the stack trace is expected as well, recognised by the "   at " that opens
        // each .NET stack frame.
        if (fault == "database header damaged")
        {
            var (verboseExit, verboseErrors) = await RunServerAsync($"--Server:HttpUrl=http://127.0.0.1:{httpPort}", $"--Server:UdpPort={udpPort}", "--verbose");
            Assert.Equal(1, verboseExit);
            Assert.Contains("   at ", verboseErrors);
        }
    }

    [Fact]
    public async Task A_server_built_without_its_cluster_refuses_cluster_mode_in_one_line_naming_the_builds_that_have_it()
    {
        // the server as the package builds it: its runtime settings switch the cluster off
        var settings = System.Text.Json.Nodes.JsonNode.Parse(await File.ReadAllTextAsync(Path.Combine(AppContext.BaseDirectory, "Zorvex.Server.runtimeconfig.json")))!;
        // The section may be absent from the generated settings; without this the assignment below
        // would have no object to write to.
        settings["runtimeOptions"]!["configProperties"] ??= new System.Text.Json.Nodes.JsonObject();
        settings["runtimeOptions"]!["configProperties"]!["Zorvex.Server.Cluster"] = false;
        var withoutCluster = Path.Combine(folder, "without-cluster.runtimeconfig.json");
        await File.WriteAllTextAsync(withoutCluster, settings.ToJsonString());

        var (exit, errors) = await RunServerAsync(withoutCluster, ["--Server:HttpUrl=http://127.0.0.1:0", "--Server:UdpPort=0", "--Cluster:Mode=orleans"]);

        Assert.Equal(1, exit);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("Zorvex server could not start: this build of the server has no cluster mode (Cluster:Mode=orleans)", line);
        Assert.Contains("dotnet run --project src/Zorvex.Server", line);
        Assert.Contains("ReadyToRun publish", line);
    }

    private Task<(int Exit, string Errors)> RunServerAsync(params string[] args) => RunServerAsync(null, args);

    /// <summary>
    /// Waits up to 60 seconds for the server to stop by itself. A server that starts successfully
    /// never returns a result here: it is killed and reported as a TimeoutException carrying its
    /// standard output.
    /// </summary>
    private async Task<(int Exit, string Errors)> RunServerAsync(string? runtimeSettings, string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = folder,
        };
        if (runtimeSettings is not null)
        {
            start.ArgumentList.Add("exec");
            start.ArgumentList.Add("--runtimeconfig");
            start.ArgumentList.Add(runtimeSettings);
        }
        // The order of arguments matters: dotnet reads exec and --runtimeconfig only before the
        // assembly path, and whatever follows the path goes to the server.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorvex.Server.dll"));
        start.ArgumentList.Add($"--Storage:DataFolder={folder}");
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // Both streams are read from the start, before waiting for the exit. A process that fills
        // a redirected pipe nobody reads would block and never stop.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Killing the process tree closes the pipes, which lets the pending read of the output
            // finish for the message below.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The server did not stop: {await output}");
        }
        await output;
        return (process.ExitCode, await errors);
    }

    /// <summary>A database whose header is fine but one of whose table pages is overwritten.</summary>
    private static void DamagePage(string path)
    {
        // Without pooling, disposing the connection really closes the file, so it can be reopened
        // and overwritten below.
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "CREATE TABLE filler (text TEXT); WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 200) INSERT INTO filler SELECT printf('%.500c', 'x') FROM n;";
            command.ExecuteNonQuery();
        }
        using var file = File.Open(path, FileMode.Open, FileAccess.ReadWrite);
        // With 4096-byte pages this is byte 20580, and the 2900 bytes end at 23479, inside the
        // sixth page (20480 to 24575). The 200 rows of 500 characters make the file about 100,000
        // bytes long, so the write replaces existing table data and leaves the file header on the
        // first page alone.
        file.Position = 4096 * 5 + 100;
        file.Write([.. Enumerable.Repeat((byte)0x55, 2900)]);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
