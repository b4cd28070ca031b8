using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Bot;

/// <summary>
/// An autopilot's aim at one target: plans the barrel elevation whose shot passes closest to it on the launch
/// parabola, turns the barrel there through the joystick direction and presses the fire button once the barrel
/// is on it. The plan is made again when the target moves.
/// </summary>
public sealed class AutopilotAim
{
    private const float ElevationStep = 0.05f;

    /// <summary>A planned shot this close to the target's centre, in arena units, is taken.</summary>
    public const float CloseEnough = 1f;

    private Vector2 plannedFor = new(float.NaN);
    private float plannedElevation = float.NaN;

    /// <summary>How far above or below the target the planned shot passes, in arena units.</summary>
    public float PlannedMiss { get; private set; } = float.NaN;

    /// <summary>Steers one frame; true when the fire button was pressed.</summary>
    public bool AimAndFire(CannonBase cannon, VJHandler joystick, Button fireButton, Vector2 target)
    {
        if (Vector2.DistanceSquared(target, plannedFor) > 0.25f || float.IsNaN(plannedElevation))
        {
            plannedFor = target;
            plannedElevation = PlanElevation(cannon, target, out float miss);
            PlannedMiss = miss;
        }
        float elevation = Elevation(cannon.Side, cannon.cannonBarrel.Rotation);
        float tolerance = MathF.Max(0.6f * cannon.zAxisGunRotation * cannon.Time.FrameTime, 0.05f);
        if (elevation < plannedElevation - tolerance)
        {
            joystick.InputDirection = new Vector2(0f, 1f);
            return false;
        }
        if (elevation > plannedElevation + tolerance)
        {
            joystick.InputDirection = new Vector2(0f, -1f);
            return false;
        }
        joystick.InputDirection = Vector2.Zero;
        return fireButton.Interactable && fireButton.Press();
    }

    /// <summary>The barrel's angle above its side's direction of fire.</summary>
    public static float Elevation(ArenaSide side, float rotation) => side.IsRight ? 360f - rotation : rotation;

    /// <summary>
    /// The barrel elevation whose shot passes closest to <paramref name="target"/>, the flattest one among those
    /// that pass within <see cref="CloseEnough"/> of it: each candidate's muzzle is the present muzzle turned about
    /// the barrel pivot, and the ball flies on the parabola of its launch velocity.
    /// </summary>
    public static float PlanElevation(CannonBase cannon, Vector2 target, out float miss)
    {
        var barrel = cannon.cannonBarrel;
        var pivot = barrel.Position;
        var arm = cannon.fireBallPosition.Position - pivot;
        float current = barrel.Rotation;
        float gravity = cannon.Screen.Physics.Gravity.Y;
        float best = Elevation(cannon.Side, current);
        miss = float.MaxValue;
        for (float e = ArenaLayout.MinElevation; e <= ArenaLayout.MaxElevation; e += ElevationStep)
        {
            float a = cannon.Side.IsRight ? 360f - e : e;
            var muzzle = pivot + Angles.Rotate(arm, a - current);
            var velocity = cannon.ShotVelocity(a);
            float t = (target.X - muzzle.X) / velocity.X;
            if (t <= 0f)
                continue;
            float y = muzzle.Y + velocity.Y * t + 0.5f * gravity * t * t;
            float off = MathF.Abs(y - target.Y);
            if (off < miss)
            {
                miss = off;
                best = e;
                if (miss <= CloseEnough)
                    break;
            }
        }
        return best;
    }
}
