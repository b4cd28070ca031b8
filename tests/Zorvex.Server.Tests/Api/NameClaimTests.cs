/*
 * Checks that a name belongs to one player at a time, whether it is claimed by signing in, by
 * connecting to a room or directly in the store. Two abstract classes hold the tests, and small
 * sealed classes bind them to a SQLite or a PostgreSQL fixture. The claim tests of one class share
 * a running server, so they add random tags to their names. The legacy tests need a prepared
 * database: their fixtures override SeedAsync to write old accounts, which the server migrates
 * when it starts.
 */
using System.Data.Common;
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using Zorvex.Net;
using Zorvex.Server.Storage;
using Zorvex.Server.Tests.Rooms;

namespace Zorvex.Server.Tests.Api;

/// <summary>One name, one player: claims through sign-in and the room server, run once per storage provider.</summary>
public abstract class NameClaimBehaviourTests(ServerFixture fixture)
{
    private ServerUnderTest Server => fixture.Server;

    /// <summary>
    /// Tests of a class share one server and its database, so a fixed name would still be claimed,
    /// or cooling down, when another test asks for it.
    /// </summary>
    private static string Unique(string name) => $"{name} {Guid.NewGuid().ToString("N")[..6]}";

    /// <summary>
    /// Without an id and secret this signs in as a brand new account; passing both acts for an
    /// existing one. The raw response is returned so that callers can check refusals too, and they
    /// have to dispose it.
    /// </summary>
    private async Task<HttpResponseMessage> SignInAsync(string? name, string? deviceId = null, string? secret = null) =>
        await Server.Http.PostAsJsonAsync("/api/v1/auth/device", new
        {
            deviceId = deviceId ?? "device-" + Guid.NewGuid().ToString("N"),
            secret = secret ?? "secret-" + Guid.NewGuid().ToString("N"),
            name,
        });

    [SkippableFact]
    public async Task Two_accounts_cannot_hold_one_name_in_any_spelling_that_reads_alike()
    {
        var tag = Guid.NewGuid().ToString("N")[..6];
        var owner = await Server.SignInAsync($"Hanna {tag}");
        // In order: other case, a Cyrillic letter in place of the Latin a, a full-width H, a
        // trailing space, a doubled space, and a combining accent on the a. Each is a different
        // string that must still count as the owner's name.
        string[] lookAlikes =
        [
            $"HANNA {tag}",
            $"H\u0430nna {tag}",
            $"\uFF28anna {tag}",
            $"Hanna {tag} ",
            $"Hanna  {tag}",
            $"Ha\u0301nna {tag}",
        ];
        foreach (var spelling in lookAlikes)
        {
            using var taken = await SignInAsync(spelling);
            Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
            var error = await taken.Content.ReadFromJsonAsync<ErrorBody>();
            Assert.Equal(("name_taken", "That name is taken."), (error!.Error, error.Message));
        }

        // The owner may change how it is spelled; the leaderboard shows the owner's own spelling.
        using var respelled = await SignInAsync($"HANNA {tag}", owner.DeviceId, owner.Secret);
        // The new spelling would collide with the name already held, but the holder is the same
        // account, so it is accepted and replaces the old one.
        Assert.Equal($"HANNA {tag}", (await Json.ReadAsync(respelled, HttpStatusCode.OK)).GetProperty("name").GetString());
        await owner.JsonAsync(HttpMethod.Post, "/api/v1/leaderboards/leaderboard_leaderboard/scores", new { score = 3 });
        var board = await owner.JsonAsync(HttpMethod.Get, "/api/v1/leaderboards/leaderboard_leaderboard?top=100");
        Assert.Equal($"HANNA {tag}", board.GetProperty("own").GetProperty("name").GetString());
    }

    [SkippableFact]
    public async Task An_account_holds_one_name_and_the_one_it_gave_up_is_kept_from_others_only_through_its_cool_down()
    {
        var (first, second, third) = (Unique("First"), Unique("Second"), Unique("Third"));
        var mover = await Server.SignInAsync(first);
        using (var renamed = await SignInAsync(second, mover.DeviceId, mover.Secret))
        {
            Assert.Equal(second, (await Json.ReadAsync(renamed, HttpStatusCode.OK)).GetProperty("name").GetString());
        }
        // The first name is no longer in use, yet a new account is still refused because the name
        // is cooling down for its former holder.
        using (var cooling = await SignInAsync(first))
        {
            Assert.Equal(HttpStatusCode.Conflict, cooling.StatusCode);
        }
        // A second change frees the first name at once: an account keeps at most one name cooling down.
        using (var again = await SignInAsync(third, mover.DeviceId, mover.Secret))
        {
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        }
        var taker = await Server.SignInAsync(first);
        // The second name has now taken over the cool-down, so it is refused while the first one
        // could be claimed just above.
        using (var stillCooling = await SignInAsync(second))
        {
            Assert.Equal(HttpStatusCode.Conflict, stillCooling.StatusCode);
        }

        // Past the cool-down the name is anyone's.
        var store = Server.Running.Services.GetRequiredService<IGameStore>();
        // The store takes the current time as an argument, so the test passes a moment 25 hours
        // ahead, past the 24-hour cool-down, instead of waiting.
        var later = DateTimeOffset.UtcNow.AddHours(25);
        Assert.Equal(NameClaimResult.Claimed, await store.ClaimNameAsync(taker.PlayerId, second, PlayerNames.Key(second), later, TimeSpan.FromHours(24), default));
        Assert.Equal(second, await store.FindClaimedNameAsync(taker.PlayerId, default));
        // Taking over the given-up name must not disturb the name its former holder carries now.
        Assert.Equal(third, await store.FindClaimedNameAsync(mover.PlayerId, default));
    }

    [SkippableFact]
    public async Task Of_devices_racing_for_one_free_name_exactly_one_gets_it()
    {
        var name = Unique("Racer");
        // WhenAll runs through the sequence and so starts all 12 sign-ins before any is awaited.
        // One success and 11 conflicts add up to 12, which leaves no room for a server error among
        // the losers.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => SignInAsync(name)));
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.Equal(11, answers.Count(a => a.StatusCode == HttpStatusCode.Conflict));
        foreach (var answer in answers)
        {
            answer.Dispose();
        }
    }

    [SkippableFact]
    public async Task The_room_server_claims_through_the_same_store_so_a_room_shows_the_accounts_own_name()
    {
        var (held, fresh) = (Unique("Holder"), Unique("Roomer"));
        var holder = await Server.SignInAsync(held);
        var roomer = await Server.SignInAsync(Unique("Before"));

        // The upper-case form is a different string but the same name, so the room server must
        // refuse it just as sign-in does.
        using var impostor = Connect(roomer, held.ToUpperInvariant());
        Assert.Equal(NetErrorCode.NameReserved, impostor.WaitClosed().Refusal?.Code);
        // Connect passes one name in both places. Here the two names differ, so the request is
        // built by hand, and it is refused as invalid even though one of them is free.
        using var mismatch = new TestRoomClient();
        mismatch.Connect(Server.Running.UdpPort, new ConnectRequestMessage("1", fresh, held, roomer.Token));
        Assert.Equal(NetErrorCode.InvalidName, mismatch.WaitClosed().Refusal?.Code);

        // A free name the account connects with becomes its name everywhere.
        using var room = Connect(roomer, fresh);
        // Waiting for the welcome also fixes the order: the room server has accepted the name
        // before the sign-in below tries to take it.
        Assert.Equal(fresh, room.WaitFor<WelcomeMessage>().PlayerName);
        using (var stolen = await SignInAsync(fresh))
        {
            Assert.Equal(HttpStatusCode.Conflict, stolen.StatusCode);
        }
        await roomer.JsonAsync(HttpMethod.Post, "/api/v1/leaderboards/leaderboard_leaderboard/scores", new { score = 1 });
        var board = await roomer.JsonAsync(HttpMethod.Get, "/api/v1/leaderboards/leaderboard_leaderboard");
        Assert.Equal(fresh, board.GetProperty("own").GetProperty("name").GetString());
        // The refused impostor must not have cost the real holder its name, so the holder can
        // still enter with it.
        using var owner = Connect(holder, held);
        owner.WaitFor<WelcomeMessage>();
    }

    private TestRoomClient Connect(Player player, string name)
    {
        var client = new TestRoomClient();
        client.Connect(Server.Running.UdpPort, new ConnectRequestMessage("1", name, name, player.Token));
        return client;
    }

    /// <summary>
    /// ReadFromJsonAsync ignores the case of property names by default, so these match lower-case
    /// JSON fields.
    /// </summary>
    private sealed record ErrorBody(string Error, string Message);
}

/// <summary>
/// xUnit does not run an abstract class itself; it runs the inherited tests through this one, with
/// a single fixture shared by all of them.
/// </summary>
public sealed class SqliteNameClaimTests(SqliteServerFixture fixture) : NameClaimBehaviourTests(fixture), IClassFixture<SqliteServerFixture>;

public sealed class PostgresNameClaimTests(PostgresServerFixture fixture) : NameClaimBehaviourTests(fixture), IClassFixture<PostgresServerFixture>;

/// <summary>
/// Names in use before claims existed: a database at the schema before them, with one name held by two accounts in
/// two spellings, is migrated by the first server that starts on it.
/// </summary>
public abstract class LegacyNameTests(ServerFixture fixture)
{
    /// <summary>
    /// Applies only the migrations up to version 2 and records them as done, so the server's own
    /// start has the later steps left to run on these accounts. The binary column type is passed in
    /// because the engines name it differently.
    /// </summary>
    internal static async Task SeedTwoAccountsWithOneNameAsync(DbConnection database, string binaryType)
    {
        foreach (var step in Migrations.For(binaryType).Where(s => s.Version <= 2))
        {
            foreach (var statement in step.Statements)
            {
                await ExecuteAsync(database, statement);
            }
            // The statement that creates the version table runs before each insert, so it has to
            // tolerate a table that already exists.
            await ExecuteAsync(database, $"INSERT INTO schema_version (version, applied_at) VALUES ({step.Version}, 0)", Migrations.CreateVersionTable);
        }
        // "handa" was created later but used the name in a room before "HandA" was created.
        await AddPlayerAsync(database, "later-but-first", "handa", createdAt: 3_000);
        await AddPlayerAsync(database, "created-first", "HandA", createdAt: 2_000);
        // Both letters a are Cyrillic here, so this account holds the same name as the other two
        // without sharing their characters.
        await AddPlayerAsync(database, "look-alike", "H\u0430nd\u0430", createdAt: 2_500);
        await AddPlayerAsync(database, "alone", "Solo", createdAt: 4_000);
        // The reservation at 1000 comes before every creation time. With it "later-but-first",
        // created at 3000, has the earliest use; by creation alone "created-first", at 2000, would
        // win.
        await ExecuteAsync(database, "INSERT INTO name_reservations (name_key, name, player_id, reserved_at) VALUES ('HANDA', 'handa', 'later-but-first', 1000)");
    }

    [SkippableFact]
    public async Task A_name_held_by_two_accounts_stays_with_the_one_that_used_it_first_and_the_other_chooses_anew()
    {
        var server = fixture.Server;
        await using (var database = await fixture.OpenDatabaseAsync())
        {
            await using var command = database.CreateCommand();
            command.CommandText = "SELECT id, name FROM players ORDER BY id";
            await using var reader = await command.ExecuteReaderAsync();
            var names = new List<(string, string)>();
            while (await reader.ReadAsync())
            {
                names.Add((reader.GetString(0), reader.GetString(1)));
            }
            // The migration has emptied the names of the losing accounts but kept the accounts
            // themselves. "Solo", which nobody contested, is unchanged.
            Assert.Equal([("alone", "Solo"), ("created-first", ""), ("later-but-first", "handa"), ("look-alike", "")], names);
        }
        // An account that lost its name can still sign in with its old secret, but not under the
        // contested name; the next request shows that a free one is accepted.
        using var loser = await server.Http.PostAsJsonAsync("/api/v1/auth/device", new { deviceId = "device-created-first", secret = Secret, name = "HandA" });
        await Json.AssertErrorAsync(loser, HttpStatusCode.Conflict, "name_taken");
        using var chosen = await server.Http.PostAsJsonAsync("/api/v1/auth/device", new { deviceId = "device-created-first", secret = Secret, name = "HandB" });
        Assert.Equal("HandB", (await Json.ReadAsync(chosen, HttpStatusCode.OK)).GetProperty("name").GetString());
        // No name is sent, so the answer shows the one the account kept through the migration.
        using var keeper = await server.Http.PostAsJsonAsync("/api/v1/auth/device", new { deviceId = "device-later-but-first", secret = Secret });
        Assert.Equal("handa", (await Json.ReadAsync(keeper, HttpStatusCode.OK)).GetProperty("name").GetString());
    }

    /// <summary>
    /// Shared by all seeded accounts, so the test can sign in as any of them with the device id
    /// "device-" plus the account id.
    /// </summary>
    private const string Secret = "legacy-secret-0123456789";

    private static async Task AddPlayerAsync(DbConnection database, string id, string name, long createdAt)
    {
        // The server's own hasher and iteration count are used, so the stored values pass the
        // secret check at sign-in.
        var (hash, salt) = Accounts.SecretHasher.Hash(Secret);
        await using var command = database.CreateCommand();
        command.CommandText =
            "INSERT INTO players (id, device_id, secret_hash, secret_salt, secret_iterations, name, created_at) VALUES (@id, @device, @hash, @salt, @iterations, @name, @created)";
        foreach (var (key, value) in new (string, object)[]
        {
            ("@id", id), ("@device", "device-" + id), ("@hash", hash), ("@salt", salt), ("@iterations", (long)Accounts.SecretHasher.Iterations),
            ("@name", name), ("@created", createdAt),
        })
        {
            // Creating parameters through the DbCommand base class keeps this code the same for
            // both database providers.
            var parameter = command.CreateParameter();
            parameter.ParameterName = key;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Runs the optional first statement through a nested call that has no first statement of its
    /// own, so the nesting stops after one level.
    /// </summary>
    private static async Task ExecuteAsync(DbConnection database, string sql, string? first = null)
    {
        if (first is not null)
        {
            await ExecuteAsync(database, first);
        }
        await using var command = database.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>
/// Hands the seeding the binary type of SQLite; the PostgreSQL fixture below does the same with
/// BYTEA. A fixture of its own keeps the old accounts out of the database the claim tests use.
/// </summary>
public sealed class LegacySqliteNamesFixture : SqliteServerFixture
{
    protected override Task SeedAsync(DbConnection database) => LegacyNameTests.SeedTwoAccountsWithOneNameAsync(database, "BLOB");
}

public sealed class LegacyPostgresNamesFixture : PostgresServerFixture
{
    protected override Task SeedAsync(DbConnection database) => LegacyNameTests.SeedTwoAccountsWithOneNameAsync(database, "BYTEA");
}

public sealed class SqliteLegacyNameTests(LegacySqliteNamesFixture fixture) : LegacyNameTests(fixture), IClassFixture<LegacySqliteNamesFixture>;

public sealed class PostgresLegacyNameTests(LegacyPostgresNamesFixture fixture) : LegacyNameTests(fixture), IClassFixture<LegacyPostgresNamesFixture>;
