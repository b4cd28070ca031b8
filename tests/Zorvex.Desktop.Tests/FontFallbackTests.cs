/*
 * Measures text with a real TextDrawer over the shipped fonts to see which font a character ends
 * up in. The first two tests pass their own finder in place of the search for installed fonts,
 * which lets them count the questions and decide the answers; the last one uses the installed
 * fonts. Widths stand in for the drawn picture: text set as placeholders is as wide as the same
 * number of U+FFFD.
 */
using Zorvex.Desktop.Rendering;
using Zorvex.Engine;

namespace Zorvex.Desktop.Tests;

/// <summary>Names in any script: the shipped fonts, then installed ones found as characters need them, then the placeholder.</summary>
public class FontFallbackTests
{
    private const int Px = 28;

    private static TextDrawer Fonts(Func<int, SystemFonts.FontFile?>? find = null)
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        return new TextDrawer(Path.Combine(folder, "DejaVuSans.ttf"), Path.Combine(folder, "DejaVuSans-Bold.ttf"), find);
    }

    private static float Width(TextDrawer fonts, string text, bool bold = false) =>
        fonts.Lines(new Label(), text, Px, bold).Width;

    [Fact]
    public void A_character_no_font_has_is_drawn_as_the_placeholder_and_reported_once()
    {
        var asked = new List<int>();
        using var fonts = Fonts(cp =>
        {
            asked.Add(cp);
            return null;
        });
        var reports = new List<string>();
        fonts.Missing = reports.Add;

        // Both characters are missing from the shipped fonts, so one call yields one report that
        // names the two.
        float name = Width(fonts, "Ann \u4e2d\u6587");
        // The same characters in another order and in bold bring neither a new question nor a new
        // report.
        Width(fonts, "\u6587\u4e2d", bold: true);
        Width(fonts, "Ann \u00e9\u00df \u0416");
        Width(fonts, "\uac00");

        Assert.Equal(["No font has U+4E2D, U+6587; drawn as \uFFFD.", "No font has U+AC00; drawn as \uFFFD."], reports);
        Assert.Equal([0x4e2d, 0x6587, 0xac00], asked);
        Assert.Equal(Width(fonts, "Ann \uFFFD\uFFFD"), name);
    }

    [Fact]
    public void A_font_that_does_not_open_is_tried_once_and_its_characters_are_placeholders()
    {
        string broken = Path.GetTempFileName();
        try
        {
            // Thirteen bytes that are no font, so opening the file has to fail.
            File.WriteAllBytes(broken, [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13]);
            int asked = 0;
            using var fonts = Fonts(_ =>
            {
                asked++;
                return new SystemFonts.FontFile(broken, 0);
            });
            var reports = new List<string>();
            fonts.Missing = reports.Add;

            Assert.Equal(Width(fonts, "\uFFFD"), Width(fonts, "\u4e2d"));
            Width(fonts, "\u6587");
            // One question for each of the two characters, though both answers name the same file;
            // U+FFFD itself comes from the shipped font and asks nothing.
            Assert.Equal(2, asked);
            Assert.Equal(2, reports.Count);
        }
        finally
        {
            File.Delete(broken);
        }
    }

    // Needs the fonts .ci/run installs (fontconfig and fonts-noto-cjk): CJK names come from a collection (.ttc) of them.
    [Theory]
    [InlineData("\u738b\u5c0f\u660e")]
    [InlineData("\u3055\u304f\u3089")]
    [InlineData("\uae40\ubbfc\uc900")]
    public void A_name_in_another_script_is_set_in_an_installed_font_that_has_it(string name)
    {
        Assert.True(SystemFonts.Available, "fontconfig is not installed");
        Assert.NotNull(SystemFonts.Find(name[0]));
        using var fonts = Fonts();
        var reports = new List<string>();
        fonts.Missing = reports.Add;

        float drawn = Width(fonts, name), bold = Width(fonts, name, bold: true);
        float placeholder = Width(fonts, new string('\uFFFD', name.Length));

        Assert.Empty(reports);
        Assert.NotEqual(placeholder, drawn);
        // Ideographs, kana and hangul are as wide as their font's em, which the font's taller lines make smaller.
        Assert.InRange(drawn, name.Length * Px * 0.5f, name.Length * Px * 1.2f);
        // For three characters at 28 px the bounds are 42 and 100.8, for bold as for regular.
        Assert.InRange(bold, name.Length * Px * 0.5f, name.Length * Px * 1.2f);
    }
}
