/*
 * Tests the canvas user interface from rectangle geometry up to pointer and keyboard input. Small
 * helpers build a canvas and widgets on a device's screen; the tests then convert points directly,
 * or click, drag and type through the device and watch the events and state of buttons and text
 * fields. Positions are canvas pixels on a 1280x720 canvas, so a widget anchored at (0.5, 0.5)
 * with no offset is centred on (640, 360). A text field must be clicked before it takes typing.
 */
using System.Numerics;

namespace Zorvex.Engine.Tests;

public class UiTests
{
    /// <summary>
    /// A hit filter whose answer each test can replace; until then it accepts every point. The
    /// point arrives in canvas coordinates, not relative to the widget.
    /// </summary>
    private sealed class Filter : Component, IHitFilter
    {
        public Func<Vector2, bool> Accepts { get; set; } = _ => true;

        public bool AcceptsHit(Vector2 canvasPoint) => Accepts(canvasPoint);
    }

    private static Entity Canvas(Screen screen)
    {
        var canvas = screen.CreateEntity("Canvas");
        canvas.Add<UiCanvas>();
        return canvas;
    }

    /// <summary>
    /// The anchor is a fraction of the parent's rectangle, and the position is the pixel offset
    /// from there to the widget's own pivot.
    /// </summary>
    private static ScreenRect Widget(Screen screen, string name, Entity parent, Vector2 anchor, Vector2 at, Vector2 size, Vector2 pivot)
    {
        var entity = screen.CreateEntity(name, parent);
        return entity.Add(new ScreenRect { Anchor = anchor, AnchoredPosition = at, Size = size, Pivot = pivot });
    }

    // A 200x100 widget whose pivot sits at (100, 50) on the canvas, or, nested, at 10 px right of the centre
    // of a 200x200 parent in the top-right corner (parent pivot (1, 1), 100 px from both edges).
    [Theory]
    [InlineData(false, 1f, 1f, 0.5f, 0.5f, 150f, 70f, 50f, 20f)]
    [InlineData(false, 1f, 1f, 0f, 0f, 150f, 70f, 50f, 20f)]
    [InlineData(false, 1f, 2f, 1f, 1f, 150f, 70f, 25f, 10f)]
    [InlineData(false, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -50f)]
    [InlineData(true, 1f, 1f, 0.5f, 0.5f, 1100f, 500f, 10f, -20f)]
    [InlineData(true, 2f, 1f, 0.5f, 0.5f, 1010f, 400f, 5f, -10f)]
    public void A_canvas_point_converts_into_the_rectangle_local_point_relative_to_its_pivot(
        bool nested, float parentScale, float ownScale, float pivotX, float pivotY, float x, float y, float localX, float localY)
    {
        var device = Fixture.Device();
        var screen = device.Screen;
        var canvas = Canvas(screen);
        ScreenRect rect;
        if (nested)
        {
            // Its pivot lands at (1180, 620), so unscaled it covers 980 to 1180 by 420 to 620, and
            // the child's pivot is at (1090, 520). Scaled by 2 about its own pivot, its centre
            // moves to (980, 420) and the child's offset of 10 counts as 20, which puts the
            // child's pivot at (1000, 420).
            var parent = Widget(screen, "Parent", canvas, Vector2.One, new Vector2(-100, -100), new Vector2(200, 200), Vector2.One);
            parent.Entity.LocalScale = new Vector2(parentScale, parentScale);
            rect = Widget(screen, "W", parent.Entity, new Vector2(0.5f, 0.5f), new Vector2(10, 0), new Vector2(200, 100), new Vector2(pivotX, pivotY));
        }
        else
        {
            rect = Widget(screen, "W", canvas, Vector2.Zero, new Vector2(100, 50), new Vector2(200, 100), new Vector2(pivotX, pivotY));
        }
        rect.Entity.LocalScale = new Vector2(ownScale, ownScale);

        // The offset from the pivot is divided by the combined scale: (1010, 400) is (10, -20)
        // away from (1000, 420), and under a parent scale of 2 that gives (5, -10).
        var local = rect.ToLocalPoint(new Vector2(x, y));

        Assert.True(Vector2.Distance(new Vector2(localX, localY), local) < 1e-3f, $"got {local}");
    }

    public enum TopState { Plain, NotHitTarget, FilterRejects, FilterAcceptsLeftHalf, Inactive, PanelOver }

    // Two buttons at the same place; "Top" is drawn over "Bottom". Clicks at x = 600 (left half) or 680.
    [Theory]
    [InlineData(TopState.Plain, 600f, "Top")]
    [InlineData(TopState.NotHitTarget, 600f, "Bottom")]
    [InlineData(TopState.FilterRejects, 600f, "Bottom")]
    [InlineData(TopState.FilterAcceptsLeftHalf, 600f, "Top")]
    [InlineData(TopState.FilterAcceptsLeftHalf, 680f, "Bottom")]
    [InlineData(TopState.Inactive, 600f, "Bottom")]
    [InlineData(TopState.PanelOver, 600f, "")]
    public void A_press_goes_to_the_topmost_widget_that_is_a_hit_target_and_passes_its_filters(TopState state, float x, string clicked)
    {
        var device = Fixture.Device();
        var screen = device.Screen;
        var canvas = Canvas(screen);
        var hits = new List<string>();
        // The order matters: the sibling created later is drawn over the earlier one, so "Top" has
        // to come second.
        foreach (var name in new[] { "Bottom", "Top" })
        {
            var rect = Widget(screen, name, canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), new Vector2(0.5f, 0.5f));
            rect.Entity.Add<Button>().Click += () => hits.Add(name);
        }
        var top = screen.Find("Top")!;
        switch (state)
        {
            case TopState.NotHitTarget: top.Require<ScreenRect>().HitTarget = false; break;
            case TopState.FilterRejects: top.Add(new Filter { Accepts = _ => false }); break;
            // The buttons reach from x = 540 to 740, so 640 splits them in half. A press at 680 is
            // rejected here and falls through to "Bottom".
            case TopState.FilterAcceptsLeftHalf: top.Add(new Filter { Accepts = p => p.X < 640 }); break;
            case TopState.Inactive: top.Enabled = false; break;
            // The panel is created last and so covers both buttons. Its image takes the press
            // without having a button, and nothing is clicked, which is why the expected string is
            // empty.
            case TopState.PanelOver:
                Widget(screen, "Panel", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 400), new Vector2(0.5f, 0.5f))
                    .Entity.Add<Image>();
                break;
        }

        device.Click(new Vector2(x, 360));

        Assert.Equal(clicked, string.Join(',', hits));
    }

    public enum Change { None, DisabledBeforeRelease, DisabledBeforePress }

    [Theory]
    [InlineData(true, true, Change.None, 1)]
    [InlineData(true, false, Change.None, 0)]
    [InlineData(false, true, Change.None, 0)]
    [InlineData(true, true, Change.DisabledBeforeRelease, 0)]
    [InlineData(true, true, Change.DisabledBeforePress, 0)]
    public void A_button_clicks_only_when_pressed_and_released_inside_while_interactable(
        bool pressInside, bool releaseInside, Change change, int clicks)
    {
        var device = Fixture.Device();
        var canvas = Canvas(device.Screen);
        var rect = Widget(device.Screen, "Button", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), new Vector2(0.5f, 0.5f));
        var button = rect.Entity.Add<Button>();
        int count = 0;
        button.Click += () => count++;
        var inside = device.CentreOf("Button");
        // Well away from the button, which covers 540 to 740 by 310 to 410.
        var outside = new Vector2(10, 10);

        if (change == Change.DisabledBeforePress)
            button.Interactable = false;
        device.Press(pressInside ? inside : outside);
        if (change == Change.DisabledBeforeRelease)
            button.Interactable = false;
        // The pointer leaves the button in each case before the release, so the first case also
        // shows that a press which wanders out and comes back still clicks.
        device.Drag(outside);
        device.Release(releaseInside ? inside : outside);

        Assert.Equal(clicks, count);
        // The pressed state must be cleared however the press ended, including a release outside
        // and a button disabled halfway.
        Assert.False(button.IsPressed);
    }

    // Scripts: plain text is typed, "<Key>" presses a key.
    [Theory]
    [InlineData(64, "abc", "abc", 3)]
    [InlineData(64, "abc|<Left>|<Backspace>", "ac", 1)]
    [InlineData(64, "abc|<Home>|x", "xabc", 1)]
    [InlineData(64, "abc|<Left>|<Left>|<Delete>", "ac", 1)]
    [InlineData(64, "abc|<Home>|<Backspace>|<Right>|<End>|d", "abcd", 4)]
    [InlineData(64, "a\tb\nc", "abc", 3)]
    [InlineData(5, "abcdefgh", "abcde", 5)]
    [InlineData(5, "abcd|<Home>|xyz", "xabcd", 1)]
    public void A_focused_text_field_takes_typing_at_its_caret(int maxLength, string script, string text, int caret)
    {
        // In "abc|<Left>|<Backspace>" the caret goes from 3 to 2, and Backspace removes the "b"
        // before it, leaving "ac" with the caret at 1. Backspace at the start does nothing, and
        // tabs and line breaks are dropped. With a limit of 5, typing "xyz" before "abcd" has room
        // for the "x" only.
        var device = Fixture.Device();
        var canvas = Canvas(device.Screen);
        var rect = Widget(device.Screen, "Name", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60), new Vector2(0.5f, 0.5f));
        var field = rect.Entity.Add(new TextField { MaxLength = maxLength });
        var changes = new List<string>();
        field.Changed += changes.Add;
        device.Click("Name");
        Assert.True(field.IsFocused);

        foreach (var part in script.Split('|'))
        {
            // A part in angle brackets must name a member of Key exactly, because Enum.Parse
            // throws on an unknown name.
            if (part.StartsWith('<'))
                device.PressKey(Enum.Parse<Key>(part[1..^1]));
            else
                device.Type(part);
        }

        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.Caret);
        // The last change event has to carry the final text, so an edit that skipped its
        // notification would show here.
        Assert.Equal(text, changes[^1]);
    }

    [Fact]
    public void A_text_field_takes_no_typing_unless_focused_and_interactable_and_submits_on_enter()
    {
        var device = Fixture.Device();
        var canvas = Canvas(device.Screen);
        var rect = Widget(device.Screen, "Name", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60), new Vector2(0.5f, 0.5f));
        var field = rect.Entity.Add<TextField>();
        string? submitted = null;
        field.Submitted += t => submitted = t;

        // The field is interactable but has not been clicked, so the text goes nowhere.
        device.Type("lost");
        Assert.Equal("", field.Text);

        device.Click("Name");
        device.Type("kept");
        device.PressKey(Key.Enter);
        Assert.Equal("kept", submitted);

        field.Interactable = false;
        device.Type("locked");
        Assert.Equal("kept", field.Text);

        device.Click(new Vector2(5, 5));
        Assert.False(field.IsFocused);
        // Made interactable again after losing focus, so the missing focus is the only thing left
        // that can stop "more".
        field.Interactable = true;
        device.Type("more");
        Assert.Equal("kept", field.Text);
    }
}
