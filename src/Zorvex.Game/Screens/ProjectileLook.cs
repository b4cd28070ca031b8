using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Art;

namespace Zorvex.Game.Screens;

/// <summary>
/// How balls and missiles are drawn so they can be followed against any theme: the ball larger than its body, a
/// light glow behind the projectile and a short trail of fading copies. The bodies, and so every hit, keep the sizes
/// of the arena layout.
/// </summary>
internal static class ProjectileLook
{
    public const float BallScale = 1.6f;
    public const int TrailLength = 6;

    private static readonly Color Glow = new(1f, 0.95f, 0.8f, 0.8f);

    /// <summary>The ball's picture, glow and trail on a projectile root.</summary>
    public static void Ball(Entity root, GameArt art, int order)
    {
        var size = new Vector2(ArenaLayout.FireBallRadius * 2f * BallScale);
        Halo(root, art, size * 1.9f, order);
        root.Add(new SpriteView { Sprite = art.CannonBall, Size = size, Order = order });
        Trail(root, art.CannonBall, size, new Color(1f, 1f, 1f, 0.5f), order);
    }

    /// <summary>The glow and the smoke trail of a missile, whose own picture the template draws.</summary>
    public static void Missile(Entity root, GameArt art, int order)
    {
        Halo(root, art, new Vector2(ArenaLayout.MissileSize.X * 1.5f, ArenaLayout.MissileSize.X * 1.5f), order);
        Trail(root, art.Explosion[^1], new Vector2(ArenaLayout.MissileSize.Y * 1.6f), new Color(0.9f, 0.9f, 0.9f, 0.55f), order);
    }

    private static void Halo(Entity root, GameArt art, Vector2 size, int order) =>
        root.CreateChild("Glow").Add(new SpriteView { Sprite = art.FocusRing, Size = size, Color = Glow, Order = order - 1 });

    private static void Trail(Entity root, Sprite sprite, Vector2 size, Color colour, int order)
    {
        var dots = new SpriteView[TrailLength];
        for (int i = 0; i < dots.Length; i++)
        {
            float fade = 1f - (i + 1f) / (dots.Length + 1f);
            dots[i] = root.CreateChild("Trail").Add(new SpriteView
            {
                Sprite = sprite,
                Size = size * (0.45f + 0.5f * fade),
                Color = colour.WithAlpha(colour.A * fade),
                Order = order - 2,
            });
        }
        root.Add<ProjectileTrail>().dots = dots;
    }
}
