/*
 * Sends bad tokens, oversized bodies and malformed requests to a running test server and checks
 * the status and the JSON error code of each refusal. Most tests sign a player in and go through
 * `Server.Http`; one writes raw bytes to a socket, because the HTTP client would not send such
 * requests as they stand. The token tests also build their own `SessionTokens`, with the server's
 * test key or a different one, to get tokens wrong in exactly one respect. The tables feed the
 * theories one row at a time, and the tests share the server of one class fixture, so what one
 * test stores is still there for the next.
 */
using System.Net;
using System.Net.Http.Json;
using Zorvex.Server.Accounts;

namespace Zorvex.Server.Tests.Api;

/// <summary>Who may call what, and what the API refuses: tokens, body limits, malformed input.</summary>
public sealed class ApiGuardTests(SqliteServerFixture fixture) : IClassFixture<SqliteServerFixture>
{
    private ServerUnderTest Server => fixture.Server;

    /// <summary>
    /// The theory below tries each route with a whole list of bad tokens and passes no body, even
    /// for PUT and POST. The 401 therefore has to come before any complaint about a missing body.
    /// </summary>
    public static TheoryData<string, string> PlayerRoutes => new()
    {
        { "GET", "/api/v1/saves/saved_game_file" },
        { "GET", "/api/v1/saves/saved_game_file/data" },
        { "PUT", "/api/v1/saves/saved_game_file" },
        { "GET", "/api/v1/achievements" },
        { "POST", "/api/v1/achievements/achievement_rank_rookie/progress" },
        { "POST", "/api/v1/achievements/achievement_rank_pro/increment" },
        { "POST", "/api/v1/leaderboards/leaderboard_leaderboard/scores" },
        { "GET", "/api/v1/leaderboards/leaderboard_leaderboard" },
        { "POST", "/api/v1/analytics/events" },
    };

    /// <summary>
    /// Signs in for a real player id, so that the expired and the forged token both name an
    /// existing player and can fail only for their age or their signature. A route that accepts any
    /// one of the bad tokens fails its row.
    /// </summary>
    [Theory]
    [MemberData(nameof(PlayerRoutes))]
    public async Task Every_player_route_needs_a_valid_token(string method, string path)
    {
        var player = await Server.SignInAsync();
        var key = SigningKey.Load(new AuthOptions { SigningKey = ServerFixture.TestSigningKey }, Path.GetTempPath(), Logger);
        var otherKey = SigningKey.Load(new AuthOptions { SigningKey = new string('k', 40) }, Path.GetTempPath(), Logger);
        var lifetime = new AuthOptions { TokenLifetimeMinutes = 60 };
        // Issued by a clock two hours behind with a lifetime of 60 minutes, so the token ran out
        // about an hour ago although its signature is right.
        var expired = new SessionTokens(key, new FixedTime(DateTimeOffset.UtcNow.AddHours(-2)), lifetime).Issue(player.PlayerId).Token;
        var forged = new SessionTokens(otherKey, TimeProvider.System, lifetime).Issue(player.PlayerId).Token;
        var tampered = Tamper(player.Token);

        // Null and the empty string cover a missing token, and the last entry is a valid token
        // with one extra dot, so trailing text must not be ignored.
        foreach (var token in new string?[] { null, "", "not-a-token", expired, forged, tampered, player.Token + "." })
        {
            using var response = await Player.SendWithTokenAsync(Server.Http, token, new HttpMethod(method), path);
            await Json.AssertErrorAsync(response, HttpStatusCode.Unauthorized, "unauthorized");
        }
        // The counter-check: same key and lifetime as the expired token, but the present time. Its
        // acceptance shows that `key` matches the server's, so the expired token was refused for
        // its age and not for its signature.
        var fresh = new SessionTokens(key, TimeProvider.System, lifetime).Issue(player.PlayerId).Token;
        using var accepted = await Player.SendWithTokenAsync(Server.Http, fresh, HttpMethod.Get, "/api/v1/achievements");
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
    }

    [Fact]
    public async Task A_token_names_its_own_player_only()
    {
        var player = await Server.SignInAsync();
        var key = SigningKey.Load(new AuthOptions { SigningKey = ServerFixture.TestSigningKey }, Path.GetTempPath(), Logger);
        var tokens = new SessionTokens(key, TimeProvider.System, new AuthOptions());
        Assert.True(tokens.TryValidate(player.Token, out var playerId, out _));
        Assert.Equal(player.PlayerId, playerId);
        // Splices two genuine tokens: the part before the first dot comes from the token of
        // "someone-else", and the rest, starting at the dot, from the player's. Each half was
        // issued properly, so only a check that ties the two together can refuse the mix.
        var claims = player.Token.Split('.')[0];
        var otherClaims = tokens.Issue("someone-else").Token.Split('.')[0];
        Assert.False(tokens.TryValidate(otherClaims + player.Token[claims.Length..], out _, out _));
    }

    /// <summary>
    /// Tells two limits apart by their error codes, one on the whole request body and one on the
    /// decoded save. Base64 turns every 3 bytes into 4 characters, so 600 KiB of data travels as
    /// 819,200 characters and is stopped as a payload. One byte over 256 KiB travels as 349,528,
    /// passes the body limit and is stopped as a save.
    /// </summary>
    [Fact]
    public async Task Bodies_over_the_limits_answer_413()
    {
        var player = await Server.SignInAsync();
        using var huge = await player.SendAsync(HttpMethod.Put, Player.SavePath("big"),
            new { baseVersion = 0, playedTimeMs = 1, data = Convert.ToBase64String(new byte[600 * 1024]) });
        await Json.AssertErrorAsync(huge, HttpStatusCode.RequestEntityTooLarge, "payload_too_large");

        using var overSave = await player.SendAsync(HttpMethod.Put, Player.SavePath("big"),
            new { baseVersion = 0, playedTimeMs = 1, data = Convert.ToBase64String(new byte[256 * 1024 + 1]) });
        await Json.AssertErrorAsync(overSave, HttpStatusCode.RequestEntityTooLarge, "save_too_large");

        // Exactly 256 KiB is still accepted, so the limit is inclusive. Version 1 on top of base 0
        // also shows that the two refused uploads to the same slot stored nothing.
        var atLimit = await player.CommitAsync("big", 0, 1, new byte[256 * 1024]);
        Assert.Equal(1, atLimit.GetProperty("version").GetInt64());
        Assert.Equal(256 * 1024, (await player.ReadDataAsync("big")).Length);

        using var bigSignIn = await Server.Http.PostAsync("/api/v1/auth/device",
            Json.Raw($"{{\"deviceId\":\"d\",\"secret\":\"{new string('s', 700 * 1024)}\"}}"));
        await Json.AssertErrorAsync(bigSignIn, HttpStatusCode.RequestEntityTooLarge, "payload_too_large");
    }

    /// <summary>
    /// The code tells how far a request got. `invalid_json` means the body could not be read into
    /// the expected shape: broken syntax, a missing or null field, a wrong type, or a number too
    /// big for its type, as with 2147483648 steps, one more than a 32-bit integer holds.
    /// `invalid_field`, `field_too_long` and `score_out_of_range` mean it was read but a value was
    /// refused, as with 0 steps. The `%0A` in one path decodes to a line feed inside the slot name.
    /// Rows with an empty body are sent without content.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode, string> BadRequests => new()
    {
        { "PUT", "/api/v1/saves/s", "{\"baseVersion\":", HttpStatusCode.BadRequest, "invalid_json" },
        { "PUT", "/api/v1/saves/s", "{\"baseVersion\":\"1\",\"playedTimeMs\":1,\"data\":\"\"}", HttpStatusCode.BadRequest, "invalid_json" },
        { "PUT", "/api/v1/saves/s", "{\"playedTimeMs\":1,\"data\":\"\"}", HttpStatusCode.BadRequest, "invalid_json" },
        { "PUT", "/api/v1/saves/s", "{\"baseVersion\":0,\"playedTimeMs\":1,\"data\":\"not base64!\"}", HttpStatusCode.BadRequest, "invalid_json" },
        { "PUT", "/api/v1/saves/s", "{\"baseVersion\":0,\"playedTimeMs\":1,\"data\":null}", HttpStatusCode.BadRequest, "invalid_json" },
        { "PUT", "/api/v1/saves/s", "null", HttpStatusCode.BadRequest, "invalid_json" },
        { "PUT", "/api/v1/saves/s", "[1,2]", HttpStatusCode.BadRequest, "invalid_json" },
        { "PUT", "/api/v1/saves/s", "{\"baseVersion\":-1,\"playedTimeMs\":1,\"data\":\"\"}", HttpStatusCode.BadRequest, "invalid_field" },
        { "PUT", "/api/v1/saves/s", "{\"baseVersion\":0,\"playedTimeMs\":-5,\"data\":\"\"}", HttpStatusCode.BadRequest, "invalid_field" },
        { "PUT", "/api/v1/saves/s", "{\"baseVersion\":0,\"playedTimeMs\":9223372036854775807,\"data\":\"\"}", HttpStatusCode.BadRequest, "invalid_field" },
        { "PUT", "/api/v1/saves/s", "{\"baseVersion\":0,\"playedTimeMs\":315360000001,\"data\":\"\"}", HttpStatusCode.BadRequest, "invalid_field" },
        { "POST", "/api/v1/achievements/achievement_rank_rookie/progress", "{\"percent\":100.5}", HttpStatusCode.BadRequest, "invalid_field" },
        { "POST", "/api/v1/achievements/achievement_rank_rookie/progress", "{\"percent\":-1}", HttpStatusCode.BadRequest, "invalid_field" },
        { "POST", "/api/v1/achievements/achievement_rank_pro/increment", "{\"steps\":0}", HttpStatusCode.BadRequest, "invalid_field" },
        { "POST", "/api/v1/achievements/achievement_rank_pro/increment", "{\"steps\":2147483648}", HttpStatusCode.BadRequest, "invalid_json" },
        { "GET", "/api/v1/leaderboards/leaderboard_leaderboard?top=0", "", HttpStatusCode.BadRequest, "invalid_field" },
        { "PUT", "/api/v1/saves/s", $"{{\"baseVersion\":0,\"playedTimeMs\":1,\"data\":\"\",\"description\":\"{new string('d', 257)}\"}}", HttpStatusCode.BadRequest, "field_too_long" },
        { "PUT", "/api/v1/saves/" + new string('n', 65), "{\"baseVersion\":0,\"playedTimeMs\":1,\"data\":\"\"}", HttpStatusCode.BadRequest, "field_too_long" },
        { "PUT", "/api/v1/saves/a%0Ab", "{\"baseVersion\":0,\"playedTimeMs\":1,\"data\":\"\"}", HttpStatusCode.BadRequest, "invalid_field" },
        { "POST", "/api/v1/analytics/events", "{\"name\":\"\"}", HttpStatusCode.BadRequest, "invalid_field" },
        { "POST", "/api/v1/analytics/events", $"{{\"name\":\"{new string('e', 65)}\"}}", HttpStatusCode.BadRequest, "field_too_long" },
        { "POST", "/api/v1/leaderboards/leaderboard_leaderboard/scores", "{\"score\":1.5}", HttpStatusCode.BadRequest, "invalid_json" },
        { "POST", "/api/v1/leaderboards/leaderboard_leaderboard/scores", "{\"score\":-1}", HttpStatusCode.BadRequest, "score_out_of_range" },
        { "POST", "/api/v1/leaderboards/leaderboard_leaderboard/scores", "{\"score\":100001}", HttpStatusCode.BadRequest, "score_out_of_range" },
        { "POST", "/api/v1/leaderboards/leaderboard_leaderboard/scores", "{\"score\":9223372036854775807}", HttpStatusCode.BadRequest, "score_out_of_range" },
        { "GET", "/api/v1/leaderboards/leaderboard_leaderboard?top=101", "", HttpStatusCode.BadRequest, "invalid_field" },
        { "GET", "/api/v1/leaderboards/leaderboard_leaderboard?top=many", "", HttpStatusCode.BadRequest, "bad_request" },
        { "GET", "/api/v1/no/such/route", "", HttpStatusCode.NotFound, "not_found" },
        { "GET", "/api/v2/saves/s", "", HttpStatusCode.NotFound, "not_found" },
        { "DELETE", "/api/v1/saves/s", "", HttpStatusCode.MethodNotAllowed, "method_not_allowed" },
        { "PATCH", "/api/v1/leaderboards/leaderboard_leaderboard", "", HttpStatusCode.MethodNotAllowed, "method_not_allowed" },
        { "GET", "/api/v1/saves/" + new string('n', 9000), "", HttpStatusCode.RequestUriTooLong, "uri_too_long" },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Malformed_requests_get_a_json_error(string method, string path, string body, HttpStatusCode status, string code)
    {
        var player = await Server.SignInAsync();
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        request.Headers.Authorization = new("Bearer", player.Token);
        if (body.Length > 0)
        {
            request.Content = Json.Raw(body);
        }
        using var response = await Server.Http.SendAsync(request);
        await Json.AssertErrorAsync(response, status, code);
        // A refused request must leave no trace: slot "s" still reads as version 0, which is also
        // what a slot never written to answers. This matters for the PUT rows that target "s"; for
        // the other rows it holds anyway.
        Assert.Equal(0, (await player.JsonAsync(HttpMethod.Get, Player.SavePath("s"))).GetProperty("version").GetInt64());
    }

    /// <summary>
    /// Covers the message where the table above covers only the code. All missing fields are named
    /// at once, in one list, and not just the first. Only the start of the message is compared, so
    /// the text after it may change freely.
    /// </summary>
    [Theory]
    [InlineData("/api/v1/saves/s", "{\"playedTimeMs\":1,\"data\":\"\"}", "'baseVersion' is required.")]
    [InlineData("/api/v1/saves/s", "{\"description\":\"d\"}", "'baseVersion', 'playedTimeMs', 'data' are required.")]
    [InlineData("/api/v1/saves/s", "{\"baseVersion\":\"1\",\"playedTimeMs\":1,\"data\":\"\"}", "'baseVersion' has a value of the wrong type or form")]
    [InlineData("/api/v1/saves/s", "{\"baseVersion\":0,\"playedTimeMs\":1,\"data\":\"not base64!\"}", "'data' has a value of the wrong type or form")]
    [InlineData("/api/v1/saves/s", "{\"baseVersion\":0,\"playedTimeMs\":1,\"data\":null}", "'data' has a value of the wrong type or form")]
    [InlineData("/api/v1/saves/s", "{\"baseVersion\":", "The body is not valid JSON")]
    public async Task A_body_the_server_cannot_read_is_refused_naming_the_missing_or_wrong_field(string path, string body, string message)
    {
        var player = await Server.SignInAsync();
        using var request = new HttpRequestMessage(HttpMethod.Put, path) { Content = Json.Raw(body) };
        request.Headers.Authorization = new("Bearer", player.Token);
        using var response = await Server.Http.SendAsync(request);
        var error = await Json.ReadAsync(response, HttpStatusCode.BadRequest);
        Assert.Equal("invalid_json", error.GetProperty("error").GetString());
        Assert.StartsWith(message, error.GetProperty("message").GetString());
    }

    /// <summary>
    /// The route needs no token and the request is otherwise valid, which leaves the 40 KiB header
    /// as the only reason to refuse it.
    /// </summary>
    [Fact]
    public async Task Headers_over_the_limit_get_a_json_error()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/health");
        request.Headers.Add("X-Filler", new string('h', 40 * 1024));
        using var response = await Server.Http.SendAsync(request);
        await Json.AssertErrorAsync(response, HttpStatusCode.RequestHeaderFieldsTooLarge, "headers_too_large");
    }

    /// <summary>
    /// The first column is more than a label for failures: the test looks for the word "pipelined"
    /// in it to decide whether to check the earlier answer too. Rewording that row without the word
    /// would silently drop the check.
    /// </summary>
    public static TheoryData<string, string, int, string> UnparseableRequests => new()
    {
        { "space in the target", "GET /he alth HTTP/1.1\r\nHost: x\r\n\r\n", 400, "bad_request" },
        { "header line without a colon", "GET /health HTTP/1.1\r\nHost: x\r\nNo colon here\r\n\r\n", 400, "bad_request" },
        { "request line past the server's limit", $"GET /{new string('a', 40_000)} HTTP/1.1\r\nHost: x\r\n\r\n", 414, "uri_too_long" },
        { "answer after a good pipelined one", "GET /health HTTP/1.1\r\nHost: x\r\n\r\nGARBAGE\r\n\r\n", 400, "bad_request" },
    };

    /// <summary>Requests the web server refuses before the application sees them still get the JSON error body.</summary>
    [Theory]
    [MemberData(nameof(UnparseableRequests))]
    public async Task Requests_the_web_server_cannot_parse_get_a_json_error(string what, string request, int status, string code)
    {
        using var client = new System.Net.Sockets.TcpClient();
        await client.ConnectAsync(Server.Running.HttpUrl.Host, Server.Running.HttpUrl.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, System.Text.Encoding.ASCII);
        // Returns only when the server closes the connection, so the test also depends on the
        // server hanging up after a request it cannot parse. If the connection stayed open, this
        // read would go on waiting.
        var answer = await reader.ReadToEndAsync();

        // Keeps the last answer only. With the pipelined row the stream holds a 200 followed by a
        // 400, and the slice starts at the second status line; with one answer it starts at the
        // first.
        var last = answer[answer.LastIndexOf("HTTP/1.1 ", StringComparison.Ordinal)..];
        Assert.True(last.StartsWith($"HTTP/1.1 {status} ", StringComparison.Ordinal), $"{what}: {last}");
        Assert.Contains("Content-Type: application/json", last);
        // The body begins 4 characters after the start of the blank line, past both line breaks.
        // Everything from there to the end must be one JSON document, so extra bytes behind it
        // would make the parse throw.
        var body = System.Text.Json.JsonDocument.Parse(last[(last.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]).RootElement;
        Assert.Equal(code, body.GetProperty("error").GetString());
        // The good request ahead of the garbage must have been answered in full, not lost when the
        // connection failed.
        if (what.Contains("pipelined"))
        {
            Assert.Contains("{\"status\":\"ok\",\"version\":", answer);
        }
    }

    /// <summary>
    /// A missing or null field counts as unreadable JSON, while one that is present but empty, too
    /// short or made of forbidden characters is an invalid field. The doubled backslashes leave the
    /// escapes to the server's JSON parser, so it sees a real tab, line feed or invisible
    /// character. A name of only spaces or zero-width characters is refused as blank-looking, and
    /// U+202E because it reverses the display order of the text after it.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string> BadSignIns => new()
    {
        { "{\"deviceId\":\"d1\"}", HttpStatusCode.BadRequest, "invalid_json" },
        { "{\"deviceId\":null,\"secret\":\"0123456789abcdef\"}", HttpStatusCode.BadRequest, "invalid_json" },
        { "{\"deviceId\":\"\",\"secret\":\"0123456789abcdef\"}", HttpStatusCode.BadRequest, "invalid_field" },
        { $"{{\"deviceId\":\"{new string('d', 129)}\",\"secret\":\"0123456789abcdef\"}}", HttpStatusCode.BadRequest, "field_too_long" },
        { "{\"deviceId\":\"d2\",\"secret\":\"short\"}", HttpStatusCode.BadRequest, "invalid_field" },
        { $"{{\"deviceId\":\"d3\",\"secret\":\"0123456789abcdef\",\"name\":\"{new string('n', 33)}\"}}", HttpStatusCode.BadRequest, "field_too_long" },
        { "{\"deviceId\":\"d4\",\"secret\":\"0123456789abcdef\",\"name\":\"tab\\there\"}", HttpStatusCode.BadRequest, "invalid_field" },
        { "{\"deviceId\":\"d5\",\"secret\":\"0123456789abcdef\",\"name\":\"   \"}", HttpStatusCode.BadRequest, "invalid_field" },
        { "{\"deviceId\":\"d6\",\"secret\":\"0123456789abcdef\",\"name\":\"\\u200B\\u2060\"}", HttpStatusCode.BadRequest, "invalid_field" },
        { "{\"deviceId\":\"d7\",\"secret\":\"0123456789abcdef\",\"name\":\"Anna\\u202Egnp.exe\"}", HttpStatusCode.BadRequest, "invalid_field" },
        { "{\"deviceId\":\"d8\",\"secret\":\"0123456789abcdef\",\"name\":\"Anna\\nwarn: forged\"}", HttpStatusCode.BadRequest, "invalid_field" },
        { "not json", HttpStatusCode.BadRequest, "invalid_json" },
    };

    [Theory]
    [MemberData(nameof(BadSignIns))]
    public async Task Malformed_sign_ins_are_refused(string body, HttpStatusCode status, string code)
    {
        using var response = await Server.Http.PostAsync("/api/v1/auth/device", Json.Raw(body));
        await Json.AssertErrorAsync(response, status, code);
    }

    /// <summary>
    /// The text is not JSON either, yet the answer is 415 and not 400, so the content type has to
    /// be judged before the body is parsed.
    /// </summary>
    [Fact]
    public async Task A_body_that_is_not_json_answers_415()
    {
        using var response = await Server.Http.PostAsync("/api/v1/auth/device", Json.Raw("deviceId=a&secret=b", "application/x-www-form-urlencoded"));
        await Json.AssertErrorAsync(response, HttpStatusCode.UnsupportedMediaType, "unsupported_media_type");
    }

    [Fact]
    public async Task Health_answers_200_without_a_token()
    {
        using var response = await Server.Http.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    /// <summary>
    /// Signs in again with the same device id and secret, which leads back to the same account. The
    /// order of the pairs matters: the null name expects "Second" only because the pass before it
    /// set that name.
    /// </summary>
    [Fact]
    public async Task A_signed_in_name_can_change_stays_when_not_given_and_an_empty_one_is_refused()
    {
        var player = await Server.SignInAsync(name: "First");
        foreach (var (name, expected) in new[] { ((string?)"Second", "Second"), (null, "Second") })
        {
            using var response = await Server.Http.PostAsJsonAsync("/api/v1/auth/device", new { deviceId = player.DeviceId, secret = player.Secret, name });
            var body = await Json.ReadAsync(response, HttpStatusCode.OK);
            Assert.Equal(expected, body.GetProperty("name").GetString());
        }
        // Null is serialised as an explicit JSON null and keeps the stored name, whereas an empty
        // string counts as a given name and is refused.
        using var empty = await Server.Http.PostAsJsonAsync("/api/v1/auth/device", new { deviceId = player.DeviceId, secret = player.Secret, name = "" });
        await Json.AssertErrorAsync(empty, HttpStatusCode.BadRequest, "invalid_field");
    }

    /// <summary>
    /// Changes one character and keeps the length. Choosing 'B' when the character is already 'A'
    /// guarantees a difference: "abcdeA" becomes "abcdeB" and "abcdex" becomes "abcdeA". The token
    /// must have at least 6 characters.
    /// </summary>
    private static string Tamper(string token)
    {
        var chars = token.ToCharArray();
        chars[5] = chars[5] == 'A' ? 'B' : 'A';
        return new string(chars);
    }

    private static readonly Microsoft.Extensions.Logging.ILogger Logger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
}

/// <summary>
/// A clock that stands still at the given moment, used to issue tokens in the past. Only the UTC
/// time is replaced; timers and timestamps still come from the base class and run on system time.
/// </summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
}
