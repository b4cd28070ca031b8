/*
 * Checks that a token stops working once its session has ended, over HTTP and at the UDP room
 * server, and that this outlasts a restart. The abstract class holds the test, and the two sealed
 * classes run it on SQLite and PostgreSQL. Sessions of one device are copies of a Player record
 * that differ in token and HTTP client; StatusAsync and RoomRefusal try such a copy on either way
 * in.
 */
using System.Net;
using System.Net.Http.Json;
using Zorvex.Net;
using Zorvex.Server.Tests.Rooms;

namespace Zorvex.Server.Tests.Api;

/// <summary>Sessions that end, on the HTTP API and the room server alike, run once per storage provider.</summary>
public abstract class SessionBehaviourTests(ServerFixture fixture)
{
    private const string Saves = "/api/v1/saves/slot";

    [SkippableFact]
    public async Task Sign_out_and_a_sign_in_that_ends_older_sessions_refuse_those_tokens_everywhere_and_after_a_restart()
    {
        var server = fixture.Server;
        var first = await server.SignInAsync();
        // Signing in again leaves the first session alive unless endOthers is set, so two tokens
        // are valid until the next sign-in ends both.
        var kept = await SignInAgainAsync(server, first, endOthers: false);
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(first));

        var latest = await SignInAgainAsync(server, first, endOthers: true);
        foreach (var ended in new[] { first, kept })
        {
            using var refused = await ended.SendAsync(HttpMethod.Get, Saves);
            await Json.AssertErrorAsync(refused, HttpStatusCode.Unauthorized, "session_ended");
            Assert.Equal(NetErrorCode.InvalidSession, RoomRefusal(server, ended));
        }
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(latest));
        Assert.Null(RoomRefusal(server, latest));

        using (var signOut = await latest.SendAsync(HttpMethod.Post, "/api/v1/auth/sign-out"))
        {
            Assert.Equal(HttpStatusCode.NoContent, signOut.StatusCode);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(latest));
        Assert.Equal(NetErrorCode.InvalidSession, RoomRefusal(server, latest));
        // A second sign-out is refused like other requests with an ended token; it doesn't count
        // as a harmless repeat.
        using (var again = await latest.SendAsync(HttpMethod.Post, "/api/v1/auth/sign-out"))
        {
            await Json.AssertErrorAsync(again, HttpStatusCode.Unauthorized, "session_ended");
        }

        await using var restarted = await fixture.StartAnotherAsync();
        // The old token goes to the new server, which can know of the sign-out just from what was
        // stored.
        Assert.Equal(HttpStatusCode.Unauthorized, await StatusAsync(latest with { Http = restarted.Http }));
        var fresh = await SignInAgainAsync(restarted, first, endOthers: false);
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(fresh));
    }

    /// <summary>
    /// Uses the same device id and secret. The given player keeps its old token, and the new one is
    /// in the returned copy.
    /// </summary>
    private static async Task<Player> SignInAgainAsync(ServerUnderTest server, Player device, bool endOthers)
    {
        using var response = await server.Http.PostAsJsonAsync("/api/v1/auth/device",
            new { deviceId = device.DeviceId, secret = device.Secret, endOtherSessions = endOthers });
        var body = await Json.ReadAsync(response, HttpStatusCode.OK);
        return device with { Token = body.GetProperty("token").GetString()!, Http = server.Http };
    }

    private static async Task<HttpStatusCode> StatusAsync(Player player)
    {
        using var response = await player.SendAsync(HttpMethod.Get, Saves);
        return response.StatusCode;
    }

    /// <summary>
    /// Null means the room server let the player in. A refusal shows up as a welcome that doesn't
    /// come, after which the code is read from the closed connection.
    /// </summary>
    private static NetErrorCode? RoomRefusal(ServerUnderTest server, Player player)
    {
        using var client = new TestRoomClient();
        var name = "Session " + player.PlayerId[..8];
        client.Connect(server.Running.UdpPort, new ConnectRequestMessage("1", name, "", player.Token));
        try
        {
            client.WaitFor<WelcomeMessage>();
            return null;
        }
        catch (TimeoutException)
        {
            return client.WaitClosed().Refusal?.Code;
        }
    }
}

/// <summary>
/// xUnit doesn't run tests on an abstract class, so each provider needs a concrete one with its own
/// fixture.
/// </summary>
public sealed class SqliteSessionTests(SqliteServerFixture fixture) : SessionBehaviourTests(fixture), IClassFixture<SqliteServerFixture>;

public sealed class PostgresSessionTests(PostgresServerFixture fixture) : SessionBehaviourTests(fixture), IClassFixture<PostgresServerFixture>;
