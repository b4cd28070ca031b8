using Zorvex.Engine;
using Zorvex.Game.Bot;

namespace Zorvex.Game.Arena;

/// <summary>Bot-mode health box: restores the shooter's tower to full health; the bot's probe passes through.</summary>
public sealed class HealthBoxOffline : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag == CollisionTags.Aim)
            return;
        if (PowerUpBox.IsLeftShot(contact.OtherTag))
            PowerUpBox.RestoreHealth(Screen.FindSingle<LeftTowerOffline>());
        else if (PowerUpBox.IsRightShot(contact.OtherTag))
            PowerUpBox.RestoreHealth(Screen.FindSingle<TowerBot>());
        PowerUpBox.Consume(this, PowerUpBox.HealthMessage);
    }
}
