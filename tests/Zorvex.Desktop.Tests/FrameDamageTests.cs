/*
 * Feeds FrameDamage whole frames and checks which areas it wants painted again. Paint plays one
 * frame in the order the class is used, Begin, an Add for each part, then End, and the result is
 * read from All, Areas and Size. Since a frame is judged against the one before it, After first
 * paints Still with frame looks 7 and then the frame under test.
 */
using Zorvex.Desktop.Rendering;
using Zorvex.Engine;

namespace Zorvex.Desktop.Tests;

/// <summary>What a frame paints again: the old and new areas of the parts that changed, or everything.</summary>
public class FrameDamageTests
{
    private static readonly object Menu = new(), Spinner = new(), Caret = new(), Toast = new();

    private static readonly (object Owner, int Looks, RectF Area)[] Still =
    [
        (Menu, 1, new RectF(0, 0, 1280, 720)),
        (Spinner, 2, new RectF(900, 300, 64, 64)),
        (Caret, 3, new RectF(400, 200, 4, 30)),
    ];

    private static FrameDamage After(int frameLooks, params (object Owner, int Looks, RectF Area)[] parts)
    {
        var damage = new FrameDamage();
        Paint(damage, 7, Still);
        Paint(damage, frameLooks, parts);
        return damage;
    }

    private static void Paint(FrameDamage damage, int frameLooks, (object Owner, int Looks, RectF Area)[] parts)
    {
        damage.Begin(frameLooks);
        foreach (var (owner, looks, area) in parts)
            damage.Add(owner, looks, area);
        damage.End();
    }

    [Fact]
    public void Nothing_changed_paints_nothing_and_parts_that_changed_paint_their_old_and_new_areas_apart_or_joined()
    {
        var same = After(7, Still);
        Assert.False(same.All);
        Assert.Empty(same.Areas);

        var turned = After(7, Still[0], (Spinner, 5, new RectF(910, 310, 64, 64)), Still[2]);
        Assert.False(turned.All);
        // The old area spans x 900 to 964 and the new one 910 to 974. They overlap, so they join
        // into 900 to 974, which is 74 wide, and likewise in height.
        Assert.Equal([new RectF(900, 300, 74, 74)], turned.Areas);

        // Far apart, two areas; close, one (the caret's old place stays apart).
        var both = After(7, Still[0], (Spinner, 5, Still[1].Area), (Caret, 4, Still[2].Area));
        Assert.Equal([Still[1].Area, Still[2].Area], both.Areas);
        Assert.Equal(64 * 64 + 4 * 30, both.Size);
        // The caret's new place starts 16 px right of the spinner, near enough to join: 900 to 984
        // gives the width of 84.
        var near = After(7, Still[0], (Spinner, 5, Still[1].Area), (Caret, 4, new RectF(980, 300, 4, 30)));
        Assert.Equal([new RectF(900, 300, 84, 64), Still[2].Area], near.Areas);
    }

    [Fact]
    public void Past_the_most_areas_a_change_joins_the_area_it_grows_least()
    {
        var damage = new FrameDamage();
        // ToArray keeps one owner object per dot. Left as a lazy query, it would make new owners
        // for the second frame, which would then count as another set of parts.
        var dots = Enumerable.Range(0, FrameDamage.MostAreas + 1).Select(i => (Owner: new object(), Area: new RectF(i * 300, 0, 10, 10))).ToArray();
        Paint(damage, 7, dots.Select(d => (d.Owner, 1, d.Area)).ToArray());
        Paint(damage, 7, dots.Select(d => (d.Owner, 2, d.Area)).ToArray());

        Assert.Equal(FrameDamage.MostAreas, damage.Areas.Count);
        // The last dot, at x 1200, joins the one at 900, its nearest neighbour, as that adds the
        // least area: 900 to 1210 is 310 wide.
        Assert.Contains(new RectF(900, 0, 310, 10), damage.Areas);
    }

    /// <summary>
    /// In the last row the toast has the spinner's looks and area, so the owner alone tells the two
    /// apart.
    /// </summary>
    public static TheoryData<string, int, (object, int, RectF)[]> Whole => new()
    {
        { "the screen, view or camera changed", 8, Still },
        { "a part came", 7, [.. Still, (Toast, 9, new RectF(300, 600, 600, 80))] },
        { "a part went", 7, [Still[0], Still[2]] },
        { "another part in a part's place", 7, [Still[0], (Toast, 2, Still[1].Area), Still[2]] },
    };

    [Theory]
    [MemberData(nameof(Whole))]
    public void Everything_is_painted_again_when_the_frame_or_its_set_of_parts_changed(string why, int frameLooks,
        (object, int, RectF)[] parts)
    {
        Assert.True(After(frameLooks, parts).All, why);
    }

    [Fact]
    public void The_first_frame_is_painted_whole()
    {
        var damage = new FrameDamage();
        Paint(damage, 7, Still);
        Assert.True(damage.All);
        Paint(damage, 7, Still);
        Assert.False(damage.All);
    }
}
