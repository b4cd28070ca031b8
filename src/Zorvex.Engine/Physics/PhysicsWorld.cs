using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using LibBody = nkast.Aether.Physics2D.Dynamics.Body;
using LibBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using LibContact = nkast.Aether.Physics2D.Dynamics.Contacts.Contact;
using LibVector2 = nkast.Aether.Physics2D.Common.Vector2;
using LibWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;

namespace Zorvex.Engine;

/// <summary>
/// The screen's physics world: an adapter over the physics library, stepped at 0.02 s.
/// <para>
/// Arena units are scaled by <see cref="MetresPerUnit"/> inside the adapter so that the library's tuning (maximum
/// move per step, slops, broad-phase margins) never limits arena-sized bodies and speeds.
/// </para>
/// <para>
/// The library's own gravity is zero. Each step, a dynamic body's velocity gains
/// <c>Gravity * GravityScale * dt</c>, and the body moves by the mean of its velocities before and after
/// that gain, which puts it exactly on the parabola at every step boundary.
/// </para>
/// <para>
/// A step: (1) push every live body's entity transform into the library when the entity moved, and the dynamic
/// bodies' velocities; (2) world step, then a zero-length step so that overlaps at the new positions are
/// found in the same step; (3) pull dynamic positions back into their entities; (4) deliver the contact begins
/// of the step in creation order of the entities, to both bodies. A body whose entity is destroyed or inactive
/// gets nothing; the other body of the same contact still gets it. A body pair is reported once per step
/// even when several of their colliders start touching.
/// </para>
/// <para>
/// Colliders are library fixtures that never respond: each touching contact is switched off before the solver
/// sees it, so bodies pass through each other and only the begin is reported. (The library's sensor flag would
/// do the same, but its overlap test allocates for every nearby pair on every step.)
/// </para>
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Library metres per arena unit.</summary>
    public const float MetresPerUnit = 0.01f;

    private const float DegreesToRadians = MathF.PI / 180f;
    private const float MinExtent = 1e-4f;
    private const int WarmUpBodies = 64;
    private const int WarmUpFixturesEach = 8; // two overlapping bodies: 8 x 8 contacts

    /// <summary>The library body of a <see cref="Body"/> and what was last synchronised into it.</summary>
    internal sealed class Native
    {
        public Native(LibBody body) => Body = body;

        public LibBody Body { get; }
        public int ShapeVersion = -1;
        public Vector2 Scale;
        public Vector2 Position;
        public LibVector2 LibPosition;
        public float Rotation;
        public BodyKind Kind;
    }

    private readonly record struct Pair(Body First, Body Second);

    private readonly Screen screen;
    private readonly LibWorld world;
    private readonly List<Body> bodies = new();
    private Pair[] pairs = new Pair[64];
    private int pairCount;
    private bool disposed;

    internal PhysicsWorld(Screen screen)
    {
        this.screen = screen;
        world = new LibWorld(LibVector2.Zero);
        world.ContactManager.BeginContact = OnBeginContact;
        world.ContactManager.PreSolve = OnPreSolve;
        WarmUp();
    }

    /// <summary>
    /// The library grows its contact pool, proxy tree, island and search stack on demand, for each world. A
    /// batch of bodies and contacts made, stepped and removed here grows them up front, in the frame that
    /// creates the screen, so that up to <see cref="WarmUpBodies"/> bodies and as many contacts at a time
    /// allocate nothing in the library later. (A match has about a dozen of each.)
    /// </summary>
    private void WarmUp()
    {
        const float Spacing = 1f;
        var mover = world.CreateBody(LibVector2.Zero, 0f, LibBodyType.Dynamic);
        var still = world.CreateBody(LibVector2.Zero, 0f, LibBodyType.Static);
        for (int i = 0; i < WarmUpFixturesEach; i++)
        {
            mover.CreateFixture(new CircleShape(Spacing * 0.25f, 1f));
            still.CreateFixture(new CircleShape(Spacing * 0.25f, 1f));
        }
        var warm = new LibBody[WarmUpBodies];
        warm[0] = mover;
        warm[1] = still;
        for (int i = 2; i < warm.Length; i++)
        {
            warm[i] = world.CreateBody(new LibVector2(i * Spacing, Spacing), 0f, LibBodyType.Dynamic);
            warm[i].CreateFixture(new CircleShape(Spacing * 0.25f, 1f));
        }
        world.Step(Clock.FixedStep);
        foreach (var body in warm)
            world.Remove(body);
    }

    /// <summary>Gravity in arena units per second squared (a layout value).</summary>
    public Vector2 Gravity { get; set; } = new(0, -100);

    /// <summary>Bodies in the world (live or not).</summary>
    public int BodyCount => bodies.Count;

    internal void OnComponentAdded(Component component)
    {
        if (component is not Body body || disposed)
            return;
        var entity = body.Entity;
        var kind = body.Kind;
        var native = world.CreateBody(ToLib(entity.Position), entity.Rotation * DegreesToRadians, ToLib(kind));
        native.Tag = body;
        native.SleepingAllowed = false;
        native.IgnoreCCD = true;
        native.FixedRotation = true;
        native.Enabled = entity.IsLive;
        body.Native = new Native(native)
        {
            Position = entity.Position,
            LibPosition = native.Position,
            Rotation = entity.Rotation,
            Kind = kind,
        };
        bodies.Add(body);
        if (body.Colliders.Count > 0)
            BuildShapes(body, body.Native, entity.WorldScale);
    }

    /// <summary>
    /// A collider was added: the shapes are built at once, so that their allocation falls in the frame that
    /// creates the body rather than in its first physics step.
    /// </summary>
    internal static void OnCollidersChanged(Body body)
    {
        if (body.Native is { } native)
            BuildShapes(body, native, body.Entity.WorldScale);
    }

    internal void OnComponentRemoved(Component component)
    {
        if (component is not Body { Native: { } native } body)
            return;
        body.Native = null;
        bodies.Remove(body);
        if (!disposed)
            world.Remove(native.Body);
    }

    internal void Step(float dt)
    {
        if (disposed)
            return;
        Push(dt);
        pairCount = 0;
        world.Step(dt);
        world.Step(0f);
        Pull();
        Deliver();
    }

    private void Push(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var native = body.Native!;
            var lib = native.Body;
            var entity = body.Entity;
            bool live = entity.IsLive;
            if (lib.Enabled != live)
                lib.Enabled = live;
            if (!live)
                continue;

            var kind = body.Kind;
            if (kind != native.Kind)
            {
                lib.BodyType = ToLib(kind);
                native.Kind = kind;
            }
            var scale = entity.WorldScale;
            if (native.ShapeVersion != body.ShapeVersion || native.Scale != scale)
                BuildShapes(body, native, scale);

            var position = entity.Position;
            float rotation = entity.Rotation;
            if (position != native.Position || rotation != native.Rotation)
            {
                lib.SetTransform(ToLib(position), rotation * DegreesToRadians);
                native.Position = position;
                native.LibPosition = lib.Position;
                native.Rotation = rotation;
            }

            if (kind == BodyKind.Dynamic)
            {
                var before = body.Velocity;
                var after = before + Gravity * (body.GravityScale * dt);
                lib.LinearVelocity = ToLib((before + after) * 0.5f);
                body.Velocity = after;
            }
            else if (lib.LinearVelocity != LibVector2.Zero)
            {
                lib.LinearVelocity = LibVector2.Zero;
            }
        }
    }

    private void Pull()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var native = body.Native!;
            if (native.Kind != BodyKind.Dynamic || !native.Body.Enabled)
                continue;
            // Moved by the library's displacement, so a body at rest keeps its exact arena position.
            var p = native.Body.Position;
            if (p == native.LibPosition)
                continue;
            var entity = body.Entity;
            var moved = new Vector2(p.X - native.LibPosition.X, p.Y - native.LibPosition.Y) / MetresPerUnit;
            entity.Position = native.Position + moved;
            native.Position = entity.Position;
            native.LibPosition = p;
        }
    }

    private void Deliver()
    {
        SortPairs();
        int count = pairCount;
        for (int i = 0; i < count; i++)
        {
            var pair = pairs[i];
            if (i > 0 && pair == pairs[i - 1])
                continue;
            var first = pair.First.Entity;
            var second = pair.Second.Entity;
            if (first.IsLive)
                screen.DeliverContact(first, new Contact(second, second.Tag, second.Position));
            if (second.IsLive)
                screen.DeliverContact(second, new Contact(first, first.Tag, first.Position));
        }
        Array.Clear(pairs, 0, count);
        pairCount = 0;
    }

    // Insertion sort: few pairs per step, stable, and no allocation.
    private void SortPairs()
    {
        for (int i = 1; i < pairCount; i++)
        {
            var item = pairs[i];
            int j = i - 1;
            while (j >= 0 && Compare(pairs[j], item) > 0)
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = item;
        }
    }

    private static int Compare(Pair a, Pair b)
    {
        int c = a.First.Entity.Order.CompareTo(b.First.Entity.Order);
        return c != 0 ? c : a.Second.Entity.Order.CompareTo(b.Second.Entity.Order);
    }

    private bool OnBeginContact(LibContact contact)
    {
        if (contact.FixtureA.Body.Tag is Body a && contact.FixtureB.Body.Tag is Body b)
        {
            if (pairCount == pairs.Length)
                Array.Resize(ref pairs, pairs.Length * 2);
            pairs[pairCount++] = a.Entity.Order <= b.Entity.Order ? new Pair(a, b) : new Pair(b, a);
        }
        return true;
    }

    // Colliders only report: a touching contact never reaches the solver.
    private static void OnPreSolve(LibContact contact, ref Manifold oldManifold) => contact.Enabled = false;

    private static void BuildShapes(Body body, Native native, Vector2 scale)
    {
        var lib = native.Body;
        for (int i = lib.FixtureList.Count - 1; i >= 0; i--)
            lib.Remove(lib.FixtureList[i]);
        float sx = MathF.Abs(scale.X), sy = MathF.Abs(scale.Y);
        foreach (var collider in body.Colliders)
        {
            var offset = ToLib(collider.Offset * scale);
            if (collider.Shape == ColliderShape.Circle)
            {
                float radius = collider.Size.X * 0.5f * MathF.Max(sx, sy) * MetresPerUnit;
                if (radius < MinExtent)
                    continue;
                lib.CreateFixture(new CircleShape(radius, 1f) { Position = offset });
            }
            else
            {
                float hx = collider.Size.X * 0.5f * sx * MetresPerUnit;
                float hy = collider.Size.Y * 0.5f * sy * MetresPerUnit;
                if (hx < MinExtent || hy < MinExtent)
                    continue;
                var shape = new PolygonShape(PolygonTools.CreateRectangle(hx, hy, offset, 0f), 1f) { Radius = 0f };
                lib.CreateFixture(shape);
            }
        }
        native.ShapeVersion = body.ShapeVersion;
        native.Scale = scale;
    }

    private static LibVector2 ToLib(Vector2 v) => new(v.X * MetresPerUnit, v.Y * MetresPerUnit);

    private static LibBodyType ToLib(BodyKind kind) => kind switch
    {
        BodyKind.Static => LibBodyType.Static,
        BodyKind.Dynamic => LibBodyType.Dynamic,
        _ => LibBodyType.Kinematic,
    };

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        foreach (var body in bodies)
            body.Native = null;
        bodies.Clear();
        world.Clear();
    }
}
