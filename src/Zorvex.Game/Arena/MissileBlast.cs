using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>The explosion on a tower hit by a missile: gone 7 s of real time after creation.</summary>
public sealed class MissileBlast : Behaviour
{
    public const double LifeSeconds = 7.0;

    protected override void OnCreated() => StartRoutine(MissileBlastDestroy());

    public IEnumerator<Wait> MissileBlastDestroy()
    {
        yield return Wait.RealSeconds(LifeSeconds);
        Screen.Destroy(Entity);
    }
}
