using Zorvex.Engine;
using Zorvex.Game.Bot;

namespace Zorvex.Game.Arena;

/// <summary>Bot-mode shield box: puts up the shooter's shield; the bot's probe passes through.</summary>
public sealed class ShieldBoxOffline : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag == CollisionTags.Aim)
            return;
        if (PowerUpBox.IsLeftShot(contact.OtherTag))
        {
            Screen.FindSingle<LeftTowerOffline>()?.ActivateShield();
        }
        else if (PowerUpBox.IsRightShot(contact.OtherTag))
        {
            Screen.FindSingle<TowerBot>()?.ActivateShield();
        }
        PowerUpBox.Consume(this, PowerUpBox.ShieldMessage);
    }
}
