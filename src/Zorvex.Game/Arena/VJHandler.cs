using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Arena;

/// <summary>
/// The on-screen joystick. A press or drag on its area sets <see cref="InputDirection"/> from the pointer's
/// place relative to the container's pivot, as a fraction of the container's size, capped at length 1; a
/// release sets it back to zero. On the desktop the keys bound to driving and aiming (arrows and WASD unless
/// rebound) and the gamepad's pad and left stick set the same direction.
/// </summary>
public sealed class VJHandler : Behaviour, IPointerPress, IPointerDrag, IPointerRelease, IKeyHandler
{
    public Image? jsContainer;
    public Vector2 InputDirection;
    public Vector2 tempDirection;
    private Vector2 lastStick;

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
        if (App.Get<PlayerSettings>().ActionOf(e.Key) is { } action && action != ControlAction.Fire)
            FromKeysAndStick();
    }

    // The gamepad's stick is read as it moves; a still stick leaves the direction to the pointer and the keys.
    protected override void OnFrame()
    {
        var stick = App.Input.Stick;
        if (stick == lastStick)
            return;
        lastStick = stick;
        FromKeysAndStick();
    }

    private void FromKeysAndStick()
    {
        var input = App.Input;
        var settings = App.Get<PlayerSettings>();
        float x = Held(settings, input, ControlAction.DriveRight) - Held(settings, input, ControlAction.DriveLeft);
        float y = Held(settings, input, ControlAction.AimUp) - Held(settings, input, ControlAction.AimDown);
        var d = new Vector2(x, y) + input.Stick;
        InputDirection = d.LengthSquared() > 1f ? Vector2.Normalize(d) : d;
    }

    private static float Held(PlayerSettings settings, InputState input, ControlAction action) =>
        settings.IsHeld(input, action) ? 1f : 0f;
}
