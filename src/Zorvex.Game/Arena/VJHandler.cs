using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Game.Arena;

/// <summary>
/// The on-screen joystick. A press or drag on its area sets <see cref="InputDirection"/> from the pointer's
/// place relative to the container's pivot, as a fraction of the container's size, capped at length 1; a
/// release sets it back to zero. On the desktop the arrow keys and WASD set the same direction.
/// </summary>
public sealed class VJHandler : Behaviour, IPointerPress, IPointerDrag, IPointerRelease, IKeyHandler
{
    public Image? jsContainer;
    public Vector2 InputDirection;
    public Vector2 tempDirection;

    protected override void OnCreated() => InputDirection = Vector2.Zero;

    public void OnPress(PointerEvent e) => OnDrag(e);

    public void OnDrag(PointerEvent e)
    {
        tempDirection = ToDirection(e.Position);
        if (tempDirection.LengthSquared() > 1f)
            tempDirection = Vector2.Normalize(tempDirection);
        InputDirection = tempDirection;
    }

    public void OnRelease(PointerEvent e) => InputDirection = Vector2.Zero;

    // The pointer's point local to the container, divided by its size; (0, 0) when it cannot be converted.
    private Vector2 ToDirection(Vector2 canvasPoint)
    {
        var rect = jsContainer?.Entity.Get<ScreenRect>();
        if (rect is null || rect.Size.X == 0f || rect.Size.Y == 0f)
            return Vector2.Zero;
        var local = rect.ToLocalPoint(canvasPoint);
        var d = new Vector2(local.X / rect.Size.X, local.Y / rect.Size.Y);
        return float.IsFinite(d.X) && float.IsFinite(d.Y) ? d : Vector2.Zero;
    }

    public void OnKey(KeyEvent e)
    {
        if (!IsDirectionKey(e.Key))
            return;
        var input = App.Input;
        float x = Pressed(input, Key.Right, Key.D) - Pressed(input, Key.Left, Key.A);
        float y = Pressed(input, Key.Up, Key.W) - Pressed(input, Key.Down, Key.S);
        var d = new Vector2(x, y);
        InputDirection = d.LengthSquared() > 1f ? Vector2.Normalize(d) : d;
    }

    private static bool IsDirectionKey(Key key) =>
        key is Key.Left or Key.Right or Key.Up or Key.Down or Key.A or Key.D or Key.W or Key.S;

    private static float Pressed(InputState input, Key arrow, Key letter) =>
        input.IsDown(arrow) || input.IsDown(letter) ? 1f : 0f;
}
