/*
 * Checks when the backdrop must be redrawn and when a shifted copy of the last picture will do.
 * Each case feeds its frames in order to one BackdropPlacement, because an answer depends on the
 * content, the camera position of the last drawing and the frame before.
 */
using System.Numerics;
using Zorvex.Desktop.Rendering;

namespace Zorvex.Desktop.Tests;

public class BackdropPlacementTests
{
    /// <summary>
    /// Scales camera movement to whole shift steps: X is negated and Y keeps its sign, so a camera
    /// at (2, 1) gives (-4, 2), and -1.3 gives 2.6, rounded to 3. A shift of exactly Margin is
    /// still a copy (8 * 2 = 16), while 8.5 * 2 = 17 forces a redraw.
    /// </summary>
    private const float Unit = 2f;
    private const int Margin = 16;

    // One frame: the backdrop's content signature and the camera centre, then what the placement must answer.
    public static TheoryData<string, (int Content, float X, float Y, bool Redraw, int ShiftX, int ShiftY)[]> Frames => new()
    {
        {
            "a camera at rest draws once, then copies in place",
            [(1, 0, 0, true, 0, 0), (1, 0, 0, false, 0, 0), (1, 0, 0, false, 0, 0)]
        },
        {
            "a shake copies the picture shifted against the camera and is exact again back at rest",
            [(1, 0, 0, true, 0, 0), (1, 2, 1, false, -4, 2), (1, -1.3f, 0.2f, false, 3, 0), (1, 0, 0, false, 0, 0)]
        },
        {
            "a camera that stops away from where the picture was drawn gets a new picture",
            [(1, 0, 0, true, 0, 0), (1, 3, 0, false, -6, 0), (1, 3, 0, true, 0, 0), (1, 3, 0, false, 0, 0)]
        },
        {
            "a move past the margin draws again",
            [(1, 0, 0, true, 0, 0), (1, 8, 0, false, -16, 0), (1, 8.5f, 0, true, 0, 0)]
        },
        {
            "changed content draws again, even mid-shake",
            [(1, 0, 0, true, 0, 0), (2, 1, 0, true, 0, 0), (2, 2, 0, false, -2, 0)]
        },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Draws_the_picture_only_when_a_shifted_copy_would_be_wrong(string _, (int Content, float X, float Y, bool Redraw, int ShiftX, int ShiftY)[] frames)
    {
        var placement = new BackdropPlacement();
        for (int i = 0; i < frames.Length; i++)
        {
            // The frame index goes into the failure message because one case holds several steps.
            var f = frames[i];
            Assert.True((f.Redraw, f.ShiftX, f.ShiftY) == placement.Next(f.Content, new Vector2(f.X, f.Y), Unit, Margin), $"frame {i}");
        }
    }

    [Fact]
    public void A_forgotten_picture_is_drawn_again()
    {
        var placement = new BackdropPlacement();
        placement.Next(1, Vector2.Zero, Unit, Margin);
        // Without this call the second, identical frame would be answered with a copy, as in the
        // camera-at-rest case.
        placement.Forget();
        Assert.True(placement.Next(1, Vector2.Zero, Unit, Margin).Redraw);
    }
}
