namespace Zorvex.Engine;

/// <summary>
/// Root of a screen-space interface drawn over the arena. Layout happens in a 1280x720 reference space
/// (origin bottom-left, y up) that the host scales, letterboxed, into the window.
/// </summary>
public sealed class UiCanvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Canvases with a higher order are drawn later and hit first.</summary>
    public int SortOrder { get; set; }

    /// <summary>
    /// True for a menu: the arrow keys and the gamepad move the keyboard focus over it even before anything has
    /// focus. A heads-up canvas over play leaves them to play.
    /// </summary>
    public bool ArrowKeysNavigate { get; set; } = true;

    /// <summary>
    /// True when the canvas paints every pixel of the view in opaque colour (a full-screen picture under it): the
    /// arena and the canvases below it are hidden, so the host need not draw them.
    /// </summary>
    public bool CoversView { get; set; }

    /// <summary>
    /// For a canvas that covers the view: how many of its first children form a still picture under the rest (a
    /// backdrop and its shade) that changes only when their own widgets do, so that the host may keep them as one
    /// picture instead of drawing each layer every frame.
    /// </summary>
    public int StillLayers { get; set; }
}
