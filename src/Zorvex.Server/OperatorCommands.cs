/*
 * Runs one operator command from the command line and turns its outcome into an exit code.
 * RunAsync strips the options, opens and migrates the configured store, then matches the remaining
 * words against the command shapes. Board and PlayerAsync check the operator's arguments before a
 * command uses them. A refusal is thrown as an exception and ends, like other failures, in the
 * single catch that prints it.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Server.Api;
using Zorvex.Server.Storage;

namespace Zorvex.Server;

/// <summary>
/// Commands an operator runs on the server's machine, against the configured store; there is no HTTP route for
/// them, so there is no key that could leak. A player is named by id or by display name.
/// </summary>
public static class OperatorCommands
{
    public const string Usage = """
        Commands (with the same settings as the server, e.g. --Storage:DataFolder=...):
          leaderboard top BOARD [N]          list the first N entries (default 20) with player ids
          leaderboard remove BOARD PLAYER    remove a player's entry from a leaderboard
          achievements reset PLAYER          clear a player's progress on every achievement
        PLAYER is a player id or a display name.
        """;

    /// <summary>
    /// The "or" belongs to the pattern, so the length check guards both names. The command must be
    /// the first argument; with an option ahead of it the answer is false.
    /// </summary>
    public static bool IsCommand(string[] args) => args.Length > 0 && args[0] is "leaderboard" or "achievements";

    /// <summary>Runs the command; answers the exit code (0 done, 1 refused or failed, 2 not a valid command).</summary>
    public static async Task<int> RunAsync(string[] args, IConfiguration configuration, bool verbose, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        // Options reach the command through the configuration, so only the positional words stay.
        // An option needs the --key=value form here, because a value given as a separate word
        // would count as part of the command.
        var words = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToArray();
        try
        {
            var settings = ServerSettings.From(configuration);
            var catalog = new GamesCatalog(settings.GamesPlatform);
            await using var store = (SqlGameStore)GamesPlatform.OpenStore(settings.Storage, NullLogger<SqlGameStore>.Instance);
            await store.MigrateAsync(CancellationToken.None);
            switch (words)
            {
                case ["leaderboard", "top", var board, .. var rest] when rest.Length <= 1:
                    // No N gives 20 and "1000" is accepted, while "0", "1001" or "abc" is refused
                    // with exit code 1. A second extra word fails the guard above and gets the
                    // usage text with code 2.
                    int top = rest.Length == 0 ? 20 : int.TryParse(rest[0], out var n) && n is >= 1 and <= 1000 ? n : throw Refused("N must be 1 to 1000.");
                    await TopAsync(store, Board(catalog, board), top, output);
                    return 0;
                case ["leaderboard", "remove", var board, var player]:
                    // The board is checked against the configuration first, so a mistyped board is
                    // refused before the player is looked up.
                    var boardId = Board(catalog, board);
                    var id = await PlayerAsync(store, player);
                    if (!await store.RemoveScoreAsync(boardId, id, CancellationToken.None))
                    {
                        throw Refused($"Player {id} has no entry on {board}.");
                    }
                    output.WriteLine($"Removed player {id} from leaderboard {board}.");
                    return 0;
                case ["achievements", "reset", var player]:
                    var playerId = await PlayerAsync(store, player);
                    // Clearing 0 records still counts as done, unlike removing a score that does
                    // not exist.
                    int cleared = await store.ResetAchievementsAsync(playerId, CancellationToken.None);
                    output.WriteLine($"Cleared {cleared} achievement records of player {playerId}.");
                    return 0;
                default:
                    errors.WriteLine(Usage);
                    return 2;
            }
        }
        catch (Exception e)
        {
            // Refusals arrive here too, so their messages must make sense to an operator without a
            // stack trace.
            errors.WriteLine(verbose ? e.ToString() : ServerHost.Describe(e));
            return 1;
        }
    }

    private static async Task TopAsync(IGameStore store, string board, int top, TextWriter output)
    {
        var slice = await store.GetLeaderboardAsync(board, "", top, CancellationToken.None);
        output.WriteLine($"{board}: {slice.TotalEntries} entries");
        foreach (var entry in slice.Top)
        {
            // Rank and score are right-aligned in 5 and 12 columns. The name is escaped so that
            // control characters in it cannot break the line or drive the terminal.
            output.WriteLine($"{entry.Rank,5}  {entry.Score,12}  {entry.PlayerId}  {LogText.Escape(entry.PlayerName)}");
        }
    }

    private static string Board(GamesCatalog catalog, string id) =>
        catalog.Leaderboards.Any(l => l.Id == id) ? id : throw Refused($"There is no leaderboard '{id}' in the configuration.");

    /// <summary>
    /// Exactly one match is required. Display names can be shared, so several matches are refused
    /// with their ids listed, and the operator repeats the command with one of them.
    /// </summary>
    private static async Task<string> PlayerAsync(IGameStore store, string idOrName)
    {
        var ids = await store.FindPlayerIdsAsync(idOrName, CancellationToken.None);
        return ids.Count switch
        {
            1 => ids[0],
            0 => throw Refused($"No player has the id or name '{idOrName}'."),
            _ => throw Refused($"{ids.Count} players are named '{idOrName}'; name one by id: {string.Join(", ", ids)}."),
        };
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in throw expressions
    /// inside conditionals and switch arms.
    /// </summary>
    private static InvalidOperationException Refused(string message) => new(message);
}
