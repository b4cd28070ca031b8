using Zorvex.Engine;
using Zorvex.Game.Bot;

namespace Zorvex.Game.Arena;

/// <summary>Bot-mode missile box: loads a missile into the shooter's cannon; the bot's probe passes through.</summary>
public sealed class MissileBoxOffline : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag == CollisionTags.Aim)
            return;
        if (PowerUpBox.IsLeftShot(contact.OtherTag))
        {
            Screen.FindSingle<LeftPlayerOffline>()?.ActivateMissile();
        }
        else if (PowerUpBox.IsRightShot(contact.OtherTag))
        {
            Screen.FindSingle<PlayerBot>()?.ActivateMissile();
        }
        PowerUpBox.Consume(this, PowerUpBox.MissileMessage);
    }
}
