namespace Zorvex.Engine;

/// <summary>Draws a sprite at its entity's transform, in sorting-layer then order.</summary>
public sealed class SpriteView : Component
{
    public Sprite? Sprite { get; set; }

    /// <summary>Drawn size in arena units before the entity's scale; null draws the sprite at its own size.</summary>
    public System.Numerics.Vector2? Size { get; set; }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }
    public Color Color { get; set; } = Color.White;
    public string SortingLayer { get; set; } = SortingLayers.Default;
    public int Order { get; set; }
    public bool Visible { get; set; } = true;
}

public enum TextAlign { Left, Center, Right }

/// <summary>Text in the arena (floating numbers), drawn on the "Foreground" layer by default.</summary>
public sealed class WorldText : Component
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Glyph height in arena units.</summary>
    public float Size { get; set; } = 10f;

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>A ring of this colour around the glyphs, so the text reads over any backdrop; none when transparent.</summary>
    public Color Outline { get; set; } = Color.Clear;

    public bool Bold { get; set; }
    public string SortingLayer { get; set; } = SortingLayers.Foreground;
    public int Order { get; set; }
}
