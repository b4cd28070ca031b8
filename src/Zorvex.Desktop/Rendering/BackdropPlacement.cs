using System.Numerics;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// Decides, frame by frame, whether the cached backdrop picture must be drawn again or can be copied shifted by
/// whole pixels. A camera at rest always gets a picture drawn where it stands; a camera in motion (a shake) gets the
/// last picture shifted, as long as the shift stays within the margin the picture reaches past the window.
/// </summary>
internal sealed class BackdropPlacement
{
    private bool drawn;
    private int signature;
    private Vector2 drawnAt;
    private Vector2 last;

    /// <summary>True when the picture holds this content drawn for a camera at this centre.</summary>
    public bool Holds(int content, Vector2 centre) => drawn && content == signature && centre == drawnAt;

    /// <summary>The picture is gone (a new size, a lost device): the next frame draws it.</summary>
    public void Forget() => drawn = false;

    /// <summary>
    /// For a frame whose backdrop has this <paramref name="content"/> signature and camera <paramref name="centre"/>
    /// (<paramref name="unit"/> window pixels per arena unit): draw the picture again, or copy it with the content
    /// moved right and down by the shift.
    /// </summary>
    public (bool Redraw, int ShiftX, int ShiftY) Next(int content, Vector2 centre, float unit, int margin)
    {
        int shiftX = (int)MathF.Round((drawnAt.X - centre.X) * unit);
        int shiftY = (int)MathF.Round((centre.Y - drawnAt.Y) * unit);
        bool moving = centre != last;
        last = centre;
        if (drawn && content == signature
            && (centre == drawnAt || (moving && Math.Abs(shiftX) <= margin && Math.Abs(shiftY) <= margin)))
            return (false, shiftX, shiftY);
        drawn = true;
        signature = content;
        drawnAt = centre;
        return (true, 0, 0);
    }
}
