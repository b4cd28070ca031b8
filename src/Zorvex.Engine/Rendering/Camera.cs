using System.Numerics;

namespace Zorvex.Engine;

/// <summary>
/// Maps the arena into the window: a view <see cref="Height"/> arena units tall centred on <see cref="Center"/>,
/// at the 16:9 aspect of the canvas; the host letterboxes it into any window.
/// </summary>
public sealed class Camera
{
    public const float Aspect = 16f / 9f;

    public Vector2 Center { get; set; }
    public float Height { get; set; } = 360f;
    public float Width => Height * Aspect;
    public Color Background { get; set; } = new(0.45f, 0.7f, 0.95f);

    /// <summary>Arena point to canvas pixels (1280x720, origin bottom-left).</summary>
    public Vector2 WorldToCanvas(Vector2 world)
    {
        float scale = UiCanvas.ReferenceHeight / Height;
        return new Vector2(
            (world.X - Center.X) * scale + UiCanvas.ReferenceWidth / 2f,
            (world.Y - Center.Y) * scale + UiCanvas.ReferenceHeight / 2f);
    }
}
