using System.Numerics;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Tutorial;

/// <summary>
/// Where the tutorial puts things in the arena. The cannons and towers stand where a match puts them; the
/// damage box and the spot of the three later boxes lie inside the arena's box area, so that from the player's
/// strip both are hit with barrel elevations between 1 and 45 degrees (the reach tests fire at them).
/// The health, missile and shield boxes share one spot because the script marks all three with one highlight.
/// </summary>
public static class TutorialLayout
{
    public static readonly Vector2 PlayerCannonStart = ArenaLayout.LeftCannonStart;

    /// <summary>The target cannon stands here for the whole tutorial.</summary>
    public static readonly Vector2 TargetCannonPosition = ArenaLayout.RightCannonStart;

    public static readonly Vector2 PlayerTowerPosition = ArenaLayout.LeftTowerPosition;
    public static readonly Vector2 TargetTowerPosition = ArenaLayout.RightTowerPosition;

    public static readonly Vector2 DamageBoxPosition = new(-40f, 185f);

    /// <summary>The health, missile and shield boxes, one after another.</summary>
    public static readonly Vector2 PowerUpSpot = new(-15f, 225f);
}
