using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>
/// A cannon ball. It learns its side from its own tag and ends on the first body outside its ignore list:
/// its own tower and shield, the enemy's projectiles and, for the Left ball, the bot's probe. It does no
/// damage itself; the body it touched handles the same contact.
/// </summary>
public sealed class FireBall : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (!CollisionTags.Passes(Projectile.FireBall, Entity.Tag, contact.OtherTag))
            Screen.Destroy(Entity);
    }

}
