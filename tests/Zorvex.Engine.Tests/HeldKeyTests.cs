using System.Numerics;

namespace Zorvex.Engine.Tests;

/// <summary>
/// Keys still held when a screen or a modal panel appears (arrows and Space held as a match ends) press nothing there
/// until they are released and pressed again; the primary button of a menu has the focus while nothing else does.
/// </summary>
public class HeldKeyTests
{
    // "Test" plays: a key log and nothing else. "Other" is a menu: buttons "Back" and "Quit" (the last, as on the
    // first screen) and a key log; its "Back" is the primary button when asked.
    private sealed class Run
    {
        public Run(bool primary = false)
        {
            var screens = new ScreenCatalog()
                .Register("Test", screen => screen.CreateEntity("Player").Add(new KeyLog(Heard)))
                .Register("Other", screen =>
                {
                    var canvas = screen.CreateEntity("Canvas");
                    canvas.Add(new UiCanvas());
                    Button(canvas, "Back", 0).Primary = primary;
                    Button(canvas, "Quit", 1);
                    screen.CreateEntity("Menu").Add(new KeyLog(Heard));
                });
            Device = new HeadlessDevice(screens, seed: 3);
            Device.Load("Test");
        }

        public HeadlessDevice Device { get; }
        public List<string> Heard { get; } = new();
        public List<string> Clicks { get; } = new();
        public InputState Input => Device.App.Input;
        public string Focus => Device.Screen.Ui.FocusedWidget?.Entity.Name ?? "";

        /// <summary>Holds the keys down on "Test", then goes to "Other" with them still down.</summary>
        public void HoldAcrossChange(params Key[] keys)
        {
            foreach (var key in keys)
                Input.KeyDown(key);
            Device.Step();
            Device.App.LoadScreen("Other");
            Device.Step();
            Heard.Clear();
        }

        private Button Button(Entity canvas, string name, int row)
        {
            var entity = canvas.Screen.CreateEntity(name, canvas);
            entity.Add(new ScreenRect { Anchor = new Vector2(0.5f, 1f), AnchoredPosition = new Vector2(0, -60 - 60 * row), Size = new Vector2(200, 40) });
            var button = entity.Add<Button>();
            button.Click += () => Clicks.Add(name);
            return button;
        }
    }

    [Fact]
    public void Keys_held_across_a_screen_change_read_as_up_and_reach_no_handler_the_menu_or_its_buttons()
    {
        var run = new Run();
        run.HoldAcrossChange(Key.Up, Key.Space, Key.Left);

        // Held on: the window's own repeat sends more downs; none of them count.
        run.Input.KeyDown(Key.Up);
        run.Input.KeyDown(Key.Space);
        run.Device.Step(5);

        Assert.Empty(run.Heard);
        Assert.Empty(run.Clicks);
        Assert.Equal("", run.Focus);
        Assert.False(run.Input.IsDown(Key.Up));
        Assert.False(run.Input.IsDown(Key.Space));
        Assert.False(run.Input.IsDown(Key.Left));
    }

    // Steps after the change: "U" a key's release, "D" its press again, "|" a frame boundary.
    [Theory]
    [InlineData("U|D", "Space", true)]
    [InlineData("UD", "Space", true)]
    [InlineData("U|D|U|D", "Space,Space", true)]
    [InlineData("D", "", false)]
    [InlineData("U", "", false)]
    public void A_held_key_counts_again_once_it_has_been_released_and_pressed(string steps, string heard, bool downAfter)
    {
        var run = new Run();
        run.HoldAcrossChange(Key.Space);

        foreach (var frame in steps.Split('|'))
        {
            foreach (char step in frame)
            {
                if (step == 'U')
                    run.Input.KeyUp(Key.Space);
                else
                    run.Input.KeyDown(Key.Space);
            }
            run.Device.Step();
        }

        Assert.Equal(heard, string.Join(",", run.Heard));
        Assert.Equal(downAfter, run.Input.IsDown(Key.Space));
    }

    [Fact]
    public void The_host_s_events_stay_as_fed_while_the_held_ones_reach_nothing()
    {
        var run = new Run();
        run.HoldAcrossChange(Key.Space);
        int seen = -1;
        bool heldBack = false, consumed = false;
        run.Device.Screen.CreateEntity("Watcher").Add(new Probe
        {
            Frame = _ =>
            {
                seen = run.Input.KeyEvents.Count;
                heldBack = run.Input.IsHeldBack(0);
                consumed = run.Input.IsConsumed(0);
            },
        });

        run.Input.KeyUp(Key.Space);
        run.Device.Step();

        Assert.Equal(1, seen);
        Assert.True(heldBack);
        Assert.True(consumed);
    }

    [Fact]
    public void Enter_held_after_it_put_up_a_modal_panel_does_not_press_the_panel_s_button_until_pressed_again()
    {
        var run = new Run();
        run.Device.Load("Other");
        var screen = run.Device.Screen;
        screen.Find("Quit")!.Get<Button>()!.Click += () =>
        {
            var panel = screen.CreateEntity("Panel", screen.Find("Canvas"));
            panel.Add(new ScreenRect { Size = new Vector2(400, 300) });
            var inside = screen.CreateEntity("Inside", panel);
            inside.Add(new ScreenRect { Size = new Vector2(200, 40) });
            inside.Add(new Button { Primary = true }).Click += () => run.Clicks.Add("Inside");
            screen.Ui.PushModal(panel);
        };
        run.Device.PressKey(Key.Up);
        run.Clicks.Clear();

        run.Device.KeyDown(Key.Enter);
        run.Device.KeyDown(Key.Enter);
        run.Device.Step(3);
        Assert.Equal(["Quit"], run.Clicks);
        Assert.Equal("Inside", run.Focus);

        run.Device.KeyUp(Key.Enter);
        run.Device.PressKey(Key.Enter);
        Assert.Equal(["Quit", "Inside"], run.Clicks);
    }

    [Fact]
    public void A_stick_pushed_across_a_screen_change_moves_the_focus_only_after_it_has_come_back()
    {
        var run = new Run();
        run.Input.SetStick(new Vector2(0, 0.9f));
        run.HoldAcrossChange();
        run.Device.Step(3);
        Assert.Equal("", run.Focus);

        run.Input.SetStick(Vector2.Zero);
        run.Device.Step();
        run.Input.SetStick(new Vector2(0, 0.9f));
        run.Device.Step();
        Assert.Equal("Quit", run.Focus);
    }

    [Fact]
    public void The_primary_button_has_the_focus_unseen_and_the_first_key_that_moves_the_focus_shows_it_there()
    {
        var run = new Run(primary: true);
        run.Device.Load("Other");
        run.Device.Step();
        var ui = run.Device.Screen.Ui;
        Assert.Equal("Back", run.Focus);
        Assert.False(ui.FocusVisible);

        run.Device.PressKey(Key.Up);
        Assert.Equal("Back", run.Focus);
        Assert.True(ui.FocusVisible);
        run.Device.PressKey(Key.Down);
        Assert.Equal("Quit", run.Focus);

        // A click elsewhere lets the focus go; the primary button takes it back, shown, since it was.
        run.Device.Click(new Vector2(5, 5));
        Assert.Equal("Back", run.Focus);
        Assert.True(ui.FocusVisible);
        run.Device.PressKey(Key.Enter);
        Assert.Equal(["Back"], run.Clicks);
    }

    private sealed class KeyLog(List<string> heard) : Component, IKeyHandler
    {
        public void OnKey(KeyEvent e)
        {
            if (e.Down)
                heard.Add(e.Key.ToString());
        }
    }
}
