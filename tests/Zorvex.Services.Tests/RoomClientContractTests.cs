using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Tests.Rooms;
using Zorvex.Services.Rooms;

namespace Zorvex.Services.Tests;

/// <summary>The room client on the real server keeps the room contract; each player name is played by its own account.</summary>
[Collection(ServerCollection.Name)]
public sealed class RoomClientContractTests(ServerFixture server) : RoomServiceContract
{
    protected override IRoomService CreateService(AppState app)
    {
        RoomClient? client = null;
        client = new RoomClient(new RoomClientOptions { Port = server.UdpPort }, new AppFrameLoop(app), new RecordingLog(),
            () => server.Player(client!.PlayerName).Session.Token?.Token);
        return client;
    }

    protected override void AfterFrame() => Thread.Sleep(1);

    protected override TimeSpan SettleTime => TimeSpan.FromMilliseconds(300);
}
