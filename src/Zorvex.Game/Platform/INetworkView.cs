namespace Zorvex.Game.Platform;

/// <summary>
/// The room service's handle on one networked object: the same id on every device of the room,
/// its owner, and remote calls to the copies of the object on the other devices.
/// </summary>
public interface INetworkView
{
    /// <summary>Id of the object, equal on every device of the room.</summary>
    int ViewId { get; }

    /// <summary>Actor number of the owning player; 0 for an object of the screen itself.</summary>
    int OwnerActor { get; }

    /// <summary>Player name of the owner, or an empty text when the owner is not (or no longer) in the room.</summary>
    string OwnerName { get; }

    /// <summary>True when this device owns the object (it is local here).</summary>
    bool IsMine { get; }

    /// <summary>The game-side object this view belongs to, as its spawner returned it; null once it is gone.</summary>
    INetworkObject? Object { get; }

    /// <summary>
    /// Sends a remote call by method name to the copies of this object. With <see cref="RpcTarget.All"/> the call
    /// also runs here, at once. Buffered calls are kept by the room and delivered to players who join later.
    /// </summary>
    void Rpc(string method, RpcTarget target, bool buffered, params object?[] args);
}
