namespace Zorvex.Engine;

/// <summary>
/// Game logic attached to an entity. Override what you need; every hook runs on the frame loop.
/// <list type="bullet">
/// <item><see cref="OnCreated"/>: once, when the entity is spawned (after its whole template tree is built), or
/// when it first becomes live if it was spawned disabled.</item>
/// <item><see cref="OnStarted"/>: once, before the first <see cref="OnFrame"/> or <see cref="OnPhysicsStep"/>.</item>
/// <item><see cref="OnPhysicsStep"/>: every fixed step of 0.02 s, before the world moves.</item>
/// <item><see cref="OnContactBegin"/>: when one of the entity's sensors starts touching another body.</item>
/// <item><see cref="OnFrame"/>: once per frame, in creation order. Behaviours created during the per-frame phase
/// get their first step in the next frame.</item>
/// <item><see cref="OnDestroyed"/>: once, when the entity is removed: at the end of the phase in which it was
/// destroyed, or when its screen ends.</item>
/// </list>
/// Entities that are not live (disabled, under a disabled ancestor, or destroyed) get no steps, contacts or
/// routine steps; disabling an entity stops the routines its behaviours own.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool created;
    internal bool started;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>True while the entity, and every ancestor, is enabled and not destroyed.</summary>
    public bool IsLive => Entity.IsLive;

    public Clock Time => App.Time;
    public RandomSource Random => App.Random;

    /// <summary>Starts a timed routine owned by this behaviour; its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Screen.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => Screen.Routines.Stop(handle);

    public void StopAllRoutines() => Screen.Routines.StopAll(this);

    protected internal override void OnLiveChanged(bool active)
    {
        if (!active)
            Screen.Routines.StopAll(this);
    }
}
