using Zorvex.Engine;

namespace Zorvex.Game.Tutorial;

/// <summary>
/// Creates the tutorial's four combatants when the screen starts, each where its template stands: the player's
/// cannon, the target cannon, the player's tower and the target tower. The shop's skins play no part here.
/// </summary>
public sealed class TutorialScene : Behaviour
{
    public Template leftPlayerTutorial = null!;
    public Template rightPlayerTutorial = null!;
    public Template leftTowerTutorial = null!;
    public Template rightTowerTutorial = null!;

    /// <summary>The player's cannon once it is created; the tutorial script follows it.</summary>
    public Entity? leftCannonTutorial;

    protected override void OnStarted()
    {
        leftCannonTutorial = Screen.Spawn(leftPlayerTutorial);
        Screen.Spawn(rightPlayerTutorial);
        Screen.Spawn(leftTowerTutorial);
        Screen.Spawn(rightTowerTutorial);
    }
}
