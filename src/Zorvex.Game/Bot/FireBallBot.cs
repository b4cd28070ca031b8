using Zorvex.Engine;

namespace Zorvex.Game.Bot;

/// <summary>
/// The bot's cannon ball: a Right ball that passes through the bot's own tower and probe, the human's
/// projectiles and its own shield, and ends on everything else.
/// </summary>
public sealed class FireBallBot : Behaviour
{
    public const string OwnTag = "RightFireBall";

    protected override void OnContactBegin(Contact contact)
    {
        if (Entity.Tag == OwnTag && !Passes(contact.OtherTag))
            Screen.Destroy(Entity);
    }

    /// <summary>True when the bot's ball flies on through a body tagged <paramref name="otherTag"/>.</summary>
    public static bool Passes(string otherTag) =>
        otherTag is TowerBot.CollisionTag or "Aim" or "LeftFireBall" or "LeftMissile" or "RightShield";
}
