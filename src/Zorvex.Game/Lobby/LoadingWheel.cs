using Zorvex.Engine;

namespace Zorvex.Game;

/// <summary>The spinner of the room panel: turns clockwise, as the player sees it, by 100 degrees per second.</summary>
public sealed class LoadingWheel : Behaviour
{
    public const float DegreesPerSecond = 100f;

    protected override void OnFrame() => Entity.LocalRotation -= Time.FrameTime * DegreesPerSecond;
}
