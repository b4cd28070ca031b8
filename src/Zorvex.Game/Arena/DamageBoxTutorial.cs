using Zorvex.Engine;
using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Arena;

/// <summary>
/// Tutorial damage box: every touch makes later balls cost the target tower 7 more; the touch in its step shows
/// its message, moves the tutorial on and removes the box.
/// </summary>
public sealed class DamageBoxTutorial : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        if (Screen.FindSingle<RightTowerTutorial>() is { } target)
            target.damage += PowerUpBox.DamageStep;
        if (Screen.FindSingle<TutorialUI>() is not { Step9Complete: true, Step10Complete: false } ui)
            return;
        ui.Step10Complete = true;
        ui.DamageBoxUIText(PowerUpBox.DamageMessage);
        ui.Step11();
        Screen.Destroy(Entity);
    }
}
