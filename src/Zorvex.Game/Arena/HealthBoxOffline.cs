namespace Zorvex.Game.Arena;

/// <summary>Bot-mode health box: restores the shooter's tower to full health.</summary>
public sealed class HealthBoxOffline() : PowerUpBox(MatchRoster.Offline, HealthMessage)
{
    protected override void Apply(ArenaSide shooter) => RestoreHealth(Tower(shooter));
}
