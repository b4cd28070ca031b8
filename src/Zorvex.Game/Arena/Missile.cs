using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>
/// A missile: flies like a ball, turns its picture slowly during the flight and shows a flickering exhaust
/// flame. It passes through more than a ball does: also its own cannon, and for the Right side the bot's tower
/// and probe.
/// </summary>
public sealed class Missile : Behaviour
{
    private const double FlameFrameSeconds = 0.1;

    public Entity? missileFire;
    public Sprite? missileFire1;
    public Sprite? missileFire2;
    public float rotationSpeed = -15f;

    protected override void OnCreated() => StartRoutine(MissileFireAnim());

    protected override void OnFrame() => Entity.Rotation = Entity.Rotation + rotationSpeed * Time.FrameTime;

    /// <summary>Alternates the two flame sprites while the missile exists.</summary>
    public IEnumerator<Wait> MissileFireAnim()
    {
        var flame = missileFire?.Get<SpriteView>();
        bool second = false;
        while (!Entity.IsDestroyed)
        {
            if (flame is not null)
                flame.Sprite = second && missileFire2 is not null ? missileFire2 : missileFire1 ?? flame.Sprite;
            second = !second;
            yield return Wait.RealSeconds(FlameFrameSeconds);
        }
    }

    protected override void OnContactBegin(Contact contact)
    {
        if (!CollisionTags.Passes(Projectile.Missile, Entity.Tag, contact.OtherTag))
            Screen.Destroy(Entity);
    }
}
