/*
 * Tests packing sprites into shared page textures and placing sprites on pages that were packed
 * earlier. Pack and Place change the given Sprite objects, pointing them at a page and a new
 * position, so the tests record or rebuild what they need for comparison. Generated textures make
 * misplaced texels visible, and the checks compare the pages texel by texel, including the padding
 * around each sprite.
 */
namespace Zorvex.Engine.Tests;

public class TextureAtlasTests
{
    // Every texel of a fixture texture is distinct, so a texel copied from the wrong place shows.
    private static Texture Pattern(string name, int width, int height, int seed)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            // The low byte wraps every 256 texels and the next byte counts the wraps, so the pair
            // is distinct for up to 65536 texels. With seed 0, texel 300 gives 44, 1, 0 and 249.
            pixels[i * 4] = (byte)(seed * 37 + i);
            pixels[i * 4 + 1] = (byte)(i >> 8);
            pixels[i * 4 + 2] = (byte)seed;
            pixels[i * 4 + 3] = (byte)(255 - (i % 7));
        }
        return new Texture(name, width, height, pixels);
    }

    private static (byte, byte, byte, byte) Texel(Texture texture, int x, int y)
    {
        // Pixels are stored row by row, four bytes to a texel.
        int i = (y * texture.Width + x) * 4;
        return (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2], texture.Pixels[i + 3]);
    }

    /// <summary>
    /// A snapshot of a sprite before packing, needed because packing overwrites the texture and
    /// position of that same Sprite object.
    /// </summary>
    private sealed record Before(Sprite Sprite, string Name, int Width, int Height, float PixelsPerUnit, float PivotX, float PivotY,
        Texture Source, int X, int Y);

    private static Before Remember(Sprite s) => new(s, s.Name, s.Width, s.Height, s.PixelsPerUnit, s.PivotX, s.PivotY, s.Texture, s.X, s.Y);

    // Sizes: mixed shapes on one page; more than a page holds; a sprite as wide as a page with its border; one texel.
    public static TheoryData<int, int, int, int[]> Layouts => new()
    {
        { 256, 256, 2, [40, 30, 100, 20, 7, 7, 64, 64, 1, 90] },
        { 128, 128, 2, [60, 60, 60, 60, 60, 60, 60, 60, 30, 30] },
        { 64, 64, 3, [58, 10, 1, 1, 20, 20] },
        { 64, 64, 0, [64, 64, 10, 10] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Packed_sprites_keep_name_size_pivot_and_every_texel_and_never_overlap(int pageWidth, int pageHeight, int padding, int[] sizes)
    {
        var sprites = new List<Sprite>();
        // Pixels per unit differ from sprite to sprite and the pivot is off centre, so a value
        // that was reset or swapped shows up.
        for (int i = 0; i < sizes.Length; i += 2)
            sprites.Add(new Sprite(Pattern($"t{i}", sizes[i], sizes[i + 1], i), 0, 0, sizes[i], sizes[i + 1], 1f + i, 0.25f, 0.75f));
        var before = sprites.Select(Remember).ToList();

        var pages = TextureAtlas.Pack(sprites, pageWidth, pageHeight, padding);

        var cells = new List<(Texture Page, int X0, int Y0, int X1, int Y1)>();
        foreach (var b in before)
        {
            var s = b.Sprite;
            Assert.Contains(s.Texture, pages);
            Assert.Equal((b.Name, b.Width, b.Height, b.PixelsPerUnit, b.PivotX, b.PivotY), (s.Name, s.Width, s.Height, s.PixelsPerUnit, s.PivotX, s.PivotY));
            // The cell is the sprite with its padding on all four sides; the whole cell, not just
            // the sprite, must lie on the page and stay clear of the others.
            var cell = (s.Texture, s.X - padding, s.Y - padding, s.X + s.Width + padding, s.Y + s.Height + padding);
            Assert.True(cell.Item2 >= 0 && cell.Item3 >= 0 && cell.Item4 <= s.Texture.Width && cell.Item5 <= s.Texture.Height,
                $"{s.Name} leaves its page");
            // Right and bottom limits are exclusive, so cells that only touch pass: 0 to 64 and 64
            // to 128 do not overlap.
            foreach (var other in cells)
                Assert.False(other.Page == cell.Texture && other.X0 < cell.Item4 && cell.Item2 < other.X1 && other.Y0 < cell.Item5 && cell.Item3 < other.Y1,
                    $"{s.Name} overlaps another sprite's cell");
            cells.Add(cell);
            for (int y = -padding; y < s.Height + padding; y++)
                for (int x = -padding; x < s.Width + padding; x++)
                {
                    // Padding must repeat the nearest edge texel. Clamping does this: x = -2 reads
                    // column 0, and x = Width + 1 reads column Width - 1.
                    var expected = Texel(b.Source, b.X + Math.Clamp(x, 0, s.Width - 1), b.Y + Math.Clamp(y, 0, s.Height - 1));
                    Assert.Equal(expected, Texel(s.Texture, s.X + x, s.Y + y));
                }
        }
        // A page always has the full width asked for, but its height may be less.
        Assert.All(pages, p => Assert.True(p.Width == pageWidth && p.Height <= pageHeight));
    }

    [Fact]
    public void A_region_of_a_larger_texture_is_packed_as_that_region_and_a_sprite_listed_twice_once()
    {
        var sheet = Pattern("sheet", 32, 16, 5);
        var region = new Sprite(sheet, 10, 4, 6, 5, name: "piece");
        var whole = Sprite.Whole(Pattern("whole", 8, 8, 9));

        // With padding 1, the 6x5 region takes a cell of 8x7 and the 8x8 sprite one of 10x10.
        var pages = TextureAtlas.Pack([region, whole, region], 64, 64, padding: 1);

        Assert.Single(pages);
        Assert.Equal("piece", region.Name);
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 6; x++)
                Assert.Equal(Texel(sheet, 10 + x, 4 + y), Texel(pages[0], region.X + x, region.Y + y));
        // Two cells of 8x10 and 10x10 side by side on one shelf: the page is as high as its tallest.
        Assert.Equal(10, pages[0].Height);
    }

    [Fact]
    public void Packing_refuses_what_it_cannot_place()
    {
        // 61 texels and two borders of 2 make 65, one more than the page is wide. The next two
        // cases fail on a height of 70 and on a texture that has no pixels, while an empty list is
        // accepted and gives no pages.
        Assert.Throws<ArgumentException>(() => TextureAtlas.Pack([Sprite.Whole(Pattern("wide", 61, 4, 1))], 64, 64, padding: 2));
        Assert.Throws<ArgumentException>(() => TextureAtlas.Pack([Sprite.Whole(Pattern("tall", 4, 70, 1))], 64, 64, padding: 0));
        Assert.Throws<ArgumentException>(() => TextureAtlas.Pack([Sprite.Whole(Texture.SizeOnly("bare", 4, 4))], 64, 64));
        Assert.Empty(TextureAtlas.Pack([], 64, 64));
    }

    // Pages kept from an earlier packing take sprites without pixels to the very places that packing gave them.
    [Fact]
    public void Placing_on_pages_packed_before_gives_each_sprite_its_packed_place_and_refuses_other_pages()
    {
        int[] sizes = [60, 60, 60, 60, 60, 60, 60, 60, 60, 60, 30, 30, 7, 3];
        // Builds new sprites on each call, since packing and placing write into them. Without
        // pixels only names and sizes are left to work from.
        List<Sprite> Sprites(bool pixels) => Enumerable.Range(0, sizes.Length / 2)
            .Select(i => Sprite.Whole(pixels ? Pattern($"t{i}", sizes[2 * i], sizes[2 * i + 1], i) : Texture.SizeOnly($"t{i}", sizes[2 * i], sizes[2 * i + 1])))
            .ToList();
        var packed = Sprites(pixels: true);
        var pages = TextureAtlas.Pack(packed, 128, 128);
        Assert.Equal(2, pages.Count);

        var bare = Sprites(pixels: false);
        TextureAtlas.Place(bare, pages);

        Assert.Equal(packed.Select(s => (pages.ToList().IndexOf(s.Texture), s.X, s.Y)), bare.Select(s => (pages.ToList().IndexOf(s.Texture), s.X, s.Y)));
        // The pages must match the whole set: the first four of the seven sprites, one page of the
        // two, and no pages at all are each refused.
        Assert.Throws<ArgumentException>(() => TextureAtlas.Place(Sprites(pixels: false).Take(4), pages));
        Assert.Throws<ArgumentException>(() => TextureAtlas.Place(Sprites(pixels: false), [pages[0]]));
        Assert.Throws<ArgumentException>(() => TextureAtlas.Place(Sprites(pixels: false), []));
    }
}
