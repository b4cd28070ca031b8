using System.Numerics;

namespace Zorvex.Engine;

/// <summary>An axis-aligned rectangle in canvas pixels.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Places a widget inside its parent's rectangle (or the canvas): the point at <see cref="Anchor"/> (fractions of
/// the parent) plus <see cref="AnchoredPosition"/> pixels is where the widget's <see cref="Pivot"/> sits.
/// The entity's scale scales the rectangle about its pivot.
/// </summary>
public sealed class ScreenRect : Component
{
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>When false the widget is drawn but pointer hits pass through it.</summary>
    public bool HitTarget { get; set; } = true;

    /// <summary>Where the pivot lies in canvas pixels.</summary>
    public Vector2 PivotPosition
    {
        get
        {
            var parent = ParentRect(out var parentScale);
            return parent.Min + Anchor * parent.Size + AnchoredPosition * parentScale;
        }
    }

    /// <summary>The widget's rectangle in canvas pixels.</summary>
    public RectF CanvasRect
    {
        get
        {
            var size = Size * Scale;
            var pivot = PivotPosition;
            var min = pivot - Pivot * size;
            return new RectF(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Converts a canvas point into this rectangle's local point, relative to its pivot, in unscaled pixels.</summary>
    public Vector2 ToLocalPoint(Vector2 canvasPoint)
    {
        var scale = Scale;
        var d = canvasPoint - PivotPosition;
        return new Vector2(scale.X == 0 ? 0 : d.X / scale.X, scale.Y == 0 ? 0 : d.Y / scale.Y);
    }

    public bool Contains(Vector2 canvasPoint) => CanvasRect.Contains(canvasPoint);

    private Vector2 Scale => Entity.WorldScale;

    private RectF ParentRect(out Vector2 parentScale)
    {
        for (var p = Entity.Parent; p is not null; p = p.Parent)
        {
            var rect = p.Get<ScreenRect>();
            if (rect is not null)
            {
                parentScale = p.WorldScale;
                return rect.CanvasRect;
            }
        }
        parentScale = Vector2.One;
        return new RectF(0, 0, UiCanvas.ReferenceWidth, UiCanvas.ReferenceHeight);
    }
}

/// <summary>A per-widget pointer filter: a widget is hit only when every filter on it accepts the point.</summary>
public interface IHitFilter
{
    bool AcceptsHit(Vector2 canvasPoint);
}

/// <summary>A widget component told when a pointer goes down on it.</summary>
public interface IPointerPress
{
    void OnPress(PointerEvent e);
}

/// <summary>A widget component told while a pointer that went down on it moves.</summary>
public interface IPointerDrag
{
    void OnDrag(PointerEvent e);
}

/// <summary>A widget component told when a pointer that went down on it comes up.</summary>
public interface IPointerRelease
{
    void OnRelease(PointerEvent e);
}
