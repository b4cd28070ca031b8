using Zorvex.Game.Platform;

namespace Zorvex.Game.Tests.Fakes;

/// <summary>A device's handle on one networked object of a <see cref="FakeNetwork"/> room.</summary>
public sealed class FakeNetworkView : INetworkView
{
    private readonly FakeRoomService service;
    private List<(string Method, object?[] Args)>? callsWhileSpawning;

    internal FakeNetworkView(FakeRoomService service, int viewId, int ownerActor)
    {
        this.service = service;
        ViewId = viewId;
        OwnerActor = ownerActor;
    }

    public int ViewId { get; }
    public int OwnerActor { get; }
    public string OwnerName => service.OwnerNameOf(OwnerActor);

    public bool IsMine => OwnerActor == 0 ? service.IsMasterClient : service.InRoom && OwnerActor == service.ActorNumber;

    public INetworkObject? Object { get; internal set; }

    /// <summary>True while the local copy is being built; calls it makes on itself run once it exists.</summary>
    internal bool Spawning { get; set; }

    public void Rpc(string method, RpcTarget target, bool buffered, params object?[] args) =>
        service.SendRpc(this, method, target, buffered, (object?[])args.Clone());

    internal void DeferWhileSpawning(string method, object?[] args) => (callsWhileSpawning ??= new()).Add((method, args));

    internal List<(string Method, object?[] Args)> TakeCallsMadeWhileSpawning()
    {
        var calls = callsWhileSpawning ?? [];
        callsWhileSpawning = null;
        return calls;
    }
}
