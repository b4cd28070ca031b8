using System.Globalization;
using Zorvex.Desktop.Rendering;

namespace Zorvex.Desktop.Tests;

/// <summary>When the window's frames keep a picture to paint parts of, and when that picture is let go.</summary>
public class PictureKeepingTests
{
    private const double View = 1280 * 720;

    // Whole frames as "seconds:views covered", and whether frames keep a picture after each (K) or go straight (S).
    [Theory]
    [InlineData("0:1.5", "K")]
    [InlineData("0:1.5 0.5:1.5 0.99:1.4", "KKK")]
    [InlineData("0:1.5 0.5:1.5 1:1.4 1.5:1.2", "KKSS")]
    [InlineData("0:1.5 0.9:2.5 1.2:1.5 2.1:1.5 2.2:1.5", "KKKKS")]
    [InlineData("0:1.5 1:1.5 2:2.01 2.1:1.5 3:1.5 3.1:1.5", "KSKKKS")]
    [InlineData("0:2.0 1:2.0 2:2.0", "KSS")]
    [InlineData("0:3.2 1:3.2 2:1.8 2.5:3.2 3:1.8", "KKKKK")]
    public void Frames_go_straight_once_every_whole_frame_covered_little_for_a_second_and_keep_again_at_once(string frames, string keeps)
    {
        var keeping = new PictureKeeping();
        var seen = new List<char>();
        foreach (var frame in frames.Split(' '))
        {
            var parts = frame.Split(':');
            keeping.Painted(double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture) * View, View);
            seen.Add(keeping.Keep ? 'K' : 'S');
        }

        Assert.Equal(keeps, new string([.. seen]));
    }

    // Runs of window frames painted straight (a number) or into the picture (K), and the frames of the run at which the
    // picture is released.
    [Theory]
    [InlineData("299", new int[0])]
    [InlineData("300", new[] { 300 })]
    [InlineData("1000", new[] { 300 })]
    [InlineData("299 K 299", new int[0])]
    [InlineData("400 K 300", new[] { 300, 701 })]
    [InlineData("150 K 150 K 300 K", new[] { 602 })]
    public void The_picture_is_released_once_after_a_stretch_of_straight_frames_and_again_only_after_it_was_used(string runs, int[] released)
    {
        var keeping = new PictureKeeping();
        var at = new List<int>();
        int frame = 0;
        foreach (var run in runs.Split(' '))
        {
            int count = run == "K" ? 1 : int.Parse(run, CultureInfo.InvariantCulture);
            for (int i = 0; i < count; i++)
            {
                frame++;
                if (keeping.Release(kept: run == "K"))
                    at.Add(frame);
            }
        }

        Assert.Equal(released, at);
    }
}
