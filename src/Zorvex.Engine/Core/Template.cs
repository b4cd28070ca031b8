using System.Numerics;

namespace Zorvex.Engine;

/// <summary>A named factory that builds an entity tree; spawned by <see cref="Screen.Spawn(Template)"/>.</summary>
public sealed class Template
{
    private readonly Action<Entity> build;

    public Template(string name, Action<Entity> build, Vector2 position = default, float rotation = 0f)
    {
        Name = name;
        this.build = build;
        Position = position;
        Rotation = rotation;
    }

    public string Name { get; }

    /// <summary>Where the template puts its root when spawned without a position (local to a parent, if any).</summary>
    public Vector2 Position { get; }

    public float Rotation { get; }

    internal void Build(Entity root) => build(root);
}
