namespace Zorvex.Game.Arena;

/// <summary>Bot-mode damage box: every later ball costs the enemy tower 7 more.</summary>
public sealed class DamageBoxOffline() : PowerUpBox(MatchRoster.Offline, DamageMessage)
{
    protected override void Apply(ArenaSide shooter) => RaiseDamage(Tower(shooter.Other));
}
