namespace Zorvex.Desktop.Rendering;

/// <summary>
/// Whether the window's frames are painted into a kept picture, so that a frame that changes little paints only its
/// changed parts over the picture and copies it to the window, or straight into the window. The picture pays when a
/// whole frame is costly to paint: panels over the scenery, a backdrop that moves. A frame that paints little more
/// than one copy of the window (play: the arena's backdrop picture and a few sprites) costs less painted whole than
/// painted in part and copied, and the picture is then let go.
/// Each whole frame tells how many pixels its quads covered: over <see cref="KeepAbove"/> views, pictures are kept
/// from the next frame on; frames go straight once every whole frame stayed under it for <see cref="StraightAfter"/>
/// seconds, and after <see cref="ReleaseAfter"/> straight frames in a row the picture is released, once.
/// </summary>
internal sealed class PictureKeeping
{
    /// <summary>Whole frames that cover more than this many views with their quads are worth keeping a picture of.</summary>
    public const double KeepAbove = 2.0;

    public const double StraightAfter = 1.0;

    /// <summary>About five seconds at the window's rate.</summary>
    public const int ReleaseAfter = 300;

    private double lightSince = double.NaN;
    private int straight;

    /// <summary>True while the window's frames are painted into a kept picture.</summary>
    public bool Keep { get; private set; } = true;

    /// <summary>A whole frame at <paramref name="now"/> covered <paramref name="pixels"/> in a view of <paramref name="view"/> pixels.</summary>
    public void Painted(double now, double pixels, double view)
    {
        if (pixels > KeepAbove * view)
        {
            lightSince = double.NaN;
            Keep = true;
        }
        else if (double.IsNaN(lightSince))
        {
            lightSince = now;
        }
        else if (now - lightSince >= StraightAfter)
        {
            Keep = false;
        }
    }

    /// <summary>Told of each window frame once it is painted; true on the frame the kept picture is to be released.</summary>
    public bool Release(bool kept)
    {
        if (kept)
        {
            straight = 0;
            return false;
        }
        if (straight == ReleaseAfter)
            return false;
        return ++straight == ReleaseAfter;
    }
}
