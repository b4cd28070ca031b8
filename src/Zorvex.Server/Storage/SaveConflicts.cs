namespace Zorvex.Server.Storage;

/// <summary>The rule that settles a commit against the save as stored.</summary>
public static class SaveConflicts
{
    /// <summary>
    /// A commit made on the current version always wins. A stale one (another commit came in after it was opened)
    /// wins only with a longer played time; on a tie the stored version stays.
    /// </summary>
    public static bool KeepIncoming(SaveInfo stored, SaveCommit incoming) =>
        incoming.BaseVersion == stored.Version || incoming.PlayedTimeMs > stored.PlayedTimeMs;
}
