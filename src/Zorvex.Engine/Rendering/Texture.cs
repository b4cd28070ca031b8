namespace Zorvex.Engine;

/// <summary>An RGBA image held in memory (generated art or a loaded file); the host uploads it once.</summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height * 4)
            throw new ArgumentException($"Texture \"{name}\" needs {width}x{height} RGBA pixels.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major RGBA bytes, first row at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Host-side resource (a GPU texture), set by the renderer.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>A region of a texture with a pivot, drawn at <see cref="PixelsPerUnit"/> texels per arena unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, int x, int y, int width, int height, float pixelsPerUnit = 1f, float pivotX = 0.5f, float pivotY = 0.5f)
    {
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        PivotX = pivotX;
        PivotY = pivotY;
    }

    public static Sprite Whole(Texture texture, float pixelsPerUnit = 1f) =>
        new(texture, 0, 0, texture.Width, texture.Height, pixelsPerUnit);

    public Texture Texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    public float PivotX { get; }
    public float PivotY { get; }

    public float WorldWidth => Width / PixelsPerUnit;
    public float WorldHeight => Height / PixelsPerUnit;
}
