/*
 * Exercises accounts, saves, achievements, leaderboards and analytics over HTTP against a running
 * server, and reads the tables directly where an answer can't show what was stored. The tests sit
 * in an abstract class that two sealed classes run on SQLite and PostgreSQL. Tests of one such
 * class share the fixture's server and database, so they sign in players of their own and look at
 * those players' data. The racing tests start many requests at once to show that steps which read
 * and then write lose nothing. QueryAsync reads rows for either provider.
 */
using System.Data.Common;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;

namespace Zorvex.Server.Tests.Api;

/// <summary>
/// What the games-platform API keeps, through the real server and HTTP, run once per storage provider.
/// </summary>
public abstract class StorageBehaviourTests(ServerFixture fixture)
{
    /// <summary>
    /// Many players use this one save name without clashing, because saves are kept per player.
    /// </summary>
    private const string Save = "saved_game_file";

    private ServerUnderTest Server => fixture.Server;

    [SkippableFact]
    public async Task Sign_in_creates_the_account_once_and_refuses_a_wrong_secret()
    {
        var first = await Server.SignInAsync(name: "Ann");
        // No name is sent this time, so the "Ann" expected below has to come from the stored
        // account.
        using var again = await Server.Http.PostAsJsonAsync("/api/v1/auth/device", new { deviceId = first.DeviceId, secret = first.Secret });
        var body = await Json.ReadAsync(again, HttpStatusCode.OK);
        Assert.Equal(first.PlayerId, body.GetProperty("playerId").GetString());
        Assert.False(body.GetProperty("created").GetBoolean());
        Assert.Equal("Ann", body.GetProperty("name").GetString());
        Assert.True(body.GetProperty("expiresAt").GetDateTimeOffset() > DateTimeOffset.UtcNow);

        // The device is known and the secret is one character too long, so the refusal concerns
        // the secret and not the device.
        using var wrong = await Server.Http.PostAsJsonAsync("/api/v1/auth/device", new { deviceId = first.DeviceId, secret = first.Secret + "x" });
        await Json.AssertErrorAsync(wrong, HttpStatusCode.Unauthorized, "invalid_credentials");

        await using var database = await fixture.OpenDatabaseAsync();
        var row = Assert.Single(await QueryAsync(database, "SELECT * FROM players WHERE id = @id", ("@id", first.PlayerId)));
        var secretBytes = System.Text.Encoding.UTF8.GetBytes(first.Secret);
        // Looks through each column for the secret, as text or as its UTF-8 bytes, so storing it
        // in readable form fails wherever it is put. Values of other types, and null, pass.
        Assert.All(row, value => Assert.False(
            value is string text ? text.Contains(first.Secret, StringComparison.Ordinal)
            : value is byte[] bytes && bytes.AsSpan().IndexOf(secretBytes) >= 0));
    }

    [SkippableFact]
    public async Task First_sign_ins_of_one_device_racing_end_in_one_account()
    {
        // A new id makes all eight requests first sign-ins; a known device would leave nothing to
        // race for.
        var deviceId = "device-" + Guid.NewGuid().ToString("N");
        // The secret is the same for all eight, so those that find the account already created can
        // still sign in to it.
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Server.SignInAsync(deviceId: deviceId, secret: "the-same-secret-0123")));
        Assert.Single(players.Select(p => p.PlayerId).Distinct());
    }

    [SkippableFact]
    public async Task A_save_opens_empty_then_commits_and_reads_back()
    {
        var player = await Server.SignInAsync();
        // Opening a save that was never written is not an error: it answers with version 0, no
        // played time and no modification time.
        var opened = await player.JsonAsync(HttpMethod.Get, Player.SavePath(Save));
        Assert.Equal(Save, opened.GetProperty("name").GetString());
        Assert.Equal(0, opened.GetProperty("version").GetInt64());
        Assert.Equal(0, opened.GetProperty("playedTimeMs").GetInt64());
        Assert.Equal(JsonValueKind.Null, opened.GetProperty("modifiedAt").ValueKind);
        Assert.Empty(await player.ReadDataAsync(Save));

        // Base version 0 stands for "nothing stored yet". It matches the state just read, so the
        // commit is accepted without conflict and becomes version 1.
        var first = await player.CommitAsync(Save, 0, 60_000, [1, 2, 3], "Saved at: 1");
        Assert.Equal(1, first.GetProperty("version").GetInt64());
        Assert.Equal("incoming", first.GetProperty("kept").GetString());
        Assert.False(first.GetProperty("conflict").GetBoolean());

        var second = await player.CommitAsync(Save, 1, 120_000, [4, 5], "Saved at: 2");
        Assert.Equal(2, second.GetProperty("version").GetInt64());

        // Read again from the server, because the commit's answer alone wouldn't prove that the
        // values were stored.
        var reopened = await player.JsonAsync(HttpMethod.Get, Player.SavePath(Save));
        Assert.Equal(2, reopened.GetProperty("version").GetInt64());
        Assert.Equal(120_000, reopened.GetProperty("playedTimeMs").GetInt64());
        Assert.Equal("Saved at: 2", reopened.GetProperty("description").GetString());
        // The time in the commit's answer has to equal the stored one exactly, so no precision may
        // be lost on the way to the database and back.
        Assert.Equal(second.GetProperty("modifiedAt").GetDateTimeOffset(), reopened.GetProperty("modifiedAt").GetDateTimeOffset());
        Assert.Equal([4, 5], await player.ReadDataAsync(Save));

        // Empty data is a real commit that replaces the old bytes. It becomes version 3, the base
        // of the commit that follows.
        var emptied = await player.CommitAsync(Save, 2, 180_000, []);
        Assert.Equal("incoming", emptied.GetProperty("kept").GetString());
        Assert.Empty(await player.ReadDataAsync(Save));

        // the description may be left out of the body: it is then empty, not missing
        var undescribed = await player.JsonAsync(HttpMethod.Put, Player.SavePath(Save), new { baseVersion = 3, playedTimeMs = 240_000, data = "" });
        Assert.Equal("", undescribed.GetProperty("description").GetString());
    }

    /// <summary>Stored: version 2 with 120 s played. A commit opened at version 1 arrives late.</summary>
    [SkippableTheory]
    [InlineData(180_000, "incoming", 3, 180_000)]
    [InlineData(60_000, "stored", 2, 120_000)]
    [InlineData(120_000, "stored", 2, 120_000)]
    public async Task A_stale_commit_keeps_the_longer_played_time(long incomingPlayed, string kept, long version, long played)
    {
        // 180 s beats the stored 120 s and becomes version 3. With 60 s the stored save stays at
        // version 2, and so it does with 120 s: a tie goes to what is stored.
        var player = await Server.SignInAsync();
        await player.CommitAsync(Save, 0, 60_000, [1]);
        await player.CommitAsync(Save, 1, 120_000, [2]);

        var answer = await player.CommitAsync(Save, 1, incomingPlayed, [3], "late");
        Assert.Equal(kept, answer.GetProperty("kept").GetString());
        // The conflict is reported whichever side wins, because the base version was out of date
        // in all three cases.
        Assert.True(answer.GetProperty("conflict").GetBoolean());
        Assert.Equal(version, answer.GetProperty("version").GetInt64());
        Assert.Equal(played, answer.GetProperty("playedTimeMs").GetInt64());

        var opened = await player.JsonAsync(HttpMethod.Get, Player.SavePath(Save));
        Assert.Equal(version, opened.GetProperty("version").GetInt64());
        Assert.Equal(played, opened.GetProperty("playedTimeMs").GetInt64());
        // The bytes must belong to the winner, 3 for the late commit and 2 for the stored one, so
        // that time and data are not mixed from two commits.
        Assert.Equal(kept == "incoming" ? [3] : new byte[] { 2 }, await player.ReadDataAsync(Save));
    }

    [SkippableFact]
    public async Task Racing_commits_lose_no_update_and_the_longest_played_time_wins()
    {
        var player = await Server.SignInAsync();
        // Stays below 256, so the single byte that each commit carries tells it apart from the
        // others.
        const int commits = 200;
        // A fixed shuffle: 7 and 200 share no factor, so the sort keys are all different. The
        // order begins 200, 143, 86, which starts the longest played time first and leaves many
        // shorter ones to arrive after it.
        var order = Enumerable.Range(1, commits).OrderBy(i => (i * 7) % commits).ToArray();
        // All commits claim base version 0. That is true for the first to land; for the others
        // played time decides.
        var answers = await Task.WhenAll(order.Select(i => player.CommitAsync(Save, 0, i * 60_000L, [(byte)i])));

        var keptIncoming = answers.Where(a => a.GetProperty("kept").GetString() == "incoming").ToArray();
        // Two accepted commits with the same version would mean that one had overwritten the other
        // unseen.
        Assert.Equal(keptIncoming.Length, keptIncoming.Select(a => a.GetProperty("version").GetInt64()).Distinct().Count());
        var opened = await player.JsonAsync(HttpMethod.Get, Player.SavePath(Save));
        // The version goes up by one per accepted commit and stays put for a refused one, so the
        // last version equals the number accepted.
        Assert.Equal(keptIncoming.Length, opened.GetProperty("version").GetInt64());
        Assert.Equal(commits * 60_000L, opened.GetProperty("playedTimeMs").GetInt64());
        Assert.Equal(new[] { (byte)commits }, await player.ReadDataAsync(Save));
        foreach (var answer in answers.Where(a => a.GetProperty("kept").GetString() == "stored"))
        {
            // A commit can lose just when something was stored before it, which makes its base
            // version 0 stale.
            Assert.True(answer.GetProperty("conflict").GetBoolean());
        }
    }

    [SkippableFact]
    public async Task A_player_reaches_only_their_own_data()
    {
        var owner = await Server.SignInAsync(name: "Owner");
        var other = await Server.SignInAsync(name: "Other");
        await owner.CommitAsync(Save, 0, 60_000, [9, 9, 9]);
        await owner.JsonAsync(HttpMethod.Post, "/api/v1/achievements/achievement_rank_rookie/progress", new { percent = 100 });

        var seen = await other.JsonAsync(HttpMethod.Get, Player.SavePath(Save));
        // The other player sees what they would see if the save didn't exist, with no sign that
        // someone else has one of that name.
        Assert.Equal(0, seen.GetProperty("version").GetInt64());
        Assert.Empty(await other.ReadDataAsync(Save));
        var achievements = await other.JsonAsync(HttpMethod.Get, "/api/v1/achievements");
        Assert.All(achievements.GetProperty("achievements").EnumerateArray(), a => Assert.False(a.GetProperty("unlocked").GetBoolean()));

        // Writing under the same name must create a second save and leave the owner's bytes alone.
        await other.CommitAsync(Save, 0, 1, [1]);
        Assert.Equal([9, 9, 9], await owner.ReadDataAsync(Save));
    }

    /// <summary>
    /// Texts with quotes, a backslash, SQL comment marks and letters outside ASCII. MemberData
    /// reads this by name, so it has to stay public and static.
    /// </summary>
    public static TheoryData<string> HostileTexts => new()
    {
        "Robert'); DROP TABLE players;--",
        "\"quoted\" \\ back",
        "' OR '1'='1",
        "SELECT * FROM saves; --",
        "名前 ünïcødé",
    };

    /// <summary>
    /// The same text serves as player name, save name, description and event name. It is read back
    /// through the API where that is possible and from the tables as well, so a change made on the
    /// way in and undone on the way out would show.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(HostileTexts))]
    public async Task Quotes_and_sql_keywords_are_stored_as_plain_text(string text)
    {
        // Math.Min keeps the range valid, since text[..32] throws for a shorter string. The texts
        // above have at most 31 characters and are used whole.
        var player = await Server.SignInAsync(name: text[..Math.Min(text.Length, 32)]);
        var saveName = text;
        await player.CommitAsync(saveName, 0, 1_000, [7], text);
        var opened = await player.JsonAsync(HttpMethod.Get, Player.SavePath(saveName));
        Assert.Equal(saveName, opened.GetProperty("name").GetString());
        Assert.Equal(text, opened.GetProperty("description").GetString());
        Assert.Equal([7], await player.ReadDataAsync(saveName));

        await player.JsonAsync(HttpMethod.Post, "/api/v1/leaderboards/leaderboard_leaderboard/scores", new { score = 1 });
        // The player's own entry comes apart from the page, so top=1 is enough whoever else has
        // scores on this shared board.
        var board = await player.JsonAsync(HttpMethod.Get, "/api/v1/leaderboards/leaderboard_leaderboard?top=1");
        Assert.Equal(text[..Math.Min(text.Length, 32)], board.GetProperty("own").GetProperty("name").GetString());

        using var recorded = await player.SendAsync(HttpMethod.Post, "/api/v1/analytics/events", new { name = text });
        Assert.Equal(HttpStatusCode.NoContent, recorded.StatusCode);
        // Recording an event answers 204 without a body, so the stored name is looked up in the
        // table.
        await using var database = await fixture.OpenDatabaseAsync();
        var rows = await QueryAsync(database, "SELECT name FROM analytics_events WHERE player_id = @player", ("@player", player.PlayerId));
        Assert.Equal(text, Assert.Single(rows)[0]);
        var names = await QueryAsync(database, "SELECT name FROM players WHERE id = @player", ("@player", player.PlayerId));
        Assert.Equal(text[..Math.Min(text.Length, 32)], Assert.Single(names)[0]);
        var saves = await QueryAsync(database, "SELECT name, description FROM saves WHERE player_id = @player", ("@player", player.PlayerId));
        // One row with two columns, and both must hold the text exactly as it was sent.
        Assert.Equal([text, text], Assert.Single(saves));
    }

    [SkippableFact]
    public async Task A_plain_achievement_unlocks_at_progress_100_and_never_goes_back()
    {
        var player = await Server.SignInAsync();
        const string path = "/api/v1/achievements/achievement_rank_rookie/progress";
        var half = await player.JsonAsync(HttpMethod.Post, path, new { percent = 50 });
        Assert.Equal(50, half.GetProperty("percent").GetDouble());
        Assert.False(half.GetProperty("unlocked").GetBoolean());
        // Reporting less than before is accepted, but the answer keeps the higher value: 30 after
        // 50 gives 50.
        var lower = await player.JsonAsync(HttpMethod.Post, path, new { percent = 30 });
        Assert.Equal(50, lower.GetProperty("percent").GetDouble());
        var full = await player.JsonAsync(HttpMethod.Post, path, new { percent = 100 });
        Assert.True(full.GetProperty("unlocked").GetBoolean());
        var again = await player.JsonAsync(HttpMethod.Post, path, new { percent = 100 });
        // Reaching 100 a second time must not move the moment of unlocking.
        Assert.Equal(full.GetProperty("unlockedAt").GetDateTimeOffset(), again.GetProperty("unlockedAt").GetDateTimeOffset());

        var list = await player.JsonAsync(HttpMethod.Get, "/api/v1/achievements");
        // The list is a separate request and has to agree with the answers given to the progress
        // posts.
        var rookie = list.GetProperty("achievements").EnumerateArray().Single(a => a.GetProperty("id").GetString() == "achievement_rank_rookie");
        Assert.Equal("plain", rookie.GetProperty("kind").GetString());
        Assert.True(rookie.GetProperty("unlocked").GetBoolean());
        Assert.Equal(100, rookie.GetProperty("percent").GetDouble());
    }

    [SkippableFact]
    public async Task Incremental_achievements_unlock_at_their_step_count_and_clamp()
    {
        var player = await Server.SignInAsync();
        const string pro = "/api/v1/achievements/achievement_rank_pro/increment";
        // One step short of the 51 needed, so the next single step shows the exact point of
        // unlocking.
        var almost = await player.JsonAsync(HttpMethod.Post, pro, new { steps = 50 });
        Assert.Equal(50, almost.GetProperty("currentSteps").GetInt32());
        Assert.Equal(51, almost.GetProperty("totalSteps").GetInt32());
        Assert.False(almost.GetProperty("unlocked").GetBoolean());
        var unlocked = await player.JsonAsync(HttpMethod.Post, pro, new { steps = 1 });
        Assert.True(unlocked.GetProperty("unlocked").GetBoolean());
        Assert.Equal(100, unlocked.GetProperty("percent").GetDouble());
        // 51 and 5 more stays at 51: the count stops at the total, and the surplus is dropped
        // without an error.
        var beyond = await player.JsonAsync(HttpMethod.Post, pro, new { steps = 5 });
        Assert.Equal(51, beyond.GetProperty("currentSteps").GetInt32());

        // The largest int is a valid step count and ends at this achievement's total of 101.
        var huge = await player.JsonAsync(HttpMethod.Post, "/api/v1/achievements/achievement_rank_master/increment", new { steps = int.MaxValue });
        Assert.Equal(101, huge.GetProperty("currentSteps").GetInt32());

        var list = await player.JsonAsync(HttpMethod.Get, "/api/v1/achievements");
        var byId = list.GetProperty("achievements").EnumerateArray().ToDictionary(a => a.GetProperty("id").GetString()!);
        // Order counts here too. A Dictionary from which nothing was removed gives its keys as
        // they were inserted, so this is the order of the server's list.
        Assert.Equal(["achievement_rank_rookie", "achievement_rank_pro", "achievement_rank_master", "achievement_rank_legend"], byId.Keys);
        Assert.Equal(201, byId["achievement_rank_legend"].GetProperty("totalSteps").GetInt32());
        // An achievement the player hasn't touched is still listed, with zero steps.
        Assert.Equal(0, byId["achievement_rank_legend"].GetProperty("currentSteps").GetInt32());
        Assert.Equal("incremental", byId["achievement_rank_legend"].GetProperty("kind").GetString());
        Assert.True(byId["achievement_rank_master"].GetProperty("unlocked").GetBoolean());
    }

    [SkippableFact]
    public async Task Racing_increments_are_all_counted()
    {
        var player = await Server.SignInAsync();
        // One less than the 201 steps of this achievement, so the cap can't hide a step counted
        // twice, and a lost one makes the sum too small.
        const int increments = 200;
        await Task.WhenAll(Enumerable.Range(0, increments).Select(_ =>
            player.JsonAsync(HttpMethod.Post, "/api/v1/achievements/achievement_rank_legend/increment", new { steps = 1 })));
        var list = await player.JsonAsync(HttpMethod.Get, "/api/v1/achievements");
        var legend = list.GetProperty("achievements").EnumerateArray().Single(a => a.GetProperty("id").GetString() == "achievement_rank_legend");
        Assert.Equal(increments, legend.GetProperty("currentSteps").GetInt32());
    }

    /// <summary>Plain inserts and upserts racing the read-modify-write transactions of the same player.</summary>
    [SkippableFact]
    public async Task Racing_writes_of_every_kind_all_land()
    {
        var player = await Server.SignInAsync();
        // Kept below the 101 steps of the achievement used here, so the cap doesn't hide a
        // miscount.
        const int each = 100;
        const string board = "/api/v1/leaderboards/leaderboard_leaderboard";
        // Four writes for each i, held as functions so that none starts while the list is being
        // described. They touch different tables for one player, which mixes simple inserts with
        // updates that depend on the stored value.
        var writes = Enumerable.Range(1, each).SelectMany(i => new Func<Task>[]
        {
            () => player.JsonAsync(HttpMethod.Post, "/api/v1/achievements/achievement_rank_master/increment", new { steps = 1 }),
            () => player.CommitAsync(Save, 0, i * 1_000L, [(byte)i]),
            () => player.JsonAsync(HttpMethod.Post, board + "/scores", new { score = (i * 7) % each + 1 }),
            async () =>
            {
                using var response = await player.SendAsync(HttpMethod.Post, "/api/v1/analytics/events", new { name = "Race" + i });
                // The answer's text goes into the message, because a bare status would not tell
                // why a write failed under load.
                Assert.True(response.StatusCode == HttpStatusCode.NoContent,
                    $"Expected 204, got {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
            },
        });
        // WhenAll walks the sequence and starts each write without waiting for the one before, 400
        // in total.
        await Task.WhenAll(writes.Select(write => write()));

        var list = await player.JsonAsync(HttpMethod.Get, "/api/v1/achievements");
        var master = list.GetProperty("achievements").EnumerateArray().Single(a => a.GetProperty("id").GetString() == "achievement_rank_master");
        Assert.Equal(each, master.GetProperty("currentSteps").GetInt32());
        // The longest played time is 100 * 1,000 ms and must win, in whatever order the commits
        // land.
        Assert.Equal(each * 1_000L, (await player.JsonAsync(HttpMethod.Get, Player.SavePath(Save))).GetProperty("playedTimeMs").GetInt64());
        var page = await player.JsonAsync(HttpMethod.Get, board + "?top=1");
        // (i * 7) % 100 + 1 takes each value from 1 to 100 once, because 7 and 100 share no
        // factor. The best score, 100, comes from i = 57, in the middle of the run.
        Assert.Equal(each, page.GetProperty("own").GetProperty("score").GetInt64());
        await using var database = await fixture.OpenDatabaseAsync();
        var events = await QueryAsync(database, "SELECT name FROM analytics_events WHERE player_id = @player", ("@player", player.PlayerId));
        // Arrival order is open, so both sides are sorted. Ordinal order puts "Race10" before
        // "Race2", which does no harm as long as both use it.
        Assert.Equal(Enumerable.Range(1, each).Select(i => "Race" + i).Order(StringComparer.Ordinal), events.Select(e => (string)e[0]!).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Both wrong_kind rows send a value that would suit the other kind, so the refusal is about
    /// the kind of achievement. The not_found rows likewise send well-formed bodies to unknown ids.
    /// </summary>
    [SkippableTheory]
    [InlineData("/api/v1/achievements/achievement_rank_pro/progress", "{\"percent\":100}", HttpStatusCode.BadRequest, "wrong_kind")]
    [InlineData("/api/v1/achievements/achievement_rank_rookie/increment", "{\"steps\":1}", HttpStatusCode.BadRequest, "wrong_kind")]
    [InlineData("/api/v1/achievements/achievement_rank_pro/increment", "{\"steps\":0}", HttpStatusCode.BadRequest, "invalid_field")]
    [InlineData("/api/v1/achievements/no_such_thing/increment", "{\"steps\":1}", HttpStatusCode.NotFound, "not_found")]
    [InlineData("/api/v1/achievements/no_such_thing/progress", "{\"percent\":1}", HttpStatusCode.NotFound, "not_found")]
    [InlineData("/api/v1/leaderboards/no_such_board/scores", "{\"score\":1}", HttpStatusCode.NotFound, "not_found")]
    public async Task Wrong_achievement_and_leaderboard_requests_are_refused(string path, string body, HttpStatusCode status, string code)
    {
        var player = await Server.SignInAsync();
        // The row's text is sent as it stands, with a valid token, so a refusal comes from the
        // path or the body and not from a missing sign-in.
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = Json.Raw(body) };
        request.Headers.Authorization = new("Bearer", player.Token);
        using var response = await Server.Http.SendAsync(request);
        await Json.AssertErrorAsync(response, status, code);
    }

    [SkippableFact]
    public async Task The_leaderboard_keeps_best_scores_and_ranks_ties_together()
    {
        // The exact ranks and the total of 4 need a board that the other tests here don't post to;
        // they use leaderboard_leaderboard.
        const string board = "/api/v1/leaderboards/test_board";
        var ann = await Server.SignInAsync(name: "Ranked Ann");
        var bob = await Server.SignInAsync(name: "Ranked Bob");
        var cid = await Server.SignInAsync(name: "Ranked Cid");
        var dan = await Server.SignInAsync(name: "Ranked Dan");
        var eve = await Server.SignInAsync(name: "Ranked Eve");

        var first = await ann.JsonAsync(HttpMethod.Post, board + "/scores", new { score = 7 });
        Assert.True(first.GetProperty("improved").GetBoolean());
        // A lower score is no error. It is answered with improved = false and the best score so
        // far.
        var lower = await ann.JsonAsync(HttpMethod.Post, board + "/scores", new { score = 3 });
        Assert.False(lower.GetProperty("improved").GetBoolean());
        Assert.Equal(7, lower.GetProperty("bestScore").GetInt64());
        await bob.JsonAsync(HttpMethod.Post, board + "/scores", new { score = 9 });
        await cid.JsonAsync(HttpMethod.Post, board + "/scores", new { score = 7 });
        await dan.JsonAsync(HttpMethod.Post, board + "/scores", new { score = 2 });

        // Asked for by the player in last place, with a page too short to include them, to show
        // that "own" doesn't depend on the page.
        var page = await dan.JsonAsync(HttpMethod.Get, board + "?top=3");
        var entries = page.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("name").GetString(), e.GetProperty("score").GetInt64())).ToArray();
        // Ann and Cid both have 7 and share rank 2. Dan, next after them, gets rank 4 and not 3,
        // because three entries are ahead of his.
        Assert.Equal([(1L, "Ranked Bob", 9L), (2L, "Ranked Ann", 7L), (2L, "Ranked Cid", 7L)], entries);
        var own = page.GetProperty("own");
        Assert.Equal(4, own.GetProperty("rank").GetInt64());
        Assert.Equal("Ranked Dan", own.GetProperty("name").GetString());
        // Counts the whole board, not the three entries of the page.
        Assert.Equal(4, page.GetProperty("totalEntries").GetInt64());

        // Eve has posted no score, so her own entry is null. Without top in the query, all four
        // entries come back.
        var none = await eve.JsonAsync(HttpMethod.Get, board);
        Assert.Equal(JsonValueKind.Null, none.GetProperty("own").ValueKind);
        Assert.Equal(4, none.GetProperty("entries").GetArrayLength());

        using var badTop = await eve.SendAsync(HttpMethod.Get, board + "?top=0");
        await Json.AssertErrorAsync(badTop, HttpStatusCode.BadRequest, "invalid_field");
    }

    [SkippableFact]
    public async Task Analytics_events_are_stored_with_the_player_and_time()
    {
        var player = await Server.SignInAsync();
        // Five seconds of slack on both sides allow for a small difference between the clocks that
        // set and check the time. The column holds Unix milliseconds.
        var before = DateTimeOffset.UtcNow.AddSeconds(-5).ToUnixTimeMilliseconds();
        foreach (var name in new[] { "PlayButtonClick", "PlayWithBot" })
        {
            using var response = await player.SendAsync(HttpMethod.Post, "/api/v1/analytics/events", new { name });
            Assert.Equal(HttpStatusCode.NoContent, response.StatusCode);
        }
        await using var database = await fixture.OpenDatabaseAsync();
        var rows = await QueryAsync(database, "SELECT name, occurred_at FROM analytics_events WHERE player_id = @player ORDER BY name",
            ("@player", player.PlayerId));
        // The query sorts by name, so the result doesn't depend on which event was stored first.
        Assert.Equal(["PlayButtonClick", "PlayWithBot"], rows.Select(r => (string)r[0]!));
        // Convert.ToInt64 accepts whichever integer type the provider hands back.
        Assert.All(rows, r => Assert.InRange(Convert.ToInt64(r[1]), before, DateTimeOffset.UtcNow.AddSeconds(5).ToUnixTimeMilliseconds()));
    }

    [SkippableFact]
    public async Task Accounts_and_saves_survive_a_restart_and_migrations_run_once()
    {
        var player = await Server.SignInAsync(name: "Keeper");
        await player.CommitAsync(Save, 0, 60_000, [5, 6]);

        // The inner block stops the second server before the tables are read.
        await using (var restarted = await fixture.StartAnotherAsync())
        {
            using var again = await restarted.Http.PostAsJsonAsync("/api/v1/auth/device", new { deviceId = player.DeviceId, secret = player.Secret });
            var body = await Json.ReadAsync(again, HttpStatusCode.OK);
            Assert.Equal(player.PlayerId, body.GetProperty("playerId").GetString());
            // A copy of the player that talks to the second server with the token it has just
            // issued.
            var samePlayer = player with { Token = body.GetProperty("token").GetString()!, Http = restarted.Http };
            Assert.Equal([5, 6], await samePlayer.ReadDataAsync(Save));
            // The token from before the restart must work on the second server too, so both the
            // session and what is needed to check the token have to outlast the process.
            var oldToken = player with { Http = restarted.Http };
            Assert.Equal(1, (await oldToken.JsonAsync(HttpMethod.Get, Player.SavePath(Save))).GetProperty("version").GetInt64());
        }

        await using var database = await fixture.OpenDatabaseAsync();
        var versions = await QueryAsync(database, "SELECT version FROM schema_version");
        // Each migration leaves one row, and a second start must add none. A new migration needs
        // its number added to this list.
        Assert.Equal([1L, 2L, 3L, 4L, 5L], versions.Select(v => Convert.ToInt64(v[0])));
    }

    private static async Task<List<object?[]>> QueryAsync(DbConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // Values are passed as parameters and not written into the SQL, which the tests with
            // quotes in their texts depend on.
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        await using var reader = await command.ExecuteReaderAsync();
        var rows = new List<object?[]>();
        while (await reader.ReadAsync())
        {
            var row = new object?[reader.FieldCount];
            for (var i = 0; i < row.Length; i++)
            {
                // Database nulls become plain null, so callers don't have to know DBNull.
                row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            }
            rows.Add(row);
        }
        return rows;
    }
}

/// <summary>
/// Fixes the provider for the inherited tests; the class fixture gives them one shared SQLite
/// server.
/// </summary>
public sealed class SqliteStorageTests(SqliteServerFixture fixture) : StorageBehaviourTests(fixture), IClassFixture<SqliteServerFixture>;

public sealed class PostgresStorageTests(PostgresServerFixture fixture) : StorageBehaviourTests(fixture), IClassFixture<PostgresServerFixture>;
