namespace Zorvex.Game.Arena;

/// <summary>Online damage box: every later ball costs the enemy tower 7 more.</summary>
public sealed class DamageBox() : PowerUpBox(MatchRoster.Online, DamageMessage)
{
    protected override void Apply(ArenaSide shooter) => RaiseDamage(Tower(shooter.Other));
}
