using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Arena;

/// <summary>Tutorial missile box: the touch in its step (after the health box) moves the tutorial on and loads a
/// missile into the player's cannon; any other touch does nothing.</summary>
public sealed class MissileBoxTutorial() : TutorialPowerUpBox(MissileMessage)
{
    protected override bool InItsStep(TutorialUI ui) => ui.Step11Complete && !ui.Step12Complete;

    protected override void CompleteStep(TutorialUI ui)
    {
        ui.Step12Complete = true;
        ui.DamageBoxUIText(Message);
        ui.Step13();
    }

    protected override void Apply(ArenaSide shooter) => Cannon(shooter)?.ActivateMissile();
}
