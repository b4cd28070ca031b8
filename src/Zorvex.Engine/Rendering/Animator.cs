/*
 * Drives an entity's pose over time by handing a normalised time to a state's callback. AddState
 * must register a state before Play can select it by name. Play restarts the shared clock, and
 * OnFrame advances it until a non-looping state ends.
 */
namespace Zorvex.Engine;

/// <summary>One named animation state: a pose applied to the entity for a normalised time in [0, 1].</summary>
public sealed class AnimationState
{
    public AnimationState(string name, float duration, bool loop, Action<Entity, float> apply)
    {
        Name = name;
        Duration = duration;
        Loop = loop;
        Apply = apply;
    }

    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }
    public Action<Entity, float> Apply { get; }
}

/// <summary>Plays named animation states on its entity; <see cref="Play"/> restarts a state from its start.</summary>
public sealed class Animator : Behaviour
{
    private readonly List<AnimationState> states = new();
    private AnimationState? current;
    private float elapsed;

    public string? CurrentState => current?.Name;
    public bool IsPlaying { get; private set; }

    public Animator AddState(AnimationState state)
    {
        states.Add(state);
        return this;
    }

    public void Play(string name)
    {
        // The first state added under a name wins; an unknown name throws before anything changes,
        // so the current state plays on.
        foreach (var state in states)
        {
            if (state.Name != name)
                continue;
            current = state;
            elapsed = 0;
            IsPlaying = true;
            state.Apply(Entity, 0f);
            return;
        }
        throw new ArgumentException($"\"{Entity.Name}\" has no animation state \"{name}\".", nameof(name));
    }

    protected internal override void OnFrame()
    {
        if (current is null || !IsPlaying)
            return;
        elapsed += Time.FrameTime;
        float t = current.Duration <= 0 ? 1f : elapsed / current.Duration;
        if (t >= 1f)
        {
            if (current.Loop)
            {
                // Keeps the overshoot across the wrap: with a duration of 0.5, elapsed 0.6 becomes
                // 0.1 and t becomes 0.2.
                elapsed %= MathF.Max(current.Duration, 1e-6f);
                t = elapsed / current.Duration;
            }
            else
            {
                // Lands exactly on the final pose; current stays set, so CurrentState still names
                // the finished state.
                t = 1f;
                IsPlaying = false;
            }
        }
        current.Apply(Entity, t);
    }
}
