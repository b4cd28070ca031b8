using Microsoft.Xna.Framework.Graphics;
using Texture = Zorvex.Engine.Texture;
using XRectangle = Microsoft.Xna.Framework.Rectangle;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// Puts the art's atlas pages on the GPU between frames: a worker premultiplies them in place once they are
/// generated (the pages are the upload's from then on, so no second copy of several megabytes is made), then each
/// <see cref="Step"/> copies a strip of rows, so that no frame pays for a whole page. The first page goes into the
/// shared texture below its glyph band; any further page gets a texture of its own. A page on the GPU lets its
/// pixels go: one window draws them for the rest of the process.
/// </summary>
internal sealed class ArtUpload : IDisposable
{
    /// <summary>Rows copied per step: 2048 x 128 texels, a fraction of a millisecond.</summary>
    public const int RowsPerStep = 128;

    private readonly GraphicsDevice device;
    private readonly Texture2D shared;
    private readonly int sharedOffsetY;
    private readonly List<Texture2D> owned = new();
    private Task<(Texture Page, byte[] Pixels)[]>? prepared;
    private (Texture Page, byte[] Pixels)[]? pages;
    private int page;
    private int row;
    private bool reported;

    public ArtUpload(GraphicsDevice device, Texture2D shared, int sharedOffsetY)
    {
        this.device = device;
        this.shared = shared;
        this.sharedOffsetY = sharedOffsetY;
    }

    /// <summary>True once every page is on the GPU (or there was nothing to upload).</summary>
    public bool Done => prepared is null || (pages is not null && page >= pages.Length);

    /// <summary>True once the pages are generated and ready to copy (or there is nothing to upload).</summary>
    public bool Prepared => prepared is null || prepared.IsCompleted;

    /// <summary>Waits until <see cref="Prepared"/>, for <paramref name="most"/> at most.</summary>
    public void AwaitPrepared(TimeSpan most)
    {
        if (prepared is { IsCompleted: false } pending)
            ((IAsyncResult)pending).AsyncWaitHandle.WaitOne(most);
    }

    /// <summary>
    /// The art's pages premultiplied on a worker as soon as they are generated, before there is a window to upload
    /// them to; <see cref="Start"/> takes the result.
    /// </summary>
    public static Task<(Texture Page, byte[] Pixels)[]> Prepare(Task<IReadOnlyList<Texture>> art) =>
        art.ContinueWith(t =>
        {
            var result = t.Result.Select(p => (p, Premultiply(p.Pixels))).ToArray();
            StartupTimeline.Mark("art-prepared");
            return result;
        }, TaskScheduler.Default);

    public void Start(Task<(Texture Page, byte[] Pixels)[]> pages) => prepared = pages;

    /// <summary>
    /// Uploads the next strip when the pages are ready; returns at once otherwise. True once: on the first call that
    /// finds every page up, whether its last strip went up here or in a frame that needed the art at once.
    /// </summary>
    public bool Step()
    {
        if (!Done && prepared!.IsCompleted)
            Upload(RowsPerStep);
        if (!Done || reported)
            return false;
        reported = true;
        return true;
    }

    /// <summary>Waits for the pages and uploads whatever is left (a screen needs them now).</summary>
    public void Finish()
    {
        if (Done)
            return;
        prepared!.Wait();
        Upload(int.MaxValue);
    }

    private void Upload(int rows)
    {
        if (pages is null)
        {
            pages = prepared!.Result;
            for (int i = 0; i < pages.Length; i++)
                pages[i].Page.HostHandle = Place(pages[i].Page, i);
        }
        while (rows > 0 && page < pages.Length)
        {
            var (texture, pixels) = pages[page];
            var gpu = (GpuTexture)texture.HostHandle!;
            int count = Math.Min(rows, texture.Height - row);
            gpu.Texture.SetData(0, new XRectangle(0, gpu.OffsetY + row, texture.Width, count), pixels, row * texture.Width * 4,
                count * texture.Width * 4);
            row += count;
            rows -= count;
            if (row < texture.Height)
                continue;
            gpu.Ready = true;
            pages[page] = (texture, []);
            texture.ReleasePixels();
            page++;
            row = 0;
        }
    }

    private GpuTexture Place(Texture texture, int index)
    {
        if (index == 0 && texture.Width <= shared.Width && sharedOffsetY + texture.Height <= shared.Height)
            return new GpuTexture(shared, sharedOffsetY, ready: false);
        var own = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        owned.Add(own);
        return new GpuTexture(own, 0, ready: false);
    }

    // Bytes premultiplied by one worker: a page of the atlas is several megabytes, done in bands in parallel.
    private const int PremultiplyBand = 1 << 18;

    /// <summary>Engine colours are straight alpha; the batch blends premultiplied. A copy, the pixels left as they are.</summary>
    public static byte[] Premultiplied(byte[] pixels)
    {
        var result = new byte[pixels.Length];
        Parallel.For(0, (pixels.Length + PremultiplyBand - 1) / PremultiplyBand,
            band => Premultiply(pixels, result, band * PremultiplyBand, Math.Min(pixels.Length, (band + 1) * PremultiplyBand)));
        return result;
    }

    /// <summary>As <see cref="Premultiplied"/>, over the pixels themselves; answers them.</summary>
    public static byte[] Premultiply(byte[] pixels)
    {
        Parallel.For(0, (pixels.Length + PremultiplyBand - 1) / PremultiplyBand,
            band => Premultiply(pixels, pixels, band * PremultiplyBand, Math.Min(pixels.Length, (band + 1) * PremultiplyBand)));
        return pixels;
    }

    private static void Premultiply(byte[] pixels, byte[] result, int from, int to)
    {
        for (int i = from; i < to; i += 4)
        {
            int a = pixels[i + 3];
            result[i] = (byte)(pixels[i] * a / 255);
            result[i + 1] = (byte)(pixels[i + 1] * a / 255);
            result[i + 2] = (byte)(pixels[i + 2] * a / 255);
            result[i + 3] = (byte)a;
        }
    }

    public void Dispose()
    {
        foreach (var texture in owned)
            texture.Dispose();
    }
}
