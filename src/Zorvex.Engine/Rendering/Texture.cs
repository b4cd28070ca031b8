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

    private Texture(string name, int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"Texture \"{name}\" needs a size; it is {width}x{height}.");
        Name = name;
        Width = width;
        Height = height;
        Pixels = [];
    }

    /// <summary>A texture with a size and no pixels, for runs that never draw.</summary>
    public static Texture SizeOnly(string name, int width, int height) => new(name, width, height);

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major RGBA bytes, first row at the top; empty for a <see cref="SizeOnly"/> texture and once released.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>
    /// Lets the pixels go once the host keeps them itself (on the GPU) for as long as it draws: the texture keeps its
    /// name and size, as a <see cref="SizeOnly"/> one does.
    /// </summary>
    public void ReleasePixels() => Pixels = [];

    public bool HasPixels => Pixels.Length > 0;

    /// <summary>Host-side resource (a GPU texture), set by the renderer.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>
/// A named region of a texture with a pivot, drawn at <see cref="PixelsPerUnit"/> texels per arena unit. Packing
/// into an atlas moves the region into an atlas page; name, size and pivot stay.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, int x, int y, int width, int height, float pixelsPerUnit = 1f, float pivotX = 0.5f,
        float pivotY = 0.5f, string? name = null)
    {
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
        PivotX = pivotX;
        PivotY = pivotY;
        Name = name ?? texture.Name;
    }

    public static Sprite Whole(Texture texture, float pixelsPerUnit = 1f) =>
        new(texture, 0, 0, texture.Width, texture.Height, pixelsPerUnit);

    public string Name { get; }
    public Texture Texture { get; private set; }
    public int X { get; private set; }
    public int Y { get; private set; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    public float PivotX { get; }
    public float PivotY { get; }

    /// <summary>
    /// For interface pictures stretched over panels of any size: the edges, in texture pixels, that keep their size
    /// (corners) or stretch one way only (sides), while the middle stretches both ways. None by default.
    /// </summary>
    public SpriteSlice Slice { get; set; }

    /// <summary>
    /// True when every pixel inside the slice edges is opaque (a panel's picture), so that the host knows what lies
    /// under it is out of sight.
    /// </summary>
    public bool Opaque { get; set; }

    public float WorldWidth => Width / PixelsPerUnit;
    public float WorldHeight => Height / PixelsPerUnit;

    internal void MoveTo(Texture page, int x, int y)
    {
        Texture = page;
        X = x;
        Y = y;
    }
}

/// <summary>The fixed edges of a nine-slice picture, in texture pixels; <see cref="Top"/> is the edge nearest row 0.</summary>
public readonly record struct SpriteSlice(int Left, int Right, int Top, int Bottom)
{
    public bool IsNone => Left == 0 && Right == 0 && Top == 0 && Bottom == 0;

    public static SpriteSlice All(int edge) => new(edge, edge, edge, edge);
}
