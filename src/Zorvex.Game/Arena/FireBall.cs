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
        if (!Passes(Entity.Tag, contact.OtherTag))
            Screen.Destroy(Entity);
    }

    /// <summary>
    /// True when a ball tagged <paramref name="ownTag"/> flies on through a body tagged <paramref name="otherTag"/>;
    /// a ball of neither side's tag never ends by itself.
    /// </summary>
    public static bool Passes(string ownTag, string otherTag) => ownTag switch
    {
        "RightFireBall" => otherTag is "RightTower" or "LeftFireBall" or "LeftMissile" or "RightShield",
        "LeftFireBall" => otherTag is "LeftTower" or "Aim" or "RightFireBall" or "RightMissile" or "LeftShield",
        _ => true,
    };
}
