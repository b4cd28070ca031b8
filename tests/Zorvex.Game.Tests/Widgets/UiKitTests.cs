/*
 * Builds small screens on a headless device and checks the widget builders by position, by pointer
 * and keyboard input and by the values read back. Each test hands a build action to Screen, which
 * registers it as a screen with one canvas and loads it. The widgets therefore exist when Screen
 * returns, and the test reaches them by name or through variables that the action has set.
 */
using System.Numerics;
using Zorvex.Engine;
using Zorvex.Game.Screens;

namespace Zorvex.Game.Tests.Widgets;

/// <summary>The widget kit on a real headless screen: where named places land, and which widgets catch the pointer.</summary>
public sealed class UiKitTests
{
    /// <summary>
    /// The action runs as the screen is loaded, and an exception from it comes out of this method,
    /// which the test of a widget without a size relies on.
    /// </summary>
    private static HeadlessDevice Screen(Action<Entity> build)
    {
        var device = new HeadlessDevice(new ScreenCatalog().Register("Kit", screen => build(Ui.Canvas(screen, "Canvas"))));
        device.Load("Kit");
        return device;
    }

    public static TheoryData<string, float, float> Corners => new()
    {
        // A 100x50 widget placed 10 pixels inside each named edge of a 1280x720 canvas (offsets signed, y up): its centre.
        { "Center", 650, 370 },
        { "Top", 650, 710 - 25 },
        { "Bottom", 650, 10 + 25 },
        { "Left", 10 + 50, 370 },
        { "Right", 1270 - 50, 370 },
        { "TopLeft", 10 + 50, 710 - 25 },
        { "TopRight", 1270 - 50, 710 - 25 },
        { "BottomLeft", 10 + 50, 10 + 25 },
        { "BottomRight", 1270 - 50, 10 + 25 },
    };

    [Theory]
    [MemberData(nameof(Corners))]
    public void A_named_place_puts_the_widgets_pivot_at_that_edge_plus_its_offset(string corner, float x, float y)
    {
        // The offsets lead to the widget's centre, so they include half of its 100 by 50 size. Top
        // uses -(10 + 25) = -35, and 720 - 35 gives 685; Right uses -(10 + 50) = -60, and 1280 -
        // 60 gives 1220. On an axis without a named edge the offset counts from the middle: 640 +
        // 10 = 650.
        Place place = corner switch
        {
            "Center" => Place.Center(10, 10),
            "Top" => Place.Top(10, -35),
            "Bottom" => Place.Bottom(10, 35),
            "Left" => Place.Left(60, 10),
            "Right" => Place.Right(-60, 10),
            "TopLeft" => Place.TopLeft(60, -35),
            "TopRight" => Place.TopRight(-60, -35),
            "BottomLeft" => Place.BottomLeft(60, 35),
            _ => Place.BottomRight(-60, 35),
        };
        var device = Screen(canvas => Ui.Panel(canvas, "Box", place.Sized(100, 50), Palette.Glass));

        Assert.Equal(new Vector2(x, y), device.CentreOf("Box"));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void A_panel_over_a_button_lets_the_click_through_unless_it_is_solid(bool solid, int clicks)
    {
        int clicked = 0;
        var device = Screen(canvas =>
        {
            // The button is built first, so the panel built after it lies on top. Both share a
            // centre, and 400 by 200 covers the whole button, so the click has to pass through the
            // panel.
            Ui.Button(canvas, "Go", "Go", Place.Center().Sized(200, 60), Palette.Accent).Click += () => clicked++;
            var cover = Place.Center().Sized(400, 200);
            Ui.Panel(canvas, "Cover", solid ? cover.Solid : cover, Palette.Glass);
        });

        device.Click("Go");

        Assert.Equal(clicks, clicked);
    }

    [Fact]
    public void The_input_builders_answer_the_pointer()
    {
        // These are set inside the build action, which has run by the time Screen returns, so they
        // are not null when used below.
        Slider slider = null!;
        Toggle toggle = null!;
        TextField field = null!;
        var device = Screen(canvas =>
        {
            slider = Ui.Slider(canvas, "Volume", Place.Top(0, -100).Sized(400, 30), 0.5f);
            toggle = Ui.Toggle(canvas, "Music", "Music", Place.Top(0, -200).Sized(300, 40), isOn: false);
            field = Ui.Field(canvas, "Name", Place.Top(0, -300).Sized(400, 50), placeholder: "Name", maxLength: 5);
        });
        var track = device.Require("Volume").Get<ScreenRect>()!.CanvasRect;

        // A press a quarter of the way along the track must give 0.25, which cannot be mistaken
        // for the starting value of 0.5.
        device.Press(new Vector2(track.X + track.Width / 4, track.Center.Y));
        device.Click(device.CentreOf("Music"));
        // The field has to be clicked before typing so that the text goes to it. Of the eight
        // characters typed only the first five fit its maxLength.
        device.Click("Name");
        device.Type("Zorvexes");

        Assert.Equal(0.25f, slider.Value, 3);
        Assert.True(toggle.IsOn);
        Assert.Equal("Zorve", field.Text);
    }

    [Fact]
    public void A_bar_fills_as_far_as_its_value_and_starts_full()
    {
        Slider bar = null!;
        var device = Screen(canvas => bar = Ui.Bar(canvas, "Health", Place.Center().Sized(200, 18), Palette.OwnHealth, Palette.Track));
        var fill = device.Require("Health").FindChild("Fill")!.Get<Image>()!;
        Assert.Equal(1f, fill.Fill);

        bar.Value = 0.4f;

        Assert.Equal(0.4f, fill.Fill);
        // The value changes only the image's Fill and not its size, which stays at the 200 by 18
        // of the bar less 2 on each side.
        Assert.Equal(new Vector2(196, 14), fill.Entity.Get<ScreenRect>()!.Size);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_toast_spawns_as_a_panel_whose_first_label_takes_the_message(bool framed)
    {
        var place = Place.Center(0, -110).Sized(560, 84);
        var toast = framed ? Ui.FramedToast("Alert", place) : Ui.Toast("Alert", place);
        // The builder's result is not yet on a screen; it has to be spawned onto a canvas. The
        // message goes to the first label found, so a label placed ahead of it in the toast would
        // receive the text instead.
        var device = Screen(canvas => canvas.Screen.Spawn(toast, canvas).FindInChildren<Label>()!.Text = "No connection");

        var shown = device.Require("Alert");
        Assert.Equal("No connection", shown.FindInChildren<Label>()!.Text);
        // A toast must not catch clicks meant for the widgets beneath it.
        Assert.False(shown.Get<ScreenRect>()!.HitTarget);
    }

    [Fact]
    public void A_widget_without_a_size_is_refused_with_its_name()
    {
        // The place has no Sized call. The error must quote the widget's name, so that the faulty
        // call can be found among many.
        var error = Assert.Throws<ArgumentException>(() => Screen(canvas => Ui.Label(canvas, "Caption", "x", Place.Top(0, -10), TextStyle.Body)));
        Assert.Contains("\"Caption\"", error.Message);
    }
}
