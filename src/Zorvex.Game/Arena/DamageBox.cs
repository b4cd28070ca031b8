using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>Online damage box: every later ball costs the enemy tower 7 more.</summary>
public sealed class DamageBox : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (PowerUpBox.IsLeftShot(contact.OtherTag))
        {
            if (Screen.FindSingle<RightTower>() is { } tower)
                tower.damage += PowerUpBox.DamageStep;
        }
        else if (PowerUpBox.IsRightShot(contact.OtherTag))
        {
            if (Screen.FindSingle<LeftTower>() is { } tower)
                tower.damage += PowerUpBox.DamageStep;
        }
        PowerUpBox.Consume(this, PowerUpBox.DamageMessage);
    }
}
