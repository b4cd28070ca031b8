using Zorvex.Desktop.Rendering;

namespace Zorvex.Desktop.Tests;

public class ArtUploadTests
{
    // A page of a few bands and a ragged tail: one pixel per row of (r, g, b, a), the alphas of the table.
    private static byte[] Page(int pixels, byte r, byte g, byte b, byte a)
    {
        var page = new byte[pixels * 4];
        for (int i = 0; i < page.Length; i += 4)
            (page[i], page[i + 1], page[i + 2], page[i + 3]) = (r, g, b, a);
        return page;
    }

    [Theory]
    [InlineData(200, 100, 50, 255, 200, 100, 50)]
    [InlineData(200, 100, 50, 0, 0, 0, 0)]
    [InlineData(255, 255, 255, 128, 128, 128, 128)]
    [InlineData(200, 100, 51, 51, 40, 20, 10)]
    public void Premultiplies_every_pixel_of_a_page_in_place_as_the_copy_does(byte r, byte g, byte b, byte a, byte pr, byte pg, byte pb)
    {
        // Larger than the worker bands and not a multiple of them, so that the last band is a short one.
        const int pixels = (1 << 18) * 2 + 37;
        var page = Page(pixels, r, g, b, a);
        var copy = ArtUpload.Premultiplied(page);
        Assert.Equal(Page(pixels, r, g, b, a), page);

        var same = ArtUpload.Premultiply(page);

        Assert.Same(page, same);
        Assert.Equal(copy, page);
        Assert.Equal(Page(pixels, pr, pg, pb, a), page);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Tells_once_that_every_page_is_up_also_when_a_frame_finished_the_upload(bool frameNeededTheArt)
    {
        var pages = new TaskCompletionSource<IReadOnlyList<Zorvex.Engine.Texture>>();
        using var upload = new ArtUpload(null!, null!, 0);
        upload.Start(ArtUpload.Prepare(pages.Task));
        Assert.False(upload.Step());

        pages.SetResult([]);
        upload.AwaitPrepared(TimeSpan.FromSeconds(10));
        if (frameNeededTheArt)
            upload.Finish();

        Assert.Equal([true, false, false], new[] { upload.Step(), upload.Step(), upload.Step() });
    }
}
