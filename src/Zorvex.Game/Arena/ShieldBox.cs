using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>Online shield box: puts up the shooter's shield.</summary>
public sealed class ShieldBox : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (PowerUpBox.IsLeftShot(contact.OtherTag))
        {
            Screen.FindSingle<LeftTower>()?.ActivateShield();
        }
        else if (PowerUpBox.IsRightShot(contact.OtherTag))
        {
            Screen.FindSingle<RightTower>()?.ActivateShield();
        }
        PowerUpBox.Consume(this, PowerUpBox.ShieldMessage);
    }
}
