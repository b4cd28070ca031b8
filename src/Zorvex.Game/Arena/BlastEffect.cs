using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>The explosion on a hit cannon (and the shield's impact flash): gone 1 s of real time after creation.</summary>
public sealed class BlastEffect : Behaviour
{
    public const double LifeSeconds = 1.0;

    protected override void OnCreated() => StartRoutine(DestroyAfter());

    private IEnumerator<Wait> DestroyAfter()
    {
        yield return Wait.RealSeconds(LifeSeconds);
        Screen.Destroy(Entity);
    }
}
