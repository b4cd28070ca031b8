namespace Zorvex.Game.Platform;

/// <summary>
/// The game's side of a networked object, built by an <see cref="INetworkSpawner"/>: what remote calls and state
/// records are delivered to.
/// </summary>
public interface INetworkObject
{
    /// <summary>False once the object has been destroyed on this device; calls and records for it are then dropped.</summary>
    bool IsAlive { get; }

    /// <summary>The behaviours that may receive remote calls: those that list their targets (<see cref="IRemoteCallTarget"/>).</summary>
    IReadOnlyList<object> RemoteTargets { get; }

    /// <summary>The components that write (owner) and read (other devices) the object's state record, in order.</summary>
    IReadOnlyList<IStateObserver> StateObservers { get; }
}
