/*
 * Checks the tutorial script against TutorialArena, where At brings a new arena to a step, Do
 * performs an event, Flags reads the script's progress flags and Live counts live objects by name.
 * The transition rows come from TutorialArena.Path, the same list that other tests walk to reach a
 * step. Tests of sliding panels, fading messages and highlights then run the device for a set
 * time, since these change only as frames pass. The last test leaves the tutorial in both ways and
 * checks that a new visit starts from a clean state.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Arena;
using Zorvex.Game.Screens;
using Zorvex.Game.Tests.Match;
using Zorvex.Game.Tutorial;

namespace Zorvex.Game.Tests.Tutorial;

/// <summary>The tutorial script: its transition table, what each step shows, the panels, the box messages and leaving.</summary>
public sealed class TutorialScriptTests
{
    /// <summary>
    /// The step test filters this list and compares the result as a sequence, so the highlights
    /// expected in each row of Steps must stand in this order.
    /// </summary>
    private static readonly string[] LayoutHighlights =
        ["RightArrowFocus", "LeftArrowFocus", "UpArrowFocus", "DownArrowFocus", "JoystickPointer", "FireButtonPointer", "FireButtonFocus"];

    /// <summary>
    /// At most one of these may be live in a step. HealthBoxFocus serves steps 11, 12 and 13, while
    /// the box beside it changes.
    /// </summary>
    private static readonly string[] Focuses = ["CannonFocus", "EnemyTowerFocus", "EnemyCannonFocus", "DamageBoxFocus", "HealthBoxFocus"];

    private static readonly string[] TutorialBoxes = ["DamageBoxTutorial", "HealthBoxTutorial", "MissileBoxTutorial", "ShieldBoxTutorial"];

    public static TheoryData<int, TutorialEvent, int> Transitions()
    {
        var data = new TheoryData<int, TutorialEvent, int>();
        foreach (var (step, e, next) in TutorialArena.Path)
            data.Add(step, e, next);
        return data;
    }

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_step_is_left_by_its_own_event_once_and_every_other_event_changes_nothing(int step, TutorialEvent leaves, int next)
    {
        var arena = TutorialArena.At(step);
        var flags = arena.Flags();

        // The wrong events all go to the same arena before the right one, so each must leave the
        // step and the flags alone even after those before it.
        foreach (var other in Enum.GetValues<TutorialEvent>())
        {
            if (other == leaves)
                continue;
            arena.Do(other);
            Assert.Equal(step, arena.Step);
            Assert.Equal(flags, arena.Flags());
        }

        // The handler is added only now, so the list holds just the steps entered through the
        // leaving event.
        var entered = new List<int>();
        arena.Script.StepEntered += entered.Add;
        arena.Do(leaves);
        // The repeat must not enter anything more. This also needs neighbouring steps to have
        // different leaving events, or the second call would move on by another step.
        arena.Do(leaves);

        Assert.Equal([next], entered);
        // Leaving a step sets one more flag and clears none on balance: from step 1, where none is
        // set, the count goes from 0 to 1.
        Assert.Equal(flags.Count(f => f) + 1, arena.Flags().Count(f => f));
    }

    /// <summary>
    /// The columns are the step, its instruction, the layout highlights, the focus and the tutorial
    /// box. A null focus or box means that none of the names in Focuses or TutorialBoxes may be
    /// live.
    /// </summary>
    public static TheoryData<int, string, string[], string?, string?> Steps => new()
    {
        { 1, "Press right arrow to move forward", ["RightArrowFocus", "JoystickPointer"], "CannonFocus", null },
        { 2, "Press left arrow to move backward", ["LeftArrowFocus", "JoystickPointer"], "CannonFocus", null },
        { 3, "Press up arrow to rotate cannon upwards", ["UpArrowFocus", "JoystickPointer"], "CannonFocus", null },
        { 4, "Press down arrow to rotate cannon downwards", ["DownArrowFocus", "JoystickPointer"], "CannonFocus", null },
        { 7, "Fire using UI button", ["FireButtonPointer", "FireButtonFocus"], "CannonFocus", null },
        { 8, "Shoot enemy tower", [], "EnemyTowerFocus", null },
        { 9, "Shoot enemy cannon", [], "EnemyCannonFocus", null },
        { 10, "Shoot damageBox to increase enemy damage", [], "DamageBoxFocus", "DamageBoxTutorial" },
        { 11, "Shoot healthBox to restore tower health", [], "HealthBoxFocus", "HealthBoxTutorial" },
        { 12, "Shoot missileBox to load missile", [], "HealthBoxFocus", "MissileBoxTutorial" },
        { 13, "Shoot shieldBox to activate shield", [], "HealthBoxFocus", "ShieldBoxTutorial" },
        { 14, "Tutorial Completed!!!\nGood Luck Champion!!!", [], null, null },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_shows_its_instruction_its_highlights_and_its_box(int step, string text, string[] shown, string? focus, string? box)
    {
        var arena = TutorialArena.At(step);
        // The instruction of the previous step needs time to slide out and be destroyed, otherwise
        // two would be counted below.
        arena.Device.Run(1.5);

        Assert.Equal(text, arena.Instruction);
        Assert.Equal(1, arena.Live("Instruction"));
        Assert.Equal(shown, LayoutHighlights.Where(name => arena.Screen.Find(name) is not null));
        Assert.Equal(focus is null ? [] : [focus], Focuses.Where(name => arena.Live(name) > 0));
        Assert.Equal(box is null ? [] : [box], TutorialBoxes.Where(name => arena.Live(name) > 0));
        // The comparison above only shows that the name is live at all; this one rejects a second
        // copy.
        if (focus is not null)
            Assert.Equal(1, arena.Live(focus));
        if (box is not null)
            Assert.Equal(1, arena.Live(box));
    }

    [Fact]
    public void Holding_the_joystick_right_enters_step_2_in_the_first_frame_and_never_again()
    {
        var arena = new TutorialArena();
        var entered = new List<int>();
        arena.Script.StepEntered += entered.Add;

        // The direction is set once and stays held over all the frames below, so the script itself
        // must see that step 1 is already done and not enter step 2 again.
        arena.Joystick.InputDirection = new Vector2(1f, 0f);
        arena.Device.Step();
        Assert.Equal([2], entered);
        arena.Device.Run(1);

        Assert.Equal([2], entered);
        // Entering step 2 must not take control away: the cannon goes on driving and ends more
        // than 20 units right of its start.
        Assert.True(arena.Cannon.Entity.Position.X > TutorialLayout.PlayerCannonStart.X + 20f);
    }

    [Fact]
    public void Lowering_the_barrel_in_step_3_turns_it_but_only_raising_it_enters_step_4()
    {
        var arena = TutorialArena.At(3);
        float before = arena.Cannon.cannonBarrel.Rotation;

        // Lowering is a working control here but not the event that leaves step 3. A lower barrel
        // has a smaller Rotation.
        arena.Do(TutorialEvent.LowerBarrel);
        Assert.True(arena.Cannon.cannonBarrel.Rotation < before);
        Assert.Equal(3, arena.Step);

        arena.Do(TutorialEvent.RaiseBarrel);
        Assert.Equal(4, arena.Step);
    }

    [Fact]
    public void The_cannon_highlight_follows_the_cannon_until_step_8_and_later_highlights_stay_where_they_stand()
    {
        var arena = new TutorialArena();
        var front = arena.Screen.Find("CannonFocus")!.FindChild("Front")!;
        arena.Joystick.InputDirection = new Vector2(1f, 0f);
        arena.Device.Run(0.5);
        // The stick is centred before the last frame, so the exact comparison is not made while
        // the cannon is being driven.
        arena.Joystick.InputDirection = Vector2.Zero;
        arena.Device.Step();
        Assert.Equal(arena.Cannon.Entity.Position, front.Position);

        // The drive above has already left step 1, so the path is taken up at step 2: the events
        // of steps 2, 3, 4 and 7 lead to step 8.
        foreach (var (step, e, _) in TutorialArena.Path)
            if (step is >= 2 and < 8)
                arena.Do(e);
        Assert.Equal(8, arena.Step);
        Assert.True(arena.Script.stopUpdate);
        var towerFocus = arena.Screen.Find("EnemyTowerFocus")!;
        // The cannon is driven again, which would drag the tower highlight along if highlights
        // still followed it.
        arena.Push(new Vector2(-1f, 0f));
        arena.Device.Run(0.2);

        Assert.Equal(TutorialLayout.TargetTowerPosition, towerFocus.Position);
        Assert.Equal(0, arena.Live("CannonFocus"));
    }

    [Fact]
    public void An_instruction_slides_up_to_rest_clear_of_the_info_panels_and_a_retired_one_slides_out_of_sight_and_is_gone()
    {
        var arena = new TutorialArena();
        var first = arena.Script.instructionNew!;
        var rect = first.Require<ScreenRect>();
        // Read before any frame has run, so this is the height from which the panel starts to
        // slide.
        float start = rect.PivotPosition.Y;
        arena.Device.Run(1);
        float rest = rect.PivotPosition.Y;
        arena.Device.Run(1);

        Assert.True(start < Instruction.RestHeight);
        // The panel may stop a little above its rest height, by at most 1000 / 60, about 16.7
        // units. The exact comparison after a further second then shows that it has really
        // stopped.
        Assert.InRange(rest, Instruction.RestHeight, Instruction.RestHeight + 1000f / 60f);
        Assert.Equal(rest, rect.PivotPosition.Y);
        var panel = rect.CanvasRect;
        foreach (var info in new[] { "LeftInfo", "LeftEnemyInfo" })
        {
            var other = arena.Screen.Find(info)!.Require<ScreenRect>().CanvasRect;
            // Two rectangles are apart if one lies wholly to the right, left, above or below the
            // other. Edges that just touch count as apart: a panel starting at x = 100 clears one
            // that ends at 100.
            bool apart = panel.X >= other.X + other.Width || other.X >= panel.X + panel.Width
                || panel.Y >= other.Y + other.Height || other.Y >= panel.Y + panel.Height;
            Assert.True(apart, $"the instruction {panel} overlaps {info} {other}");
        }

        arena.Do(TutorialEvent.DriveForward);
        // The next step gets a new instruction object, while the old one lives on until it has
        // slid out.
        Assert.NotSame(first, arena.Script.instructionNew);
        arena.Device.RunUntil(() => first.IsDestroyed, 1);
        // The last position of the destroyed panel must be at or beyond the top of the canvas, so
        // it was not removed while still in view.
        Assert.True(rect.PivotPosition.Y >= UiCanvas.ReferenceHeight);
        Assert.Equal(1, arena.Live("Instruction"));
    }

    [Fact]
    public void A_panel_retired_while_it_slides_in_still_leaves()
    {
        var arena = new TutorialArena();
        var first = arena.Script.instructionNew!;

        // Two steps are left in quick succession, so the first panel is retired before it has come
        // to rest, and the second is retired in turn. Only the panel of step 3 may remain.
        arena.Do(TutorialEvent.DriveForward);
        arena.Do(TutorialEvent.DriveBackward);
        arena.Device.Run(1.5);

        Assert.True(first.IsDestroyed);
        Assert.Equal(1, arena.Live("Instruction"));
        Assert.Equal("Press up arrow to rotate cannon upwards", arena.Instruction);
    }

    [Theory]
    [InlineData("Power Up", 1f, 0f)]
    [InlineData("missile loaded", 1f, 0f)]
    [InlineData("tower health full", 0f, 1f)]
    [InlineData("shield activated", 0f, 1f)]
    public void A_box_message_is_red_or_green_rises_and_fades_and_is_gone_after_about_1_8_s(string message, float red, float green)
    {
        var arena = new TutorialArena();
        arena.Device.With(() => arena.Script.DamageBoxUIText(message));
        // boxMessage refers to the newest message only, so it is read straight after the call that
        // creates it.
        var shown = arena.Script.boxMessage!;
        var label = shown.Require<Label>();
        Assert.Equal(message, label.Text);
        // The expected colour borrows the label's own alpha, so only red, green and blue are
        // compared here and the fading is left to the checks below.
        Assert.Equal(new Color(red, green, 0f, 1f).WithAlpha(label.Color.A), label.Color);
        float y = shown.Require<ScreenRect>().AnchoredPosition.Y;

        arena.Device.Run(1.0);
        Assert.False(shown.IsDestroyed);
        // After one second the message is about half faded and has risen by about 200 units; the
        // ranges leave room for the length of a frame.
        Assert.InRange(label.Color.A, 0.45f, 0.55f);
        Assert.InRange(shown.Require<ScreenRect>().AnchoredPosition.Y - y, 190f, 210f);

        // This makes 1.9 s in all, just past the life of about 1.8 s.
        arena.Device.Run(0.9);
        Assert.True(shown.IsDestroyed);
    }

    [Fact]
    public void A_box_message_shown_while_another_still_fades_leaves_both_to_fade_out()
    {
        var arena = new TutorialArena();
        arena.Device.With(() => arena.Script.DamageBoxUIText("Power Up"));
        // The first message has to be kept here, because the next call makes boxMessage refer to
        // the second one.
        var first = arena.Script.boxMessage!;
        arena.Device.Run(0.5);
        arena.Device.With(() => arena.Script.DamageBoxUIText("tower health full"));
        var second = arena.Script.boxMessage!;

        // The first message is now 0.5 + 1.4 = 1.9 s old and must be gone, while the second is 1.4
        // s old and must still show. Another 0.5 s brings the second to 1.9 s as well.
        arena.Device.Run(1.4);
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        arena.Device.Run(0.5);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void After_the_closing_instruction_shots_change_nothing_and_it_stays()
    {
        var arena = TutorialArena.At(14);
        // Every event is tried, not just the shots, since no event leads out of step 14.
        foreach (var e in Enum.GetValues<TutorialEvent>())
            arena.Do(e);
        // Long enough for the panel to slide out and be destroyed if one of the events had retired
        // it.
        arena.Device.Run(5);

        Assert.Equal(14, arena.Step);
        Assert.Equal(TutorialUI.Step14Text, arena.Instruction);
        Assert.Equal(1, arena.Live("Instruction"));
    }

    [Fact]
    public void Back_and_Esc_return_to_the_lobby_and_a_new_visit_starts_over_at_step_1()
    {
        var arena = TutorialArena.At(12);
        // The target tower is damaged by now, which gives the check for full health after the new
        // visit its meaning.
        Assert.Equal(50f, arena.Target.health);

        Assert.True(arena.Screen.Find(TutorialScreen.BackButtonName)!.Require<Button>().Press());
        arena.Device.Step();
        Assert.Equal(ScreenNames.Lobby, arena.Screen.Name);

        arena.Device.Load(ScreenNames.Tutorial);
        arena.Device.Step();
        arena.Device.Step();
        Assert.Equal(ScreenNames.Tutorial, arena.Screen.Name);
        Assert.Equal(1, arena.Step);
        // There are eleven flags, as many as there are transitions out of steps 1 to 4 and 7 to
        // 13, and a new visit must find them all cleared.
        Assert.Equal(new bool[11], arena.Flags());
        Assert.Equal(100f, arena.Target.health);
        Assert.Equal(100f, arena.Tower.health);

        // Esc is tried on the second visit, because the back button has already ended the first.
        arena.Device.App.Input.KeyDown(Key.Escape);
        arena.Device.Step();
        Assert.Equal(ScreenNames.Lobby, arena.Screen.Name);
    }
}
