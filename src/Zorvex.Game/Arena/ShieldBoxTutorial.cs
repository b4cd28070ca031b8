using Zorvex.Engine;
using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Arena;

/// <summary>Tutorial shield box: the touch in its step shows its message, moves the tutorial on, puts up the
/// player's shield and removes the box; any other touch does nothing.</summary>
public sealed class ShieldBoxTutorial : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (Screen.FindSingle<TutorialUI>() is not { Step12Complete: true, Step13Complete: false } ui)
            return;
        ui.Step13Complete = true;
        ui.DamageBoxUIText(PowerUpBox.ShieldMessage);
        ui.Step14();
        Screen.FindSingle<LeftTowerTutorial>()?.ActivateShield();
        Screen.Destroy(Entity);
    }
}
