namespace Zorvex.Engine;

/// <summary>
/// Packs sprites into a few large textures (pages), so that a host draws them from one texture in one batch.
/// Sprites are placed tallest first, each at the lowest place of the first page it fits on; each keeps a border of <c>padding</c> texels that repeats its edge, so
/// that filtering at a sprite's edge reads its own colour and never a neighbour's. Packing moves every sprite into
/// its page; its name, size, pixels-per-unit and pivot stay.
/// </summary>
public static class TextureAtlas
{
    public const int DefaultPadding = 2;

    /// <summary>
    /// Packs <paramref name="sprites"/> (each once, however often it is listed) into pages <paramref name="pageWidth"/>
    /// wide and at most <paramref name="pageHeight"/> high, each page only as high as its sprites need, and returns
    /// the pages. Throws when a sprite has no pixels or cannot fit on a page with its border.
    /// </summary>
    public static IReadOnlyList<Texture> Pack(IEnumerable<Sprite> sprites, int pageWidth, int pageHeight,
        int padding = DefaultPadding, string name = "atlas")
    {
        var (order, places, heights) = Layout(sprites, pageWidth, pageHeight, padding, needPixels: true);
        var pages = new Texture[heights.Count];
        for (int p = 0; p < pages.Length; p++)
            pages[p] = new Texture(pages.Length == 1 ? name : $"{name}{p}", pageWidth, heights[p], new byte[pageWidth * heights[p] * 4]);
        for (int i = 0; i < order.Count; i++)
        {
            var (page, px, py) = places[i];
            Copy(order[i], pages[page], px, py, padding);
            order[i].MoveTo(pages[page], px + padding, py + padding);
        }
        return pages;
    }

    /// <summary>
    /// Moves <paramref name="sprites"/> onto <paramref name="pages"/> that <see cref="Pack"/> made earlier from sprites
    /// of the same names and sizes in the same order (pages kept in a file, say), each to the place Pack gave it; the
    /// sprites need no pixels of their own. Throws when the pages do not have the sizes such a packing gives.
    /// </summary>
    public static void Place(IEnumerable<Sprite> sprites, IReadOnlyList<Texture> pages, int padding = DefaultPadding)
    {
        if (pages.Count == 0)
            throw new ArgumentException("There are no pages to place the sprites on.");
        var (order, places, heights) = Layout(sprites, pages[0].Width, pages.Max(p => p.Height), padding, needPixels: false);
        if (heights.Count != pages.Count || Enumerable.Range(0, pages.Count).Any(p => pages[p].Width != pages[0].Width || pages[p].Height != heights[p]))
            throw new ArgumentException("The pages were not packed from these sprites.");
        for (int i = 0; i < order.Count; i++)
        {
            var (page, px, py) = places[i];
            order[i].MoveTo(pages[page], px + padding, py + padding);
        }
    }

    private static (List<Sprite> Order, (int Page, int X, int Y)[] Places, List<int> Heights) Layout(IEnumerable<Sprite> sprites,
        int pageWidth, int pageHeight, int padding, bool needPixels)
    {
        if (pageWidth <= 0 || pageHeight <= 0 || padding < 0)
            throw new ArgumentException($"An atlas page of {pageWidth}x{pageHeight} with a border of {padding} is not a page.");
        var unique = new HashSet<Sprite>(ReferenceEqualityComparer.Instance);
        var order = new List<Sprite>();
        foreach (var sprite in sprites)
        {
            if (!unique.Add(sprite))
                continue;
            if (needPixels && !sprite.Texture.HasPixels)
                throw new ArgumentException($"Sprite \"{sprite.Name}\" has no pixels to pack.");
            if (sprite.Width <= 0 || sprite.Height <= 0 || sprite.Width + 2 * padding > pageWidth || sprite.Height + 2 * padding > pageHeight)
                throw new ArgumentException(
                    $"Sprite \"{sprite.Name}\" ({sprite.Width}x{sprite.Height}) does not fit on an atlas page of {pageWidth}x{pageHeight}.");
            order.Add(sprite);
        }
        order.Sort(static (a, b) =>
        {
            int c = b.Height.CompareTo(a.Height);
            if (c == 0)
                c = b.Width.CompareTo(a.Width);
            return c != 0 ? c : string.CompareOrdinal(a.Name, b.Name);
        });

        var places = new (int Page, int X, int Y)[order.Count];
        var skylines = new List<int[]>();
        var heights = new List<int>();
        for (int i = 0; i < order.Count; i++)
        {
            int w = order[i].Width + 2 * padding, h = order[i].Height + 2 * padding;
            int page = 0, x = -1, y = 0;
            for (; page < skylines.Count; page++)
            {
                (x, y) = Lowest(skylines[page], w);
                if (y + h <= pageHeight)
                    break;
            }
            if (page == skylines.Count)
            {
                skylines.Add(new int[pageWidth]);
                heights.Add(0);
                (x, y) = (0, 0);
            }
            places[i] = (page, x, y);
            Array.Fill(skylines[page], y + h, x, w);
            heights[page] = Math.Max(heights[page], y + h);
        }
        return (order, places, heights);
    }

    // The leftmost of the lowest places for a cell w wide on a page whose columns are filled up to top[x]: each
    // candidate starts where the filled outline steps.
    private static (int X, int Y) Lowest(int[] top, int w)
    {
        int bestX = -1, bestY = int.MaxValue;
        for (int x = 0; x + w <= top.Length; x++)
        {
            if (x > 0 && top[x] == top[x - 1])
                continue;
            int y = 0;
            for (int i = x; i < x + w && y < bestY; i++)
                y = Math.Max(y, top[i]);
            if (y < bestY)
                (bestX, bestY) = (x, y);
        }
        return (bestX, bestY);
    }

    // The sprite's texels at (x + padding, y + padding), with the border repeating the nearest edge texel.
    private static void Copy(Sprite sprite, Texture page, int x, int y, int padding)
    {
        var from = sprite.Texture.Pixels;
        var to = page.Pixels;
        int w = sprite.Width, h = sprite.Height;
        for (int row = -padding; row < h + padding; row++)
        {
            int source = ((sprite.Y + Math.Clamp(row, 0, h - 1)) * sprite.Texture.Width + sprite.X) * 4;
            int target = ((y + padding + row) * page.Width + x) * 4;
            for (int i = 0; i < padding; i++)
            {
                Array.Copy(from, source, to, target + i * 4, 4);
                Array.Copy(from, source + (w - 1) * 4, to, target + (padding + w + i) * 4, 4);
            }
            Array.Copy(from, source, to, target + padding * 4, w * 4);
        }
    }
}
