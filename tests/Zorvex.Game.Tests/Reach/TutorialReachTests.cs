using System.Numerics;
using Zorvex.Game.Arena;
using Zorvex.Game.Tests.Match;
using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Tests.Reach;

/// <summary>The tutorial's boxes can be hit from the player's strip with elevations between 1 and 45 degrees, with real shots.</summary>
public sealed class TutorialReachTests
{
    public static TheoryData<string> Spots => new() { "damage box", "later boxes" };

    [Theory]
    [MemberData(nameof(Spots))]
    public void Each_tutorial_box_spot_can_be_hit_by_the_players_cannon(string spot)
    {
        var at = spot == "damage box" ? TutorialLayout.DamageBoxPosition : TutorialLayout.PowerUpSpot;
        var range = new ShootingRange();
        var shooter = range.Spawn(TestArena.Templates.LeftCannons[0], Vector2.Zero).Require<CannonBase>();
        var box = range.Spawn(TestArena.Boxes.HealthBoxOffline, at);

        var shot = range.Hit(shooter, at, ArenaLayout.BoxSize, () => !box.IsLive);

        Assert.NotNull(shot);
    }
}
