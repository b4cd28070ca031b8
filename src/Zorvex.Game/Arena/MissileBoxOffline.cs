namespace Zorvex.Game.Arena;

/// <summary>Bot-mode missile box: loads a missile into the shooter's cannon.</summary>
public sealed class MissileBoxOffline() : PowerUpBox(MatchRoster.Offline, MissileMessage)
{
    protected override void Apply(ArenaSide shooter) => Cannon(shooter)?.ActivateMissile();
}
