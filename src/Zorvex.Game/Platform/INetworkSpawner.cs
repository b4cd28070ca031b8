using System.Numerics;

namespace Zorvex.Game.Platform;

/// <summary>
/// Implemented by the game: builds and removes the local copy of a networked object when the room service
/// creates or destroys one, whether this device or another one asked for it.
/// </summary>
public interface INetworkSpawner
{
    /// <summary>
    /// Creates the object of the networked template <paramref name="template"/> on the current screen.
    /// The view is complete before this call, so behaviours can take it when they are created.
    /// Returns null when the template is unknown; the service then logs and drops the creation.
    /// </summary>
    INetworkObject? Spawn(string template, Vector2 position, float rotationDegrees, INetworkView view);

    /// <summary>Removes the local copy of a networked object (destroyed by its owner, or its owner left).</summary>
    void Despawn(INetworkObject networkObject);
}
