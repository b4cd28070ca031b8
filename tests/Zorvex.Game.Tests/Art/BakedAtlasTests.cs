using Zorvex.Engine;
using Zorvex.Game.Art;

namespace Zorvex.Game.Tests.Art;

public class BakedAtlasTests
{
    // The file kept in the checkout must hold what the art code draws now: a changed picture with the old file would
    // show the old picture in the game.
    [Fact]
    public void The_baked_atlas_in_the_checkout_holds_what_the_art_code_draws()
    {
        string file = Path.Combine(Root(), "assets", "art", BakedAtlas.FileName);
        var drawn = GameArt.Draw();
        using var stream = File.OpenRead(file);

        var pages = BakedAtlas.Read(stream, GameArt.SizesOnly.AllSprites(), out var refused);

        const string Refresh = "assets/art/atlas.zvxa is out of date; run: dotnet run --project tools/ArtBake";
        Assert.True(pages is not null, $"{Refresh} ({refused})");
        Assert.Equal(drawn.Pages.Select(p => (p.Width, p.Height)), pages.Select(p => (p.Width, p.Height)));
        for (int p = 0; p < pages.Count; p++)
        {
            var (kept, now) = (pages[p].Pixels, drawn.Pages[p].Pixels);
            int worst = 0;
            for (int i = 0; i < kept.Length; i++)
                worst = Math.Max(worst, Math.Abs(kept[i] - now[i]));
            // Drawing is deterministic here; the slack is for maths libraries that round the last bit otherwise.
            Assert.True(worst <= 2, $"{Refresh} (a texel of page {p} differs by {worst})");
        }
    }

    private static (List<Sprite> Sprites, IReadOnlyList<Texture> Pages, byte[] File) Fixture(params (string Name, int Width, int Height)[] sizes)
    {
        var sprites = sizes.Select((s, n) =>
        {
            var pixels = new byte[s.Width * s.Height * 4];
            for (int i = 0; i < pixels.Length; i++)
                pixels[i] = (byte)(i * 7 + n * 31);
            return Sprite.Whole(new Texture(s.Name, s.Width, s.Height, pixels));
        }).ToList();
        var pages = TextureAtlas.Pack(sprites, 256, 512);
        using var file = new MemoryStream();
        BakedAtlas.Write(file, sprites, pages);
        return (sprites, pages, file.ToArray());
    }

    private static List<Sprite> Bare(params (string Name, int Width, int Height)[] sizes) =>
        sizes.Select(s => Sprite.Whole(Texture.SizeOnly(s.Name, s.Width, s.Height))).ToList();

    private static readonly (string, int, int)[] Sizes = [("wall", 200, 300), ("roof", 120, 90), ("flag", 16, 40)];

    [Fact]
    public void Pages_read_back_are_the_pages_written_with_sprites_of_the_same_names_and_sizes()
    {
        var (_, pages, file) = Fixture(Sizes);

        var read = BakedAtlas.Read(new MemoryStream(file), Bare(Sizes), out var refused);

        Assert.Null(refused);
        Assert.NotNull(read);
        Assert.Equal(pages.Select(p => (p.Width, p.Height)), read.Select(p => (p.Width, p.Height)));
        Assert.All(pages.Zip(read), pair => Assert.Equal(pair.First.Pixels, pair.Second.Pixels));
    }

    // How a file can be wrong: other art, another format or version, cut short anywhere, altered inside its data.
    public static TheoryData<string, string> Refusals => new()
    {
        { "other art", "packed from other art" },
        { "other magic", "not an atlas file" },
        { "other version", "of version 2" },
        { "cut in the header", "damaged" },
        { "cut in the data", "damaged" },
        { "altered data", "damaged" },
        { "empty", "damaged" },
        { "a band longer than its rows", "damaged" },
        { "no pages", "damaged" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_file_of_other_art_or_a_damaged_one_is_refused_with_the_reason(string wrong, string reason)
    {
        var (_, _, file) = Fixture(Sizes);
        var sprites = Bare(Sizes);
        switch (wrong)
        {
            case "other art": sprites = Bare(("wall", 200, 300), ("roof", 120, 91), ("flag", 16, 40)); break;
            case "other magic": file[0] = (byte)'X'; break;
            case "other version": file[4] = 2; break;
            case "cut in the header": file = file[..50]; break;
            case "cut in the data": file = file[..^100]; break;
            case "altered data": file[^200] ^= 0x5A; break;
            case "empty": file = []; break;
            // The first band's packed length lies after the header (40 bytes) and the page's size and band count (10).
            case "a band longer than its rows": BitConverter.TryWriteBytes(file.AsSpan(54), int.MaxValue); break;
            case "no pages": file[38] = 0; file[39] = 0; break;
        }

        var read = BakedAtlas.Read(new MemoryStream(file), sprites, out var refused);

        Assert.Null(read);
        Assert.Contains(reason, refused);
    }

    // A host sizes its texture from the header before the pages are read: the first page's size, or nothing for a
    // file it cannot take.
    [Theory]
    [InlineData("as written", true)]
    [InlineData("other art", true)]
    [InlineData("other magic", false)]
    [InlineData("other version", false)]
    [InlineData("no pages", false)]
    [InlineData("a page too tall", false)]
    [InlineData("cut in the header", false)]
    [InlineData("no file", false)]
    public void The_first_pages_size_is_read_from_the_header_alone(string file, bool told)
    {
        var (_, pages, bytes) = Fixture(Sizes);
        switch (file)
        {
            // Which art the file holds is a matter for reading it: the digest is not what sizes the texture.
            case "other art": bytes[10] ^= 0xFF; break;
            case "other magic": bytes[0] = (byte)'X'; break;
            case "other version": bytes[4] = 2; break;
            case "no pages": bytes[38] = 0; bytes[39] = 0; break;
            case "a page too tall": BitConverter.TryWriteBytes(bytes.AsSpan(44), GameArt.AtlasHeight + 1); break;
            case "cut in the header": bytes = bytes[..44]; break;
        }
        string path = Path.Combine(Path.GetTempPath(), $"zorvex-atlas-{Guid.NewGuid():N}.zvxa");
        if (file != "no file")
            File.WriteAllBytes(path, bytes);
        try
        {
            Assert.Equal(told ? (pages[0].Width, pages[0].Height) : null, BakedAtlas.FirstPageSize(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    // The checkout's root: the nearest folder above the test run that holds the solution.
    private static string Root()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Zorvex.slnx")))
                return folder.FullName;
        throw new InvalidOperationException("The tests run outside the checkout.");
    }
}
