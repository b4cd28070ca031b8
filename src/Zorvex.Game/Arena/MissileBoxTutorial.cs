using Zorvex.Engine;
using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Arena;

/// <summary>Tutorial missile box: the touch in its step shows its message, moves the tutorial on, loads a missile
/// into the player's cannon and removes the box; any other touch does nothing.</summary>
public sealed class MissileBoxTutorial : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (Screen.FindSingle<TutorialUI>() is not { Step11Complete: true, Step12Complete: false } ui)
            return;
        ui.Step12Complete = true;
        ui.DamageBoxUIText(PowerUpBox.MissileMessage);
        ui.Step13();
        Screen.FindSingle<LeftCannonTutorial>()?.ActivateMissile();
        Screen.Destroy(Entity);
    }
}
