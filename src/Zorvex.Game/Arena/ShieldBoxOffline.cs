namespace Zorvex.Game.Arena;

/// <summary>Bot-mode shield box: puts up the shooter's shield.</summary>
public sealed class ShieldBoxOffline() : PowerUpBox(MatchRoster.Offline, ShieldMessage)
{
    protected override void Apply(ArenaSide shooter) => Tower(shooter)?.ActivateShield();
}
