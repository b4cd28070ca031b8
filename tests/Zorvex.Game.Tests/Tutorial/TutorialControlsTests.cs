/*
 * Plays the tutorial through the device's input layer instead of raising tutorial events, so key
 * bindings, the joystick pad, the fire button and the step logic are checked together. The manual
 * tests build a TutorialArena, feed key or pointer input, advance frames with Device.Step and
 * compare arena.Step with the expected number. The rebinding test first walks TutorialArena.Path
 * to the step it needs and only then presses the bound key. The autopilot test uses no arena: it
 * sets up a device with both screens and runs until the app has an exit code.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Fakes;
using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Tests.Tutorial;

/// <summary>
/// The first steps as a player does them, with the keyboard or with the mouse on the joystick and the fire
/// button; and the autopilot, which opens the tutorial from the lobby and plays it through the joystick and the
/// fire button.
/// </summary>
public sealed class TutorialControlsTests
{
    [Fact]
    public void The_arrow_keys_and_space_take_the_player_through_the_control_steps()
    {
        var arena = new TutorialArena();
        var input = arena.Device.App.Input;

        (Key Key, int Next)[] keys = [(Key.Right, 2), (Key.Left, 3), (Key.Up, 4), (Key.Down, 7), (Key.Space, 8)];
        // Step numbers are not contiguous: Down leaves step 4 for step 7, so Space is pressed in
        // step 7 and leads to 8.
        foreach (var (key, next) in keys)
        {
            // The key is down for one frame and up for the next, so no two keys of the list
            // overlap.
            input.KeyDown(key);
            arena.Device.Step();
            input.KeyUp(key);
            arena.Device.Step();
            Assert.Equal(next, arena.Step);
        }
        // The step number alone would not show that Space launched a shot, so the fire ball is
        // counted too.
        Assert.Equal(1, arena.Live(ArenaSide.Left.FireBallTag));
    }

    /// <summary>
    /// Each row binds a key to an action and gives the step which that action leaves and the three
    /// texts expected there. Binding DriveRight to L changes one key in the joystick hint, so the
    /// keys are listed singly; binding it to Left still expects "the arrow keys".
    /// </summary>
    public static TheoryData<ControlAction, Key, int, string, string, string> Rebound => new()
    {
        { ControlAction.Fire, Key.Space, 7, "Fire using UI button", "Drag the joystick or use the arrow keys", "Click FIRE or press Space" },
        { ControlAction.Fire, Key.F, 7, "Fire using UI button", "Drag the joystick or use the arrow keys", "Click FIRE or press F" },
        { ControlAction.DriveRight, Key.L, 1, "Press L to move forward", "Drag the joystick or use \u2190 / L / \u2191 / \u2193",
            "Click FIRE or press Space" },
        { ControlAction.DriveRight, Key.Left, 1, "Press left arrow to move forward", "Drag the joystick or use the arrow keys",
            "Click FIRE or press Space" },
        { ControlAction.AimDown, Key.Digit2, 4, "Press 2 to rotate cannon downwards",
            "Drag the joystick or use \u2190 / \u2192 / \u2191 / 2", "Click FIRE or press Space" },
    };

    [Theory]
    [MemberData(nameof(Rebound))]
    public void The_hints_and_instructions_name_the_bound_key_and_that_key_leaves_the_step(
        ControlAction action, Key key, int step, string instruction, string joystickHint, string fireHint)
    {
        // Bind must report success, otherwise the row would be testing the default key.
        var arena = new TutorialArena(keys: settings => Assert.True(settings.Bind(action, key)));
        var settings = arena.Device.App.Get<PlayerSettings>();
        // Path is in playing order, so doing each event until the wanted step comes up stops right
        // there: for step 4 the events of steps 1, 2 and 3 are done, for step 1 none.
        foreach (var (from, e, _) in TutorialArena.Path)
        {
            if (from == step)
                break;
            arena.Do(e);
        }
        Assert.Equal(step, arena.Step);

        Assert.Equal(instruction, arena.Instruction);
        // Both pointers are read through the script's references, because a pointer that the
        // current step does not show cannot be found on the screen by name.
        Assert.Equal(joystickHint, arena.Script.joystickPointer.FindInChildren<Label>()!.Text);
        Assert.Equal(fireHint, arena.Script.fireButtonPointer.FindInChildren<Label>()!.Text);

        var input = arena.Device.App.Input;
        // The key is read back from the settings, which ties the stored binding to the text
        // checked above.
        input.KeyDown(settings.KeyFor(action));
        arena.Device.Step();
        input.KeyUp(settings.KeyFor(action));
        arena.Device.Step();
        Assert.Equal(TutorialArena.Path.Single(p => p.Step == step).Next, arena.Step);
    }

    [Fact]
    public void Dragging_the_joystick_and_clicking_fire_take_the_player_through_the_control_steps()
    {
        var arena = new TutorialArena();
        var input = arena.Device.App.Input;
        var pad = arena.Screen.Find(HudLayout.JoystickName)!.Require<ScreenRect>().CanvasRect;

        // The press itself lands 60 to the right of the pad's centre, so step 1 is left without
        // any move.
        input.Pointer(0, PointerPhase.Down, pad.Center + new Vector2(60f, 0f));
        arena.Device.Step();
        Assert.Equal(2, arena.Step);
        (Vector2 Offset, int Next)[] drags = [(new(-60f, 0f), 3), (new(0f, 60f), 4), (new(0f, -60f), 7)];
        // Pointer 0 stays down throughout, so this is one continuous drag. Each position gets its
        // own frame, as the step can change only once the joystick has been read there. Y grows
        // upwards: (0, 60) raises the barrel.
        foreach (var (offset, next) in drags)
        {
            input.Pointer(0, PointerPhase.Move, pad.Center + offset);
            arena.Device.Step();
            Assert.Equal(next, arena.Step);
        }
        // The joystick has to let go of pointer 0 before the same pointer presses the fire button.
        input.Pointer(0, PointerPhase.Up, pad.Center + new Vector2(0f, -60f));
        arena.Device.Step();

        var fire = arena.Screen.Find(ArenaSide.Left.FireButtonName)!.Require<ScreenRect>().CanvasRect.Center;
        input.Pointer(0, PointerPhase.Down, fire);
        // Down and up both arrive before the next frame, so a click shorter than a frame must
        // still fire.
        input.Pointer(0, PointerPhase.Up, fire);
        arena.Device.Step();
        Assert.Equal(8, arena.Step);
    }

    [Fact]
    public void The_autopilot_enters_the_tutorial_from_the_lobby_completes_it_with_real_shots_and_reports_each_step()
    {
        var screens = new ScreenCatalog()
            .Register(ScreenNames.Lobby, LobbyScreen.Build)
            .Register(ScreenNames.Tutorial, screen => TutorialScreen.Build(screen, TestArt.Shared));
        var device = new FakeDevice(new FakeNetwork(), screens);
        device.App.Audio.Muted = true;
        var printed = new List<string>();
        device.App.Print = printed.Add;
        // Print is replaced and the autopilot installed before the lobby loads, so the first step
        // line is captured too.
        TutorialAutopilot.Install(device.App);
        device.Load(ScreenNames.Lobby);

        device.RunUntil(() => device.App.ExitCode is not null, 120);

        Assert.Equal(0, device.App.ExitCode);
        int[] steps = [1, 2, 3, 4, 7, 8, 9, 10, 11, 12, 13, 14];
        // The whole output is compared in order, so a missing, repeated or extra line fails the
        // test.
        Assert.Equal([.. steps.Select(TutorialAutopilot.StepLine), TutorialAutopilot.CompletedLine], printed);
        Assert.Equal(TutorialUI.Step14Text, device.Screen.FindSingle<TutorialUI>()!.instructionNew!.FindInChildren<Label>()!.Text);
    }
}
