using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>
/// A power-up box. The side whose ball or missile touches it gets the box's effect, applied to that side's objects
/// of the box's mode; whatever touched it, the box then shows its message on the heads-up display and goes.
/// An offline (bot-mode) box lets the bot's probe pass without noticing it.
/// </summary>
public abstract class PowerUpBox : Behaviour
{
    public const string HealthMessage = "tower health full";
    public const string DamageMessage = "Power Up";
    public const string MissileMessage = "missile loaded";
    public const string ShieldMessage = "shield activated";
    public const float HealthRestored = 100f;
    public const float DamageStep = 7f;

    protected PowerUpBox(MatchRoster roster, string message)
    {
        Roster = roster;
        Message = message;
    }

    /// <summary>The mode whose cannons and towers the box acts on.</summary>
    public MatchRoster Roster { get; }

    public string Message { get; }

    /// <summary>Gives the effect for <paramref name="shooter"/>, the side that shot the box.</summary>
    protected abstract void Apply(ArenaSide shooter);

    protected CannonBase? Cannon(ArenaSide side) => Roster.Cannon(Screen, side);

    protected TowerBase? Tower(ArenaSide side) => Roster.Tower(Screen, side);

    /// <summary>Gives the tower its full health back, on its slider and picture, with the floating text.</summary>
    protected static void RestoreHealth(TowerBase? tower)
    {
        if (tower is null)
            return;
        tower.health = HealthRestored;
        tower.DisplayHealth();
        tower.HealthChangeAnim(false);
    }

    /// <summary>Every later ball costs the tower that much more.</summary>
    protected static void RaiseDamage(TowerBase? tower)
    {
        if (tower is not null)
            tower.damage += DamageStep;
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (Roster == MatchRoster.Offline && contact.OtherTag == CollisionTags.Aim)
            return;
        var shooter = CollisionTags.ShooterOf(contact.OtherTag);
        if (shooter is not null)
            Apply(shooter);
        Screen.FindSingle<MainUIManager>()?.DamageBoxUIText(Message, shooter);
        Screen.Destroy(Entity);
    }
}
