using Zorvex.Engine;
using Zorvex.Game.Bot;

namespace Zorvex.Game.Arena;

/// <summary>Bot-mode damage box: every later ball costs the enemy tower 7 more; the bot's probe passes through.</summary>
public sealed class DamageBoxOffline : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag == CollisionTags.Aim)
            return;
        if (PowerUpBox.IsLeftShot(contact.OtherTag))
        {
            if (Screen.FindSingle<TowerBot>() is { } tower)
                tower.damage += PowerUpBox.DamageStep;
        }
        else if (PowerUpBox.IsRightShot(contact.OtherTag))
        {
            if (Screen.FindSingle<LeftTowerOffline>() is { } tower)
                tower.damage += PowerUpBox.DamageStep;
        }
        PowerUpBox.Consume(this, PowerUpBox.DamageMessage);
    }
}
