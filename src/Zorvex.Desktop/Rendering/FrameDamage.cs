using Zorvex.Engine;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// What changed on screen since the last frame: the frame is a sequence of drawn parts (world sprites and texts, then
/// widgets, in drawing order), each with a hash of its looks and the window area it may paint. When the sequence and
/// the frame's own state (screen, view, camera, canvases) are the same as last frame's, what to paint again is the
/// old and new areas of the parts whose looks changed, gathered into at most <see cref="MostAreas"/> rectangles
/// (areas that touch or lie close are joined); otherwise everything is. A spinner turning over a still menu
/// repaints the spinner's square, not the menu, and clouds drifting far from it their own. Allocates nothing in
/// steady state.
/// </summary>
internal sealed class FrameDamage
{
    private List<Part> previous = new();
    private List<Part> current = new();
    private int previousFrame;
    private int frame;
    private bool known;
    private readonly List<RectF> areas = new();

    public const int MostAreas = 4;

    /// <summary>Areas closer than this (window pixels) are joined: painting a little more costs less than one more pass.</summary>
    public const float JoinWithin = 48f;

    private readonly record struct Part(object Owner, int Looks, RectF Area);

    /// <summary>After <see cref="End"/>: true when everything must be painted again.</summary>
    public bool All { get; private set; }

    /// <summary>After <see cref="End"/>, unless <see cref="All"/>: the window areas to paint again (none when nothing changed).</summary>
    public IReadOnlyList<RectF> Areas => areas;

    /// <summary>The pixels of <see cref="Areas"/> together.</summary>
    public float Size
    {
        get
        {
            float size = 0;
            foreach (var area in areas)
                size += area.Width * area.Height;
            return size;
        }
    }

    /// <summary>Starts a frame whose own state (screen, view, camera, canvases) hashes to <paramref name="frameLooks"/>.</summary>
    public void Begin(int frameLooks)
    {
        current.Clear();
        frame = frameLooks;
    }

    public void Add(object owner, int looks, RectF area) => current.Add(new Part(owner, looks, area));

    public void End()
    {
        areas.Clear();
        All = !known || frame != previousFrame || current.Count != previous.Count;
        for (int i = 0; i < current.Count && !All; i++)
        {
            var (was, now) = (previous[i], current[i]);
            if (!ReferenceEquals(was.Owner, now.Owner))
                All = true;
            else if (was.Looks != now.Looks || was.Area != now.Area)
            {
                Join(was.Area);
                Join(now.Area);
            }
        }
        if (All)
            areas.Clear();
        (previous, current) = (current, previous);
        previousFrame = frame;
        known = true;
    }

    // Into an area it touches or lies close to; else a new one, or, past the most, into the one it grows least.
    private void Join(RectF area)
    {
        int best = -1;
        float growth = float.MaxValue;
        for (int i = 0; i < areas.Count; i++)
        {
            var joined = Union(areas[i], area);
            float grown = joined.Width * joined.Height - areas[i].Width * areas[i].Height;
            if (Near(areas[i], area))
            {
                best = i;
                break;
            }
            if (grown < growth)
                (best, growth) = (i, grown);
        }
        if (best >= 0 && (Near(areas[best], area) || areas.Count >= MostAreas))
        {
            areas[best] = Union(areas[best], area);
            // A grown area may now reach another.
            for (int i = areas.Count - 1; i >= 0; i--)
                if (i != best && Near(areas[i], areas[best]))
                {
                    areas[best] = Union(areas[best], areas[i]);
                    areas.RemoveAt(i);
                    if (i < best)
                        best--;
                }
            return;
        }
        areas.Add(area);
    }

    private static bool Near(RectF a, RectF b) =>
        a.X - JoinWithin <= b.X + b.Width && b.X - JoinWithin <= a.X + a.Width
        && a.Y - JoinWithin <= b.Y + b.Height && b.Y - JoinWithin <= a.Y + a.Height;

    private static RectF Union(RectF a, RectF b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }
}
