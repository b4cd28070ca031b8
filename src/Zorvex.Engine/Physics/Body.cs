using System.Numerics;

namespace Zorvex.Engine;

public enum BodyKind { Static, Kinematic, Dynamic }

/// <summary>
/// A physics body on an entity. Every collider is a sensor: bodies never push each other, they only report
/// contact begins. Static and kinematic bodies follow their entity; dynamic bodies move by velocity and gravity
/// and move their entity.
/// </summary>
public sealed class Body : Component
{
    public BodyKind Kind { get; set; } = BodyKind.Kinematic;

    /// <summary>Velocity in arena units per second (dynamic bodies).</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Multiplier of the screen's gravity for this body (0 = no gravity).</summary>
    public float GravityScale { get; set; } = 1f;

    internal List<Collider> Colliders { get; } = new();

    /// <summary>Adds a circle sensor centred at <paramref name="offset"/> in the entity's local space.</summary>
    public Body AddCircle(float radius, Vector2 offset = default)
    {
        Colliders.Add(new Collider(ColliderShape.Circle, new Vector2(radius * 2, radius * 2), offset));
        return this;
    }

    /// <summary>Adds a box sensor of the given size centred at <paramref name="offset"/>.</summary>
    public Body AddBox(Vector2 size, Vector2 offset = default)
    {
        Colliders.Add(new Collider(ColliderShape.Box, size, offset));
        return this;
    }

    /// <summary>Physics-side handle owned by the world adapter.</summary>
    internal object? Handle { get; set; }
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
