using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>
/// A tower's shield: stands for 10 s of real time, whatever it blocks. Enemy projectiles end on it by their
/// own rule; each one that touches it leaves an impact effect at its position.
/// </summary>
public sealed class Shield : Behaviour
{
    public const double LifeSeconds = 10.0;

    public Template? fireEffect;

    protected override void OnCreated() => StartRoutine(DestroyShield());

    public IEnumerator<Wait> DestroyShield()
    {
        yield return Wait.RealSeconds(LifeSeconds);
        Screen.Destroy(Entity);
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (CollisionTags.Blocks(Entity.Tag, contact.OtherTag) && fireEffect is not null)
            Screen.Spawn(fireEffect, contact.OtherPosition, 0f);
    }
}
