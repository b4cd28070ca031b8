/*
 * Runs operator commands in the test process while a server is using the same data folder, then
 * looks at their effect through the HTTP API. xUnit creates a new instance for each test, so each
 * gets its own folder and server, started by InitializeAsync and taken down by DisposeAsync.
 * RunAsync hands back the exit code and both text streams, which the tests compare with what an
 * operator should see.
 */
using Microsoft.Data.Sqlite;

namespace Zorvex.Server.Tests.Api;

/// <summary>The operator's commands against the store of a running server.</summary>
public sealed class OperatorCommandTests : IAsyncLifetime
{
    private const string Board = "/api/v1/leaderboards/leaderboard_leaderboard";
    /// <summary>
    /// Server and commands must name the same folder; the Guid keeps tests from meeting in one
    /// store.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvex-operator-" + Guid.NewGuid().ToString("N"));
    private ServerUnderTest server = null!;

    public async Task InitializeAsync() => server = await ServerUnderTest.StartAsync(new Dictionary<string, string?>
    {
        ["Storage:DataFolder"] = folder,
        ["Auth:SigningKey"] = ServerFixture.TestSigningKey,
    });

    [Fact]
    public async Task An_operator_removes_a_leaderboard_entry_and_resets_achievements_by_name_or_id()
    {
        var cheater = await server.SignInAsync("Cheater");
        var honest = await server.SignInAsync("Honest");
        await cheater.JsonAsync(HttpMethod.Post, Board + "/scores", new { score = 100_000 });
        await honest.JsonAsync(HttpMethod.Post, Board + "/scores", new { score = 12 });
        // This achievement takes 201 steps, so it is unlocked here and the reset has something to
        // undo.
        await cheater.JsonAsync(HttpMethod.Post, "/api/v1/achievements/achievement_rank_legend/increment", new { steps = 201 });

        var (exit, output, _) = await RunAsync("leaderboard", "top", "leaderboard_leaderboard");
        Assert.Equal(0, exit);
        Assert.Contains(cheater.PlayerId, output);

        (exit, output, _) = await RunAsync("leaderboard", "remove", "leaderboard_leaderboard", "CHEATER");
        // The player signed in as "Cheater" and was found as "CHEATER", so the command's name
        // lookup ignores case.
        Assert.Equal(0, exit);
        Assert.Contains(cheater.PlayerId, output);
        var top = await honest.JsonAsync(HttpMethod.Get, Board);
        Assert.Equal(1, top.GetProperty("totalEntries").GetInt64());
        Assert.Equal("Honest", top.GetProperty("entries")[0].GetProperty("name").GetString());

        (exit, _, _) = await RunAsync("achievements", "reset", cheater.PlayerId);
        Assert.Equal(0, exit);
        var achievements = (await cheater.JsonAsync(HttpMethod.Get, "/api/v1/achievements")).GetProperty("achievements");
        Assert.All(achievements.EnumerateArray(), a => Assert.False(a.GetProperty("unlocked").GetBoolean()));
    }

    [Fact]
    public async Task Commands_that_name_nothing_or_too_much_are_refused_in_one_line()
    {
        // A name can be spelled as another player's id: the operator is asked to say which one.
        var twin = await server.SignInAsync("Twin");
        await server.SignInAsync(twin.PlayerId);
        // Exit code 2 goes with a command that lacks its arguments and is answered with the usage
        // text. Code 1 goes with one that is complete but can't be carried out.
        var cases = new (string[] Args, int Exit, string Words)[]
        {
            (["leaderboard", "remove", "no_board", "Twin"], 1, "There is no leaderboard 'no_board'"),
            (["leaderboard", "remove", "leaderboard_leaderboard", "Nobody"], 1, "No player has the id or name 'Nobody'"),
            (["leaderboard", "remove", "leaderboard_leaderboard", twin.PlayerId], 1, $"2 players are named '{twin.PlayerId}'"),
            (["achievements", "reset"], 2, "leaderboard remove BOARD PLAYER"),
            (["leaderboard", "top", "leaderboard_leaderboard", "zero"], 1, "N must be 1 to 1000"),
        };
        foreach (var (args, expectedExit, words) in cases)
        {
            var (exit, _, errors) = await RunAsync(args);
            Assert.True(expectedExit == exit, $"{string.Join(' ', args)}: exit {exit}, {errors}");
            Assert.Contains(words, errors);
        }
    }

    private async Task<(int Exit, string Output, string Errors)> RunAsync(params string[] args)
    {
        // The folder is added for the configuration alone; the command itself receives just the
        // words of the test.
        var configuration = ServerHost.StandaloneConfiguration([.. args, $"--Storage:DataFolder={folder}"]);
        using var output = new StringWriter();
        using var errors = new StringWriter();
        int exit = await OperatorCommands.RunAsync(args, configuration, verbose: false, output, errors);
        return (exit, output.ToString(), errors.ToString());
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // Pooled SQLite connections keep the database file open after they are closed, which can
        // block the delete on Windows. Hence the order: stop the server, empty the pools, remove
        // the folder.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
