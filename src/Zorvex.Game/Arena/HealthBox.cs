using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>Online health box: restores the shooter's tower to full health.</summary>
public sealed class HealthBox : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (PowerUpBox.IsLeftShot(contact.OtherTag))
            PowerUpBox.RestoreHealth(Screen.FindSingle<LeftTower>());
        else if (PowerUpBox.IsRightShot(contact.OtherTag))
            PowerUpBox.RestoreHealth(Screen.FindSingle<RightTower>());
        PowerUpBox.Consume(this, PowerUpBox.HealthMessage);
    }
}
