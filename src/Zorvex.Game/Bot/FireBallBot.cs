using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Bot;

/// <summary>
/// The bot's cannon ball: a Right ball that passes through the bot's own tower and probe, the human's
/// projectiles and its own shield, and ends on everything else.
/// </summary>
public sealed class FireBallBot : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (!CollisionTags.Passes(Projectile.BotFireBall, Entity.Tag, contact.OtherTag))
            Screen.Destroy(Entity);
    }
}
