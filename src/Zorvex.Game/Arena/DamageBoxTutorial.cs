using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Arena;

/// <summary>
/// Tutorial damage box: every touch, in its step or not, makes later balls cost the target tower 7 more; the
/// touch in its step (after the target cannon was hit) moves the tutorial on.
/// </summary>
public sealed class DamageBoxTutorial() : TutorialPowerUpBox(DamageMessage)
{
    protected override void OnEveryTouch() => RaiseDamage(Tower(ArenaSide.Right));

    protected override bool InItsStep(TutorialUI ui) => ui.Step9Complete && !ui.Step10Complete;

    protected override void CompleteStep(TutorialUI ui)
    {
        ui.Step10Complete = true;
        ui.DamageBoxUIText(Message);
        ui.Step11();
    }

    // The box's effect came with the touch itself.
    protected override void Apply(ArenaSide shooter)
    {
    }
}
