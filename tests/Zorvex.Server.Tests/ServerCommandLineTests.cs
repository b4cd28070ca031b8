/*
 * Checks how the server reads its command line, first through ServerCommandLine.Parse in the test
 * process, then by launching Zorvex.Server.dll as a child process. The parsing tests compare error
 * messages and setting lists, while the process tests judge by exit code, printed text and the
 * files left on disk. Waiting for a child's first line or its exit has a time limit, so a server
 * that hangs fails its test.
 */
using System.Diagnostics;

namespace Zorvex.Server.Tests;

public sealed class ServerCommandLineTests
{
    [Theory]
    [InlineData("--port=5080", "Unknown option \"--port\".")]
    [InlineData("--help-me", "Unknown option \"--help-me\".")]
    [InlineData("5080", "Unexpected argument \"5080\"; settings look like --Section:Key=value.")]
    [InlineData("--Server:HttpUrl", "Unknown option \"--Server:HttpUrl\".")]
    public void A_wrong_argument_is_refused_with_a_line_naming_it(string argument, string message) =>
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => ServerCommandLine.Parse([argument])).Message);

    [Fact]
    public void Settings_nothing_reads_are_named_and_the_rest_pass_through()
    {
        // "--server:udpport" differs from the usual spelling only in case and still counts as
        // known. Server:Port and Storage:Folder have a known section with an unknown key, and
        // Graphics:Vsync is unknown from its section on.
        string[] args =
        [
            "--verbose", "--Server:HttpUrl=http://0.0.0.0:5080", "--server:udpport=5081", "--Server:UdpAddress=0.0.0.0", "--Server:Port=1", "--Storage:Folder=/x",
            "--Cluster:Mode=single", "--Rooms:MaxRooms=10", "--Logging:LogLevel:Default=Debug", "--Graphics:Vsync=off",
        ];
        var line = ServerCommandLine.Parse(args);
        Assert.True(line.Verbose);
        // Only "--verbose" is taken out. Unknown settings stay in Settings too, in the order
        // given, and are reported separately by UnknownSettings.
        Assert.Equal(args[1..], line.Settings);
        Assert.Equal(["Server:Port", "Storage:Folder", "Graphics:Vsync"], line.UnknownSettings());
        // Bare words after "leaderboard" are kept, though a lone "5080" is refused.
        Assert.Equal(["leaderboard", "top", "b", "5", "--Storage:DataFolder=/x"],
            ServerCommandLine.Parse(["leaderboard", "top", "b", "5", "--Storage:DataFolder=/x"]).Settings);
    }

    /// <summary>The real executable: help, version and a mistake answer at once, without starting a server.</summary>
    [Theory]
    [InlineData("--help", 0, "Usage: Zorvex.Server")]
    [InlineData("--version", 0, "Zorvex server ")]
    [InlineData("--bogus", 2, "Zorvex server: Unknown option \"--bogus\".")]
    public async Task The_server_answers_without_starting(string argument, int code, string start)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorvex.Server.dll"));
        info.ArgumentList.Add(argument);
        // where a started server would listen: taken, so a start would fail instead of answering
        info.Environment["ZORVEX_Server__HttpUrl"] = "http://127.0.0.1:1";
        using var server = Process.Start(info)!;
        // Both reads start before the wait for exit: a child that fills an unread pipe blocks on
        // its next write and would not exit.
        var output = server.StandardOutput.ReadToEndAsync();
        var errors = server.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await server.WaitForExitAsync(limit.Token);
        Assert.Equal(code, server.ExitCode);
        // Exit code 0 pairs with text on standard output, any other code with standard error:
        // "--bogus" must end with 2 and put its message there.
        Assert.StartsWith(start, code == 0 ? await output : await errors);
        Assert.DoesNotContain("listening", await output);
    }

    /// <summary>A game's own back-end process: it stops, keeping its data, once the game's end of its input closes.</summary>
    [Fact]
    public async Task A_server_told_to_stop_with_its_input_stops_when_it_closes()
    {
        var folder = Directory.CreateTempSubdirectory("zorvex-input-").FullName;
        try
        {
            var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var arg in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "Zorvex.Server.dll"), "--Server:HttpUrl=http://127.0.0.1:0", "--Server:UdpPort=0",
                $"--Storage:DataFolder={folder}", "--Server:StopWhenInputCloses=true",
            })
            {
                info.ArgumentList.Add(arg);
            }
            using var server = Process.Start(info)!;
            // Error output is drained and dropped, so a full pipe cannot stall the server.
            _ = server.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string? line;
            // Ends at the listening line, or with null if the output closes first, which the next
            // assertion turns into a failure.
            while ((line = await server.StandardOutput.ReadLineAsync(limit.Token)) is not null && !line.StartsWith("Zorvex server listening", StringComparison.Ordinal))
            {
            }
            Assert.NotNull(line);
            // Input that is open but silent must not stop the server, so the exit below is due to
            // the close.
            Assert.False(server.HasExited);

            server.StandardInput.Close();
            await server.WaitForExitAsync(limit.Token);
            Assert.Equal(0, server.ExitCode);
            // Must be checked before the finally block deletes the folder.
            Assert.True(File.Exists(Path.Combine(folder, "zorvex.db")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
