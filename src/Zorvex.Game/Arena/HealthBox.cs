namespace Zorvex.Game.Arena;

/// <summary>Online health box: restores the shooter's tower to full health.</summary>
public sealed class HealthBox() : PowerUpBox(MatchRoster.Online, HealthMessage)
{
    protected override void Apply(ArenaSide shooter) => RestoreHealth(Tower(shooter));
}
