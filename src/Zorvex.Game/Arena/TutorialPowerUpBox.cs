using Zorvex.Engine;
using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Arena;

/// <summary>
/// A power-up box of the tutorial. Whatever touches it counts, and every touch does the box's
/// <see cref="OnEveryTouch"/>. The touch in the box's own step completes that step (flag, message, next step),
/// gives the box's effect to the player and removes the box; in any other step the box stays.
/// The player is always Left, so the effect is always given for Left.
/// </summary>
public abstract class TutorialPowerUpBox(string message) : PowerUpBox(MatchRoster.Offline, message)
{
    /// <summary>True in the box's own step: the step before it is complete and its own is not.</summary>
    protected abstract bool InItsStep(TutorialUI ui);

    /// <summary>Sets the box's step flag, shows its message on the tutorial and enters the next step.</summary>
    protected abstract void CompleteStep(TutorialUI ui);

    /// <summary>What the box does on each touch, in its step or not, before anything else.</summary>
    protected virtual void OnEveryTouch()
    {
    }

    protected override void OnContactBegin(Contact contact)
    {
        OnEveryTouch();
        if (Screen.FindSingle<TutorialUI>() is not { } ui || !InItsStep(ui))
            return;
        CompleteStep(ui);
        Apply(ArenaSide.Left);
        Screen.Destroy(Entity);
    }
}
