/*
 * Checks how window events and gamepad states become engine input. The tests queue presses, moves
 * and keys in a WindowEvents, call InputFeeder.Feed once for each pretended frame, and read
 * pointer events, key events and the stick from an InputState. The feeder remembers between calls
 * what is held, so each test makes its own and the order of the calls matters. Only the click test
 * steps a whole AppState; in the others the events of successive frames pile up in the InputState
 * and are compared as one list.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Zorvex.Desktop.Input;
using Zorvex.Desktop.Rendering;
using Zorvex.Engine;
using Key = Zorvex.Engine.Key;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zorvex.Desktop.Tests;

public class InputFeederTests
{
    /// <summary>
    /// Feed is told how much time has passed, so key repeat can be tested over many frames without
    /// waiting.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The view fills the height of 720 and is 1280 wide, which leaves (2000 - 1280) / 2 = 360
    /// pixels of bar on each side. Window x 360 is therefore canvas x 0, and window x 1640 is
    /// canvas x 1280.
    /// </summary>
    private static readonly Letterbox Wide = Letterbox.For(2000, 720);
    private static readonly GamePadState NoPad = GamePadState.Default;

    private static void Feed(InputFeeder feeder, InputState input, WindowEvents events, bool active = true, bool textEntry = false) =>
        feeder.Feed(input, events, NoPad, active, Wide, textEntry, Frame);

    [Fact]
    public void A_press_and_release_inside_one_frame_reach_a_button_as_a_click()
    {
        var screens = new ScreenCatalog().Register("Menu", screen =>
        {
            var canvas = screen.CreateEntity("Canvas");
            canvas.Add<UiCanvas>();
            var button = screen.CreateEntity("Button", canvas);
            // The test relies on a ScreenRect with only a size covering the canvas centre, where
            // the press lands.
            button.Add(new ScreenRect { Size = new Vector2(200, 100) });
        });
        var app = new AppState(screens) { StrictErrors = true };
        app.LoadScreen("Menu");
        int clicks = 0;
        app.Screen!.Find("Button")!.Add<Button>().Click += () => clicks++;
        var feeder = new InputFeeder();
        var events = new WindowEvents();

        // The canvas centre (640, 360) is window pixel (1000, 360) in the wide window.
        events.Button(down: true, 1000, 360);
        // Both events wait in the queue before the single Feed, as when a quick click falls
        // between two frames. Looking only at the button's state at the end of the frame would
        // lose the click.
        events.Button(down: false, 1000, 360);
        Feed(feeder, app.Input, events);
        app.Step(Frame);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_mouse_moves_pointer_zero_and_drags_while_held_in_canvas_pixels_with_moves_merged_between_buttons()
    {
        var feeder = new InputFeeder();
        var input = new InputState();
        var events = new WindowEvents();
        // This move is replaced by the next one, since no button event lies between them; (700,
        // 540) is dropped in the same way during the drag. Window (360, 720) is the bottom left
        // corner of the view and comes out as canvas (0, 0), because canvas y grows upward.
        events.Move(500, 500);
        events.Move(360, 720);
        events.Button(down: true, 360, 720);
        events.Move(700, 540);
        events.Move(1000, 360);
        // No move leads to the release point, so the Up event has to carry its own position:
        // window (1640, 0) becomes canvas (1280, 720).
        events.Button(down: false, 1640, 0);
        Feed(feeder, input, events);

        Assert.Equal(
        [
            new PointerEvent(0, PointerPhase.Move, new Vector2(0, 0)),
            new PointerEvent(0, PointerPhase.Down, new Vector2(0, 0)),
            new PointerEvent(0, PointerPhase.Move, new Vector2(640, 360)),
            new PointerEvent(0, PointerPhase.Up, new Vector2(1280, 720)),
        ], input.PointerEvents);
    }

    [Fact]
    public void A_press_in_an_inactive_window_is_ignored_but_a_release_after_a_press_always_arrives()
    {
        var feeder = new InputFeeder();
        var input = new InputState();
        var events = new WindowEvents();
        // The release is dropped along with the press: a lone Up would belong to no Down the
        // engine has seen.
        events.Button(down: true, 1000, 360);
        events.Button(down: false, 1000, 360);
        Feed(feeder, input, events, active: false);
        Assert.Empty(input.PointerEvents);

        events.Button(down: true, 1000, 360);
        Feed(feeder, input, events);
        // This press did reach the engine, so its release must get through although the window is
        // inactive by now; otherwise the pointer would stay down.
        events.Button(down: false, 1000, 360);
        Feed(feeder, input, events, active: false);
        Assert.Equal([PointerPhase.Down, PointerPhase.Up], input.PointerEvents.Select(e => e.Phase));
    }

    [Fact]
    public void Keys_go_down_once_and_up_once_either_shift_holds_shift_and_focus_loss_lets_go()
    {
        var feeder = new InputFeeder();
        var input = new InputState();
        var events = new WindowEvents();
        events.Key(Keys.Left, down: true);
        events.Key(Keys.Space, down: true);
        events.Key(Keys.Space, down: false);
        // F1 must leave no key event behind, as the expected list shows.
        events.Key(Keys.F1, down: true);
        Feed(feeder, input, events);
        for (int i = 0; i < 3; i++)
        {
            // A repeated down without a release in between, as an operating system sends for a
            // held key. It must not become a second down event.
            events.Key(Keys.Left, down: true);
            Feed(feeder, input, events);
        }
        // Each shift key gives a Shift down of its own, but letting go of the left one gives no up
        // while the right one is held.
        events.Key(Keys.LeftShift, down: true);
        events.Key(Keys.RightShift, down: true);
        events.Key(Keys.LeftShift, down: false);
        Feed(feeder, input, events);
        Assert.True(input.IsDown(Key.Shift));
        // Nothing was released in the queue: the feeder itself lets go of Left and Shift, with a
        // single up for Shift despite its two downs.
        Feed(feeder, input, events, active: false);

        Assert.Equal(
        [
            new KeyEvent(Key.Left, true), new KeyEvent(Key.Space, true), new KeyEvent(Key.Space, false),
            new KeyEvent(Key.Shift, true), new KeyEvent(Key.Shift, true),
            new KeyEvent(Key.Left, false), new KeyEvent(Key.Shift, false),
        ], input.KeyEvents);
    }

    /// <summary>
    /// Repeat needs both an editing key and a text field: Left outside a field and A inside one
    /// each give just the first press.
    /// </summary>
    [Theory]
    [InlineData(Keys.Back, Key.Backspace, true, 1 + 11)]
    [InlineData(Keys.Left, Key.Left, true, 1 + 11)]
    [InlineData(Keys.Left, Key.Left, false, 1)]
    [InlineData(Keys.A, Key.A, true, 1)]
    public void Editing_keys_repeat_while_held_in_a_text_field(Keys key, Key expected, bool textEntry, int downs)
    {
        var feeder = new InputFeeder();
        var input = new InputState();
        var events = new WindowEvents();
        events.Key(key, down: true);
        // Held for the repeat delay plus ten and a half repeat intervals after the first press: eleven repeats.
        int frames = (int)((InputFeeder.RepeatDelay + 10.5f * InputFeeder.RepeatInterval) / Frame);
        // The first pass delivers the press and the rest hold it. One repeat comes when the delay
        // is over and ten more follow an interval apart; the spare half interval keeps frame
        // rounding from changing the count.
        for (int i = 0; i <= frames; i++)
            Feed(feeder, input, events, textEntry: textEntry);
        Assert.Equal(downs, input.KeyEvents.Count(e => e.Key == expected && e.Down));
    }

    [Theory]
    [InlineData(Buttons.A, Key.PadA)]
    [InlineData(Buttons.B, Key.PadB)]
    [InlineData(Buttons.Back, Key.PadB)]
    [InlineData(Buttons.Start, Key.PadStart)]
    [InlineData(Buttons.DPadUp, Key.PadUp)]
    [InlineData(Buttons.DPadDown, Key.PadDown)]
    [InlineData(Buttons.DPadLeft, Key.PadLeft)]
    [InlineData(Buttons.DPadRight, Key.PadRight)]
    public void A_gamepad_button_goes_down_and_up_as_its_key(Buttons button, Key key)
    {
        var feeder = new InputFeeder();
        var input = new InputState();
        var events = new WindowEvents();
        var held = new GamePadState(XVector2.Zero, XVector2.Zero, 0, 0, button);
        // Two frames with the same state must give one down event, so the feeder has to compare
        // each state with the one before.
        feeder.Feed(input, events, held, true, Wide, false, Frame);
        feeder.Feed(input, events, held, true, Wide, false, Frame);
        feeder.Feed(input, events, NoPad, true, Wide, false, Frame);

        Assert.Equal([new KeyEvent(key, true), new KeyEvent(key, false)], input.KeyEvents);
    }

    /// <summary>
    /// A tilt of 0.6 giving 0.5 while 1 stays 1 fits a dead zone of 0.2 with the rest stretched:
    /// (0.6 - 0.2) / (1 - 0.2) = 0.5. The corner (1, 1) is about 1.414 long and is cut to length 1,
    /// which is 0.7071 on each axis.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.7071f, 0.7071f)]
    public void The_left_stick_is_the_engine_stick_outside_the_dead_zone(float x, float y, float stickX, float stickY)
    {
        var feeder = new InputFeeder();
        var input = new InputState();
        var pad = new GamePadState(new XVector2(x, y), XVector2.Zero, 0, 0, default(Buttons));
        feeder.Feed(input, new WindowEvents(), pad, true, Wide, false, Frame);

        Assert.Equal(stickX, input.Stick.X, 3);
        Assert.Equal(stickY, input.Stick.Y, 3);
        // The pad is still tilted, so the zero can only come from the window being inactive.
        feeder.Feed(input, new WindowEvents(), pad, false, Wide, false, Frame);
        Assert.Equal(Vector2.Zero, input.Stick);
    }
}
