using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>Online health box: restores the shooter's tower to full health.</summary>
public sealed class HealthBox : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (PowerUpBox.IsLeftShot(contact.OtherTag))
        {
            if (Screen.FindSingle<LeftTower>() is { } tower)
            {
                tower.health = PowerUpBox.HealthRestored;
                tower.DisplayHealth();
                tower.HealthChangeAnim(false);
            }
        }
        else if (PowerUpBox.IsRightShot(contact.OtherTag))
        {
            if (Screen.FindSingle<RightTower>() is { } tower)
            {
                tower.health = PowerUpBox.HealthRestored;
                tower.DisplayHealth();
                tower.HealthChangeAnim(false);
            }
        }
        PowerUpBox.Consume(this, PowerUpBox.HealthMessage);
    }
}
