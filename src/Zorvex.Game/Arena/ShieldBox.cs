namespace Zorvex.Game.Arena;

/// <summary>Online shield box: puts up the shooter's shield.</summary>
public sealed class ShieldBox() : PowerUpBox(MatchRoster.Online, ShieldMessage)
{
    protected override void Apply(ArenaSide shooter) => Tower(shooter)?.ActivateShield();
}
