using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Zorvex.Desktop.Input;
using Zorvex.Desktop.Rendering;
using Zorvex.Engine;
using Key = Zorvex.Engine.Key;

namespace Zorvex.Desktop.Tests;

public class InputFeederTests
{
    private const float Frame = 1f / 60f;
    private static readonly Letterbox Wide = Letterbox.For(2000, 720);

    private static MouseState Mouse(int x, int y, bool left) =>
        new(x, y, 0, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released,
            ButtonState.Released, ButtonState.Released);

    private static void Feed(InputFeeder feeder, InputState input, MouseState mouse, bool active = true, bool textEntry = false,
        params Keys[] keys) =>
        feeder.Feed(input, new KeyboardState(keys), mouse, active, Wide, textEntry, Frame);

    [Fact]
    public void The_left_button_presses_drags_and_releases_pointer_zero_in_canvas_pixels()
    {
        var feeder = new InputFeeder();
        var input = new InputState();
        Feed(feeder, input, Mouse(360, 720, false));
        Feed(feeder, input, Mouse(360, 720, true));
        Feed(feeder, input, Mouse(360, 720, true));
        Feed(feeder, input, Mouse(1000, 360, true));
        Feed(feeder, input, Mouse(1640, 0, false));

        Assert.Equal(
        [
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
        Feed(feeder, input, Mouse(1000, 360, true), active: false);
        Feed(feeder, input, Mouse(1000, 360, false), active: false);
        Assert.Empty(input.PointerEvents);

        Feed(feeder, input, Mouse(1000, 360, true));
        Feed(feeder, input, Mouse(1000, 360, false), active: false);
        Assert.Equal([PointerPhase.Down, PointerPhase.Up], input.PointerEvents.Select(e => e.Phase));
    }

    [Fact]
    public void Keys_go_down_once_and_up_once_and_are_released_when_the_window_loses_focus()
    {
        var feeder = new InputFeeder();
        var input = new InputState();
        var idle = Mouse(0, 0, false);
        Feed(feeder, input, idle, keys: [Keys.Left, Keys.Space]);
        for (int i = 0; i < 60; i++)
            Feed(feeder, input, idle, keys: [Keys.Left, Keys.Space]);
        Feed(feeder, input, idle, keys: [Keys.Left]);
        Feed(feeder, input, idle, active: false, keys: [Keys.Left]);

        Assert.Equal(
        [
            new KeyEvent(Key.Left, true), new KeyEvent(Key.Space, true),
            new KeyEvent(Key.Space, false),
            new KeyEvent(Key.Left, false),
        ], input.KeyEvents);
    }

    [Theory]
    [InlineData(Keys.Back, Key.Backspace, true, 1 + 11)]
    [InlineData(Keys.Left, Key.Left, true, 1 + 11)]
    [InlineData(Keys.Left, Key.Left, false, 1)]
    [InlineData(Keys.A, Key.A, true, 1)]
    public void Editing_keys_repeat_while_held_in_a_text_field(Keys key, Key expected, bool textEntry, int downs)
    {
        var feeder = new InputFeeder();
        var input = new InputState();
        var idle = Mouse(0, 0, false);
        // Held for the repeat delay plus ten and a half repeat intervals after the first press: eleven repeats.
        int frames = (int)((InputFeeder.RepeatDelay + 10.5f * InputFeeder.RepeatInterval) / Frame);
        for (int i = 0; i <= frames; i++)
            feeder.Feed(input, new KeyboardState(key), idle, true, Wide, textEntry, Frame);
        Assert.Equal(downs, input.KeyEvents.Count(e => e.Key == expected && e.Down));
    }
}
