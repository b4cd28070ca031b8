using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tests.Match;

namespace Zorvex.Game.Tests.Cannon;

/// <summary>
/// An online match on the real "Main" screen between two fake devices, with both cannons and towers created:
/// the master plays Left, the other device Right. Helpers reach each device's copy of each cannon and drive
/// the joystick through pointer events as a player would.
/// </summary>
internal sealed class Duel
{
    public const float Frame = 0.02f;

    public Duel(Action<DevicePair>? before = null)
    {
        Pair = TestArena.OnlineStarted(before);
        Left.App.Audio.Muted = true;
        Right.App.Audio.Muted = true;
    }

    public DevicePair Pair { get; }

    /// <summary>The Left player's device.</summary>
    public FakeDevice Left => Pair.Master;

    /// <summary>The Right player's device.</summary>
    public FakeDevice Right => Pair.Other;

    public static LeftPlayer LeftCannon(FakeDevice device) => TestArena.Single<LeftPlayer>(device);

    public static RightPlayer RightCannon(FakeDevice device) => TestArena.Single<RightPlayer>(device);

    public static LeftTower LeftTower(FakeDevice device) => TestArena.Single<LeftTower>(device);

    public static RightTower RightTower(FakeDevice device) => TestArena.Single<RightTower>(device);

    /// <summary>The cannon this device drives.</summary>
    public CannonBase Own(FakeDevice device) => device == Left ? LeftCannon(device) : RightCannon(device);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Pair.Step(Frame);
    }

    public void Run(double seconds) => Pair.Run(seconds, Frame);

    /// <summary>Presses the joystick of the device's active canvas at a fraction of its size from its centre.</summary>
    public static void PressJoystick(FakeDevice device, Vector2 fraction)
    {
        var rect = Joystick(device).jsContainer!.Entity.Require<ScreenRect>();
        device.App.Input.Pointer(1, PointerPhase.Down, rect.PivotPosition + fraction * rect.Size);
    }

    public static void DragJoystick(FakeDevice device, Vector2 fraction)
    {
        var rect = Joystick(device).jsContainer!.Entity.Require<ScreenRect>();
        device.App.Input.Pointer(1, PointerPhase.Move, rect.PivotPosition + fraction * rect.Size);
    }

    public static void ReleaseJoystick(FakeDevice device) =>
        device.App.Input.Pointer(1, PointerPhase.Up, Vector2.Zero);

    public static VJHandler Joystick(FakeDevice device) => TestArena.Single<VJHandler>(device);

    /// <summary>Live projectiles of a template name on a device.</summary>
    public static List<Entity> Live(FakeDevice device, string name)
    {
        var found = new List<Entity>();
        foreach (var entity in device.Screen.Entities)
            if (entity.IsLive && entity.Name == name)
                found.Add(entity);
        return found;
    }
}
