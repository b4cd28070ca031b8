using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>
/// A short trail behind a ball or missile: its <see cref="dots"/> (children made with the projectile) sit on the
/// places it passed in the last frames, fainter and smaller the older the place. They stay hidden until the
/// projectile has moved, and nothing is created while it flies.
/// </summary>
public sealed class ProjectileTrail : Behaviour
{
    public SpriteView[] dots = [];
    public float spacingSeconds = 0.025f;

    private Vector2[] places = [];
    private int filled;
    private float sinceSample;

    protected override void OnCreated()
    {
        places = new Vector2[dots.Length];
        foreach (var dot in dots)
            dot.Visible = false;
    }

    protected override void OnFrame()
    {
        sinceSample += Time.FrameTime;
        if (sinceSample < spacingSeconds || dots.Length == 0)
            return;
        sinceSample = 0;
        for (int i = places.Length - 1; i > 0; i--)
            places[i] = places[i - 1];
        places[0] = Entity.Position;
        filled = Math.Min(filled + 1, places.Length);
        for (int i = 0; i < dots.Length; i++)
        {
            // The newest place is where the projectile is; the dots start one sample behind it.
            bool shown = i + 1 < filled;
            dots[i].Visible = shown;
            if (shown)
                dots[i].Entity.Position = places[i + 1];
        }
    }
}
