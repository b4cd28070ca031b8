using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Arena;

/// <summary>Tutorial shield box: the touch in its step (after the missile box) moves the tutorial to its end and
/// puts up the player's shield; any other touch does nothing.</summary>
public sealed class ShieldBoxTutorial() : TutorialPowerUpBox(ShieldMessage)
{
    protected override bool InItsStep(TutorialUI ui) => ui.Step12Complete && !ui.Step13Complete;

    protected override void CompleteStep(TutorialUI ui)
    {
        ui.Step13Complete = true;
        ui.DamageBoxUIText(Message);
        ui.Step14();
    }

    protected override void Apply(ArenaSide shooter) => Tower(shooter)?.ActivateShield();
}
