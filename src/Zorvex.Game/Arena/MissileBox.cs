using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>Online missile box: loads a missile into the shooter's cannon.</summary>
public sealed class MissileBox : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (PowerUpBox.IsLeftShot(contact.OtherTag))
        {
            Screen.FindSingle<LeftPlayer>()?.ActivateMissile();
        }
        else if (PowerUpBox.IsRightShot(contact.OtherTag))
        {
            Screen.FindSingle<RightPlayer>()?.ActivateMissile();
        }
        PowerUpBox.Consume(this, PowerUpBox.MissileMessage);
    }
}
