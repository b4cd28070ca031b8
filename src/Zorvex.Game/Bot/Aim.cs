using Zorvex.Engine;
using Zorvex.Game.Arena;

namespace Zorvex.Game.Bot;

/// <summary>
/// The bot's invisible aiming probe: a trigger that sweeps from 315 to 355 degrees about its pivot and stops on
/// the first health or damage box it touches, handing that angle and the box's place to the bot cannon. It
/// sweeps again once no bot-mode box is left on the screen.
/// </summary>
public sealed class Aim : Behaviour
{
    public const float SweepStart = 315f;
    public const float SweepEnd = 355f;

    public bool move = true;
    public float zAxisAimRotation = 40f;
    public float zRot;

    private PlayerBot? bot;

    protected override void OnFrame()
    {
        bot ??= Screen.FindSingle<PlayerBot>();
        if (!(bot?.BoxesOnScreen() ?? BotBoxes.AnyOn(Screen)))
            move = true;
        if (!move)
            return;
        zRot = Entity.Rotation;
        AimMovementDown();
        if (zRot > SweepEnd)
            Entity.Rotation = SweepStart;
    }

    public void AimMovementDown() => Entity.Rotation = zRot + zAxisAimRotation * Time.FrameTime;

    protected override void OnContactBegin(Contact contact)
    {
        if (contact.OtherTag != CollisionTags.HealthBox && contact.OtherTag != CollisionTags.DamageBox)
            return;
        float aimRot = Entity.Rotation;
        move = false;
        (bot ??= Screen.FindSingle<PlayerBot>())?.RotateCannonToAim(aimRot, contact.OtherPosition);
    }
}
