using System.Numerics;

namespace Zorvex.Engine;

/// <summary>
/// An object of a screen: name, tag, enabled flag, transform (arena units, degrees), parent, children and components.
/// Rotations are kept in [0, 360).
/// </summary>
public sealed class Entity
{
    private readonly List<Entity> children = new();
    private readonly List<Component> components = new();
    private Entity? parent;
    private bool enabled = true;
    private bool liveInTree = true;
    private float localRotation;

    internal Entity(Screen screen, string name, long order)
    {
        Screen = screen;
        Name = name;
        Order = order;
    }

    public Screen Screen { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>Creation order on the screen.</summary>
    public long Order { get; }

    public Entity? Parent => parent;
    public IReadOnlyList<Entity> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The entity's own flag; a disabled entity and its whole subtree take no part in the screen.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            RefreshLive();
        }
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Enabled, every ancestor enabled, and not destroyed.</summary>
    public bool IsLive => liveInTree && !IsDestroyed;

    /// <summary>True when <paramref name="ancestor"/> is this entity or one of its ancestors.</summary>
    public bool IsWithin(Entity ancestor)
    {
        for (var e = this; e is not null; e = e.parent)
            if (e == ancestor)
                return true;
        return false;
    }

    // ---- transform ----

    public Vector2 LocalPosition { get; set; }

    public float LocalRotation
    {
        get => localRotation;
        set => localRotation = Angles.Normalize(value);
    }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    /// <summary>World position in arena units.</summary>
    public Vector2 Position
    {
        get => parent is null ? LocalPosition : parent.LocalToWorld(LocalPosition);
        set => LocalPosition = parent is null ? value : parent.WorldToLocal(value);
    }

    /// <summary>World rotation in degrees, 0 &lt;= a &lt; 360.</summary>
    public float Rotation
    {
        get => parent is null ? localRotation : Angles.Normalize(parent.Rotation + localRotation);
        set => LocalRotation = parent is null ? value : value - parent.Rotation;
    }

    /// <summary>Product of the local scales up the hierarchy.</summary>
    public Vector2 WorldScale => parent is null ? LocalScale : parent.WorldScale * LocalScale;

    /// <summary>Maps a point from this entity's local space into world space.</summary>
    public Vector2 LocalToWorld(Vector2 local)
    {
        var scaled = local * LocalScale;
        var rotated = Angles.Rotate(scaled, localRotation);
        var inParent = LocalPosition + rotated;
        return parent is null ? inParent : parent.LocalToWorld(inParent);
    }

    public Vector2 WorldToLocal(Vector2 world)
    {
        var inParent = parent is null ? world : parent.WorldToLocal(world);
        var rotated = Angles.Rotate(inParent - LocalPosition, -localRotation);
        return new Vector2(
            LocalScale.X == 0 ? 0 : rotated.X / LocalScale.X,
            LocalScale.Y == 0 ? 0 : rotated.Y / LocalScale.Y);
    }

    // ---- hierarchy ----

    /// <summary>Re-parents the entity; the world position is kept.</summary>
    public void SetParent(Entity? newParent)
    {
        if (newParent == parent)
            return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this)
                throw new InvalidOperationException("An entity cannot be its own ancestor.");
        var world = Position;
        var rotation = Rotation;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        Position = world;
        Rotation = rotation;
        RefreshLive();
    }

    internal void AttachChild(Entity child)
    {
        child.parent = this;
        children.Add(child);
        child.liveInTree = child.enabled && liveInTree;
    }

    internal void DetachFromParent()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    /// <summary>Creates an empty child entity at this entity's origin.</summary>
    public Entity CreateChild(string name) => Screen.CreateEntity(name, this);

    /// <summary>A descendant by name, active or not (depth first).</summary>
    public Entity? FindChild(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name && !child.IsDestroyed)
                return child;
            var deeper = child.FindChild(name);
            if (deeper is not null)
                return deeper;
        }
        return null;
    }

    private void RefreshLive()
    {
        bool now = enabled && (parent?.liveInTree ?? true);
        if (now == liveInTree)
            return;
        liveInTree = now;
        for (int i = 0; i < components.Count; i++)
            components[i].OnLiveChanged(now);
        if (now)
            Screen.CreateBehaviours(this);
        for (int i = 0; i < children.Count; i++)
            children[i].RefreshLive();
    }

    // ---- components ----

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        component.Attach(this);
        components.Add(component);
        Screen.Register(component);
        return component;
    }

    /// <summary>The first component of type T (or derived), or null.</summary>
    public T? Get<T>() where T : class
    {
        foreach (var component in components)
            if (component is T match)
                return match;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"\"{Name}\" has no {typeof(T).Name}.");

    /// <summary>The first component of type T on this entity or its descendants (active or not).</summary>
    public T? FindInChildren<T>() where T : class
    {
        var own = Get<T>();
        if (own is not null)
            return own;
        foreach (var child in children)
        {
            var found = child.FindInChildren<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Adds every component of type T on this entity and its descendants to the list.</summary>
    public void CollectInChildren<T>(List<T> into) where T : class
    {
        foreach (var component in components)
            if (component is T match)
                into.Add(match);
        foreach (var child in children)
            child.CollectInChildren(into);
    }

    internal List<Component> ComponentList => components;
    internal List<Entity> ChildList => children;

    public override string ToString() => Name;
}
