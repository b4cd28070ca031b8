/*
 * Runs the tests inherited from RoomServiceContract with RoomClient instances that talk to the
 * real server over UDP.
 */
using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Tests.Rooms;
using Zorvex.Services.Rooms;

namespace Zorvex.Services.Tests;

/// <summary>The room client on the real server keeps the room contract; each device is signed in as its own account.</summary>
[Collection(ServerCollection.Name)]
public sealed class RoomClientContractTests(ServerFixture server) : RoomServiceContract
{
    private readonly TempFolder folder = new();
    private readonly List<PlatformDevice> accounts = new();

    protected override IRoomService CreateService(AppState app)
    {
        // The count is read before the account is added, giving device0.json, then device1.json,
        // so no two devices share a file.
        var account = new PlatformDevice(server.HttpUrl, folder.File($"device{accounts.Count}.json"));
        account.SignIn();
        accounts.Add(account);
        return new RoomClient(new RoomClientOptions { Port = server.UdpPort }, new AppFrameLoop(app), new RecordingLog(), () => account.Session.Token?.Token);
    }

    /// <summary>
    /// Real packets need wall-clock time between simulated frames.
    /// </summary>
    protected override void AfterFrame() => Thread.Sleep(1);

    protected override TimeSpan SettleTime => TimeSpan.FromMilliseconds(300);

    public override void Dispose()
    {
        // The base goes first, while the accounts that the clients read their tokens from still
        // exist.
        base.Dispose();
        foreach (var account in accounts)
            account.Dispose();
        folder.Dispose();
    }
}
