using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Arena;

/// <summary>
/// Tutorial health box: every touch shows the green 100 above the player's tower; the touch in its step (after the
/// damage box) moves the tutorial on and then restores the tower, which the step before left at 50.
/// </summary>
public sealed class HealthBoxTutorial() : TutorialPowerUpBox(HealthMessage)
{
    protected override void OnEveryTouch() => Tower(ArenaSide.Left)?.HealthChangeAnim(false);

    protected override bool InItsStep(TutorialUI ui) => ui.Step10Complete && !ui.Step11Complete;

    protected override void CompleteStep(TutorialUI ui)
    {
        ui.Step11Complete = true;
        ui.DamageBoxUIText(Message);
        ui.Step12();
    }

    protected override void Apply(ArenaSide shooter)
    {
        if (Tower(shooter) is not { } tower)
            return;
        tower.health = HealthRestored;
        tower.DisplayHealth();
    }
}
