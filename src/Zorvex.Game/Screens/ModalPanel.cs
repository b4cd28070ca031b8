using Zorvex.Engine;

namespace Zorvex.Game.Screens;

/// <summary>
/// Makes its panel modal while it is up: only the panel's widgets take the pointer, the focus and the keys. Esc and
/// the gamepad's B (and Start, which opened the pause) call <see cref="Back"/>, when set.
/// </summary>
public sealed class ModalPanel : Behaviour, IKeyHandler
{
    public Action? Back;

    protected override void OnCreated() => Screen.Ui.PushModal(Entity);

    protected override void OnDestroyed() => Screen.Ui.PopModal(Entity);

    public void OnKey(KeyEvent e)
    {
        if (e.Down && e.Key is Key.Escape or Key.PadB or Key.PadStart)
            Back?.Invoke();
    }
}
