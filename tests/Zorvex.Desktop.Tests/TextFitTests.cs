/*
 * Sets names of growing width with the real font files from the build output and checks the size
 * FitSize chooses for a 540 wide box, wanting 40.
 */
using Zorvex.Desktop.Rendering;
using Zorvex.Engine;

namespace Zorvex.Desktop.Tests;

public class TextFitTests
{
    private static TextDrawer Fonts()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        return new TextDrawer(Path.Combine(folder, "DejaVuSans.ttf"), Path.Combine(folder, "DejaVuSans-Bold.ttf"));
    }

    [Theory]
    [InlineData("Ann", 40)]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWW", 24)]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW", 20)]
    public void A_text_too_wide_is_set_at_the_largest_size_that_fits_down_to_half(string name, int expectedAtMost)
    {
        using var fonts = Fonts();
        var owner = new Label();
        const float width = 540f;

        int size = fonts.FitSize(owner, name, 40, isBold: true, width);

        Assert.InRange(size, 20, expectedAtMost);
        // At 20, half of the wanted size, the floor may have been reached, so the text can still
        // be too wide and neither width check applies.
        if (size > 20)
        {
            Assert.True(fonts.Font(size, true).MeasureString(name).X <= width);
            Assert.True(size == 40 || fonts.Font(size + 1, true).MeasureString(name).X > width);
        }
        // A repeated call with the same owner and arguments must return the same size.
        Assert.Equal(size, fonts.FitSize(owner, name, 40, isBold: true, width));
    }
}
