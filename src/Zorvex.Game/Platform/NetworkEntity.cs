using Zorvex.Engine;

namespace Zorvex.Game.Platform;

/// <summary>
/// Marks the root of a networked template and carries its network view. Remote calls go to the behaviours of
/// this entity and its descendants; the state record is written and read by their <see cref="IStateObserver"/>
/// components, in tree order. The view is bound before any behaviour of the object is created.
/// </summary>
public sealed class NetworkEntity : Component, INetworkObject
{
    private readonly List<object> remoteTargets = new();
    private readonly List<IStateObserver> stateObservers = new();
    private bool collected;

    /// <summary>The object's view; null only before it is bound.</summary>
    public INetworkView? View { get; private set; }

    public bool IsAlive => !Entity.IsDestroyed && !Screen.HasEnded;

    public IReadOnlyList<object> RemoteTargets
    {
        get
        {
            Collect();
            return remoteTargets;
        }
    }

    public IReadOnlyList<IStateObserver> StateObservers
    {
        get
        {
            Collect();
            return stateObservers;
        }
    }

    /// <summary>Binds the view; done by the spawner, or by a screen object when it attaches to the room service.</summary>
    public void Bind(INetworkView view)
    {
        if (View is not null && !ReferenceEquals(View, view))
            throw new InvalidOperationException($"\"{Entity.Name}\" already has network view {View.ViewId}.");
        View = view;
    }

    private void Collect()
    {
        if (collected)
            return;
        collected = true;
        var behaviours = new List<Behaviour>();
        Entity.CollectInChildren(behaviours);
        remoteTargets.AddRange(behaviours);
        Entity.CollectInChildren(stateObservers);
    }
}
