using System.Numerics;

namespace Zorvex.Game.Arena;

/// <summary>
/// The arena's shared numbers: camera, gravity, ground, start positions, strips and barrel limits, towers,
/// shields, the box area and the launch speeds. Gravity and positions are tuned so that from inside its own
/// strip each cannon reaches the enemy tower, every place of the enemy cannon and every box position with a
/// barrel elevation between 1 and 45 degrees (the reach tests prove it through the engine's physics).
/// </summary>
public static class ArenaLayout
{
    // ---- camera and world ----

    /// <summary>Centre of the camera view; with the height below it shows x in about [-355, 355], y in [0, 400].</summary>
    public static readonly Vector2 CameraCenter = new(0f, 200f);

    public const float CameraHeight = 400f;

    /// <summary>Gravity of the arena, in arena units per second squared.</summary>
    public static readonly Vector2 Gravity = new(0f, -25f);

    /// <summary>Top of the ground; cannons stand on it and projectiles that miss everything end on it.</summary>
    public const float GroundTop = 80f;

    /// <summary>Width of the ground body; far wider than the longest shot.</summary>
    public const float GroundWidth = 4000f;

    public const float GroundDepth = 200f;

    // ---- launch ----

    /// <summary>Horizontal launch speed of every shot (the Right side fires toward -x).</summary>
    public const float LaunchSpeedX = 75f;

    /// <summary>Vertical launch speed per degree of barrel elevation.</summary>
    public const float LaunchSpeedYPerDegree = 2.25f;

    /// <summary>Barrel elevation limits of both sides, in degrees above the side's direction of fire.</summary>
    public const float MinElevation = 1f;
    public const float MaxElevation = 45f;

    // ---- cannons ----

    /// <summary>Where the networked cannon templates stand: the point of the carriage on the ground.</summary>
    public static readonly Vector2 LeftCannonStart = new(-200f, GroundTop);

    public static readonly Vector2 RightCannonStart = new(200f, GroundTop);

    /// <summary>Left strip: a cannon beyond these x values is put back on the next frame.</summary>
    public const float LeftStripMin = -265f;
    public const float LeftStripMax = -85f;

    public const float RightStripMin = 80f;
    public const float RightStripMax = 263f;

    /// <summary>Barrel angle limits of the Left cannon (1 to 45 degrees above +x).</summary>
    public const float LeftBarrelLow = MinElevation;
    public const float LeftBarrelHigh = MaxElevation;

    /// <summary>Barrel angle limits of the Right cannon (359 is 1 degree above -x, 315 is 45 degrees).</summary>
    public const float RightBarrelLow = 360f - MinElevation;
    public const float RightBarrelHigh = 360f - MaxElevation;

    /// <summary>Barrel angle of a new Left cannon; the Right one starts at 360 minus this.</summary>
    public const float StartElevation = 20f;

    /// <summary>Cannon carriage: its trigger box, centred above the ground point.</summary>
    public static readonly Vector2 CannonBodySize = new(32f, 22f);

    public static readonly Vector2 CannonBodyCenter = new(0f, 11f);

    /// <summary>Barrel pivot of the Left cannon, local to the cannon (the Right one is mirrored in x).</summary>
    public static readonly Vector2 LeftBarrelPivot = new(2f, 17f);

    /// <summary>Distance from the barrel pivot to the muzzle, where shots start.</summary>
    public const float BarrelLength = 24f;

    public const float BarrelThickness = 7f;

    public const float WheelRadius = 7f;

    // ---- towers and shields ----

    /// <summary>Tower centres; each tower is <see cref="TowerSize"/> and stands on the ground.</summary>
    public static readonly Vector2 LeftTowerPosition = new(-320f, GroundTop + 65f);

    public static readonly Vector2 RightTowerPosition = new(320f, GroundTop + 65f);

    public static readonly Vector2 TowerSize = new(50f, 130f);

    /// <summary>
    /// Shields stand between a tower and its cannon's strip and reach well above the tower, so that no enemy
    /// shot, however steep, gets past them to the tower.
    /// </summary>
    public static readonly Vector2 LeftShieldPosition = new(-286f, GroundTop + 120f);

    public static readonly Vector2 RightShieldPosition = new(286f, GroundTop + 120f);

    public static readonly Vector2 ShieldSize = new(10f, 240f);

    // ---- power-up boxes ----

    public const float BoxMinX = -50f;
    public const float BoxMaxX = 0f;
    public const float BoxMinY = 150f;
    public const float BoxMaxY = 250f;

    public static readonly Vector2 BoxSize = new(20f, 20f);

    // ---- projectiles and effects ----

    public const float FireBallRadius = 3.5f;

    public static readonly Vector2 MissileSize = new(18f, 7f);

    public const float MissileRadius = 3.5f;
}
