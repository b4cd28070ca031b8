using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Graphics;
using Zorvex.Desktop.Rendering;
using Zorvex.Engine;
using Zorvex.Game.Screens;

namespace Zorvex.Desktop;

/// <summary>
/// The window's gallery run (<c>--gallery FOLDER</c>): follows <see cref="GalleryTour"/> frame by frame and, at each
/// of its pictures, draws the frame again with the real renderer into off-screen targets of 1280x720 and 640x360 and
/// writes them as NAME-1280x720.png and NAME-640x360.png. A step that waits in vain, or a tour that fails, ends
/// the run with exit code 1 and says where.
/// </summary>
internal sealed class Gallery(string folder, ILogger log)
{
    public static readonly (int Width, int Height)[] Sizes = [(1280, 720), (640, 360)];

    /// <summary>The picture of the screen on which a wait was given up.</summary>
    public const string GaveUp = "gave-up";

    private IEnumerator<GalleryStep>? steps;
    private bool failed;
    private double stepStarted;

    /// <summary>The picture to take once this frame is drawn, if any.</summary>
    public string? Pending { get; private set; }

    /// <summary>The run's exit code once the tour is over (0 when every picture was written), null while it goes on.</summary>
    public int? ExitCode { get; private set; }

    public int Written { get; private set; }

    /// <summary>Moves the tour on after a frame's step.</summary>
    public void AfterFrame(AppState app)
    {
        if (ExitCode is not null || Pending is not null)
            return;
        double now = app.Time.RealTime;
        try
        {
            if (steps is null)
            {
                Directory.CreateDirectory(folder);
                steps = GalleryTour.Steps(app).GetEnumerator();
                Next(now);
            }
            while (ExitCode is null && steps.Current is GalleryWait wait)
            {
                if (wait.Done())
                {
                    Next(now);
                    continue;
                }
                if (now - stepStarted < wait.MostSeconds)
                    return;
                if (wait.What != "a moment")
                {
                    log.LogError("Gallery: gave up waiting for {What} after {Seconds} s; the screen as it was is in {Name}.", wait.What,
                        wait.MostSeconds, GaveUp);
                    failed = true;
                    Pending = GaveUp;
                    return;
                }
                Next(now);
            }
            if (steps.Current is GalleryShot shot)
                Pending = shot.Name;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogError("Gallery: could not make the folder {Folder}: {Reason}", folder, ex.Message);
            ExitCode = 1;
        }
    }

    /// <summary>Writes the pending picture at every size, then lets the tour go on.</summary>
    public void Take(GraphicsDevice device, Renderer renderer, AppState app)
    {
        if (Pending is not { } name)
            return;
        Pending = null;
        foreach (var (width, height) in Sizes)
        {
            using var target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None);
            device.SetRenderTarget(target);
            renderer.Draw(app, Letterbox.For(width, height), keep: false);
            device.SetRenderTarget(null);
            string file = Path.Combine(folder, $"{name}-{width}x{height}.png");
            try
            {
                using var stream = File.Create(file);
                target.SaveAsPng(stream, width, height);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.LogError("Gallery: could not write {File}: {Reason}", file, ex.Message);
                ExitCode = 1;
                return;
            }
        }
        if (failed)
        {
            ExitCode = 1;
            return;
        }
        Written++;
        log.LogInformation("Gallery: {Name}", name);
        Next(app.Time.RealTime);
    }

    private void Next(double now)
    {
        stepStarted = now;
        try
        {
            if (steps!.MoveNext())
                return;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException)
        {
            log.LogError("Gallery: the tour stopped: {Reason}", ex.Message);
            ExitCode = 1;
            return;
        }
        log.LogInformation("Gallery: {Count} pictures at {Sizes} in {Folder}.", Written, string.Join(" and ",
            Sizes.Select(s => $"{s.Width}x{s.Height}")), folder);
        ExitCode = 0;
    }
}
