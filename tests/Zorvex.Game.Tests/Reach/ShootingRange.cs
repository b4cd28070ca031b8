using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Reach;

/// <summary>
/// The real arena screen (gravity, ground) with cannons and targets placed by hand. Shots are planned on the
/// launch parabola the physics adapter follows (exact at every 0.02 s step) and then fired by the cannon itself,
/// through the engine's physics, until the target reports the contact.
/// </summary>
internal sealed class ShootingRange
{
    public const float Step = 0.02f;
    private const float PlanStripStep = 5f;
    private const float PlanElevationStep = 0.5f;
    private const int Attempts = 6;

    public ShootingRange()
    {
        Device = TestArena.BotMode();
        Device.App.Audio.Muted = true;
        Device.Run(0.5, Step);
    }

    public FakeDevice Device { get; }

    public Entity Spawn(Template template, Vector2 at) => Device.With(() => Device.Screen.Spawn(template, at, 0f));

    public void Remove(Entity entity)
    {
        Device.With(() => Device.Screen.Destroy(entity));
        Device.Step(Step);
    }

    /// <summary>
    /// Tries to hit the rectangle (centre, size) from the shooter's strip with an elevation from 1 to 45 degrees:
    /// the best planned shots are fired for real until one makes <paramref name="hit"/> true. Returns the shot
    /// that hit, or null.
    /// </summary>
    public (float X, float Elevation)? Hit(CannonBase shooter, Vector2 center, Vector2 size, Func<bool> hit)
    {
        foreach (var (x, elevation) in Plan(shooter, center, size))
        {
            if (Fire(shooter, x, elevation, hit))
                return (x, elevation);
        }
        return null;
    }

    private bool Fire(CannonBase shooter, float x, float elevation, Func<bool> hit)
    {
        Aim(shooter, x, elevation);
        Device.With(shooter.Fire);
        var ball = TestArena.Newest(Device, shooter.Side.FireBallTag);
        double end = Device.App.Time.GameTime + 20;
        double rested = Device.App.Time.GameTime + 0.3;
        bool landed = false;
        while (Device.App.Time.GameTime < end && !(landed && Device.App.Time.GameTime >= rested))
        {
            Device.Step(Step);
            landed = hit() || ball is null || !ball.IsLive;
        }
        return hit();
    }

    public static void Aim(CannonBase shooter, float x, float elevation)
    {
        shooter.Entity.Position = new Vector2(x, ArenaLayout.GroundTop);
        shooter.cannonBarrel.Rotation = shooter.Side.IsRight ? 360f - elevation : elevation;
    }

    /// <summary>
    /// The shots of the strip and elevation grid that the sampled launch parabola puts onto the target before the
    /// ground, the deepest hits first (a few of them). Leaves the shooter aimed at the last shot it tried.
    /// </summary>
    public static IEnumerable<(float X, float Elevation)> Plan(CannonBase shooter, Vector2 center, Vector2 size)
    {
        var found = new List<(float X, float Elevation, float Depth)>();
        var side = shooter.Side;
        var gravity = ArenaLayout.Gravity;
        float r = ArenaLayout.FireBallRadius;
        var half = size / 2f;
        for (float x = side.StripMin; x <= side.StripMax; x += PlanStripStep)
        {
            for (float e = ArenaLayout.MinElevation; e <= ArenaLayout.MaxElevation; e += PlanElevationStep)
            {
                Aim(shooter, x, e);
                var p0 = shooter.fireBallPosition.Position;
                var v0 = shooter.ShotVelocity(shooter.cannonBarrel.Rotation);
                // Only the steps at which the ball is level with the target can touch it; the parabola is concave,
                // so a ball above the ground there has been above it all the way from the muzzle.
                float t0 = (center.X - p0.X - MathF.Sign(v0.X) * (half.X + r)) / v0.X;
                float t1 = (center.X - p0.X + MathF.Sign(v0.X) * (half.X + r)) / v0.X;
                float best = float.MaxValue;
                for (int k = Math.Max(1, (int)MathF.Floor(t0 / Step)); k * Step <= t1 + Step; k++)
                {
                    float t = k * Step;
                    var p = p0 + v0 * t + gravity * (t * t / 2f);
                    if (p.Y - r < ArenaLayout.GroundTop)
                        break;
                    var gap = Vector2.Max(Vector2.Abs(p - center) - half, Vector2.Zero);
                    if (gap.LengthSquared() < r * r)
                        best = MathF.Min(best, Vector2.Distance(p, center));
                }
                if (best < float.MaxValue)
                    found.Add((x, e, best));
            }
        }
        found.Sort((a, b) => a.Depth.CompareTo(b.Depth));
        for (int i = 0; i < found.Count && i < Attempts; i++)
            yield return (found[i].X, found[i].Elevation);
    }
}
