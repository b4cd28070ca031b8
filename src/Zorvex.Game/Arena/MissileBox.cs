namespace Zorvex.Game.Arena;

/// <summary>Online missile box: loads a missile into the shooter's cannon.</summary>
public sealed class MissileBox() : PowerUpBox(MatchRoster.Online, MissileMessage)
{
    protected override void Apply(ArenaSide shooter) => Cannon(shooter)?.ActivateMissile();
}
