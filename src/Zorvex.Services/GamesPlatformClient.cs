/*
 * Turns callback-style calls into authorised HTTP requests against the back-end. A public call
 * that takes a name checks it first, then hands its work to Run, which executes it on the thread
 * pool and posts one result back. The requests go through Send, directly or by way of SendJson or
 * PostForResult, and Send takes the token from the shared BackendSession. SignInAsync is what
 * fills that token; it runs when the player asks, when the renewal timer fires, or when Send finds
 * the token gone after an earlier sign-in. The sign-in fields are written on pool threads and read
 * by the public properties, so they are volatile.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Zorvex.Game.Platform;

namespace Zorvex.Services;

/// <summary>
/// The games-platform service over the back-end's HTTP API: device sign-in, saved games, achievements and the
/// leaderboard. Requests run off the frame loop; every callback is posted back to it, exactly once.
/// A session that has expired is renewed once with the device identity before a request gives up.
/// </summary>
public sealed class GamesPlatformClient : IGamesPlatform
{
    /// <summary>
    /// Counted in text elements, not chars, so an emoji or a letter with combining marks counts as
    /// one; see PlayerName.
    /// </summary>
    private const int MaxNameCharacters = 32;

    private readonly BackendSession session;
    /// <summary>
    /// May throw IOException or UnauthorizedAccessException; SignInAsync turns either into a failed
    /// sign-in with its own message.
    /// </summary>
    private readonly Func<DeviceIdentity> identity;
    private readonly IGameLog log;
    private readonly Action<Action> post;
    private readonly Func<string?> displayName;
    /// <summary>
    /// How long before expiry the silent renewal is due.
    /// </summary>
    private static readonly TimeSpan RenewalMargin = TimeSpan.FromMinutes(5);
    /// <summary>
    /// Floor for the renewal timer, so a session that is short or already near its end does not
    /// make sign-ins follow each other without a pause.
    /// </summary>
    private static readonly TimeSpan MinRenewalDelay = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Lets one sign-in run at a time, because the player, the timer and several failing requests
    /// can all start one and they share the token and the fields below.
    /// </summary>
    private readonly SemaphoreSlim signInGate = new(1, 1);
    /// <summary>
    /// One-shot timer, armed again by RenewBefore after each successful sign-in.
    /// </summary>
    private readonly Timer renewal;
    /// <summary>
    /// Set by the first successful sign-in and not cleared afterwards. Send uses it to tell a
    /// player who has not signed in yet, who gets an error, from one whose session ran out, who is
    /// signed in again.
    /// </summary>
    private volatile bool signedInOnce;
    private volatile string lastSignInError = "";
    private volatile bool lastSignInNameTaken;
    /// <summary>
    /// Waits here until TakeSignInNotice collects it; a later notice overwrites one not yet taken.
    /// </summary>
    private volatile string signInNotice = "";
    private readonly Func<DeviceIdentity>? startAfresh;
    /// <summary>
    /// Remembers that the server answered invalid_credentials, so that the next sign-in the player
    /// asks for starts a new profile. It is only set when startAfresh was given.
    /// </summary>
    private volatile bool identityRefused;

    /// <param name="identity">Gives the profile's device identity; called off the frame loop, at each sign-in.</param>
    /// <param name="displayName">The player name the account claims, read at each sign-in the player asks for; null keeps the one it holds.</param>
    /// <param name="startAfresh">
    /// Replaces the identity with a new one (keeping the old aside). After the server refused the identity's secret, the
    /// player's next sign-in uses it, so a refused profile leads to a new one instead of failing for good.
    /// </param>
    public GamesPlatformClient(
        BackendSession session, Func<DeviceIdentity> identity, IGameLog log, Action<Action> post, Func<string?>? displayName = null,
        Func<DeviceIdentity>? startAfresh = null)
    {
        this.startAfresh = startAfresh;
        this.session = session;
        this.identity = identity;
        this.log = log;
        this.post = post;
        this.displayName = displayName ?? (() => null);
        // Created without a due time, so it stays idle until RenewBefore sets one. The task can be
        // discarded because SignInAsync catches its own failures and reports them through its
        // result and lastSignInError.
        renewal = new Timer(_ => _ = SignInAsync());
    }

    /// <summary>
    /// Tells only whether a token is held. It can turn false for a moment while Send replaces a
    /// refused token, and it does not look at the expiry time.
    /// </summary>
    public bool IsSignedIn => session.Token is not null;

    public string LastSignInError => lastSignInError;

    public bool LastSignInNameTaken => lastSignInNameTaken;

    /// <summary>
    /// Reads and clears in one atomic step, so a notice is handed out once; further calls give an
    /// empty string until another sign-in leaves one.
    /// </summary>
    public string TakeSignInNotice() => Interlocked.Exchange(ref signInNotice, "");

    /// <summary>
    /// Passing asked: true is what sends the player name, ends the account's other sessions and
    /// permits a new profile after a refusal.
    /// </summary>
    public void SignIn(Action<bool> callback) =>
        Run(async () => await SignInAsync(asked: true).ConfigureAwait(false), ok => callback(ok), false);

    public void OpenSavedGame(string name, Action<RequestStatus, SavedGame?> callback)
    {
        // The refusal is delivered through Refused, which posts the callback, so the caller must
        // not call it again.
        if (Refused(name, "saved game", () => callback(RequestStatus.BadInputError, null)))
            return;
        Run(async () =>
        {
            var (status, body) = await SendJson<SaveMetadataDto>(() => new HttpRequestMessage(HttpMethod.Get, SavePath(name)))
                .ConfigureAwait(false);
            // The body is null whenever the status is not Success, so the callback then gets a
            // null game.
            return (status, body?.ToSavedGame());
        }, r => callback(r.Item1, r.Item2), (RequestStatus.InternalError, null));
    }

    /// <summary>
    /// Fetches the content only; the version and played time come from OpenSavedGame. On failure
    /// the callback gets an empty array, not null, so the status has to be checked to tell a
    /// failure from an empty save.
    /// </summary>
    public void ReadSavedGameData(SavedGame game, Action<RequestStatus, byte[]> callback)
    {
        if (Refused(game.Name, "saved game", () => callback(RequestStatus.BadInputError, [])))
            return;
        Run(async () =>
        {
            var (status, response) = await Send(() => new HttpRequestMessage(HttpMethod.Get, SavePath(game.Name) + "/data"))
                .ConfigureAwait(false);
            // Using accepts null, which is what Send returns for anything but a success.
            using (response)
            {
                if (response is null)
                    return (status, Array.Empty<byte>());
                return (status, await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false));
            }
        }, r => callback(r.Item1, r.Item2), (RequestStatus.InternalError, Array.Empty<byte>()));
    }

    public void CommitSavedGame(SavedGame game, SavedGameChange change, byte[] data, Action<RequestStatus, SavedGame?> callback)
    {
        if (Refused(game.Name, "saved game", () => callback(RequestStatus.BadInputError, null)))
            return;
        // Built before the work leaves the caller's thread, so later changes to the data array do
        // not reach the request. The version the caller last saw goes along as the base of the
        // commit. The cast drops fractions: 1999.6 ms is sent as 1999.
        var body = new CommitDto(game.Version, (long)change.PlayedTime.TotalMilliseconds, change.Description, Convert.ToBase64String(data));
        Run(async () =>
        {
            var (status, answer) = await SendJson<CommitAnswerDto>(() => new HttpRequestMessage(HttpMethod.Put, SavePath(game.Name))
            {
                Content = JsonContent.Create(body, WebJson.Default.CommitDto),
            }).ConfigureAwait(false);
            // A conflict that the stored game won still counts as a success. The callback then
            // receives the game described by the answer, which may differ from the one just
            // committed.
            if (answer is { Conflict: true, Kept: "stored" })
                log.Info($"Saved game \"{game.Name}\": another commit came first and its longer played time was kept");
            return (status, answer?.ToSavedGame());
        }, r => callback(r.Item1, r.Item2), (RequestStatus.InternalError, null));
    }

    public void ReportAchievementProgress(string achievementId, double percent, Action<bool> callback)
    {
        if (Refused(achievementId, "achievement", () => callback(false)))
            return;
        // Escaping keeps the id within one path segment: "a/b" becomes "a%2Fb".
        PostForResult($"api/v1/achievements/{Uri.EscapeDataString(achievementId)}/progress", JsonContent.Create(new ProgressDto(percent), WebJson.Default.ProgressDto), callback);
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool> callback)
    {
        if (Refused(achievementId, "achievement", () => callback(false)))
            return;
        PostForResult($"api/v1/achievements/{Uri.EscapeDataString(achievementId)}/increment", JsonContent.Create(new IncrementDto(steps), WebJson.Default.IncrementDto), callback);
    }

    public void ReportScore(string leaderboardId, long score, Action<bool> callback)
    {
        if (Refused(leaderboardId, "leaderboard", () => callback(false)))
            return;
        PostForResult($"api/v1/leaderboards/{Uri.EscapeDataString(leaderboardId)}/scores", JsonContent.Create(new ScoreDto(score), WebJson.Default.ScoreDto), callback);
    }

    public void LoadAchievements(Action<RequestStatus, IReadOnlyList<AchievementState>> callback) =>
        Run(async () =>
        {
            var (status, body) = await SendJson<AchievementListDto>(() => new HttpRequestMessage(HttpMethod.Get, "api/v1/achievements"))
                .ConfigureAwait(false);
            // A failed request and an answer without a list both give an empty list, so callers
            // need no null check and must use the status to tell them apart.
            IReadOnlyList<AchievementState> list = body?.Achievements?.Select(a => a.ToState()).ToArray() ?? [];
            return (status, list);
        }, r => callback(r.Item1, r.Item2), (RequestStatus.InternalError, (IReadOnlyList<AchievementState>)[]));

    public void LoadLeaderboard(string leaderboardId, int top, Action<RequestStatus, LeaderboardPage?> callback)
    {
        if (Refused(leaderboardId, "leaderboard", () => callback(RequestStatus.BadInputError, null)))
            return;
        Run(async () =>
        {
            // Keeps the requested count within 1 to 100: 0 is sent as 1 and 500 as 100.
            var path = $"api/v1/leaderboards/{Uri.EscapeDataString(leaderboardId)}?top={Math.Clamp(top, 1, 100)}";
            var (status, body) = await SendJson<LeaderboardDto>(() => new HttpRequestMessage(HttpMethod.Get, path)).ConfigureAwait(false);
            return (status, body?.ToPage(leaderboardId));
        }, r => callback(r.Item1, r.Item2), (RequestStatus.InternalError, null));
    }

    /// <summary>
    /// Shared by the calls that need only a yes or no. The answer's body is not read, so the
    /// response is released at once.
    /// </summary>
    private void PostForResult(string path, HttpContent body, Action<bool> callback) =>
        Run(async () =>
        {
            var (status, response) = await Send(() => new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = body,
            }).ConfigureAwait(false);
            response?.Dispose();
            return status == RequestStatus.Success;
        }, ok => callback(ok), false);

    /// <param name="asked">The player asked for this sign-in (not a silent renewal), so it may start a new profile.</param>
    private async Task<bool> SignInAsync(bool asked = false)
    {
        // Waited for outside the try, so the finally block releases the gate only after it was
        // really taken.
        await signInGate.WaitAsync().ConfigureAwait(false);
        try
        {
            DeviceIdentity device;
            // Needs three things together: the player asked, the server refused the last identity,
            // and a replacement function exists. A silent renewal therefore never replaces a
            // profile.
            var afresh = asked && identityRefused && startAfresh is not null;
            try
            {
                device = afresh ? startAfresh!() : identity();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"Sign-in: the device identity could not be read or stored: {e.Message}");
                lastSignInError = "this device's identity could not be read or stored";
                return false;
            }
            // Only a sign-in the player asked for names the account; a silent renewal keeps the name it holds.
            var name = asked ? PlayerName(displayName()) : null;
            // EndOtherSessions follows asked, so a silent renewal leaves the account's other
            // sessions alone.
            using var response = await session.Http.PostAsJsonAsync(
                "api/v1/auth/device", new SignInRequestDto(device.DeviceId, device.Secret, name, EndOtherSessions: asked), WebJson.Default.SignInRequestDto)
                .ConfigureAwait(false);
            // The server has answered, so what the previous answer said no longer holds; both
            // flags are cleared here and set again below if this answer refuses too.
            identityRefused = false;
            lastSignInNameTaken = false;
            if (!response.IsSuccessStatusCode)
            {
                // The code in the body is finer than the HTTP status and picks between a new
                // profile, a taken name and a general refusal.
                var code = await ErrorCode(response).ConfigureAwait(false);
                log.Warning($"Sign-in refused: HTTP {(int)response.StatusCode} {code}");
                identityRefused = code == "invalid_credentials" && startAfresh is not null;
                lastSignInNameTaken = code == "name_taken";
                // Reads the two flags set just above, so it has to come after them. Without
                // startAfresh, invalid_credentials falls through to the text for the HTTP status.
                lastSignInError = identityRefused
                    ? "the server does not accept this device's key; sign in again to start a new profile (the old key is kept)"
                    : lastSignInNameTaken ? "that name is taken" : SignInRefusal(response.StatusCode);
                return false;
            }
            var answer = await response.Content.ReadFromJsonAsync(WebJson.Default.SignInDto).ConfigureAwait(false);
            // The pattern also fails on a null answer and on null or empty strings, so an
            // incomplete success answer does not become a session.
            if (answer is not { PlayerId.Length: > 0, Token.Length: > 0 })
            {
                log.Warning("Sign-in: the answer held no session");
                lastSignInError = "the server's answer held no session";
                return false;
            }
            // From here on, requests and the room connection can use the new token.
            session.Token = new SessionToken(answer.PlayerId, answer.Token, answer.ExpiresAt);
            signedInOnce = true;
            // Each success moves the timer, so a sign-in by the player also postpones a renewal
            // that was already scheduled.
            RenewBefore(answer.ExpiresAt);
            lastSignInError = "";
            // KeptAside is set when an older identity was put aside. If this sign-in did not start
            // afresh itself, the identity was replaced while loading, hence the different text.
            if (device.KeptAside is not null)
                signInNotice = afresh
                    ? "A new profile was started; the old device key is kept."
                    : "Your profile file was damaged, so a new profile was started.";
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            // No cancellation token is passed, so a TaskCanceledException here means the HTTP
            // client timed out.
            log.Warning($"Sign-in failed: {e.Message}");
            lastSignInError = e is JsonException ? "the server's answer could not be read" : "the server could not be reached";
            return false;
        }
        catch (Exception e)
        {
            // a fault of this client, not of the server: the player still gets the failure and its choices
            log.Error($"Sign-in failed unexpectedly: {e}");
            lastSignInError = "something went wrong on this computer (see the log)";
            return false;
        }
        finally
        {
            signInGate.Release();
        }
    }

    /// <summary>
    /// Signs in again silently shortly before the session expires, so the room connection (which takes the token as it
    /// is) always finds a valid one. A failed renewal leaves it to the next request.
    /// </summary>
    private void RenewBefore(DateTimeOffset expiresAt)
    {
        // With 60 minutes left this gives 55 minutes. With 3 minutes left it gives minus 2, and
        // the next line uses 30 seconds instead.
        var due = expiresAt - DateTimeOffset.UtcNow - RenewalMargin;
        // The infinite period makes it fire once; only the next successful sign-in arms it again.
        renewal.Change(due > MinRenewalDelay ? due : MinRenewalDelay, Timeout.InfiniteTimeSpan);
    }

    /// <summary>
    /// Sends an authorised request; only a success comes back with its response. Before any sign-in it fails as an
    /// authentication error; once signed in, an expired or refused session is renewed once and the request repeated.
    /// </summary>
    private async Task<(RequestStatus, HttpResponseMessage?)> Send(Func<HttpRequestMessage> build)
    {
        // Runs at most twice: only a 401 on attempt 0 continues. A 401 on attempt 1 falls through
        // to StatusOf and comes back as AuthenticationError.
        for (var attempt = 0; ; attempt++)
        {
            var token = session.Token;
            if (token is null)
            {
                // The checks run left to right, so nobody is signed in silently before a first
                // successful sign-in. The token is read again afterwards because another request
                // may have cleared it in the meantime.
                if (!signedInOnce || !await SignInAsync().ConfigureAwait(false) || session.Token is not { } renewed)
                    return (RequestStatus.AuthenticationError, null);
                token = renewed;
            }
            // Built inside the loop because HttpClient refuses to send the same request message
            // twice.
            using var request = build();
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.Token);
            HttpResponseMessage response;
            try
            {
                response = await session.Http.SendAsync(request).ConfigureAwait(false);
            }
            catch (TaskCanceledException)
            {
                log.Warning($"{request.Method} {request.RequestUri}: timed out");
                return (RequestStatus.TimeoutError, null);
            }
            catch (HttpRequestException e)
            {
                log.Warning($"{request.Method} {request.RequestUri}: {e.Message}");
                return (RequestStatus.NetworkError, null);
            }
            if (response.StatusCode == HttpStatusCode.Unauthorized && attempt == 0)
            {
                response.Dispose();
                // Clearing the token sends the next pass through the sign-in branch above.
                session.Token = null;
                continue;
            }
            // The caller now owns the response and must dispose it; on the other paths it is
            // disposed here and null is returned.
            if (response.IsSuccessStatusCode)
                return (RequestStatus.Success, response);
            var status = StatusOf(response.StatusCode);
            // The error code is read from the body, so this must come before the response is
            // disposed.
            log.Warning($"{request.Method} {request.RequestUri}: HTTP {(int)response.StatusCode} {await ErrorCode(response).ConfigureAwait(false)}");
            response.Dispose();
            return (status, null);
        }
    }

    /// <summary>
    /// Adds JSON reading to Send. T has to be a type registered in WebJson, since its type
    /// information is looked up there.
    /// </summary>
    private async Task<(RequestStatus, T?)> SendJson<T>(Func<HttpRequestMessage> build) where T : class
    {
        var (status, response) = await Send(build).ConfigureAwait(false);
        using (response)
        {
            if (response is null)
                return (status, null);
            try
            {
                var body = await response.Content.ReadFromJsonAsync((JsonTypeInfo<T>)WebJson.Default.GetTypeInfo(typeof(T))!).ConfigureAwait(false);
                // A body holding the JSON literal null is reported as InternalError despite the
                // HTTP success, so Success here comes with a non-null body.
                return body is null ? (RequestStatus.InternalError, null) : (status, body);
            }
            catch (JsonException e)
            {
                log.Warning($"Unreadable answer from the games platform: {e.Message}");
                return (RequestStatus.InternalError, null);
            }
        }
    }

    /// <summary>Runs the work off the frame loop and posts its result; an unexpected fault gives the fallback result.</summary>
    private void Run<T>(Func<Task<T>> work, Action<T> deliver, T fallback)
    {
        // The task is not awaited; both catch blocks set a result, so a fault in the work still
        // leads to a callback.
        _ = Task.Run(async () =>
        {
            T result;
            try
            {
                result = await work().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
            {
                log.Warning($"Games platform request failed: {e.Message}");
                result = fallback;
            }
            catch (Exception e)
            {
                log.Error($"Games platform request failed unexpectedly: {e}");
                result = fallback;
            }
            // Outside the try, and deliver runs only when the posted action does, so an exception
            // in a caller's callback is not mistaken for a failed request.
            post(() => deliver(result));
        });
    }

    /// <summary>Logs and reports a name the API would refuse, without sending it.</summary>
    private bool Refused(string name, string what, Action deliver)
    {
        if (IsValidName(name))
            return false;
        log.Warning($"Games platform: {what} name \"{name}\" refused (1 to 64 characters, no control characters)");
        // Posted, not called directly, so a refused name reaches the caller the same way as a
        // server answer and not in the middle of its own call.
        post(deliver);
        return true;
    }

    /// <summary>
    /// Length counts UTF-16 units: 64 pass, 65 do not. Null and empty are refused as well.
    /// </summary>
    private static bool IsValidName(string name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && !name.Any(char.IsControl);

    /// <summary>The player name as the server takes it: no control characters, at most 32 characters; null when empty.</summary>
    private static string? PlayerName(string? name)
    {
        if (name is null)
            return null;
        // Control characters go first, so a name such as tab, space, "Bob" is then trimmed to
        // "Bob".
        var clean = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        var characters = new StringInfo(clean);
        // Cutting by text elements never splits a surrogate pair or a combined letter; a name of
        // 40 elements keeps its first 32.
        if (characters.LengthInTextElements > MaxNameCharacters)
            clean = characters.SubstringByTextElements(0, MaxNameCharacters);
        // A name of only spaces or control characters ends as null, which claims no name.
        return clean.Length == 0 ? null : clean;
    }

    /// <summary>
    /// Texts meant for the player. The 503 arm must stand before the general server-error arm,
    /// which would otherwise take it.
    /// </summary>
    private static string SignInRefusal(HttpStatusCode code) => code switch
    {
        HttpStatusCode.Unauthorized => "the server did not accept this device's identity",
        HttpStatusCode.TooManyRequests => "too many sign-ins, try again in a minute",
        HttpStatusCode.ServiceUnavailable => "the server is busy, try again in a moment",
        HttpStatusCode.BadRequest => "the server refused the player name",
        >= HttpStatusCode.InternalServerError => "the server had a problem",
        _ => $"the server refused it (HTTP {(int)code})",
    };

    private static string SavePath(string name) => $"api/v1/saves/{Uri.EscapeDataString(name)}";

    /// <summary>
    /// Arms are tried in order, so 502, 503 and 504 get their own status before the general 5xx
    /// arm. Whatever is left, such as 404 or 409, counts as BadInputError.
    /// </summary>
    private static RequestStatus StatusOf(HttpStatusCode code) => code switch
    {
        HttpStatusCode.Unauthorized or HttpStatusCode.Forbidden => RequestStatus.AuthenticationError,
        HttpStatusCode.RequestTimeout or HttpStatusCode.GatewayTimeout => RequestStatus.TimeoutError,
        HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable or HttpStatusCode.BadGateway => RequestStatus.NetworkError,
        >= HttpStatusCode.InternalServerError => RequestStatus.InternalError,
        _ => RequestStatus.BadInputError,
    };

    /// <summary>
    /// Gives an empty string when the body is not the expected JSON, for instance an HTML page from
    /// a proxy, so callers can compare and log the result without a null check.
    /// </summary>
    private static async Task<string> ErrorCode(HttpResponseMessage response)
    {
        try
        {
            var error = await response.Content.ReadFromJsonAsync(WebJson.Default.ErrorDto).ConfigureAwait(false);
            return error?.Error ?? "";
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return "";
        }
    }

    internal sealed record SignInRequestDto(string DeviceId, string Secret, string? Name, bool EndOtherSessions);

    internal sealed record ProgressDto(double Percent);

    internal sealed record IncrementDto(int Steps);

    internal sealed record ScoreDto(long Score);

    internal sealed record SignInDto(string PlayerId, string Token, DateTimeOffset ExpiresAt);

    internal sealed record ErrorDto(string? Error, string? Message);

    internal sealed record SaveMetadataDto(string Name, long Version, long PlayedTimeMs, string? Description, DateTimeOffset? ModifiedAt)
    {
        /// <summary>
        /// A missing description becomes an empty string, while a missing modification time stays
        /// null.
        /// </summary>
        public SavedGame ToSavedGame() =>
            new(Name, Version, TimeSpan.FromMilliseconds(PlayedTimeMs), Description ?? "", ModifiedAt);
    }

    /// <summary>
    /// Data is the saved game as Base64 text.
    /// </summary>
    internal sealed record CommitDto(long BaseVersion, long PlayedTimeMs, string Description, string Data);

    /// <summary>
    /// Describes the game the server holds after the commit; Kept and Conflict tell how a clash was
    /// settled and are used only for the log.
    /// </summary>
    internal sealed record CommitAnswerDto(
        string Name, long Version, long PlayedTimeMs, string? Description, DateTimeOffset? ModifiedAt, string? Kept, bool Conflict)
    {
        public SavedGame ToSavedGame() =>
            new(Name, Version, TimeSpan.FromMilliseconds(PlayedTimeMs), Description ?? "", ModifiedAt);
    }

    internal sealed record AchievementDto(
        string Id, string? Name, string? Description, int TotalSteps, int CurrentSteps, double Percent, bool Unlocked)
    {
        /// <summary>
        /// An achievement without a name shows its id instead.
        /// </summary>
        public AchievementState ToState() => new(Id, Name ?? Id, Description ?? "", TotalSteps, CurrentSteps, Percent, Unlocked);
    }

    internal sealed record AchievementListDto(IReadOnlyList<AchievementDto>? Achievements);

    internal sealed record LeaderboardEntryDto(long Rank, string? Name, long Score)
    {
        /// <summary>
        /// The rank arrives as a long and is capped before the cast; 3,000,000,000 becomes
        /// 2,147,483,647 and does not wrap to a negative rank.
        /// </summary>
        public LeaderboardEntry ToEntry() => new((int)Math.Min(Rank, int.MaxValue), Name ?? "", Score);
    }

    internal sealed record LeaderboardDto(IReadOnlyList<LeaderboardEntryDto>? Entries, LeaderboardEntryDto? Own)
    {
        /// <summary>
        /// The id comes from the request, as the answer does not carry it. Missing entries give an
        /// empty page, and Own stays null when the answer has no entry for the player.
        /// </summary>
        public LeaderboardPage ToPage(string id) =>
            new(id, Entries?.Select(e => e.ToEntry()).ToArray() ?? [], Own?.ToEntry());
    }
}
