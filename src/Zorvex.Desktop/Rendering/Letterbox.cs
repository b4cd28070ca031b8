using System.Numerics;
using Zorvex.Engine;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// The largest 16:9 view centred in a window, with bars on the other axis, and the mapping between canvas
/// pixels (1280x720, origin bottom-left, y up) and window pixels (origin top-left, y down).
/// </summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height)
{
    /// <summary>Window pixels per canvas pixel.</summary>
    public float Scale => Width / UiCanvas.ReferenceWidth;

    public static Letterbox For(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
            return new Letterbox(0, 0, 0, 0);
        float width = windowWidth, height = windowWidth * (UiCanvas.ReferenceHeight / UiCanvas.ReferenceWidth);
        if (height > windowHeight)
        {
            height = windowHeight;
            width = windowHeight * (UiCanvas.ReferenceWidth / UiCanvas.ReferenceHeight);
        }
        return new Letterbox(MathF.Round((windowWidth - width) / 2f), MathF.Round((windowHeight - height) / 2f), width, height);
    }

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(X + canvas.X * Scale, Y + (UiCanvas.ReferenceHeight - canvas.Y) * Scale);

    /// <summary>A window point in canvas pixels; points on the bars fall outside [0, 1280] x [0, 720].</summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        float scale = Scale;
        if (scale <= 0)
            return new Vector2(-1, -1);
        return new Vector2((window.X - X) / scale, UiCanvas.ReferenceHeight - (window.Y - Y) / scale);
    }

    /// <summary>A canvas rectangle (bottom-left corner, y up) as a window rectangle (top-left corner, y down).</summary>
    public RectF CanvasToWindow(RectF canvas)
    {
        float scale = Scale;
        return new RectF(X + canvas.X * scale, Y + (UiCanvas.ReferenceHeight - canvas.Y - canvas.Height) * scale,
            canvas.Width * scale, canvas.Height * scale);
    }
}
