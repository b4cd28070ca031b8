using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using Zorvex.Engine;
using Color = Zorvex.Engine.Color;
using Texture = Zorvex.Engine.Texture;
using Vector2 = System.Numerics.Vector2;
using XColor = Microsoft.Xna.Framework.Color;
using XRectangle = Microsoft.Xna.Framework.Rectangle;
using XVector2 = Microsoft.Xna.Framework.Vector2;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// Draws a screen into the letterboxed view: the camera's background, then world sprites and texts sorted by
/// sorting layer, order and creation, then every live canvas by sort order, each widget tree in tree order.
/// Sprite regions count rows from the top of their texture; pivots are fractions from the region's bottom-left;
/// a sprite view with a size but no sprite is a solid rectangle of its colour, centred on its entity.
/// One shared texture holds the glyphs of both faces (its top band), a white block for solid fills and the
/// first atlas page of the art, so that a frame is a handful of draw calls. The art is uploaded between frames
/// (<see cref="Prepare"/>) and a new screen's glyphs are rasterised before its first frame is drawn, then the rest
/// of the printable characters at its sizes a few at a time on frames that draw nothing (<see cref="SweepGlyphs"/>);
/// a texture outside the atlas is uploaded on first use.
/// A frame is painted into a kept picture of the window and copied to it. When only some parts changed since the
/// last frame (a spinner, a caret, a coin turning, clouds drifting: <see cref="FrameDamage"/>), only the area they
/// cover is painted again, clipped, over the kept picture; the whole is painted again when the screen, the view, the
/// camera or the set of parts changed, when the changed area is large, and once a second anyway. A screen whose whole
/// frames paint little more than one copy of the window (play) is painted straight into it, and its kept picture is
/// let go after a while (<see cref="PictureKeeping"/>). Parts out of sight behind opaque panels are neither painted
/// nor counted (<see cref="Occlusion"/>).
/// Steady frames allocate nothing.
/// </summary>
internal sealed class Renderer : IDisposable
{
    /// <summary>Rows of the shared texture left to glyphs, above the art's first page.</summary>
    public const int GlyphRows = 512;

    private const float DegreesToRadians = MathF.PI / 180f;

    // Window pixels (at canvas scale) the backdrop picture reaches past each edge: room for a shake of 8 units.
    private const int BackdropMargin = 16;

    /// <summary>Drawn at each text size of a new screen, for texts that change as it runs (scores, counters).</summary>
    private const string Digits = "0123456789+-%:/.,";

    /// <summary>
    /// The printable ASCII characters in chunks of a few, rasterised one chunk a frame at every text size seen up to
    /// <see cref="SweptUpTo"/> pixels (larger titles keep the glyphs of their own words).
    /// </summary>
    private const int SweptUpTo = 40;

    private static readonly string[] Printable = Enumerable.Range(0, 6)
        .Select(c => new string(Enumerable.Range(32 + c * 16, 16).Where(ch => ch < 127).Select(ch => (char)ch).ToArray())).ToArray();

    private static readonly RasterizerState NoCulling = new() { CullMode = CullMode.None };
    private static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <summary>The kept picture is painted whole again at least this often, so that nothing stale stays for long.</summary>
    public const double PaintWholeEvery = 1.0;

    /// <summary>A changed area larger than this share of the view is painted whole (clipping would not save much).</summary>
    private const float PaintPartAtMost = 0.5f;
    private static readonly XVector2 OffScreen = new(-100000f, -100000f);

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly Texture2D shared;
    private readonly XRectangle white;
    private readonly ArtUpload art;
    private readonly TextDrawer text;
    private readonly List<WorldItem> world = new();
    private readonly Occlusion occlusion = new();
    private readonly FrameDamage damage = new();
    private readonly PictureKeeping keeping = new();
    private RenderTarget2D? kept;
    private bool keptValid;

    // False until the first frame with a screen is drawn. That frame, which the player waits for, draws the backdrop
    // layer itself rather than through its picture: a software renderer builds the code of a pass for each new mix of
    // blending, sampling and target it is asked for, tens of milliseconds apiece when none is cached, and the picture's
    // opaque copy is one more. The next frame makes the picture.
    private bool drawnOnce;
    private double keptWholeAt = double.NegativeInfinity;

    // The main pass's rasterizer state and scissor: clipped to the changed area while a part of the kept picture is
    // painted again, unclipped otherwise.
    private RasterizerState pass = NoCulling;
    private XRectangle passClip;

    // Window pixels the quads of the frame being painted whole cover, text aside.
    private double painted;

    // The window areas Measure gave the parts, so that a clipped pass skips those outside its clip.
    private readonly List<RectF> worldAreas = new();
    private readonly Dictionary<Entity, RectF> widgetAreas = new(ReferenceEqualityComparer.Instance);    private readonly HashSet<(int Px, bool Bold)> warmed = new();
    private readonly HashSet<(int Px, bool Bold)> known = new();
    private readonly List<(int Px, bool Bold)> sizes = new();
    private readonly Queue<(string Text, int Px, bool Bold)> later = new();
    private readonly HashSet<UiCanvas> warmedCanvases = new();
    private const int PruneCanvasesAbove = 64;
    private int sweptSizes;
    private int sweptChunks;
    private Screen? lastScreen;
    private Screen? lastBeneath;
    private float lastScale;
    private RenderTarget2D? backdrop;
    private readonly BackdropPlacement placement = new();

    /// <param name="artRows">
    /// The height of the art's first page, for which the shared texture has room below the glyphs (a software
    /// renderer keeps every texel of a texture in memory, written or not); a taller page gets a texture of its own.
    /// </param>
    public Renderer(GraphicsDevice device, TextDrawer text, int artRows)
    {
        this.device = device;
        this.text = text;
        batch = new SpriteBatch(device);
        shared = new Texture2D(device, Zorvex.Game.Art.GameArt.AtlasWidth, GlyphRows + artRows, false, SurfaceFormat.Color);
        white = text.ShareTexture(shared, GlyphRows);
        art = new ArtUpload(device, shared, GlyphRows);
    }

    /// <summary>Starts putting the art's atlas pages on the GPU as soon as they are generated.</summary>
    public void UploadArt(Task<(Texture Page, byte[] Pixels)[]> pages) => art.Start(pages);

    /// <summary>True once the art is generated, so that a screen's first frame does not wait for it.</summary>
    public bool ArtReady => art.Prepared;

    /// <summary>Waits until the art is generated, for <paramref name="most"/> at most.</summary>
    public void AwaitArt(TimeSpan most) => art.AwaitPrepared(most);

    /// <summary>
    /// Work between frames: the next strip of the art's upload; once it is all up, one full collection gives back
    /// what generating the art left behind (its drawing surfaces are several times the size of the atlas).
    /// </summary>
    public void Prepare()
    {
        if (art.Step())
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    // Texts that appear later (panels, banners, toasts) mostly use the sizes already seen; their glyphs are
    // rasterised a chunk at a time, off screen, on frames that draw nothing (a menu left alone): changing the glyph
    // page while the renderer still fills a frame from it would make the next frame wait for that one.
    public void SweepGlyphs()
    {
        if (later.TryDequeue(out var pending))
        {
            batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, NoCulling);
            text.Draw(batch, pending.Text, OffScreen, XColor.Transparent, pending.Px, pending.Bold);
            batch.End();
            return;
        }
        if (sweptSizes >= sizes.Count)
            return;
        var (px, bold) = sizes[sweptSizes];
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, NoCulling);
        text.Draw(batch, Printable[sweptChunks], OffScreen, XColor.Transparent, px, bold);
        batch.End();
        if (++sweptChunks < Printable.Length)
            return;
        sweptChunks = 0;
        sweptSizes++;
    }

    private const string LoadingText = "Loading\u2026";
    private const float LoadingSize = 28f;

    /// <summary>What the window shows before the first screen is ready: the menus' backdrop with a line of text.</summary>
    public void DrawLoading(Letterbox view)
    {
        var background = Zorvex.Game.Screens.Palette.Backdrop;
        device.Clear(new XColor(background.R, background.G, background.B));
        int px = TextDrawer.PixelSize(LoadingSize * view.Scale);
        var font = text.Font(px, false);
        var at = new XVector2(MathF.Round(view.X + (view.Width - font.MeasureString(LoadingText).X) / 2f),
            MathF.Round(view.Y + (view.Height - font.LineHeight) / 2f));
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, NoCulling);
        DrawBars(view);
        text.Draw(batch, LoadingText, at, ToX(Zorvex.Game.Screens.Palette.Muted), px, false);
        batch.End();
    }

    // The view's background is a clear of the whole window, with the letterbox bars drawn over it: a software
    // renderer pays for every pixel a quad covers, and a clear costs next to nothing. The window's frames keep a
    // picture (keep true); any other (a screenshot, the gallery) is painted whole into the target that is set, and
    // the kept picture is left alone. A screen shown
    // beneath (a replay's arena) brings the world, this screen's canvases go over it, and such a frame is painted whole.
    public void Draw(AppState app, Letterbox view, bool keep = false)
    {
        var screen = app.Screen;
        if (screen is null || view.Width <= 0)
        {
            device.Clear(XColor.Black);
            keptValid = false;
            return;
        }
        var beneath = screen.Beneath;
        bool window = keep, part = false;
        keep &= keeping.Keep;
        if (beneath is null)
        {
            occlusion.Build(screen);
            GatherWorld(screen);
            Measure(app, screen, view);
            part = keep && Partly(app, view);
            // While large parts change frame after frame (play), or a canvas over the view keeps a picture of its own
            // (its frames are all painted whole), frames are painted straight into the window, as a kept picture would
            // cost one more copy of the window each frame and save nothing.
            keep &= part || (!CanvasKeepsPicture() && (damage.All || damage.Size <= PaintPartAtMost * view.Width * view.Height));
        }
        else
        {
            keep = false;
        }
        if (keep)
            PaintInto(app.Time.RealTime, part);
        if (!part)
        {
            var background = (beneath ?? screen).Camera.Background;
            device.Clear(new XColor(background.R, background.G, background.B));
            painted = 0;
            Paint(app, screen, view);
            if (window)
                keeping.Painted(app.Time.RealTime, painted, (double)device.Viewport.Width * device.Viewport.Height);
        }
        else
        {
            pass = Clipped;
            var areas = damage.Areas;
            for (int i = 0; i < areas.Count; i++)
            {
                passClip = XRectangle.Intersect(Whole(areas[i]), device.Viewport.Bounds);
                if (passClip.Width <= 0 || passClip.Height <= 0)
                    continue;
                device.ScissorRectangle = passClip;
                Paint(app, screen, view);
            }
            pass = NoCulling;
        }
        if (keep)
            ShowKept();
        else
            keptValid = false;
        if (window && keeping.Release(keep))
        {
            kept?.Dispose();
            kept = null;
        }
        drawnOnce = true;
    }

    // One pass over everything the frame shows, clipped to passClip while a part is painted again.
    private void Paint(AppState app, Screen screen, Letterbox view)
    {
        var beneath = screen.Beneath;
        var world = beneath ?? screen;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, pass);
        if (pass == Clipped)
            Fill(new RectF(passClip.X, passClip.Y, passClip.Width, passClip.Height), world.Camera.Background with { A = 1f });
        bool onlyShown = false;
        if (screen != lastScreen || beneath != lastBeneath || view.Scale != lastScale)
        {
            onlyShown = lastScreen is null;
            if (screen != lastScreen || beneath != lastBeneath)
            {
                text.Clear();
                later.Clear();
            }
            lastScreen = screen;
            lastBeneath = beneath;
            lastScale = view.Scale;
            WarmUpWorld(world, view, onlyShown);
        }
        if (beneath is not null)
            WarmUpCanvases(beneath, view.Scale, onlyShown);
        WarmUpCanvases(screen, view.Scale, onlyShown);
        DrawBars(view);
        bool caretOn = app.Time.RealTime % 1.0 < 0.5;
        if (beneath is not null)
            DrawScreen(beneath, view, caretOn, withWorld: true);
        DrawScreen(screen, view, caretOn, withWorld: beneath is null);
        batch.End();
    }

    private void DrawScreen(Screen screen, Letterbox view, bool caretOn, bool withWorld)
    {
        occlusion.Build(screen);
        if (withWorld && !occlusion.WorldCovered)
        {
            GatherWorld(screen);
            DrawWorld(screen, view);
        }
        var canvases = occlusion.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (i == 0 && canvas.CoversView && canvas.StillLayers > 0)
                DrawOverStillLayers(canvas, screen.Ui, view, caretOn);
            else
                DrawWidget(canvas.Entity, screen.Ui, view, caretOn);
        }
    }

    // A part only when the kept picture holds the last frame, the parts are the same, the changed area is small, the
    // picture was painted whole less than a second ago, and no canvas keeps a still picture of its own.
    private bool Partly(AppState app, Letterbox view)
    {
        if (!keptValid || damage.All || app.Time.RealTime - keptWholeAt >= PaintWholeEvery || CanvasKeepsPicture())
            return false;
        var bounds = device.Viewport.Bounds;
        return kept is { } picture && picture.Width == bounds.Width && picture.Height == bounds.Height
            && damage.Size <= PaintPartAtMost * view.Width * view.Height;
    }

    private bool CanvasKeepsPicture() => occlusion.Canvases.Count > 0 && occlusion.Canvases[0] is { CoversView: true, StillLayers: > 0 };

    // Sets the kept picture (made anew when the window's size changed) as the target.
    private void PaintInto(double now, bool part)
    {
        var bounds = device.Viewport.Bounds;
        if (kept is not null && (kept.Width != bounds.Width || kept.Height != bounds.Height))
        {
            kept.Dispose();
            kept = null;
        }
        kept ??= new RenderTarget2D(device, bounds.Width, bounds.Height, false, SurfaceFormat.Color, DepthFormat.None, 0,
            RenderTargetUsage.PreserveContents);
        device.SetRenderTarget(kept);
        if (part)
            return;
        keptValid = true;
        keptWholeAt = now;
    }

    private void ShowKept()
    {
        device.SetRenderTarget(null);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, NoCulling);
        batch.Draw(kept, XVector2.Zero, XColor.White);
        batch.End();
    }

    // Outside a clipped pass's clip a part has nothing to paint.
    private bool InPass(RectF area) => pass != Clipped || (area.X < passClip.Right && area.X + area.Width > passClip.X
        && area.Y < passClip.Bottom && area.Y + area.Height > passClip.Y);

    private static XRectangle Whole(RectF area)
    {
        int x = (int)MathF.Floor(area.X), y = (int)MathF.Floor(area.Y);
        return new XRectangle(x, y, (int)MathF.Ceiling(area.X + area.Width) - x, (int)MathF.Ceiling(area.Y + area.Height) - y);
    }

    // ---- what changed ----

    // Every part the frame paints, in painting order, with a hash of its looks and the window area it may cover
    // (generously: a focus ring, a text wider than its box, a sprite turned about its pivot).
    private void Measure(AppState app, Screen screen, Letterbox view)
    {
        var camera = screen.Camera;
        var frame = new HashCode();
        frame.Add(screen);
        frame.Add(view);
        frame.Add(camera.Center);
        frame.Add(camera.Height);
        frame.Add(camera.Background);
        frame.Add(occlusion.WorldCovered);
        var canvases = occlusion.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            frame.Add(canvases[i]);
            frame.Add(canvases[i].SortOrder);
        }
        damage.Begin(frame.ToHashCode());
        worldAreas.Clear();
        widgetAreas.Clear();

        float unit = UiCanvas.ReferenceHeight / camera.Height * view.Scale;
        for (int i = 0; i < world.Count; i++)
        {
            var component = world[i].Component;
            var entity = component.Entity;
            var at = view.CanvasToWindow(camera.WorldToCanvas(entity.Position));
            var looks = new HashCode();
            looks.Add(entity.Position);
            looks.Add(entity.Rotation);
            looks.Add(entity.WorldScale);
            RectF area;
            if (component is SpriteView sprite)
            {
                looks.Add(sprite.Sprite);
                looks.Add(sprite.Size);
                looks.Add(sprite.Color);
                looks.Add(sprite.FlipX);
                looks.Add(sprite.FlipY);
                var size = sprite.Size ?? new Vector2(sprite.Sprite!.WorldWidth, sprite.Sprite.WorldHeight);
                float reach = (size * entity.WorldScale).Length() * unit + 2f;
                area = new RectF(at.X - reach, at.Y - reach, 2 * reach, 2 * reach);
            }
            else
            {
                var worldText = (WorldText)component;
                looks.Add(worldText.Text);
                looks.Add(worldText.Color);
                looks.Add(worldText.Size);
                looks.Add(worldText.Outline);
                int px = TextDrawer.PixelSize(worldText.Size * unit);
                float wide = text.Lines(worldText, worldText.Text, px, worldText.Bold).Width + px;
                float tall = text.Height(worldText, worldText.Text, px, worldText.Bold) + px;
                area = new RectF(at.X - wide, at.Y - tall, 2 * wide, 2 * tall);
            }
            damage.Add(component, looks.ToHashCode(), area);
            worldAreas.Add(area);
        }

        var ui = screen.Ui;
        bool caretOn = app.Time.RealTime % 1.0 < 0.5;
        float ring = 8f * view.Scale + 2f;
        var nodes = occlusion.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (node.Hidden)
            {
                i = node.End - 1;
                continue;
            }
            var entity = node.Entity;
            var looks = new HashCode();
            FrameSignature.Components(ref looks, entity, ui);
            looks.Add(ui.Hovered == entity);
            looks.Add(ui.IsHeld(entity));
            looks.Add(ui.FocusedWidget?.Entity == entity && ui.FocusVisible);
            if (ui.Focused is { } field && field.Entity == entity)
            {
                looks.Add(field.Caret);
                looks.Add(caretOn);
            }
            var area = view.CanvasToWindow(entity.Require<ScreenRect>().CanvasRect);
            if (entity.Get<Label>() is { Text.Length: > 0 } label)
                area = TextArea(label, area, view.Scale);
            float margin = ring + (entity.Get<Slider>() is null ? 0f : area.Height);
            area = new RectF(area.X - margin, area.Y - margin, area.Width + 2 * margin, area.Height + 2 * margin);
            damage.Add(entity, looks.ToHashCode(), area);
            widgetAreas[entity] = area;
        }
        damage.End();
    }

    // The box of a label's text as DrawLabel sets it, joined with the label's own box.
    private RectF TextArea(Label label, RectF area, float scale)
    {
        int px = TextDrawer.PixelSize(label.FontSize * scale);
        bool bold = IsBold(label);
        if (label.ShrinkToFit)
            px = text.FitSize(label, label.Text, px, bold, area.Width);
        float wide = text.Lines(label, label.Text, px, bold).Width + px / 4f, tall = text.Height(label, label.Text, px, bold);
        float left = label.Align switch
        {
            TextAlign.Left => area.X,
            TextAlign.Right => area.X + area.Width - wide,
            _ => area.X + (area.Width - wide) / 2f,
        };
        float x0 = MathF.Min(area.X, left), x1 = MathF.Max(area.X + area.Width, left + wide);
        float y0 = MathF.Min(area.Y, area.Y + (area.Height - tall) / 2f), y1 = MathF.Max(area.Y + area.Height, area.Y + (area.Height + tall) / 2f);
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    // ---- world ----

    // Gathering index last, so that two drawables of one entity keep their order.
    private readonly record struct WorldItem(Component Component, int Layer, int Order, long Creation, int Index);

    private static readonly Comparison<WorldItem> WorldOrder = static (a, b) =>
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c == 0)
            c = a.Order.CompareTo(b.Order);
        if (c == 0)
            c = a.Creation.CompareTo(b.Creation);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    // The world's drawables in drawing order, those out of sight left out (all of them under a canvas covering the view).
    private void GatherWorld(Screen screen)
    {
        world.Clear();
        if (occlusion.WorldCovered)
            return;
        var sprites = screen.Render.Sprites;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (s.Visible && s.Entity.IsLive && s.Color.A > 0 && (s.Sprite is not null || s.Size is not null)
                && !occlusion.Hides(s, screen.Camera))
                world.Add(new WorldItem(s, SortingLayers.IndexOf(s.SortingLayer), s.Order, s.Entity.Order, world.Count));
        }
        var texts = screen.Render.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (t.Entity.IsLive && t.Color.A > 0 && t.Text.Length > 0)
                world.Add(new WorldItem(t, SortingLayers.IndexOf(t.SortingLayer), t.Order, t.Entity.Order, world.Count));
        }
        // A span sort with a cached comparison allocates nothing (a list sort with a comparer makes a delegate each call).
        CollectionsMarshal.AsSpan(world).Sort(WorldOrder);
    }

    private void DrawWorld(Screen screen, Letterbox view)
    {
        var camera = screen.Camera;
        float unit = UiCanvas.ReferenceHeight / camera.Height * view.Scale;
        int first = DrawBackdrop(screen, view, unit);
        DrawItems(first, world.Count, camera, view, unit);
    }

    private void DrawItems(int from, int to, Camera camera, Letterbox view, float unit)
    {
        for (int i = from; i < to; i++)
        {
            if (pass == Clipped && !InPass(worldAreas[i]))
                continue;
            var component = world[i].Component;
            var at = ToX(view.CanvasToWindow(camera.WorldToCanvas(component.Entity.Position)));
            if (component is SpriteView sprite)
                DrawSprite(sprite, at, unit);
            else
                DrawWorldText((WorldText)component, at, unit);
        }
    }

    // The backdrop layer (sky, scenery, ground) rarely changes, yet it covers the window two or three times over.
    // It is drawn into a picture a margin larger than the window when it changes and copied in one opaque pass
    // otherwise, which a software renderer does for a fraction of the blended passes. While the camera moves (a
    // shake on a hit) the copy is shifted by whole pixels instead of drawn again; a camera at rest always gets a
    // picture drawn where it stands. Returns the first world item after the layer.
    private int DrawBackdrop(Screen screen, Letterbox view, float unit)
    {
        int background = SortingLayers.IndexOf(SortingLayers.Background);
        int first = 0;
        var hash = new HashCode();
        hash.Add(screen);
        hash.Add(view);
        hash.Add(screen.Camera.Height);
        hash.Add(screen.Camera.Background);
        for (; first < world.Count && world[first].Layer <= background; first++)
        {
            var component = world[first].Component;
            hash.Add(component);
            hash.Add(component.Entity.Position);
            hash.Add(component.Entity.Rotation);
            hash.Add(component.Entity.WorldScale);
            if (component is SpriteView sprite)
            {
                hash.Add(sprite.Sprite);
                hash.Add(sprite.Size);
                hash.Add(sprite.Color);
                hash.Add(sprite.FlipX);
                hash.Add(sprite.FlipY);
            }
        }
        if (first == 0)
            return 0;
        if (!drawnOnce)
        {
            DrawItems(0, first, screen.Camera, view, unit);
            return first;
        }
        int margin = FitPicture(view);
        // A part painted again takes the layer from the picture while it holds it, else draws the layer itself
        // (clouds drifting): the picture stays as the last whole frame left it.
        if (pass == Clipped)
        {
            if (placement.Holds(hash.ToHashCode(), screen.Camera.Center))
                CopyPicture(view, margin, 0, 0);
            else
                DrawItems(0, first, screen.Camera, view, unit);
            return first;
        }
        var (redraw, shiftX, shiftY) = placement.Next(hash.ToHashCode(), screen.Camera.Center, unit, margin);
        if (redraw)
        {
            var previous = BeginPicture(screen.Camera.Background, margin);
            DrawItems(0, first, screen.Camera, view, unit);
            EndPicture(previous);
        }
        CopyPicture(view, margin, shiftX, shiftY);
        return first;
    }

    // ---- the kept picture: the world's backdrop layer, or the still layers of a canvas that covers the view ----

    // The picture's margin for this view; a picture of another size is let go (the next frame draws a new one).
    private int FitPicture(Letterbox view)
    {
        var bounds = device.Viewport.Bounds;
        int margin = (int)MathF.Ceiling(BackdropMargin * Math.Max(1f, view.Scale));
        if (backdrop is not null && (backdrop.Width != bounds.Width + 2 * margin || backdrop.Height != bounds.Height + 2 * margin))
        {
            backdrop.Dispose();
            backdrop = null;
        }
        if (backdrop is null)
            placement.Forget();
        return margin;
    }

    // Returns the targets to go back to.
    private RenderTargetBinding[] BeginPicture(Color background, int margin)
    {
        batch.End();
        var bounds = device.Viewport.Bounds;
        var previous = device.GetRenderTargets();
        backdrop ??= new RenderTarget2D(device, bounds.Width + 2 * margin, bounds.Height + 2 * margin, false, SurfaceFormat.Color, DepthFormat.None);
        device.SetRenderTarget(backdrop);
        device.Clear(new XColor(background.R, background.G, background.B));
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, NoCulling,
            null, Microsoft.Xna.Framework.Matrix.CreateTranslation(margin, margin, 0f));
        return previous;
    }

    private void EndPicture(RenderTargetBinding[] previous)
    {
        batch.End();
        device.SetRenderTargets(previous);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, pass);
    }

    // One opaque pass over the view, the picture's content moved right and down by the shift.
    private void CopyPicture(Letterbox view, int margin, int shiftX, int shiftY)
    {
        batch.End();
        int left = (int)MathF.Floor(view.X), top = (int)MathF.Floor(view.Y);
        var area = new XRectangle(left, top, (int)MathF.Floor(view.X + view.Width) - left, (int)MathF.Floor(view.Y + view.Height) - top);
        var source = new XRectangle(area.X + margin - shiftX, area.Y + margin - shiftY, area.Width, area.Height);
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, pass);
        painted += area.Width * area.Height;
        batch.Draw(backdrop, area, source, XColor.White);
        batch.End();
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, pass);
    }

    // A canvas over the whole view whose first children stand still (an advertisement's theme and shade): those are
    // drawn into the kept picture when they change and copied otherwise, then the rest of the canvas over them.
    private void DrawOverStillLayers(UiCanvas canvas, UiSystem ui, Letterbox view, bool caretOn)
    {
        var children = canvas.Entity.Children;
        int still = Math.Min(canvas.StillLayers, children.Count);
        var hash = new HashCode();
        hash.Add(canvas);
        hash.Add(view);
        for (int i = 0; i < still; i++)
            FrameSignature.Widget(ref hash, children[i], ui);
        int margin = FitPicture(view);
        var (redraw, _, _) = placement.Next(hash.ToHashCode(), Vector2.Zero, 1f, margin);
        if (redraw)
        {
            var previous = BeginPicture(Color.Black, margin);
            for (int i = 0; i < still; i++)
                DrawWidget(children[i], ui, view, caretOn);
            EndPicture(previous);
        }
        CopyPicture(view, margin, 0, 0);
        for (int i = still; i < children.Count; i++)
            DrawWidget(children[i], ui, view, caretOn);
    }

    private void DrawSprite(SpriteView view, XVector2 at, float unit)
    {
        var entity = view.Entity;
        var scale = entity.WorldScale;
        var sprite = view.Sprite;
        var size = view.Size ?? new Vector2(sprite!.WorldWidth, sprite.WorldHeight);
        size *= Vector2.Abs(scale);
        bool flipX = view.FlipX ^ (scale.X < 0), flipY = view.FlipY ^ (scale.Y < 0);
        float rotation = -entity.Rotation * DegreesToRadians;

        Texture2D texture;
        XRectangle source;
        float pivotX = 0.5f, pivotY = 0.5f;
        if (sprite is null)
        {
            texture = shared;
            source = white;
        }
        else
        {
            var gpu = TextureOf(sprite.Texture);
            texture = gpu.Texture;
            source = new XRectangle(sprite.X, sprite.Y + gpu.OffsetY, sprite.Width, sprite.Height);
            pivotX = sprite.PivotX;
            pivotY = sprite.PivotY;
        }
        if (source.Width <= 0 || source.Height <= 0)
            return;
        // Mirroring keeps the pivot in place, as a negative scale would.
        if (flipX)
            pivotX = 1f - pivotX;
        if (flipY)
            pivotY = 1f - pivotY;
        var origin = new XVector2(pivotX * source.Width, (1f - pivotY) * source.Height);
        var drawScale = new XVector2(size.X * unit / source.Width, size.Y * unit / source.Height);
        painted += size.X * size.Y * unit * unit;
        var effects = (flipX ? SpriteEffects.FlipHorizontally : SpriteEffects.None)
            | (flipY ? SpriteEffects.FlipVertically : SpriteEffects.None);
        batch.Draw(texture, at, source, ToX(view.Color), rotation, origin, drawScale, effects, 0f);
    }

    private void DrawWorldText(WorldText worldText, XVector2 at, float unit)
    {
        int px = TextDrawer.PixelSize(worldText.Size * unit);
        bool bold = worldText.Bold;
        var lines = text.Lines(worldText, worldText.Text, px, bold);
        float height = text.Height(worldText, worldText.Text, px, bold);
        DrawText(lines, worldText.Align, at.X, 0f, at.Y - height / 2f, worldText.Color, px, bold, worldText.Outline);
    }

    private GpuTexture TextureOf(Texture texture)
    {
        if (texture.HostHandle is GpuTexture { Ready: true } ready && !ready.Texture.IsDisposed)
            return ready;
        if (texture.HostHandle is GpuTexture { Texture.IsDisposed: false })
        {
            art.Finish();
            return (GpuTexture)texture.HostHandle;
        }
        if (!texture.HasPixels)
            throw new InvalidOperationException($"Texture \"{texture.Name}\" has no pixels to upload (they went to another window's GPU).");
        var gpu = new Texture2D(device, texture.Width, texture.Height, false, SurfaceFormat.Color);
        gpu.SetData(ArtUpload.Premultiplied(texture.Pixels));
        var uploaded = new GpuTexture(gpu, 0, ready: true);
        texture.HostHandle = uploaded;
        return uploaded;
    }

    // Every text a screen holds, shown yet or not, is drawn once off screen at its size, which rasterises its
    // glyphs into the shared texture before the screen's first frame; counters get the digits at their size. The
    // run's first screen, which the player waits for, warms only what it shows: its hidden texts and the digits wait
    // for the frames that draw nothing (SweepGlyphs), or are rasterised when they appear.
    private void WarmUpWorld(Screen screen, Letterbox view, bool onlyShown)
    {
        warmed.Clear();
        warmedCanvases.Clear();
        float unit = UiCanvas.ReferenceHeight / screen.Camera.Height * view.Scale;
        var texts = screen.Render.Texts;
        for (int i = 0; i < texts.Count; i++)
            WarmUp(texts[i].Text, TextDrawer.PixelSize(texts[i].Size * unit), texts[i].Bold, onlyShown, !texts[i].Entity.IsLive);
    }

    // Each canvas is warmed once, on the first frame it is there: with its screen, or when it is put up while the
    // screen runs (an advertisement, a toast), so that a counter on it does not rasterise glyphs into the texture the
    // frame before still reads, which makes the frame wait.
    private void WarmUpCanvases(Screen screen, float scale, bool onlyShown)
    {
        var all = screen.Render.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            if (!warmedCanvases.Add(all[i]))
                continue;
            if (warmedCanvases.Count > PruneCanvasesAbove)
                warmedCanvases.RemoveWhere(static c => c.Entity.IsDestroyed);
            WarmUp(all[i].Entity, scale, onlyShown);
        }
    }

    private void WarmUp(Entity entity, float scale, bool onlyShown)
    {
        bool hidden = !entity.IsLive;
        if (entity.Get<Label>() is { } label)
            WarmUp(label.Text, TextDrawer.PixelSize(label.FontSize * scale), IsBold(label), onlyShown, hidden);
        if (entity.Get<TextField>() is { } field)
            WarmUp(field.Placeholder + field.Text, TextDrawer.PixelSize(field.FontSize * scale), false, onlyShown, hidden);
        var children = entity.Children;
        for (int i = 0; i < children.Count; i++)
            WarmUp(children[i], scale, onlyShown);
    }

    private void WarmUp(string shown, int px, bool bold, bool onlyShown, bool hidden)
    {
        if (px <= SweptUpTo && known.Add((px, bold)))
            sizes.Add((px, bold));
        if (warmed.Add((px, bold)))
            Warm(Digits, px, bold, later: onlyShown);
        if (shown.Length > 0)
            Warm(shown, px, bold, later: onlyShown && hidden);
    }

    private void Warm(string shown, int px, bool bold, bool later)
    {
        if (later)
            this.later.Enqueue((shown, px, bold));
        else
            text.Draw(batch, shown, OffScreen, XColor.Transparent, px, bold);
    }

    // Interactable widgets show where the pointer is (hover: lighter), what it holds (pressed: darker) and, once the
    // keyboard or a gamepad moved the focus, which one has it (a gold ring drawn over the widget and its children).
    private void DrawWidget(Entity entity, UiSystem ui, Letterbox view, bool caretOn)
    {
        if (!entity.IsLive || occlusion.IsHidden(entity))
            return;
        var rect = entity.Get<ScreenRect>();
        RectF area = default;
        bool paint = rect is not null && (pass != Clipped || !widgetAreas.TryGetValue(entity, out var reach) || InPass(reach));
        if (paint)
        {
            area = view.CanvasToWindow(rect!.CanvasRect);
            bool hovered = ui.Hovered == entity;
            bool held = ui.IsHeld(entity);
            var button = entity.Get<Button>();
            if (entity.Get<Image>() is { } image)
                DrawImage(image, area, button, hovered, view.Scale);
            if (entity.Get<Slider>() is { } slider)
                DrawSlider(slider, area, hovered, held);
            if (entity.Get<Toggle>() is { } toggle)
                DrawToggle(toggle, area, view.Scale, hovered, held);
            if (entity.Get<TextField>() is { } field)
                DrawTextField(field, area, view.Scale, field == ui.Focused && caretOn, entity.Get<Image>() is null);
            if (entity.Get<Label>() is { } label)
                DrawLabel(label, area, view.Scale);
        }
        var children = entity.Children;
        for (int i = 0; i < children.Count; i++)
            DrawWidget(children[i], ui, view, caretOn);
        if (paint && ui.FocusVisible && ui.FocusedWidget?.Entity == entity)
            FocusRing(area, view.Scale);
    }

    private static readonly Color Ring = Zorvex.Game.Screens.Palette.FocusRing;

    private void FocusRing(RectF area, float scale)
    {
        float gap = MathF.Max(4f * scale, 2f), width = MathF.Max(3f * scale, 2f);
        var outer = new RectF(area.X - gap - width, area.Y - gap - width, area.Width + 2 * (gap + width), area.Height + 2 * (gap + width));
        Fill(outer with { Height = width }, Ring);
        Fill(outer with { Y = outer.Y + outer.Height - width, Height = width }, Ring);
        Fill(outer with { Width = width }, Ring);
        Fill(outer with { X = outer.X + outer.Width - width, Width = width }, Ring);
    }

    private static Color Lighter(Color c, float by) => new(c.R + (1 - c.R) * by, c.G + (1 - c.G) * by, c.B + (1 - c.B) * by, c.A);

    private static Color Darker(Color c, float by) => new(c.R * by, c.G * by, c.B * by, c.A);

    private void DrawImage(Image image, RectF area, Button? button, bool hovered, float scale)
    {
        var color = image.Color;
        if (button is not null)
        {
            if (!button.Interactable)
            {
                float grey = (color.R + color.G + color.B) / 3f * 0.7f;
                color = new Color(grey, grey, grey, color.A * 0.75f);
            }
            else if (button.IsPressed)
            {
                color = Darker(color, 0.7f);
            }
            else if (hovered)
            {
                color = Lighter(color, 0.2f);
            }
        }
        if (color.A <= 0)
            return;
        float fill = Math.Clamp(image.Fill, 0f, 1f);
        if (fill <= 0)
            return;
        var dest = area with { Width = area.Width * fill };
        if (image.Sprite is { Slice.IsNone: false } sliced && fill >= 1f)
        {
            NineSlice(sliced, dest, color, scale);
        }
        else if (image.Sprite is { } sprite)
        {
            var source = new XRectangle(sprite.X, sprite.Y, Math.Max(1, (int)MathF.Round(sprite.Width * fill)), sprite.Height);
            var gpu = TextureOf(sprite.Texture);
            source.Y += gpu.OffsetY;
            Stretch(gpu.Texture, source, dest, color);
        }
        else
        {
            Fill(dest, color);
        }
    }

    // Corners keep their size (shrunk together when the panel is smaller than two of them), sides stretch one way, the
    // middle both; the cuts fall on whole window pixels, so neighbouring pieces meet without a gap or an overlap.
    private void NineSlice(Sprite sprite, RectF area, Color color, float scale)
    {
        var slice = sprite.Slice;
        var gpu = TextureOf(sprite.Texture);
        var texture = gpu.Texture;
        float fit = MathF.Min(1f, MathF.Min(area.Width / ((slice.Left + slice.Right) * scale), area.Height / ((slice.Top + slice.Bottom) * scale)));
        float x0 = MathF.Round(area.X), x3 = MathF.Round(area.X + area.Width);
        float y0 = MathF.Round(area.Y), y3 = MathF.Round(area.Y + area.Height);
        float x1 = MathF.Round(x0 + slice.Left * scale * fit), x2 = MathF.Round(x3 - slice.Right * scale * fit);
        float y1 = MathF.Round(y0 + slice.Top * scale * fit), y2 = MathF.Round(y3 - slice.Bottom * scale * fit);
        int sx0 = sprite.X, sx1 = sprite.X + slice.Left, sx2 = sprite.X + sprite.Width - slice.Right, sx3 = sprite.X + sprite.Width;
        int top = sprite.Y + gpu.OffsetY;
        int sy0 = top, sy1 = top + slice.Top, sy2 = top + sprite.Height - slice.Bottom, sy3 = top + sprite.Height;
        Piece(texture, sx0, sy0, sx1, sy1, x0, y0, x1, y1, color);
        Piece(texture, sx1, sy0, sx2, sy1, x1, y0, x2, y1, color);
        Piece(texture, sx2, sy0, sx3, sy1, x2, y0, x3, y1, color);
        Piece(texture, sx0, sy1, sx1, sy2, x0, y1, x1, y2, color);
        Piece(texture, sx1, sy1, sx2, sy2, x1, y1, x2, y2, color);
        Piece(texture, sx2, sy1, sx3, sy2, x2, y1, x3, y2, color);
        Piece(texture, sx0, sy2, sx1, sy3, x0, y2, x1, y3, color);
        Piece(texture, sx1, sy2, sx2, sy3, x1, y2, x2, y3, color);
        Piece(texture, sx2, sy2, sx3, sy3, x2, y2, x3, y3, color);
    }

    private void Piece(Texture2D texture, int sx0, int sy0, int sx1, int sy1, float x0, float y0, float x1, float y1, Color color)
    {
        if (sx1 <= sx0 || sy1 <= sy0)
            return;
        Stretch(texture, new XRectangle(sx0, sy0, sx1 - sx0, sy1 - sy0), new RectF(x0, y0, x1 - x0, y1 - y0), color);
    }

    private static readonly Color Track = new(0.16f, 0.19f, 0.26f);
    private static readonly Color SliderFill = new(0.95f, 0.6f, 0.2f);
    private static readonly Color Knob = new(0.96f, 0.96f, 0.98f);
    private static readonly Color FieldBox = new(0.97f, 0.97f, 0.99f);
    private static readonly Color FieldBorder = new(0.45f, 0.5f, 0.6f);

    private void DrawSlider(Slider slider, RectF area, bool hovered, bool held)
    {
        float trackHeight = area.Height * 0.35f;
        var track = new RectF(area.X, area.Y + (area.Height - trackHeight) / 2f, area.Width, trackHeight);
        float alpha = slider.Interactable ? 1f : 0.5f;
        var fill = held ? Lighter(SliderFill, 0.25f) : SliderFill;
        Fill(track, (hovered || held ? Lighter(Track, 0.15f) : Track).WithAlpha(alpha));
        Fill(track with { Width = track.Width * slider.Value }, fill.WithAlpha(alpha));
        float knobWidth = MathF.Max(area.Height * (hovered || held ? 0.7f : 0.5f), 4f);
        var knob = held ? Darker(Knob, 0.8f) : Knob;
        Fill(new RectF(area.X + area.Width * slider.Value - knobWidth / 2f, area.Y, knobWidth, area.Height), knob.WithAlpha(alpha));
    }

    private void DrawToggle(Toggle toggle, RectF area, float scale, bool hovered, bool held)
    {
        float side = MathF.Min(area.Width, area.Height) * 0.8f;
        var box = new RectF(area.X + (area.Height - side) / 2f, area.Y + (area.Height - side) / 2f, side, side);
        float alpha = toggle.Interactable ? 1f : 0.5f;
        var edge = hovered || held ? Ring : FieldBorder;
        var inside = held ? Darker(FieldBox, 0.8f) : hovered ? FieldBox : Darker(FieldBox, 0.93f);
        Frame(box, MathF.Max((hovered ? 3f : 2f) * scale, 1f), edge.WithAlpha(alpha), inside.WithAlpha(alpha));
        if (toggle.IsOn)
        {
            float inset = side * 0.22f;
            Fill(new RectF(box.X + inset, box.Y + inset, side - 2 * inset, side - 2 * inset), SliderFill.WithAlpha(alpha));
        }
    }

    // Text wider than the box scrolls to keep the caret in view and is clipped to the box.
    private void DrawTextField(TextField field, RectF area, float scale, bool showCaret, bool drawBox)
    {
        // The field being typed in wears the focus ring's colour on a thicker edge, with or without a visible focus.
        if (drawBox && field.IsFocused)
            Frame(area, MathF.Max(3f * scale, 2f), Ring, FieldBox);
        else if (drawBox)
            Frame(area, MathF.Max(2f * scale, 1f), FieldBorder, FieldBox);
        int px = TextDrawer.PixelSize(field.FontSize * scale);
        bool empty = field.Text.Length == 0;
        string shown = empty ? field.Placeholder : field.Text;
        float padding = 10f * scale;
        float inner = area.Width - 2 * padding;
        float left = area.X + padding;
        float caretX = empty ? 0 : text.CaretOffset(field, field.Text, field.Caret, px);
        float scroll = field.IsFocused ? MathF.Max(0, caretX - inner) : 0;
        bool clip = text.Lines(field, shown, px, false).Width > inner;
        if (shown.Length > 0)
        {
            float top = area.Y + (area.Height - text.Height(field, shown, px, false)) / 2f;
            var color = empty ? field.Color.WithAlpha(field.Color.A * 0.45f) : field.Color;
            if (clip)
                BeginClip(area with { X = area.X + padding / 2, Width = area.Width - padding });
            text.Draw(batch, shown, new XVector2(MathF.Round(left - scroll), MathF.Round(top)), ToX(color), px, false);
            if (clip)
                EndClip();
        }
        if (showCaret)
        {
            float height = px * 1.1f;
            Fill(new RectF(left + caretX - scroll, area.Y + (area.Height - height) / 2f, MathF.Max(2f * scale, 1f), height), field.Color);
        }
    }

    private void BeginClip(RectF area)
    {
        batch.End();
        var box = new XRectangle((int)MathF.Floor(area.X), (int)MathF.Floor(area.Y), (int)MathF.Ceiling(area.Width), (int)MathF.Ceiling(area.Height));
        device.ScissorRectangle = XRectangle.Intersect(box, pass == Clipped ? passClip : device.Viewport.Bounds);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, Clipped);
    }

    private void EndClip()
    {
        batch.End();
        if (pass == Clipped)
            device.ScissorRectangle = passClip;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, pass);
    }

    private void DrawLabel(Label label, RectF area, float scale)
    {
        if (label.Text.Length == 0 || label.Color.A <= 0)
            return;
        int px = TextDrawer.PixelSize(label.FontSize * scale);
        bool bold = IsBold(label);
        if (label.ShrinkToFit)
            px = text.FitSize(label, label.Text, px, bold, area.Width);
        var lines = text.Lines(label, label.Text, px, bold);
        float y = area.Y + (area.Height - text.Height(label, label.Text, px, bold)) / 2f;
        DrawText(lines, label.Align, area.X, area.Width, y, label.Color, px, bold, label.Outline);
    }

    private static readonly XVector2[] OutlineSteps =
    [
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    ];

    // Each line is aligned on its own in the box from left, boxWidth wide, starting at top (on a whole pixel, as the
    // lines' starts are). An outline is the text drawn eight times around its place in the outline colour, faded with the text.
    private void DrawText(TextLines lines, TextAlign align, float left, float boxWidth, float top, Color color, int px, bool bold, Color outline)
    {
        top = MathF.Round(top);
        if (outline.A > 0)
        {
            float reach = MathF.Max(1.5f, px / 14f);
            var ring = ToX(outline.WithAlpha(outline.A * Math.Clamp(color.A, 0f, 1f)));
            for (int i = 0; i < OutlineSteps.Length; i++)
                DrawLines(lines, align, left, boxWidth, top, OutlineSteps[i] * reach, ring, px, bold);
        }
        DrawLines(lines, align, left, boxWidth, top, XVector2.Zero, ToX(color), px, bold);
    }

    private void DrawLines(TextLines lines, TextAlign align, float left, float boxWidth, float top, XVector2 shift, XColor color, int px, bool bold)
    {
        float lineHeight = text.Font(px, bold).LineHeight;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0)
                continue;
            var at = new XVector2(lines.X(i, align, left, boxWidth), top + i * lineHeight) + shift;
            text.Draw(batch, lines[i], at, color, px, bold);
        }
    }

    /// <summary>Captions of buttons and toggles, titles and outlined text are set in the bold face.</summary>
    private static bool IsBold(Label label)
    {
        if (label.FontSize >= 48f || label.Outline.A > 0)
            return true;
        var parent = label.Entity.Parent;
        return parent is not null && (parent.Get<Button>() is not null || parent.Get<Toggle>() is not null);
    }

    // The bars start at the view's last whole pixel, so that a view of a fractional size leaves no seam of half-covered
    // pixels at its edge.
    private void DrawBars(Letterbox view)
    {
        var bounds = device.Viewport.Bounds;
        float right = MathF.Floor(view.X + view.Width), top = MathF.Floor(view.Y + view.Height);
        Fill(new RectF(0, 0, view.X, bounds.Height), Color.Black);
        Fill(new RectF(right, 0, bounds.Width - right, bounds.Height), Color.Black);
        Fill(new RectF(view.X, 0, view.Width, view.Y), Color.Black);
        Fill(new RectF(view.X, top, view.Width, bounds.Height - top), Color.Black);
    }

    // ---- primitives (window pixels) ----

    private void Fill(RectF area, Color color) => Stretch(shared, white, area, color);

    private void Frame(RectF area, float border, Color edge, Color inside)
    {
        Fill(area, edge);
        Fill(new RectF(area.X + border, area.Y + border, area.Width - 2 * border, area.Height - 2 * border), inside);
    }

    private void Stretch(Texture2D texture, XRectangle source, RectF area, Color color)
    {
        if (area.Width <= 0 || area.Height <= 0 || color.A <= 0)
            return;
        var drawScale = new XVector2(area.Width / source.Width, area.Height / source.Height);
        painted += area.Width * area.Height;
        batch.Draw(texture, new XVector2(area.X, area.Y), source, ToX(color), 0f, XVector2.Zero, drawScale, SpriteEffects.None, 0f);
    }

    private static XVector2 ToX(Vector2 v) => new(v.X, v.Y);

    /// <summary>Engine colours are straight alpha; the batch blends premultiplied.</summary>
    private static XColor ToX(Color c)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new XColor(c.R * a, c.G * a, c.B * a, a);
    }

    public void Dispose()
    {
        kept?.Dispose();
        backdrop?.Dispose();
        batch.Dispose();
        art.Dispose();
        shared.Dispose();
    }
}
