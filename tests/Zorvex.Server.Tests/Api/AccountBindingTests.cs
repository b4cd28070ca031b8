/*
 * Runs a real server twice on one data folder to check what survives in its store and what a lost
 * store does to a token. Each test signs players in over HTTP, disposes the server, then starts
 * another with the same folder and signing key. Room checks go through Connect, which presents a
 * player's token beside a freely chosen user id, so the two can disagree. Dispose removes the
 * folder after the servers are gone.
 */
using System.Net;
using Zorvex.Net;
using Zorvex.Server.Tests.Rooms;

namespace Zorvex.Server.Tests.Api;

/// <summary>Names and tokens bound to accounts in the store, through the real HTTP API and room server.</summary>
public sealed class AccountBindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the GUID separates tests while both starts inside
    /// one test share the folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zorvex-binding-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The signing key is fixed so that a token issued before a restart still verifies after it.
    /// </summary>
    private Task<ServerUnderTest> StartAsync() => ServerUnderTest.StartAsync(new Dictionary<string, string?>
    {
        ["Storage:DataFolder"] = folder,
        ["Auth:SigningKey"] = ServerFixture.TestSigningKey,
    });

    [Fact]
    public async Task The_first_account_to_use_a_user_id_keeps_it_across_restarts_and_friend_lookups_find_only_it()
    {
        Player anna, bo;
        await using (var server = await StartAsync())
        {
            anna = await server.SignInAsync("Anna");
            bo = await server.SignInAsync("Bo");
            using var annaRoom = Connect(server, anna, "Anna");
            Assert.Equal("Anna", annaRoom.WaitFor<WelcomeMessage>().UserId);
            // Bo's own valid token is paired with Anna's id in another case, so the refusal must
            // come from the name binding and ignore case.
            using var impostor = Connect(server, bo, "anna");
            var refusal = impostor.WaitClosed().Refusal;
            Assert.Equal(NetErrorCode.NameReserved, refusal?.Code);
            Assert.Contains("belongs to another player", refusal!.Reason);
            Assert.Null(annaRoom.Closed);
        }

        await using var restarted = await StartAsync();
        using var boRoom = Connect(restarted, bo, "Bo");
        boRoom.WaitFor<WelcomeMessage>();
        using var impostorAgain = Connect(restarted, bo, "ANNA");
        Assert.Equal(NetErrorCode.NameReserved, impostorAgain.WaitClosed().Refusal?.Code);
        boRoom.Send(new FindFriendsMessage(["Anna"]));
        // Anna has not reconnected since the restart, so an online answer here would mean the
        // refused "ANNA" connection was counted.
        Assert.False(boRoom.WaitFor<FriendListMessage>().Friends[0].Online);

        using var annaBack = Connect(restarted, anna, "aNNa");
        annaBack.WaitFor<WelcomeMessage>();
        boRoom.Send(new FindFriendsMessage(["Anna"]));
        Assert.True(boRoom.WaitFor<FriendListMessage>().Friends[0].Online);
    }

    [Fact]
    public async Task A_token_whose_player_is_gone_answers_401_and_signing_in_again_heals()
    {
        Player lost;
        await using (var first = await StartAsync())
        {
            lost = await first.SignInAsync("Lost");
            await lost.CommitAsync("slot", 0, 10, [1, 2]);
        }
        // Pooled connections can keep the database file open after the server stops, which would
        // make the delete fail on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        File.Delete(Path.Combine(folder, "zorvex.db"));

        await using var second = await StartAsync();
        using (var response = await Player.SendWithTokenAsync(second.Http, lost.Token, HttpMethod.Get, Player.SavePath("slot")))
        {
            await Json.AssertErrorAsync(response, HttpStatusCode.Unauthorized, "unknown_player");
        }
        // The same device id and secret sign in again. A commit on base version 0 that yields
        // version 1 shows the player starts without the earlier save.
        var healed = await second.SignInAsync(deviceId: lost.DeviceId, secret: lost.Secret);
        Assert.Equal(1, (await healed.CommitAsync("slot", 0, 10, [3])).GetProperty("version").GetInt64());
    }

    private static TestRoomClient Connect(ServerUnderTest server, Player player, string userId)
    {
        var client = new TestRoomClient();
        client.Connect(server.Running.UdpPort, new ConnectRequestMessage("1", userId, userId, player.Token));
        return client;
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
