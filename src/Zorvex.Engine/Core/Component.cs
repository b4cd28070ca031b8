namespace Zorvex.Engine;

/// <summary>A part of an entity: a behaviour, a body, a sprite, a widget, a sound source.</summary>
public abstract class Component
{
    private Entity? entity;

    public Entity Entity => entity ?? throw new InvalidOperationException("The component is not attached to an entity.");
    public Screen Screen => Entity.Screen;
    public AppState App => Entity.Screen.App;

    internal void Attach(Entity owner)
    {
        if (entity is not null)
            throw new InvalidOperationException("The component is already attached.");
        entity = owner;
        OnAttached();
    }

    /// <summary>Runs once when the component joins its entity.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Runs when the entity's <see cref="Entity.IsLive"/> state changes by enabling or disabling.</summary>
    protected internal virtual void OnLiveChanged(bool active) { }

    /// <summary>Runs once when the entity is removed from the screen.</summary>
    protected internal virtual void OnRemoved() { }
}
