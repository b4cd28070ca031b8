using Zorvex.Engine;
using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Arena;

/// <summary>
/// Tutorial health box: every touch shows the green 100 above the player's tower; the touch in its step shows
/// its message, moves the tutorial on, restores the tower to full health and removes the box.
/// </summary>
public sealed class HealthBoxTutorial : Behaviour
{
    protected override void OnContactBegin(Contact contact)
    {
        var tower = Screen.FindSingle<LeftTowerTutorial>();
        tower?.HealthChangeAnim(false);
        if (Screen.FindSingle<TutorialUI>() is not { Step10Complete: true, Step11Complete: false } ui)
            return;
        ui.Step11Complete = true;
        ui.DamageBoxUIText(PowerUpBox.HealthMessage);
        ui.Step12();
        if (tower is not null)
        {
            tower.health = PowerUpBox.HealthRestored;
            tower.DisplayHealth();
        }
        Screen.Destroy(Entity);
    }
}
