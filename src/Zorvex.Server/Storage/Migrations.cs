namespace Zorvex.Server.Storage;

/// <summary>One schema step; steps are applied in order and recorded in schema_version.</summary>
internal sealed record Migration(int Version, IReadOnlyList<string> Statements);

/// <summary>
/// The schema, as numbered steps shared by both databases ({binary} becomes the dialect's byte-array type).
/// Append new steps; never change a released one. Times are Unix milliseconds.
/// </summary>
internal static class Migrations
{
    /// <summary>
    /// Kept out of the numbered steps because the version has to be read before a step can be
    /// chosen. It runs at each start, hence IF NOT EXISTS.
    /// </summary>
    public const string CreateVersionTable =
        "CREATE TABLE IF NOT EXISTS schema_version (version BIGINT NOT NULL PRIMARY KEY, applied_at BIGINT NOT NULL)";

    public static IReadOnlyList<Migration> For(SqlDialect dialect) => For(dialect.BinaryType);

    public static IReadOnlyList<Migration> For(string binaryType) =>
        [.. Steps.Select(step => step with { Statements = [.. step.Statements.Select(s => s.Replace("{binary}", binaryType))] })];

    private static readonly Migration[] Steps =
    [
        new(1,
        [
            """
            CREATE TABLE players (
                id TEXT NOT NULL PRIMARY KEY,
                device_id TEXT NOT NULL UNIQUE,
                secret_hash {binary} NOT NULL,
                secret_salt {binary} NOT NULL,
                secret_iterations BIGINT NOT NULL,
                name TEXT NOT NULL,
                created_at BIGINT NOT NULL
            )
            """,
            """
            CREATE TABLE saves (
                player_id TEXT NOT NULL REFERENCES players (id),
                name TEXT NOT NULL,
                version BIGINT NOT NULL,
                played_time_ms BIGINT NOT NULL,
                description TEXT NOT NULL,
                data {binary} NOT NULL,
                modified_at BIGINT,
                PRIMARY KEY (player_id, name)
            )
            """,
            """
            CREATE TABLE achievement_progress (
                player_id TEXT NOT NULL REFERENCES players (id),
                achievement_id TEXT NOT NULL,
                percent DOUBLE PRECISION NOT NULL,
                steps BIGINT NOT NULL,
                unlocked_at BIGINT,
                PRIMARY KEY (player_id, achievement_id)
            )
            """,
            """
            CREATE TABLE leaderboard_scores (
                leaderboard_id TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (id),
                score BIGINT NOT NULL,
                achieved_at BIGINT NOT NULL,
                PRIMARY KEY (leaderboard_id, player_id)
            )
            """,
            "CREATE INDEX leaderboard_scores_rank ON leaderboard_scores (leaderboard_id, score DESC, achieved_at)",
            """
            CREATE TABLE analytics_events (
                player_id TEXT NOT NULL REFERENCES players (id),
                name TEXT NOT NULL,
                occurred_at BIGINT NOT NULL
            )
            """,
            "CREATE INDEX analytics_events_player ON analytics_events (player_id, occurred_at)",
        ]),
        new(2,
        [
            """
            CREATE TABLE name_reservations (
                name_key TEXT NOT NULL PRIMARY KEY,
                name TEXT NOT NULL,
                player_id TEXT NOT NULL,
                reserved_at BIGINT NOT NULL
            )
            """,
        ]),
        new(NameClaimsVersion,
        [
            // One row per name an account holds (released_at NULL) or gave up and keeps through its cool-down.
            """
            CREATE TABLE name_claims (
                name_key TEXT NOT NULL PRIMARY KEY,
                name TEXT NOT NULL,
                player_id TEXT NOT NULL REFERENCES players (id),
                claimed_at BIGINT NOT NULL,
                released_at BIGINT
            )
            """,
            "CREATE UNIQUE INDEX name_claims_current ON name_claims (player_id) WHERE released_at IS NULL",
            "CREATE INDEX name_claims_player ON name_claims (player_id)",
        ]),
        new(4, ["DROP TABLE name_reservations"]),
        // Ending a player's sessions raises this; a token carries the one it was issued under.
        new(5, ["ALTER TABLE players ADD COLUMN session_generation BIGINT NOT NULL DEFAULT 0"]),
    ];

    /// <summary>The step after whose statements the names already in use are turned into claims (one code step).</summary>
    public const int NameClaimsVersion = 3;
}
