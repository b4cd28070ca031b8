/*
 * Runs GamesPlatformClient against a server over HTTP, covering sign-in, saved games, achievements
 * and leaderboards, and the answers given when the server is gone. A PlatformDevice ties a
 * session, client, log and frame queue to one identity file: two devices over the same file share
 * an account, two files give two accounts. The client answers through callbacks posted to the
 * frame queue, and Await steps that queue until the answer is in, so tests read as plain calls.
 * Requests other than sign-in need a signed-in session first. One test class shares the
 * collection's server; the outage class starts its own server or points at a port without one.
 */
using Zorvex.Game.Platform;

namespace Zorvex.Services.Tests;

/// <summary>One device of a games-platform test: its profile folder, session and client.</summary>
internal sealed class PlatformDevice : IDisposable
{
    /// <summary>
    /// Identity loading, starting afresh and the display name go in as delegates, so the client
    /// decides when the identity file is read or replaced. Log and Frames are property initializers
    /// and exist before this body uses them.
    /// </summary>
    public PlatformDevice(Uri server, string identityFile, string? displayName = null)
    {
        Session = new BackendSession(server);
        Client = new GamesPlatformClient(Session, () => DeviceIdentity.LoadOrCreate(identityFile, Log), Log, Frames.Post, () => displayName,
            () => DeviceIdentity.StartAfresh(identityFile, Log));
    }

    public RecordingLog Log { get; } = new();

    public FrameQueue Frames { get; } = new();

    public BackendSession Session { get; }

    public GamesPlatformClient Client { get; }

    /// <summary>Starts a request and steps frames until its callback ran; fails the test on a missing answer.</summary>
    public T Await<T>(Action<Action<T>> start)
    {
        // These locals belong to one call. A callback that answers twice therefore trips the
        // assertion even if its second run comes while a later Await is stepping the queue.
        var done = false;
        T result = default!;
        start(value =>
        {
            Assert.False(done, "a callback ran twice");
            (result, done) = (value, true);
        });
        Assert.True(Frames.RunUntil(() => done), "no callback arrived");
        return result;
    }

    /// <summary>
    /// Packs a two-argument callback into a tuple, so the one-value overload does the waiting and
    /// the check for a double answer.
    /// </summary>
    public (T1, T2) Await<T1, T2>(Action<Action<T1, T2>> start) => Await<(T1, T2)>(cb => start((a, b) => cb((a, b))));

    public void SignIn() => Assert.True(Await<bool>(Client.SignIn));

    public void Dispose() => Session.Dispose();
}

/// <summary>
/// The collection shares one server and its accounts between tests, so isolation comes from the
/// identity file: xUnit builds a new instance, and with it a new profile folder, for each test and
/// each theory row.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class GamesPlatformClientTests(ServerFixture server) : IDisposable
{
    private readonly TempFolder profile = new();

    public void Dispose() => profile.Dispose();

    /// <summary>
    /// Calling this twice with the default file name in one test gives two devices of the same
    /// account; another file name gives another account.
    /// </summary>
    private PlatformDevice Device(string identity = "device.json", string? name = null) => new(server.HttpUrl, profile.File(identity), name);

    [Fact]
    public void Sign_in_creates_the_account_once_and_the_same_profile_finds_it_again()
    {
        using var first = Device();
        Assert.False(first.Client.IsSignedIn);
        first.SignIn();
        Assert.True(first.Client.IsSignedIn);

        // A second client over the same identity file must reach the same player id, while
        // other.json below must not.
        using var again = Device();
        again.SignIn();
        Assert.Equal(first.Session.Token!.PlayerId, again.Session.Token!.PlayerId);

        using var other = Device("other.json");
        other.SignIn();
        Assert.NotEqual(first.Session.Token!.PlayerId, other.Session.Token!.PlayerId);
        // The session token is a credential, so it must not turn up in the log.
        Assert.DoesNotContain(first.Log.Lines, l => l.Contains(first.Session.Token!.Token, StringComparison.Ordinal));
    }

    [Fact]
    public void A_sign_in_the_player_asks_for_ends_the_devices_older_session_and_the_older_client_renews_by_itself()
    {
        using var older = Device();
        older.SignIn();
        // Taken before the newer sign-in, because renewal replaces the token held by the older
        // session.
        var endedToken = older.Session.Token!.Token;
        using var newer = Device();
        newer.SignIn();

        // No explicit sign-in comes before this request. It succeeds only because the client
        // renews its ended session, which the changed token below confirms.
        var (status, game) = older.Await<RequestStatus, SavedGame?>(cb => older.Client.OpenSavedGame("saved_game_file", cb));
        Assert.Equal(RequestStatus.Success, status);
        Assert.NotNull(game);
        Assert.NotEqual(endedToken, older.Session.Token!.Token);
        // The newer device must still get an answer after the older one renewed, so two devices of
        // one account do not lock each other out.
        Assert.Equal(RequestStatus.Success, newer.Await<RequestStatus, SavedGame?>(cb => newer.Client.OpenSavedGame("saved_game_file", cb)).Item1);
    }

    [Fact]
    public void A_wrong_secret_for_a_known_device_is_refused()
    {
        using (var owner = Device())
            owner.SignIn();
        // The file already exists, so this reads the owner's device id instead of creating an
        // identity.
        var stolen = DeviceIdentity.LoadOrCreate(profile.File("device.json"), new RecordingLog());
        // Same device id, different secret. With the $$ prefix only double braces interpolate, so
        // the single braces stay literal JSON.
        File.WriteAllText(profile.File("forged.json"), $$"""{"deviceId": "{{stolen.DeviceId}}", "secret": "{{Convert.ToBase64String(new byte[32])}}"}""");

        using var forger = Device("forged.json");
        // The first attempt is only refused: the answer is false, the log carries the HTTP status,
        // and LastSignInError tells the player what another attempt will do.
        Assert.False(forger.Await<bool>(forger.Client.SignIn));
        Assert.False(forger.Client.IsSignedIn);
        Assert.True(forger.Log.Contains("HTTP 401"));
        Assert.Contains("sign in again to start a new profile", forger.Client.LastSignInError);

        // Signing in again on the same client starts a new profile. The old identity file is set
        // aside as forged.json.bad-* and forged.json then holds a different device id.
        forger.SignIn();
        Assert.NotEqual(stolen.DeviceId, DeviceIdentity.LoadOrCreate(profile.File("forged.json"), new RecordingLog()).DeviceId);
        Assert.Equal("A new profile was started; the old device key is kept.", forger.Client.TakeSignInNotice());
        // Taking the notice clears it, so a message is shown once.
        Assert.Equal("", forger.Client.TakeSignInNotice());
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(profile.File("forged.json"))!, "forged.json.bad-*"));
        // The owner's device.json was not touched by any of this and still signs in, to a player
        // other than the newly started one.
        using var rightful = Device();
        rightful.SignIn();
        Assert.NotEqual(rightful.Session.Token!.PlayerId, forger.Session.Token!.PlayerId);
    }

    [Fact]
    public void A_damaged_identity_file_is_kept_aside_and_the_new_profile_is_announced_once()
    {
        // JSON cut off in the middle, as a half-written file would be.
        File.WriteAllText(profile.File("device.json"), "{\"deviceId\": ");
        using var device = Device();
        device.SignIn();
        Assert.Equal("Your profile file was damaged, so a new profile was started.", device.Client.TakeSignInNotice());
        // By now the file holds a valid identity, so the second sign-in raises no notice. The
        // single .bad- file counted below shows that it set nothing aside either.
        device.SignIn();
        Assert.Equal("", device.Client.TakeSignInNotice());
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(profile.File("device.json"))!, "device.json.bad-*"));
    }

    [Fact]
    public void A_save_round_trips_with_its_played_time_and_description()
    {
        using var device = Device();
        device.SignIn();

        var (status, fresh) = device.Await<RequestStatus, SavedGame?>(cb => device.Client.OpenSavedGame("saved_game_file", cb));
        Assert.Equal(RequestStatus.Success, status);
        // Opening a name that was never saved succeeds with version 0, zero played time and empty
        // data, so callers need no separate case for a first run.
        Assert.Equal(0, fresh!.Version);
        Assert.Equal(TimeSpan.Zero, fresh.TotalPlayedTime);
        var (readStatus, empty) = device.Await<RequestStatus, byte[]>(cb => device.Client.ReadSavedGameData(fresh, cb));
        Assert.Equal(RequestStatus.Success, readStatus);
        Assert.Empty(empty);

        byte[] bytes = [0, 1, 2, 250, 255, 7];
        // The played time in a change is the new total, not an increment: 0 plus 1 minute is
        // committed, and 1 minute is read back.
        var change = new SavedGameChange(fresh.TotalPlayedTime + TimeSpan.FromMinutes(1), "Saved at: 12/23/2026 04:00:00");
        var (commitStatus, committed) = device.Await<RequestStatus, SavedGame?>(cb => device.Client.CommitSavedGame(fresh, change, bytes, cb));
        Assert.Equal(RequestStatus.Success, commitStatus);
        Assert.Equal(TimeSpan.FromMinutes(1), committed!.TotalPlayedTime);

        // Opening again asks the server, so the version, description, time and bytes checked below
        // are what was stored and not what the commit call happened to return.
        var (_, reopened) = device.Await<RequestStatus, SavedGame?>(cb => device.Client.OpenSavedGame("saved_game_file", cb));
        Assert.Equal(committed.Version, reopened!.Version);
        Assert.True(reopened.Version > 0);
        Assert.Equal("Saved at: 12/23/2026 04:00:00", reopened.Description);
        Assert.Equal(TimeSpan.FromMinutes(1), reopened.TotalPlayedTime);
        Assert.Equal(bytes, device.Await<RequestStatus, byte[]>(cb => device.Client.ReadSavedGameData(reopened, cb)).Item2);
    }

    /// <summary>
    /// In the first row the second commit is shorter (2 against 3 minutes) and must lose; in the
    /// second row it is longer (3 against 2) and must win. The order of arrival alone would pass
    /// only one of them.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "first")]
    [InlineData(2, 3, "second")]
    public void Two_commits_from_one_opened_version_keep_the_longer_played_time(int firstMinutes, int secondMinutes, string winner)
    {
        using var a = Device();
        using var b = Device();
        a.SignIn();
        b.SignIn();
        var name = $"conflict_{firstMinutes}_{secondMinutes}";
        // Both devices commit against this one opened version, so b's commit is based on a state
        // that a's commit has already replaced.
        var (_, opened) = a.Await<RequestStatus, SavedGame?>(cb => a.Client.OpenSavedGame(name, cb));

        var (firstStatus, _) = a.Await<RequestStatus, SavedGame?>(cb =>
            a.Client.CommitSavedGame(opened!, new SavedGameChange(TimeSpan.FromMinutes(firstMinutes), "first"), [1], cb));
        // The losing side also gets Success, together with the save that was kept. In the first
        // row b sends "second" with 2 minutes and receives "first" with 3.
        var (secondStatus, kept) = b.Await<RequestStatus, SavedGame?>(cb =>
            b.Client.CommitSavedGame(opened!, new SavedGameChange(TimeSpan.FromMinutes(secondMinutes), "second"), [2], cb));

        Assert.Equal(RequestStatus.Success, firstStatus);
        Assert.Equal(RequestStatus.Success, secondStatus);
        Assert.Equal(winner, kept!.Description);
        Assert.Equal(TimeSpan.FromMinutes(Math.Max(firstMinutes, secondMinutes)), kept.TotalPlayedTime);
        // Reopening through the other device shows that the server holds the winner, and that its
        // bytes belong to the same commit as its description and time.
        var (_, now) = a.Await<RequestStatus, SavedGame?>(cb => a.Client.OpenSavedGame(name, cb));
        Assert.Equal(winner, now!.Description);
        byte[] expected = winner == "first" ? [1] : [2];
        Assert.Equal(expected, a.Await<RequestStatus, byte[]>(cb => a.Client.ReadSavedGameData(now, cb)).Item2);
    }

    [Fact]
    public void Before_sign_in_every_request_fails_as_an_authentication_error_without_signing_in()
    {
        using var device = Device();
        var (status, game) = device.Await<RequestStatus, SavedGame?>(cb => device.Client.OpenSavedGame("saved_game_file", cb));
        Assert.Equal(RequestStatus.AuthenticationError, status);
        Assert.Null(game);
        // ReportScore answers with a bool only, so the missing sign-in shows as false here. The
        // check after it makes sure that neither request signed in by itself.
        Assert.False(device.Await<bool>(cb => device.Client.ReportScore("leaderboard_leaderboard", 3, cb)));
        Assert.False(device.Client.IsSignedIn);
    }

    [Fact]
    public void A_session_the_server_no_longer_accepts_is_renewed_once()
    {
        using var device = Device();
        device.SignIn();
        var real = device.Session.Token!;
        // Replaces the last four characters and keeps the player id and expiry, so the token still
        // looks usable on the device and only the server can turn it down.
        device.Session.Token = real with { Token = real.Token[..^4] + "AAAA" };

        var (status, _) = device.Await<RequestStatus, SavedGame?>(cb => device.Client.OpenSavedGame("saved_game_file", cb));

        Assert.Equal(RequestStatus.Success, status);
        // Success alone could mean the altered token was accepted; a different token proves that
        // the session was renewed.
        Assert.NotEqual(real.Token[..^4] + "AAAA", device.Session.Token!.Token);
    }

    [Fact]
    public void Achievements_unlock_and_count_steps_and_the_view_data_shows_them()
    {
        using var device = Device();
        device.SignIn();

        // Progress is a percentage here, and 100 unlocks the achievement. IncrementAchievement
        // below counts steps instead.
        Assert.True(device.Await<bool>(cb => device.Client.ReportAchievementProgress("achievement_rank_rookie", 100.0, cb)));
        Assert.True(device.Await<bool>(cb => device.Client.IncrementAchievement("achievement_rank_pro", 1, cb)));
        Assert.True(device.Await<bool>(cb => device.Client.IncrementAchievement("achievement_rank_pro", 1, cb)));
        // An unknown id is answered with false, not with an exception.
        Assert.False(device.Await<bool>(cb => device.Client.IncrementAchievement("no_such_achievement", 1, cb)));

        var (status, list) = device.Await<RequestStatus, IReadOnlyList<AchievementState>>(device.Client.LoadAchievements);
        Assert.Equal(RequestStatus.Success, status);
        var rookie = Assert.Single(list, a => a.Id == "achievement_rank_rookie");
        Assert.True(rookie.Unlocked);
        var pro = Assert.Single(list, a => a.Id == "achievement_rank_pro");
        // Two increments of 1 add up to 2 of 51 steps, which leaves it locked.
        Assert.Equal((51, 2, false), (pro.TotalSteps, pro.CurrentSteps, pro.Unlocked));
        // Only two achievements were reported, yet four are listed, so the list also has entries
        // without progress.
        Assert.Equal(4, list.Count);
    }

    [Fact]
    public void The_leaderboard_keeps_the_best_score_under_the_players_name()
    {
        // Quotes and SQL text in the name must be stored as plain characters. The name has 35
        // characters and the stored one keeps the first 32, which cuts off the final ";--".
        using var device = Device(name: "Ann 'Robert'); DROP TABLE scores;--");
        device.SignIn();
        Assert.True(device.Await<bool>(cb => device.Client.ReportScore("leaderboard_leaderboard", 5000, cb)));
        // A lower score is still answered with true, but the player's entry stays at 5000.
        Assert.True(device.Await<bool>(cb => device.Client.ReportScore("leaderboard_leaderboard", 3000, cb)));

        var (status, page) = device.Await<RequestStatus, LeaderboardPage?>(cb => device.Client.LoadLeaderboard("leaderboard_leaderboard", 10, cb));

        Assert.Equal(RequestStatus.Success, status);
        Assert.Equal(5000, page!.Own!.Score);
        Assert.Equal("Ann 'Robert'); DROP TABLE scores;--"[..32], page.Own.PlayerName);
        // Looks for the player's own rank instead of first place, because the shared server may
        // hold scores of other players.
        Assert.Contains(page.Top, e => e.Score == 5000 && e.Rank == page.Own.Rank);
    }

    /// <summary>
    /// An empty name, one with a control character and one that is too long. The log line with
    /// "refused" shows that the refusal was recorded.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("tab\there")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public void Names_the_server_would_refuse_are_refused_before_sending(string name)
    {
        using var device = Device();
        device.SignIn();
        Assert.Equal(RequestStatus.BadInputError, device.Await<RequestStatus, SavedGame?>(cb => device.Client.OpenSavedGame(name, cb)).Item1);
        Assert.False(device.Await<bool>(cb => device.Client.ReportScore(name, 1, cb)));
        Assert.True(device.Log.Contains("refused"));
    }
}

/// <summary>
/// Stands outside the server collection, because these tests need a server that is absent or that
/// they can stop without disturbing others.
/// </summary>
public sealed class GamesPlatformOutageTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void No_server_fails_sign_in_with_a_log_line()
    {
        // Nothing listens on the free port, so sign-in must come back as false through its
        // callback instead of throwing or never answering.
        using var device = new PlatformDevice(new Uri($"http://127.0.0.1:{TinyHttpServer.FreePort()}"), folder.File("device.json"));
        Assert.False(device.Await<bool>(device.Client.SignIn));
        Assert.True(device.Log.Contains("Sign-in failed"));
    }

    /// <summary>A fault no request expects still answers, so that no caller (the sign-in card) waits for ever.</summary>
    [Fact]
    public void An_unexpected_fault_fails_sign_in_and_other_requests_with_a_reason()
    {
        var session = new BackendSession(new Uri($"http://127.0.0.1:{TinyHttpServer.FreePort()}"));
        var log = new RecordingLog();
        var frames = new FrameQueue();
        // Does the work of PlatformDevice.Await for clients built by hand here, one of them with
        // an identity function that throws.
        T Await<T>(Action<Action<T>> start)
        {
            (bool Done, T Value) answer = default;
            start(value => answer = (true, value));
            Assert.True(frames.RunUntil(() => answer.Done), "no callback arrived");
            return answer.Value;
        }

        // The player gets a general message, while the exception's type and text go to the log.
        var noIdentity = new GamesPlatformClient(session, () => throw new InvalidOperationException("no identity here"), log, frames.Post);
        Assert.False(Await<bool>(noIdentity.SignIn));
        Assert.Equal("something went wrong on this computer (see the log)", noIdentity.LastSignInError);
        Assert.True(log.Contains("Sign-in failed unexpectedly: System.InvalidOperationException: no identity here"));

        // a request still under way when the session closes
        var client = new GamesPlatformClient(session, () => DeviceIdentity.LoadOrCreate(folder.File("device.json"), log), log, frames.Post);
        // A token valid for another hour carries the request past the sign-in check; without it
        // the answer would be AuthenticationError. The disposed session then makes sending throw,
        // which must surface as InternalError.
        session.Token = new SessionToken("player", "token", DateTimeOffset.UtcNow.AddHours(1));
        session.Dispose();
        Assert.Equal(RequestStatus.InternalError, Await<(RequestStatus, SavedGame?)>(cb => client.OpenSavedGame("save", (a, b) => cb((a, b)))).Item1);
        Assert.True(log.Contains("Games platform request failed unexpectedly: System.ObjectDisposedException"));
    }

    [Fact]
    public async Task Analytics_reach_the_server_and_once_it_goes_away_requests_fail_as_network_errors_and_events_stay_local()
    {
        // This test stops the server halfway, so it starts its own, with its data in a folder
        // where the database can be read directly.
        var server = await ServerFixture.Start(folder.File("server"));
        using var device = new PlatformDevice(server.HttpUrl, folder.File("device.json"));
        device.SignIn();
        var analyticsFile = folder.File("analytics.jsonl");
        // The checks that follow rely on the event having been sent by the time analytics is
        // disposed.
        using (var analytics = new JsonLinesAnalytics(analyticsFile, device.Session, device.Log))
            analytics.LogEvent("PlayButtonClick");
        Assert.False(device.Log.Contains("not reaching the server"));
        // Pooling is off so that closing the connection also releases the database file, which a
        // pooled connection would keep open while the server shuts down and the folder is cleaned
        // up.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder.File("server"), "zorvex.db")};Pooling=False"))
        {
            db.Open();
            using var query = db.CreateCommand();
            query.CommandText = "SELECT name FROM analytics_events";
            Assert.Equal("PlayButtonClick", query.ExecuteScalar());
        }

        await server.DisposeAsync();

        // The device still holds its token, so the request gets as far as the network and fails
        // there, not as an authentication error.
        var (status, _) = device.Await<RequestStatus, SavedGame?>(cb => device.Client.OpenSavedGame("saved_game_file", cb));
        Assert.Equal(RequestStatus.NetworkError, status);
        using (var analytics = new JsonLinesAnalytics(analyticsFile, device.Session, device.Log))
        {
            analytics.LogEvent("ShopScene");
            analytics.LogEvent("PlayWithBot");
        }
        // Two events fail to reach the server but only one line is logged, so an outage does not
        // flood the log.
        Assert.Single(device.Log.Lines, l => l.Contains("not reaching the server", StringComparison.Ordinal));
        // One event from before the outage and two from during it: the second analytics instance
        // appends to the file and does not start it over.
        Assert.Equal(3, File.ReadAllLines(analyticsFile).Length);
    }
}
