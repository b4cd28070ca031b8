using System.Numerics;

namespace Zorvex.Engine;

/// <summary>The screen's physics world: an adapter over the physics library, stepped at 0.02 s.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Screen screen;

    internal PhysicsWorld(Screen screen) => this.screen = screen;

    /// <summary>Gravity in arena units per second squared (a layout value).</summary>
    public Vector2 Gravity { get; set; } = new(0, -100);

    internal void OnComponentAdded(Component component) { }

    internal void OnComponentRemoved(Component component) { }

    internal void Step(float dt) { }

    public void Dispose() { }
}
