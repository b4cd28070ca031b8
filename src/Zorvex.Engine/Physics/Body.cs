using System.Numerics;

namespace Zorvex.Engine;

/// <summary>
/// How a body moves. Contacts need a dynamic body on at least one side: two static or kinematic bodies (in any
/// mix) never touch each other.
/// </summary>
public enum BodyKind
{
    /// <summary>Does not move by itself; follows its entity if code moves it.</summary>
    Static,

    /// <summary>Moved by code through its entity's transform; <see cref="Body.Velocity"/> is not applied.</summary>
    Kinematic,

    /// <summary>Moved by <see cref="Body.Velocity"/> and gravity; moves its entity.</summary>
    Dynamic,
}

/// <summary>
/// A physics body on an entity. Every collider is a sensor: bodies never push each other, they only report
/// contact begins. Static and kinematic bodies follow their entity; dynamic bodies move by velocity and gravity
/// and move their entity (its position; the rotation stays what the game sets).
/// Colliders are sized in the entity's local units and follow the entity's world scale.
/// </summary>
public sealed class Body : Component
{
    public BodyKind Kind { get; set; } = BodyKind.Kinematic;

    /// <summary>Velocity in arena units per second (dynamic bodies).</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Multiplier of the screen's gravity for this body (0 = no gravity).</summary>
    public float GravityScale { get; set; } = 1f;

    internal List<Collider> Colliders { get; } = new();

    /// <summary>Bumped when a collider is added; the world rebuilds the body's shapes then and on a scale change.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>Adds a circle sensor centred at <paramref name="offset"/> in the entity's local space.</summary>
    public Body AddCircle(float radius, Vector2 offset = default)
    {
        if (!(radius > 0))
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "A circle needs a positive radius.");
        Colliders.Add(new Collider(ColliderShape.Circle, new Vector2(radius * 2, radius * 2), offset));
        ShapeVersion++;
        PhysicsWorld.OnCollidersChanged(this);
        return this;
    }

    /// <summary>Adds a box sensor of the given size centred at <paramref name="offset"/>.</summary>
    public Body AddBox(Vector2 size, Vector2 offset = default)
    {
        if (!(size.X > 0 && size.Y > 0))
            throw new ArgumentOutOfRangeException(nameof(size), size, "A box needs a positive width and height.");
        Colliders.Add(new Collider(ColliderShape.Box, size, offset));
        ShapeVersion++;
        PhysicsWorld.OnCollidersChanged(this);
        return this;
    }

    /// <summary>Library-side state owned by the world adapter.</summary>
    internal PhysicsWorld.Native? Native { get; set; }
}

internal enum ColliderShape { Circle, Box }

internal readonly record struct Collider(ColliderShape Shape, Vector2 Size, Vector2 Offset);

/// <summary>A contact begin as one body sees it: the other body's entity, tag and position.</summary>
public readonly struct Contact
{
    public Contact(Entity other, string otherTag, Vector2 otherPosition)
    {
        Other = other;
        OtherTag = otherTag;
        OtherPosition = otherPosition;
    }

    public Entity Other { get; }
    public string OtherTag { get; }
    public Vector2 OtherPosition { get; }
}
