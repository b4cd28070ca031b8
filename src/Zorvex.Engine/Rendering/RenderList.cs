/*
 * Files components into three lists by runtime type as they are added and takes them out on
 * removal, ignoring other types, so a renderer reads each kind directly.
 */
namespace Zorvex.Engine;

/// <summary>The screen's drawable components, kept for the host's renderer; it sorts and skips inactive ones.</summary>
public sealed class RenderList
{
    private readonly List<SpriteView> sprites = new();
    private readonly List<WorldText> texts = new();
    private readonly List<UiCanvas> canvases = new();

    /// <summary>
    /// These properties expose the live lists, not copies, so adding or removing a component of
    /// that kind during a foreach over one breaks the enumeration.
    /// </summary>
    public IReadOnlyList<SpriteView> Sprites => sprites;
    public IReadOnlyList<WorldText> Texts => texts;
    public IReadOnlyList<UiCanvas> Canvases => canvases;

    internal void OnComponentAdded(Component component)
    {
        switch (component)
        {
            case SpriteView sprite: sprites.Add(sprite); break;
            case WorldText text: texts.Add(text); break;
            case UiCanvas canvas: canvases.Add(canvas); break;
        }
    }

    internal void OnComponentRemoved(Component component)
    {
        switch (component)
        {
            case SpriteView sprite: sprites.Remove(sprite); break;
            case WorldText text: texts.Remove(text); break;
            case UiCanvas canvas: canvases.Remove(canvas); break;
        }
    }
}
