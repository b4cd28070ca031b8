using Zorvex.Engine;
using Zorvex.Game.Bot;

namespace Zorvex.Game.Arena;

/// <summary>Bot-mode health box: restores the shooter's tower to full health; the bot's probe passes through.</summary>
public sealed class HealthBoxOffline : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag == "Aim")
            return;
        if (PowerUpBox.IsLeftShot(contact.OtherTag))
        {
            if (Screen.FindSingle<LeftTowerOffline>() is { } tower)
            {
                tower.health = PowerUpBox.HealthRestored;
                tower.DisplayHealth();
                tower.HealthChangeAnim(false);
            }
        }
        else if (PowerUpBox.IsRightShot(contact.OtherTag))
        {
            if (Screen.FindSingle<TowerBot>() is { } tower)
            {
                tower.health = PowerUpBox.HealthRestored;
                tower.DisplayHealth();
                tower.HealthChangeAnim(false);
            }
        }
        PowerUpBox.Consume(this, PowerUpBox.HealthMessage);
    }
}
