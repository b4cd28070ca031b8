using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Tests.Fakes;

namespace Zorvex.Game.Tests.Rooms;

/// <summary>The scripted room service keeps the contract of the real one.</summary>
public sealed class FakeRoomServiceContractTests : RoomServiceContract
{
    private readonly FakeNetwork network = new();

    protected override IRoomService CreateService(AppState app) => network.CreateClient(app);

    // The fake's clock and state sends are moved by whoever steps it, as the real service's are by time.
    protected override void AfterFrame()
    {
        network.ServerTime += 1.0 / 60;
        network.SendStateRecords();
    }
}
