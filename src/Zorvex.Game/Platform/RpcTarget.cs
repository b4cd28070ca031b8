namespace Zorvex.Game.Platform;

/// <summary>Who receives a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Every device in the room; the sender runs the call at once, inside <see cref="INetworkView.Rpc"/>.</summary>
    All,

    /// <summary>Every device in the room except the sender.</summary>
    Others,
}
