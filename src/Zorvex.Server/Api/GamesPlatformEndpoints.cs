/*
 * Maps the HTTP routes to handlers that check input, call the store and shape the answer. Player
 * routes sit in a group whose filter first confirms that the session still stands; health and
 * sign-in stay outside it. Handlers read their JSON bodies themselves through JsonBody and report
 * refusals by throwing ApiException, so a handler that returns has succeeded, apart from the
 * health check, which returns its 503. The extension methods at the end declare bodies and error
 * statuses for the OpenAPI document, each building on the more general one.
 */
using Zorvex.Server.Accounts;
using Zorvex.Server.Storage;

namespace Zorvex.Server.Api;

/// <summary>The routes of the games-platform API under /api/v1.</summary>
internal static class GamesPlatformEndpoints
{
    /// <summary>
    /// Applies when the query leaves out top; it has to lie within ApiFields.Top, 1 to 100, because
    /// it is checked like a given value.
    /// </summary>
    public const int DefaultTop = 10;

    /// <summary>
    /// These strings go out in SaveCommitResponse.Kept, so changing one changes the API for its
    /// clients.
    /// </summary>
    public const string KeptIncoming = "incoming";
    public const string KeptStored = "stored";
    public const string NameTaken = "name_taken";

    public static void Map(IEndpointRouteBuilder app)
    {
        // Mapped on the application itself, so it needs no session and carries no rate-limit
        // policy.
        app.MapGet("/health", HealthAsync).WithName("getHealth")
            .Produces<HealthResponse>(StatusCodes.Status200OK).Produces<HealthResponse>(StatusCodes.Status503ServiceUnavailable).Errors();

        var api = app.MapGroup("/api/v1");
        // Belongs to the outer group, not the player group, because the caller has no token until
        // this route issues one.
        api.MapPost("/auth/device", SignInAsync).WithName("signIn").RequireRateLimiting(RateLimits.SignIn)
            .Body<DeviceSignInRequest>()
            .Errors(StatusCodes.Status400BadRequest, StatusCodes.Status401Unauthorized, StatusCodes.Status413PayloadTooLarge,
                StatusCodes.Status409Conflict, StatusCodes.Status415UnsupportedMediaType, StatusCodes.Status429TooManyRequests,
                StatusCodes.Status503ServiceUnavailable);

        // The empty prefix leaves the paths alone; the group exists to share this filter. It asks
        // PlayerSessions about the session's generation on each call, so signing out can end a
        // token before its expiry. Since handlers read the body themselves, an ended session is
        // refused before any JSON is parsed. A new route that needs a player must be mapped on
        // this group.
        var player = api.MapGroup("").AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            var session = http.Session();
            var state = await http.RequestServices.GetRequiredService<PlayerSessions>().CheckAsync(session.PlayerId, session.Generation, http.RequestAborted);
            return state switch
            {
                SessionState.Current => await next(context),
                SessionState.Ended => throw new ApiException(StatusCodes.Status401Unauthorized, "session_ended",
                    "This session was ended (signed out, or the device signed in again); sign in again."),
                _ => throw new ApiException(StatusCodes.Status401Unauthorized, "unknown_player", "This session's player no longer exists; sign in again."),
            };
        });
        // Has no rate-limit policy, hence PlayerErrors, which unlike ReadErrors and WriteErrors
        // does not declare 429.
        player.MapPost("/auth/sign-out", SignOutAsync).WithName("signOut").Produces(StatusCodes.Status204NoContent).PlayerErrors();
        player.MapGet("/saves/{name}", OpenSaveAsync).WithName("openSave").RequireRateLimiting(RateLimits.Reads).ReadErrors(StatusCodes.Status400BadRequest);
        player.MapGet("/saves/{name}/data", ReadSaveDataAsync).WithName("readSaveData").RequireRateLimiting(RateLimits.Reads)
            .Produces<byte[]>(StatusCodes.Status200OK, "application/octet-stream").ReadErrors(StatusCodes.Status400BadRequest);
        player.MapPut("/saves/{name}", CommitSaveAsync).WithName("commitSave").RequireRateLimiting(RateLimits.Writes).Body<SaveCommitRequest>().WriteErrors();
        player.MapGet("/achievements", ListAchievementsAsync).WithName("listAchievements").RequireRateLimiting(RateLimits.Reads).ReadErrors();
        player.MapPost("/achievements/{id}/progress", ReportProgressAsync).WithName("reportProgress").RequireRateLimiting(RateLimits.Writes)
            .Body<AchievementProgressRequest>().WriteErrors(StatusCodes.Status404NotFound);
        player.MapPost("/achievements/{id}/increment", IncrementAsync).WithName("incrementAchievement").RequireRateLimiting(RateLimits.Writes)
            .Body<AchievementIncrementRequest>().WriteErrors(StatusCodes.Status404NotFound);
        player.MapPost("/leaderboards/{id}/scores", SubmitScoreAsync).WithName("submitScore").RequireRateLimiting(RateLimits.Writes)
            .Body<ScoreRequest>().WriteErrors(StatusCodes.Status404NotFound);
        player.MapGet("/leaderboards/{id}", GetLeaderboardAsync).WithName("getLeaderboard").RequireRateLimiting(RateLimits.Reads)
            .ReadErrors(StatusCodes.Status400BadRequest, StatusCodes.Status404NotFound);
        player.MapPost("/analytics/events", RecordEventAsync).WithName("recordEvent").RequireRateLimiting(RateLimits.Writes)
            .Body<AnalyticsEventRequest>().Produces(StatusCodes.Status204NoContent).WriteErrors();
    }

    private static async Task<IResult> HealthAsync(HttpContext http, StorageHealth storage)
    {
        if (await storage.IsReachableAsync(http.RequestAborted))
        {
            return Results.Json(new HealthResponse("ok", ServerCommandLine.VersionText, "ok"), JsonBody.TypeInfo<HealthResponse>(http));
        }
        // Header text must be plain digits whatever the server's culture, hence the invariant
        // format.
        http.Response.Headers.RetryAfter = ApiErrorMiddleware.StorageRetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Json(new HealthResponse("unavailable", ServerCommandLine.VersionText, "unavailable"), JsonBody.TypeInfo<HealthResponse>(http),
            statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>
    /// Signs a device in, creating its account on first contact. The order is deliberate: cheap
    /// field checks, the address check, the account and its secret, the name claim, and the token
    /// last, so a refusal at any step leaves no new token behind.
    /// </summary>
    private static async Task<SignInResponse> SignInAsync(
        HttpContext http, IGameStore store, PlayerSessions sessions, SignInGuard guard, NameClaims names, TimeProvider time,
        ILogger<SessionTokens> logger)
    {
        var request = await JsonBody.ReadAsync<DeviceSignInRequest>(http);
        var deviceId = Check.Text(request.DeviceId, ApiFields.DeviceId);
        // Checked by hand because Check.Text would also refuse control characters and would answer
        // field_too_long for a long value; here both ends of the range give invalid_field.
        if (request.Secret.Length < ApiFields.Secret.MinLength || request.Secret.Length > ApiFields.Secret.MaxLength)
        {
            throw ApiException.BadRequest("invalid_field",
                $"'secret' must have {ApiFields.Secret.MinLength} to {ApiFields.Secret.MaxLength} characters.");
        }
        // An absent name stays null and leaves the account's name as it is; an empty one is still
        // checked as a name.
        var name = request.Name is null ? null : Check.PlayerName(request.Name);
        var ct = http.RequestAborted;
        var address = RateLimits.Address(http);
        // Comes before the store lookup and the hashing, so a refusal here costs neither.
        guard.CheckAddress(address);

        var account = await store.FindPlayerByDeviceAsync(deviceId, ct);
        var created = false;
        if (account is null)
        {
            var (hash, salt) = await guard.CheckSecretAsync(() => SecretHasher.Hash(request.Secret), ct);
            var candidate = new PlayerAccount(Guid.NewGuid().ToString("N"), deviceId, hash, salt, SecretHasher.Iterations, "", time.UtcNowMilliseconds());
            account = await store.AddPlayerAsync(candidate, ct);
            // AddPlayerAsync may hand back an account other than the candidate. If two first
            // sign-ins of one device race, the first stores id A and the second, holding candidate
            // B, gets A back: created stays false, and its secret is verified against A's hash
            // below.
            created = account.Id == candidate.Id;
        }
        // A newly created account skips this, as its hash was just made from the same secret.
        // Verification uses the iteration count stored with the account, so changing
        // SecretHasher.Iterations does not lock out existing accounts.
        if (!created && !await guard.CheckSecretAsync(
            () => SecretHasher.Verify(request.Secret, account.SecretHash, account.SecretSalt, account.SecretIterations), ct))
        {
            guard.CountWrongSecret(address);
            logger.LogInformation("Refused a device sign-in for player {PlayerId} from {Address}: wrong secret", account.Id, address);
            throw new ApiException(StatusCodes.Status401Unauthorized, "invalid_credentials", "The device secret is wrong.");
        }
        if (name is not null)
        {
            // A refused claim ends the sign-in without a token, but an account added above
            // remains. The next attempt then finds it, verifies the secret and answers with
            // Created false.
            if (!await names.ClaimAsync(account.Id, name, ct))
            {
                throw new ApiException(StatusCodes.Status409Conflict, NameTaken, "That name is taken.");
            }
            // Changes only this local copy, so that the response carries the name just claimed.
            account = account with { Name = name };
        }
        var token = await sessions.IssueAsync(account.Id, request.EndOtherSessions, ct);
        return new SignInResponse(account.Id, token.Token, token.ExpiresAt, account.Name, created);
    }

    private static async Task<IResult> SignOutAsync(HttpContext http, PlayerSessions sessions)
    {
        // Takes the player's id rather than one token, so the sign-out is recorded for the player.
        await sessions.EndAsync(http.PlayerId(), http.RequestAborted);
        return Results.NoContent();
    }

    private static async Task<SaveResponse> OpenSaveAsync(HttpContext http, string name, IGameStore store)
    {
        var save = await store.GetSaveAsync(http.PlayerId(), SaveName(name), http.RequestAborted);
        return new SaveResponse(save.Name, save.Version, save.PlayedTimeMs, save.Description, save.ModifiedAt);
    }

    private static async Task<IResult> ReadSaveDataAsync(HttpContext http, string name, IGameStore store)
    {
        var data = await store.GetSaveDataAsync(http.PlayerId(), SaveName(name), http.RequestAborted);
        return Results.Bytes(data, "application/octet-stream");
    }

    private static async Task<SaveCommitResponse> CommitSaveAsync(
        HttpContext http, string name, IGameStore store, ServerSettings settings, TimeProvider time)
    {
        // The name is checked before the body is read, so a bad name is refused without parsing
        // the save.
        var saveName = SaveName(name);
        var request = await JsonBody.ReadAsync<SaveCommitRequest>(http);
        Check.Range(request.BaseVersion, ApiFields.BaseVersion);
        Check.Range(request.PlayedTimeMs, ApiFields.PlayedTimeMs);
        var description = Check.Text(request.Description, ApiFields.Description);
        var limit = settings.GamesPlatform.MaxSaveDataBytes;
        // Counts decoded bytes, not base64 text: 3 bytes travel as 4 characters. The request as a
        // whole has its own limit in Kestrel.
        if (request.Data.Length > limit)
        {
            throw new ApiException(StatusCodes.Status413PayloadTooLarge, "save_too_large", $"'data' is limited to {limit} bytes.");
        }
        var commit = new SaveCommit(request.BaseVersion, request.PlayedTimeMs, description, request.Data, time.UtcNowMilliseconds());
        // The store decides which save stands. The response describes that save, so with "stored"
        // the caller gets back the version and played time it did not send, and Conflict is
        // reported separately from Kept.
        var result = await store.CommitSaveAsync(http.PlayerId(), saveName, commit, http.RequestAborted);
        var save = result.Save;
        return new SaveCommitResponse(save.Name, save.Version, save.PlayedTimeMs, save.Description, save.ModifiedAt,
            result.KeptIncoming ? KeptIncoming : KeptStored, result.Conflict);
    }

    private static async Task<AchievementListResponse> ListAchievementsAsync(HttpContext http, IGameStore store, GamesCatalog catalog)
    {
        // Needs at most one row per achievement id, because ToDictionary throws on a duplicate
        // key.
        var progress = (await store.GetAchievementsAsync(http.PlayerId(), http.RequestAborted))
            .ToDictionary(p => p.AchievementId, StringComparer.Ordinal);
        // The catalog drives the list and its order: an achievement without stored progress
        // appears with none, and stored progress for an id no longer in the catalog is left out.
        return new AchievementListResponse([.. catalog.Achievements.Select(a =>
            View(a, progress.GetValueOrDefault(a.Id) ?? AchievementProgress.None(a.Id)))]);
    }

    private static async Task<AchievementResponse> ReportProgressAsync(
        HttpContext http, string id, IGameStore store, GamesCatalog catalog, TimeProvider time)
    {
        var achievement = catalog.Achievement(id);
        var request = await JsonBody.ReadAsync<AchievementProgressRequest>(http);
        // Checked after the body is read, so a malformed body is reported ahead of the wrong kind.
        if (achievement.IsIncremental)
        {
            throw ApiException.BadRequest("wrong_kind", $"'{id}' is incremental; advance it with increment.");
        }
        var percent = Check.Range(request.Percent, ApiFields.Percent);
        var now = time.UtcNowMilliseconds();
        // The new state is computed from the stored one that the store passes in, so progress
        // never falls: stored 60 with 40 reported stays 60. Reaching 100 sets the unlock time
        // once, and later reports keep the first time.
        var progress = await store.UpdateAchievementAsync(http.PlayerId(), id, stored =>
        {
            var best = Math.Max(stored.Percent, percent);
            return stored with { Percent = best, UnlockedAt = stored.UnlockedAt ?? (best >= 100 ? now : null) };
        }, http.RequestAborted);
        return View(achievement, progress);
    }

    private static async Task<AchievementResponse> IncrementAsync(
        HttpContext http, string id, IGameStore store, GamesCatalog catalog, TimeProvider time)
    {
        var achievement = catalog.Achievement(id);
        var request = await JsonBody.ReadAsync<AchievementIncrementRequest>(http);
        if (!achievement.IsIncremental)
        {
            throw ApiException.BadRequest("wrong_kind", $"'{id}' is not incremental; report its progress instead.");
        }
        // Called only for its exception; steps below 1 would otherwise take progress back.
        Check.Range(request.Steps, ApiFields.Steps);
        var now = time.UtcNowMilliseconds();
        var progress = await store.UpdateAchievementAsync(http.PlayerId(), id, stored =>
        {
            // Steps add up and stop at the total: with 10 steps, 3 + 1 gives 4 and 40 percent,
            // while 8 + 5 is cut to 10, gives 100 percent and unlocks. The percentage relies on an
            // incremental achievement having a total above zero.
            var steps = Math.Min(stored.Steps + request.Steps, achievement.Steps);
            return stored with
            {
                Steps = steps,
                Percent = steps * 100.0 / achievement.Steps,
                UnlockedAt = stored.UnlockedAt ?? (steps >= achievement.Steps ? now : null),
            };
        }, http.RequestAborted);
        return View(achievement, progress);
    }

    private static async Task<ScoreResponse> SubmitScoreAsync(
        HttpContext http, string id, IGameStore store, GamesCatalog catalog, TimeProvider time)
    {
        var leaderboard = catalog.Leaderboard(id);
        var request = await JsonBody.ReadAsync<ScoreRequest>(http);
        // Uses this board's own range, not ApiFields.Score, which describes the overlap of the
        // boards. With boards of 0 to 100 and 0 to 500, the document states 0 to 100, yet 300 is
        // accepted on the second.
        if (request.Score < leaderboard.MinScore || request.Score > leaderboard.MaxScore)
        {
            throw ApiException.BadRequest("score_out_of_range",
                $"'score' must be between {leaderboard.MinScore} and {leaderboard.MaxScore} on this leaderboard.");
        }
        var result = await store.SubmitScoreAsync(leaderboard.Id, http.PlayerId(), request.Score, time.UtcNowMilliseconds(), http.RequestAborted);
        // BestScore is what the store reports as the player's best, which need not be the score
        // just sent; Improved tells whether this one raised it.
        return new ScoreResponse(leaderboard.Id, result.BestScore, result.Improved);
    }

    private static async Task<LeaderboardResponse> GetLeaderboardAsync(
        HttpContext http, string id, int? top, IGameStore store, GamesCatalog catalog)
    {
        var leaderboard = catalog.Leaderboard(id);
        var count = top ?? DefaultTop;
        // An absent top becomes 10 and passes; an explicit 0 or 101 is refused, not clamped.
        Check.Range(count, ApiFields.Top);
        var slice = await store.GetLeaderboardAsync(leaderboard.Id, http.PlayerId(), count, http.RequestAborted);
        // Own comes separately from the top entries, so a player ranked below the requested count
        // still sees their place; without a score it is null.
        return new LeaderboardResponse(
            leaderboard.Id,
            leaderboard.Name,
            [.. slice.Top.Select(Entry)],
            slice.Own is null ? null : Entry(slice.Own),
            slice.TotalEntries);
    }

    private static async Task<IResult> RecordEventAsync(HttpContext http, IGameStore store, TimeProvider time)
    {
        var request = await JsonBody.ReadAsync<AnalyticsEventRequest>(http);
        var name = Check.Text(request.Name, ApiFields.EventName);
        await store.AddAnalyticsEventAsync(http.PlayerId(), name, time.UtcNowMilliseconds(), http.RequestAborted);
        return Results.NoContent();
    }

    /// <summary>
    /// The open, read and commit routes share this check, so a name accepted for writing is
    /// accepted for reading too.
    /// </summary>
    private static string SaveName(string name) => Check.Text(name, ApiFields.SaveName);

    /// <summary>
    /// Leaves the player's id out of the answer; other players see only rank, name and score.
    /// </summary>
    private static LeaderboardEntryResponse Entry(RankedScore score) => new(score.Rank, score.PlayerName, score.Score);

    /// <summary>
    /// Unlocked follows from the stored unlock time, not from the percentage, so raising an
    /// achievement's step total in the catalog does not lock it again. The cast to int fits because
    /// IncrementAsync caps the steps at the definition's total.
    /// </summary>
    private static AchievementResponse View(AchievementDefinition definition, AchievementProgress progress) => new(
        definition.Id,
        definition.Name,
        definition.Description,
        definition.IsIncremental ? "incremental" : "plain",
        definition.Steps,
        (int)progress.Steps,
        progress.Percent,
        progress.UnlockedAt is not null,
        progress.UnlockedAt);
}

/// <summary>The request bodies and error answers of the routes, as the OpenAPI document shows them.</summary>
internal static class EndpointDescriptions
{
    /// <summary>Answers any route can give: no route or method here, the address or headers too long, a failure.</summary>
    private static readonly int[] Common =
    [
        StatusCodes.Status404NotFound, StatusCodes.Status405MethodNotAllowed, StatusCodes.Status414UriTooLong,
        StatusCodes.Status431RequestHeaderFieldsTooLarge, StatusCodes.Status500InternalServerError,
    ];

    /// <summary>
    /// Handlers take an HttpContext and read the body themselves, so the framework cannot infer the
    /// body type from their signature; this states it. The metadata also affects routing, where a
    /// request with another content type is answered 415.
    /// </summary>
    public static RouteHandlerBuilder Body<T>(this RouteHandlerBuilder builder) where T : class => builder.Accepts<T>("application/json");

    /// <summary>Every error answer is an <see cref="ErrorResponse"/>.</summary>
    public static RouteHandlerBuilder Errors(this RouteHandlerBuilder builder, params int[] statuses)
    {
        // Distinct is needed because a route may name a status that Common also holds: submitScore
        // passes 404, which would otherwise be declared twice.
        foreach (var status in statuses.Concat(Common).Distinct())
        {
            builder.Produces<ErrorResponse>(status, "application/json");
        }
        return builder;
    }

    /// <summary>Errors of a route that needs a session token.</summary>
    public static RouteHandlerBuilder PlayerErrors(this RouteHandlerBuilder builder, params int[] statuses) =>
        builder.Errors([StatusCodes.Status401Unauthorized, .. statuses]);

    /// <summary>Errors of a rate-limited read.</summary>
    public static RouteHandlerBuilder ReadErrors(this RouteHandlerBuilder builder, params int[] statuses) =>
        builder.PlayerErrors([StatusCodes.Status429TooManyRequests, .. statuses]);

    /// <summary>Errors of a rate-limited write with a JSON body.</summary>
    public static RouteHandlerBuilder WriteErrors(this RouteHandlerBuilder builder, params int[] statuses) =>
        builder.PlayerErrors([StatusCodes.Status400BadRequest, StatusCodes.Status413PayloadTooLarge, StatusCodes.Status415UnsupportedMediaType,
            StatusCodes.Status429TooManyRequests, .. statuses]);
}
