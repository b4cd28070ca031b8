/*
 * Checks how a 1280 by 720 canvas is fitted into a window and how points and rectangles are
 * converted between the two. Letterbox.For works out the view and its bars from the window size,
 * and the resulting box converts both ways, turning y over because it runs down in the window and
 * up on the canvas.
 */
using System.Numerics;
using Zorvex.Desktop.Rendering;

namespace Zorvex.Desktop.Tests;

public class LetterboxTests
{
    /// <summary>
    /// At 1000 by 1000 the width is the limit: the height is 1000 * 9 / 16 = 562.5 and the bar
    /// 218.75, which is expected as 219, so offsets are whole pixels while sizes are not. A window
    /// without width gives an empty view.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1000, 1000, 0, 219, 1000, 562.5)]
    [InlineData(2000, 720, 360, 0, 1280, 720)]
    [InlineData(640, 720, 0, 180, 640, 360)]
    [InlineData(0, 720, 0, 0, 0, 0)]
    public void Fits_the_largest_16_by_9_view_centred_with_bars(int w, int h, float x, float y, float width, float height)
    {
        var box = Letterbox.For(w, h);
        Assert.Equal(x, box.X, 3);
        Assert.Equal(y, box.Y, 3);
        Assert.Equal(width, box.Width, 3);
        Assert.Equal(height, box.Height, 3);
    }

    [Theory]
    [InlineData(1280, 720, 0, 0, 0, 720)]
    [InlineData(1280, 720, 1280, 720, 1280, 0)]
    [InlineData(2000, 720, 360, 720, 0, 0)]
    [InlineData(1000, 1000, 500, 219, 640, 720)]
    [InlineData(1000, 1000, 1000, 781.5, 1280, 0)]
    [InlineData(1920, 1080, 960, 0, 640, 720)]
    public void Maps_window_pixels_to_canvas_pixels_with_y_up(int w, int h, float wx, float wy, float cx, float cy)
    {
        var box = Letterbox.For(w, h);
        var canvas = box.WindowToCanvas(new Vector2(wx, wy));
        Assert.Equal(cx, canvas.X, 2);
        Assert.Equal(cy, canvas.Y, 2);
        var back = box.CanvasToWindow(canvas);
        Assert.Equal(wx, back.X, 2);
        Assert.Equal(wy, back.Y, 2);
    }

    [Fact]
    public void A_click_on_a_bar_lands_outside_the_canvas()
    {
        var canvas = Letterbox.For(2000, 720).WindowToCanvas(new Vector2(100, 300));
        Assert.True(canvas.X < 0);
    }

    [Fact]
    public void Canvas_rectangles_flip_into_window_rectangles()
    {
        var box = Letterbox.For(1920, 1080);
        var rect = box.CanvasToWindow(new Engine.RectF(100, 50, 200, 100));
        // The scale is 1.5. The top edge, at canvas y 50 + 100 = 150, lies 225 pixels above the
        // window's bottom and becomes the rectangle's y.
        Assert.Equal(new Engine.RectF(150, 1080 - 225, 300, 150), rect);
    }
}
