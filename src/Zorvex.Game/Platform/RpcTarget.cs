namespace Zorvex.Game.Platform;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Every device in the room; the sender runs the call at once, inside <see cref="INetworkView.Rpc"/>.</summary>
    All,

    /// <summary>Every device in the room except the sender.</summary>
    Others,

    /// <summary>
    /// Every device in the room, the sender too, each when the room service relays the call to it, so that all
    /// devices run calls of this kind in one and the same order; the sender does not run it at once.
    /// </summary>
    AllInRoomOrder,
}
