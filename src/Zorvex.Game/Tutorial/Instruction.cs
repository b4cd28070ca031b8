using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Tutorial;

/// <summary>
/// Slides an instruction panel: up into place when it is created (until its pivot stands at the screen height
/// divided by 1.3), and up out of sight when it is retired, after which it destroys itself.
/// </summary>
public sealed class Instruction : Behaviour
{
    /// <summary>The height the panel's pivot rises to when it slides in.</summary>
    public const double RestHeight = UiCanvas.ReferenceHeight / 1.3;

    public ScreenRect? rect;
    public float speed = 1000f;

    protected override void OnCreated()
    {
        rect = Entity.Get<ScreenRect>();
        StartRoutine(Insert());
    }

    /// <summary>Slides the panel up into place.</summary>
    public IEnumerator<Wait> Insert()
    {
        while (rect is not null && rect.PivotPosition.Y < RestHeight)
        {
            Rise(rect);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Retires the panel: it slides up out of sight and destroys itself.</summary>
    public void Delete() => StartRoutine(DeleteAnim());

    public IEnumerator<Wait> DeleteAnim()
    {
        while (rect is not null && rect.PivotPosition.Y < UiCanvas.ReferenceHeight)
        {
            Rise(rect);
            yield return Wait.NextFrame;
        }
        Screen.Destroy(Entity);
    }

    private void Rise(ScreenRect panel) => panel.AnchoredPosition += new Vector2(0f, Time.FrameTime * speed);
}
