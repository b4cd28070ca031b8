using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// What of a screen is out of sight behind opaque interface: the live canvases in drawing order (from the uppermost
/// that covers the view, as the renderer draws them), every live widget in drawing order with the bounds of its
/// subtree, and which subtrees and world sprites lie wholly under an opaque panel drawn after them (a plain fill, or
/// a picture marked <see cref="Sprite.Opaque"/> inside its slice edges, in an opaque colour). A widget or sprite out of
/// sight changes nothing on screen, so the unchanged-frame check leaves it out (a spinner turning behind a card costs
/// nothing) and the renderer does not draw it. Built once per frame; allocates nothing in steady state.
/// </summary>
internal sealed class Occlusion
{
    private readonly List<UiCanvas> canvases = new();
    private readonly List<Node> nodes = new();
    private readonly List<(int At, RectF Area)> covers = new();
    private readonly HashSet<Entity> hidden = new(ReferenceEqualityComparer.Instance);

    /// <summary>A live widget entity in drawing order: its subtree's bounds and the index past its subtree.</summary>
    public readonly record struct Node(Entity Entity, RectF Bounds, int End, bool Hidden);

    /// <summary>The live canvases in drawing order, from the first one drawn.</summary>
    public IReadOnlyList<UiCanvas> Canvases => canvases;

    /// <summary>True when a canvas covers the view, so that the world is not drawn at all.</summary>
    public bool WorldCovered { get; private set; }

    public IReadOnlyList<Node> Nodes => nodes;

    public void Build(Screen screen)
    {
        canvases.Clear();
        nodes.Clear();
        covers.Clear();
        hidden.Clear();
        var all = screen.Render.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (!canvas.Entity.IsLive)
                continue;
            // Insertion keeps canvases of equal order in creation order.
            int at = canvases.Count;
            while (at > 0 && canvases[at - 1].SortOrder > canvas.SortOrder)
                at--;
            canvases.Insert(at, canvas);
        }
        int first = 0;
        for (int i = canvases.Count - 1; i > 0; i--)
            if (canvases[i].CoversView)
            {
                first = i;
                break;
            }
        canvases.RemoveRange(0, first);
        WorldCovered = first > 0;

        for (int i = 0; i < canvases.Count; i++)
            Add(canvases[i].Entity);
        for (int i = 0; i < nodes.Count; i++)
            if (Covered(nodes[i].Bounds, nodes[i].End))
            {
                nodes[i] = nodes[i] with { Hidden = true };
                hidden.Add(nodes[i].Entity);
            }
    }

    /// <summary>True when the widget and its subtree are out of sight.</summary>
    public bool IsHidden(Entity widget) => hidden.Contains(widget);

    /// <summary>True when the sprite cannot be seen: the world is covered, or the sprite lies under an opaque panel.</summary>
    public bool Hides(SpriteView sprite, Camera camera)
    {
        if (WorldCovered)
            return true;
        if (covers.Count == 0)
            return false;
        var size = sprite.Size ?? (sprite.Sprite is { } s ? new Vector2(s.WorldWidth, s.WorldHeight) : Vector2.Zero);
        size *= Vector2.Abs(sprite.Entity.WorldScale);
        // Whatever its pivot and rotation, the sprite stays within its diagonal of its position.
        float reach = size.Length() * UiCanvas.ReferenceHeight / camera.Height;
        var at = camera.WorldToCanvas(sprite.Entity.Position);
        return Covered(new RectF(at.X - reach, at.Y - reach, 2 * reach, 2 * reach), 0);
    }

    // Pre-order, as widgets are drawn: a node's subtree is the nodes up to its End. Returns the subtree's bounds.
    private RectF? Add(Entity entity)
    {
        if (!entity.IsLive)
            return null;
        int at = nodes.Count;
        var rect = entity.Get<ScreenRect>();
        RectF? bounds = rect?.CanvasRect;
        if (rect is not null)
        {
            nodes.Add(default);
            if (entity.Get<Image>() is { } image && Cover(image, bounds!.Value) is { } area)
                covers.Add((at, area));
        }
        var children = entity.Children;
        for (int i = 0; i < children.Count; i++)
            if (Add(children[i]) is { } child)
                bounds = bounds is { } b ? Union(b, child) : child;
        if (rect is not null)
            nodes[at] = new Node(entity, bounds!.Value, nodes.Count, false);
        return bounds;
    }

    // The part of an image's rectangle it paints opaque, if any.
    private static RectF? Cover(Image image, RectF area)
    {
        if (image.Color.A < 1f || image.Fill < 1f || area.Width <= 0 || area.Height <= 0)
            return null;
        if (image.Sprite is null)
            return area;
        if (!image.Sprite.Opaque)
            return null;
        var slice = image.Sprite.Slice;
        var inner = new RectF(area.X + slice.Left, area.Y + slice.Bottom, area.Width - slice.Left - slice.Right,
            area.Height - slice.Top - slice.Bottom);
        return inner.Width > 0 && inner.Height > 0 ? inner : null;
    }

    // True when an opaque area drawn at or after index `from` holds the whole of `area`.
    private bool Covered(RectF area, int from)
    {
        for (int i = covers.Count - 1; i >= 0 && covers[i].At >= from; i--)
        {
            var c = covers[i].Area;
            if (area.X >= c.X && area.Y >= c.Y && area.X + area.Width <= c.X + c.Width && area.Y + area.Height <= c.Y + c.Height)
                return true;
        }
        return false;
    }

    private static RectF Union(RectF a, RectF b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.X + a.Width, b.X + b.Width) - x, MathF.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }
}
