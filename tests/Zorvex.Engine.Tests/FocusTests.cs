/*
 * Checks how keys, the pad, the stick and the mouse reach the widgets of a screen, and which keys
 * are left for key handlers. Menu builds a column of widgets on one canvas and collects clicks by
 * name. A test sends input through the device, which steps the frames, and then reads the focused
 * widget, the clicks and the keys that KeyLog heard. Modal panels and key capture are covered as
 * cases where input is kept from its usual receiver.
 */
using System.Numerics;

namespace Zorvex.Engine.Tests;

public class FocusTests
{
    // A menu column: buttons "One", "Two" (not interactable), "Three", a toggle "Sound" and a slider "Volume".
    private sealed class Menu
    {
        /// <summary>
        /// With false the canvas does not let arrow keys start navigation, as on a display shown
        /// during play.
        /// </summary>
        public Menu(bool menuCanvas = true)
        {
            Device = Fixture.Device();
            var screen = Device.Screen;
            Canvas = screen.CreateEntity("Canvas");
            Canvas.Add(new UiCanvas { ArrowKeysNavigate = menuCanvas });
            // The loop variable is new in each round, so each handler adds the name of its own
            // button.
            foreach (var name in new[] { "One", "Two", "Three" })
                Widget(name).Add<Button>().Click += () => Clicks.Add(name);
            Device.Require("Two").Get<Button>()!.Interactable = false;
            Sound = Widget("Sound").Add<Toggle>();
            Volume = Widget("Volume").Add(new Slider());
            Volume.Value = 0.5f;
        }

        public HeadlessDevice Device { get; }
        public Entity Canvas { get; }
        public Toggle Sound { get; }
        public Slider Volume { get; }
        public List<string> Clicks { get; } = new();

        /// <summary>
        /// An empty string stands for no focus, which lets the test data express that case.
        /// </summary>
        public string FocusName => Device.Screen.Ui.FocusedWidget?.Entity.Name ?? "";

        public Entity Widget(string name, Entity? parent = null)
        {
            // Read before the new entity is created, so it grows from widget to widget. Rows are
            // 40 apart and 30 high, which leaves a gap of 10 and keeps pointer tests from hitting
            // two widgets.
            int row = Device.Screen.Entities.Count;
            var entity = Device.Screen.CreateEntity(name, parent ?? Canvas);
            entity.Add(new ScreenRect { Anchor = new Vector2(0.5f, 1f), AnchoredPosition = new Vector2(0, -40 * row), Size = new Vector2(200, 30) });
            return entity;
        }
    }

    // Keys, one frame each: "Tab", "Shift+Tab", or any key's name.
    [Theory]
    [InlineData("Tab", "One")]
    [InlineData("Tab|Tab", "Three")]
    [InlineData("Tab|Tab|Tab|Tab", "Volume")]
    [InlineData("Tab|Tab|Tab|Tab|Tab", "One")]
    [InlineData("Shift+Tab", "Volume")]
    [InlineData("Down|Down", "Three")]
    [InlineData("PadDown|PadUp|PadUp", "Sound")]
    [InlineData("Right", "One")]
    [InlineData("Space", "")]
    public void Tab_arrows_and_the_pad_move_the_focus_over_the_interactable_widgets_in_order(string keys, string focused)
    {
        var menu = new Menu();
        foreach (var key in keys.Split('|'))
        {
            if (key == "Shift+Tab")
            {
                // Shift has to be held across the frame in which Tab is pressed, and let go so
                // that it does not affect later keys.
                menu.Device.KeyDown(Key.Shift);
                menu.Device.PressKey(Key.Tab);
                menu.Device.KeyUp(Key.Shift);
            }
            else
            {
                menu.Device.PressKey(Enum.Parse<Key>(key));
            }
        }

        Assert.Equal(focused, menu.FocusName);
        Assert.Equal(focused.Length > 0, menu.Device.Screen.Ui.FocusVisible);
    }

    [Fact]
    public void Enter_space_and_pad_a_activate_the_focused_widget_and_left_right_move_a_slider()
    {
        var menu = new Menu();
        // Tab focuses One and Enter clicks it; Down and PadA click Three; Down and Space turn
        // Sound on; the last Down reaches Volume, where the two left presses bring 0.5 to 0.4.
        menu.Device.PressKey(Key.Tab);
        menu.Device.PressKey(Key.Enter);
        menu.Device.PressKey(Key.Down);
        menu.Device.PressKey(Key.PadA);
        menu.Device.PressKey(Key.Down);
        menu.Device.PressKey(Key.Space);
        menu.Device.PressKey(Key.Down);
        menu.Device.PressKey(Key.Left);
        menu.Device.PressKey(Key.PadLeft);

        Assert.Equal(["One", "Three"], menu.Clicks);
        Assert.True(menu.Sound.IsOn);
        Assert.Equal(0.4f, menu.Volume.Value, 4);
    }

    [Fact]
    public void Arrow_keys_stay_with_play_on_a_heads_up_canvas_until_something_has_focus_and_used_keys_reach_no_handler()
    {
        var menu = new Menu(menuCanvas: false);
        var heard = new List<Key>();
        menu.Device.Screen.CreateEntity("Player").Add(new KeyLog(heard));

        // Nothing has focus and the canvas leaves arrows alone, so this press goes to the player's
        // handler.
        menu.Device.PressKey(Key.Down);
        Assert.Equal("", menu.FocusName);
        menu.Device.PressKey(Key.Tab);
        // Now One has focus, so the same key moves on to Three and is used up. The handler
        // therefore heard a single Down, and no Tab.
        menu.Device.PressKey(Key.Down);

        Assert.Equal("Three", menu.FocusName);
        Assert.Equal([Key.Down], heard);
    }

    [Fact]
    public void The_stick_moves_the_focus_once_per_push_past_the_threshold()
    {
        var menu = new Menu();
        var input = menu.Device.App.Input;
        input.SetStick(new Vector2(0, -0.9f));
        // Held for three frames, the push counts once and focuses One; a move per frame would
        // already be at Sound.
        menu.Device.Step(3);
        // Falling back to 0.2 ends the push, so that 0.8 counts as a new one and moves to Three.
        input.SetStick(new Vector2(0, -0.2f));
        menu.Device.Step();
        input.SetStick(new Vector2(0, -0.8f));
        menu.Device.Step();

        Assert.Equal("Three", menu.FocusName);
    }

    [Fact]
    public void A_modal_panel_takes_the_pointer_the_focus_and_the_keys_until_it_is_destroyed()
    {
        var menu = new Menu();
        var screen = menu.Device.Screen;
        var panel = menu.Widget("Panel");
        var inside = menu.Widget("Inside", panel);
        inside.Add<Button>().Click += () => menu.Clicks.Add("Inside");
        var heardInside = new List<Key>();
        var heardOutside = new List<Key>();
        panel.Add(new KeyLog(heardInside));
        screen.CreateEntity("Player").Add(new KeyLog(heardOutside));
        // Gives One the focus first, so that the empty name below shows the modal panel taking it
        // away.
        menu.Device.PressKey(Key.Tab);
        screen.Ui.PushModal(panel);

        Assert.Equal("", menu.FocusName);
        // One lies outside the panel, so this click must be lost: the final list holds "One" once,
        // from the click after the destroy.
        menu.Device.Click("One");
        // Heard by the panel's log alone. Tab and Enter are used by the focus and appear in
        // neither log.
        menu.Device.PressKey(Key.Escape);
        menu.Device.PressKey(Key.Tab);
        Assert.Equal("Inside", menu.FocusName);
        menu.Device.PressKey(Key.Enter);

        // No call takes the modal off again; destroying its panel is what gives input back to the
        // rest of the screen.
        screen.Destroy(panel);
        menu.Device.Click("One");
        menu.Device.PressKey(Key.Escape);

        Assert.Equal(["Inside", "One"], menu.Clicks);
        Assert.Equal([Key.Escape], heardInside);
        Assert.Equal([Key.Escape], heardOutside);
    }

    [Fact]
    public void The_mouse_hovers_the_widget_under_it_and_a_held_press_is_known()
    {
        var menu = new Menu();
        var ui = menu.Device.Screen.Ui;
        var three = menu.Device.Require("Three");
        // No press comes before this, so it only moves the pointer.
        menu.Device.Drag(menu.Device.CentreOf("Three"));
        Assert.Same(three, ui.Hovered);

        menu.Device.Press(menu.Device.CentreOf("Three"));
        Assert.True(ui.IsHeld(three));
        menu.Device.Release(menu.Device.CentreOf("Three"));
        Assert.False(ui.IsHeld(three));

        menu.Device.Drag(new Vector2(5, 5));
        Assert.Null(ui.Hovered);
    }

    private sealed class KeyLog(List<Key> heard) : Component, IKeyHandler
    {
        public void OnKey(KeyEvent e)
        {
            // A press also brings a release event; counting only the down side gives one entry per
            // press.
            if (e.Down)
                heard.Add(e.Key);
        }
    }
}

/// <summary>
/// Checks that a request for the next key takes exactly one key press, after which arrow keys
/// navigate again.
/// </summary>
public class KeyCaptureTests
{
    [Fact]
    public void A_captured_key_goes_to_the_capture_alone_once_and_then_keys_work_as_before()
    {
        var device = Fixture.Device();
        var canvas = device.Screen.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        var button = device.Screen.CreateEntity("Button", canvas);
        button.Add(new ScreenRect { Size = new System.Numerics.Vector2(100, 40) });
        button.Add<Button>();
        var taken = new List<Key>();
        device.Screen.Ui.CaptureNextKey(taken.Add);

        // The first press goes to the capture and uses it up. The second finds none and moves the
        // focus to the only button, as the canvas navigates with arrows by default.
        device.PressKey(Key.Down);
        device.PressKey(Key.Down);

        Assert.Equal([Key.Down], taken);
        Assert.Same(button.Get<Button>(), device.Screen.Ui.FocusedWidget);
    }
}
