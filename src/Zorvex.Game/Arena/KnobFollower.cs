using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>Moves the joystick's knob with its direction, so the player sees where it is pushed.</summary>
public sealed class KnobFollower : Behaviour
{
    public const float Reach = 44f;

    public VJHandler joystick = null!;
    private ScreenRect? rect;

    protected override void OnCreated() => rect = Entity.Get<ScreenRect>();

    protected override void OnFrame()
    {
        if (rect is not null)
            rect.AnchoredPosition = joystick.InputDirection * Reach;
    }
}
