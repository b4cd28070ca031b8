using Zorvex.Game.Art;

namespace Zorvex.Desktop.Tests;

public class BakedArtTests
{
    // The build folder carries the baked atlas, and the game's art comes from it: every sprite where drawing and
    // packing would have put it, over the same pixels.
    [Fact]
    public void The_game_takes_its_art_from_the_baked_atlas_in_its_build_folder()
    {
        var art = GameArt.Shared;
        var drawn = GameArt.Draw();

        Assert.True(art.FromBakedAtlas, art.Origin);
        Assert.Equal(
            drawn.AllSprites().Select(s => (s.Name, drawn.Pages.ToList().IndexOf(s.Texture), s.X, s.Y, s.Width, s.Height, s.Slice)),
            art.AllSprites().Select(s => (s.Name, art.Pages.ToList().IndexOf(s.Texture), s.X, s.Y, s.Width, s.Height, s.Slice)));
        Assert.Equal(drawn.Pages.Select(p => p.Pixels.Length), art.Pages.Select(p => p.Pixels.Length));
        // The window sizes the texture it shares with the glyphs from the file's header: the first page must fit it.
        Assert.Equal((art.Pages[0].Width, art.Pages[0].Height), BakedAtlas.FirstPageSize(BakedAtlas.DefaultPath));
    }
}
