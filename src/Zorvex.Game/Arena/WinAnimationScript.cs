using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>Slides its element down from above the screen until it stands at the height ÷ 1.3.</summary>
public sealed class WinAnimationScript : Behaviour
{
    public int speed = 1000;
    public ScreenRect? elementRect;

    /// <summary>The height the element stops at, in canvas pixels.</summary>
    public static float StopHeight => UiCanvas.ReferenceHeight / 1.3f;

    protected override void OnCreated()
    {
        elementRect = Entity.Get<ScreenRect>();
        StartRoutine(WinAnimation());
    }

    public IEnumerator<Wait> WinAnimation()
    {
        if (elementRect is null)
            yield break;
        while (elementRect.PivotPosition.Y > StopHeight)
        {
            elementRect.AnchoredPosition -= new System.Numerics.Vector2(0, Time.FrameTime * speed);
            yield return Wait.NextFrame;
        }
    }
}
