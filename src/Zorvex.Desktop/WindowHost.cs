using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Zorvex.Desktop.Audio;
using Zorvex.Desktop.Input;
using Zorvex.Desktop.Rendering;
using Zorvex.Engine;
using Zorvex.Game;
using Zorvex.Game.Art;
using Zorvex.Game.Profile;
using Zorvex.Game.Screens;
using Key = Zorvex.Engine.Key;
using Texture = Zorvex.Engine.Texture;

namespace Zorvex.Desktop;

/// <summary>
/// The game in a resizable window: one engine frame per update with the wall-clock frame time, the screen drawn
/// letterboxed, F11 for full screen and M to mute (unless a text field has the keyboard). Input comes from the
/// window's event stream (mouse buttons through an SDL event watch, keys through the window's key events) so that
/// nothing pressed and let go between two frames is lost; the gamepad is read each frame. Frames are paced to the
/// display's refresh when vertical sync does not hold them, and the display is kept awake. Until the first screen
/// and the art are ready the window shows a loading frame, and the engine does not step.
/// </summary>
internal sealed class WindowHost : Microsoft.Xna.Framework.Game
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const double RedrawAtLeastEvery = 1.0;

    /// <summary>The loading frame is drawn this often, so that a window still settling its size is soon filled.</summary>
    public const double RedrawLoadingEvery = 0.25;

    /// <summary>How long the window's first frame waits for the first screen before it shows the loading frame instead.</summary>
    public static readonly TimeSpan LoadingGrace = TimeSpan.FromSeconds(0.2);

    // Given to Run: the window is made while the command line and the settings are still being read.
    private AppState app = null!;
    private LaunchOptions options = null!;
    private RunLimits limits = null!;
    private ILogger log = null!;
    private FrameStats? stats;
    private Gallery? gallery;
    private readonly Task<TextDrawer> fonts;
    private Task<(Texture Page, byte[] Pixels)[]> art = Task.FromResult<(Texture Page, byte[] Pixels)[]>([]);
    private Task ready = Task.CompletedTask;
    private readonly GraphicsDeviceManager graphics;
    private readonly InputFeeder input = new();
    private readonly WindowEvents events = new();
    private readonly Sdl.EventFilter watch;
    private bool watching;
    private bool mouseWasDown;
    private FramePacer pacer = new(null);
    private readonly Occlusion occlusion = new();
    private int drawnSignature;
    private double drawnAt = double.NegativeInfinity;
    private bool loaded;
    private bool screenShown;
    private Letterbox loadingView;
    private double loadingDrawnAt = double.NegativeInfinity;
    private TextDrawer? text;
    private Renderer? renderer;
    private long frames;
    private int? pendingExit;
    private Point windowedSize = new(DefaultWidth, DefaultHeight);
    private bool resizing;

    /// <summary>
    /// Makes the window, hidden until <see cref="Run(AppState, LaunchOptions, RunLimits, ILogger, Task{ValueTuple{Texture, byte[]}[]}, Task)"/>;
    /// the fonts load on a worker meanwhile. A window disposed before it runs was never seen.
    /// </summary>
    public WindowHost()
    {
        // The renderer lets go of window-sized pictures it no longer uses; their memory is to go back to the system.
        NativeHeap.MapLargeBlocks();
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        fonts = Task.Run(() => new TextDrawer(Path.Combine(folder, "DejaVuSans.ttf"), Path.Combine(folder, "DejaVuSans-Bold.ttf")));
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = DefaultWidth,
            PreferredBackBufferHeight = DefaultHeight,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Zorvex";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.TextInput += OnTextInput;
        Window.KeyDown += (_, e) => events.Key(e.Key, down: true);
        Window.KeyUp += (_, e) => events.Key(e.Key, down: false);
        watch = OnSdlEvent;
        StartupTimeline.Mark("window");
    }

    /// <summary>
    /// Shows the window and runs the game until it ends: the loading frame until <paramref name="setUp"/> (the
    /// services and the first screen) is done and <paramref name="artPages"/> are generated and premultiplied, then the game.
    /// </summary>
    public void Run(AppState app, LaunchOptions options, RunLimits limits, ILogger log, Task<(Texture Page, byte[] Pixels)[]> artPages, Task setUp)
    {
        this.app = app;
        this.options = options;
        this.limits = limits;
        this.log = log;
        stats = options.Stats is null ? null : new FrameStats();
        gallery = options.Gallery is { } folder ? new Gallery(folder, log) : null;
        art = artPages;
        ready = setUp;
        using var heapTrimming = NativeHeap.TrimEvery(TimeSpan.FromSeconds(5));
        Run();
    }

    /// <summary>True once the window and its graphics device are up.</summary>
    public bool Opened { get; private set; }

    /// <summary>The exit code of the run, once <see cref="Microsoft.Xna.Framework.Game.Run()"/> has returned.</summary>
    public int ExitCode { get; private set; }

    protected override void LoadContent()
    {
        StartupTimeline.Mark("device");
        text = fonts.GetAwaiter().GetResult();
        text.Missing = line => log.LogWarning("{Line}", line);
        // The baked atlas's header gives the page's size before the page is read; drawn art may take every row.
        int artRows = BakedAtlas.FirstPageSize(BakedAtlas.DefaultPath)?.Height ?? GameArt.AtlasHeight;
        renderer = new Renderer(GraphicsDevice, text, artRows);
        renderer.UploadArt(art);
        // The audio device opens on a worker; sounds play from the frame after it is open, their effects made ahead.
        _ = Task.Run(() =>
        {
            if (SoundEffectAudio.TryCreate(log) is not { } audio)
                return;
            app.Post(() => app.Audio.Backend = audio);
            audio.Prepare(GameArt.Shared.AllClips());
        });
        watching = Sdl.TryAddEventWatch(watch);
        if (!watching)
            log.LogWarning("The window's mouse events are out of reach; the mouse is read once per frame instead.");
        pacer = new FramePacer(Sdl.RefreshRate());
        Opened = true;
        StartupTimeline.Mark("content");
    }

    protected override void Update(GameTime gameTime)
    {
        if (pendingExit is not null)
            return;
        if (loaded)
            pacer.WaitForFrame();
        else
            AwaitStart(loadingDrawnAt > double.NegativeInfinity ? pacer.Period : LoadingGrace);
        var view = View();
        if (Loading(view, gameTime.TotalGameTime.TotalSeconds))
        {
            renderer!.Prepare();
            return;
        }
        stats?.Begin(app.Screen);
        renderer!.Prepare();
        float frameTime = (float)gameTime.ElapsedGameTime.TotalSeconds;
        if (!watching)
            PollMouse();
        input.Feed(app.Input, events, GamePad.GetState(0), IsActive, view, app.Screen?.Ui.Focused is not null, frameTime);
        var settings = app.Get<PlayerSettings>();
        if (app.Input.WasPressed(Key.F11))
        {
            settings.FullScreen = !settings.FullScreen;
            Toast(settings.FullScreen ? "Full screen" : "Windowed");
        }
        if (app.Input.WasPressed(Key.M) && app.Screen?.Ui.Focused is null)
        {
            settings.Muted = !settings.Muted;
            Toast(settings.Muted ? "Sound off" : "Sound on");
        }
        if (settings.FullScreen != graphics.IsFullScreen)
            ToggleFullScreen();

        app.Step(frameTime);
        frames++;
        pendingExit = limits.AfterFrame(app, frames);
        if (gallery is not null)
        {
            gallery.AfterFrame(app);
            pendingExit ??= gallery.ExitCode;
            if (gallery.Pending is not null)
                return;
        }
        SkipDrawWhenUnchanged(view);
    }

    // Sleeps at most for the given time, waking as soon as the set-up and the art are done. The window's first frame
    // waits a little (LoadingGrace) for them, so that a quick start draws the first screen as its first frame and
    // pays for a first frame once; a slow one shows the loading frame after that, then a frame at most between checks.
    private void AwaitStart(TimeSpan most)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!ready.IsCompleted)
            ((IAsyncResult)ready).AsyncWaitHandle.WaitOne(most);
        var left = most - System.Diagnostics.Stopwatch.GetElapsedTime(started);
        if (ready.IsCompleted && left > TimeSpan.Zero)
            renderer!.AwaitArt(left);
    }

    // The set-up's fault, if any, is thrown here. Once drawn, the loading frame is drawn again only when the
    // view changed, or after a while.
    private bool Loading(Letterbox view, double now)
    {
        if (loaded)
            return false;
        if (ready.IsFaulted || (ready.IsCompleted && renderer!.ArtReady))
        {
            ready.GetAwaiter().GetResult();
            loaded = true;
            StartupTimeline.Mark("loaded");
            return false;
        }
        if (view == loadingView && now - loadingDrawnAt < RedrawLoadingEvery)
            SuppressDraw();
        return true;
    }

    // A frame that would draw what is already on screen is skipped; one a second is drawn anyway.
    private void SkipDrawWhenUnchanged(Letterbox view)
    {
        int signature = FrameSignature.Of(app, view, occlusion);
        double now = app.Time.RealTime;
        if (pendingExit is null && signature == drawnSignature && now - drawnAt < RedrawAtLeastEvery)
        {
            SuppressDraw();
            stats?.End();
            renderer!.SweepGlyphs();
            return;
        }
        drawnSignature = signature;
        drawnAt = now;
    }

    protected override void Draw(GameTime gameTime)
    {
        var view = View();
        if (!loaded)
        {
            renderer!.DrawLoading(view);
            loadingView = view;
            loadingDrawnAt = gameTime.TotalGameTime.TotalSeconds;
            return;
        }
        renderer!.Draw(app, view, keep: true);
        stats?.Submitted(GraphicsDevice.Metrics);
        gallery?.Take(GraphicsDevice, renderer, app);
        if (pendingExit is not { } code)
            return;
        if (options.Screenshot is { } file && !SaveScreenshot(file, view))
            code = 1;
        pendingExit = code;
        ExitCode = code;
        Exit();
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        if (!loaded)
        {
            stats?.Shown();
            return;
        }
        stats?.End();
        if (screenShown)
            return;
        screenShown = true;
        StartupTimeline.Mark("screen-frame");
        // Once the first screen is up: the player waits for that frame, and the display stays awake from here on.
        if (!Sdl.DisableScreenSaver())
            log.LogWarning("Could not keep the display awake while the game runs.");
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        ExitCode = pendingExit ?? app.ExitCode ?? 0;
        if (stats is not null && options.Stats is { } file)
            WriteStats(stats, file);
        base.OnExiting(sender, args);
    }

    protected override void UnloadContent()
    {
        renderer?.Dispose();
        text?.Dispose();
    }

    protected override void Dispose(bool disposing)
    {
        // A window closed before it ran (a mistake in the settings) still had its fonts loaded.
        if (disposing && text is null)
            fonts.ContinueWith(t => t.Result.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
        base.Dispose(disposing);
    }

    private Letterbox View()
    {
        var pp = GraphicsDevice.PresentationParameters;
        return Letterbox.For(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    // The last frame drawn again into an off-screen target of the window's size, then written as PNG.
    private bool SaveScreenshot(string file, Letterbox view)
    {
        var pp = GraphicsDevice.PresentationParameters;
        using var target = new RenderTarget2D(GraphicsDevice, pp.BackBufferWidth, pp.BackBufferHeight, false,
            SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(target);
        renderer!.Draw(app, view);
        GraphicsDevice.SetRenderTarget(null);
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(file));
            if (folder is not null)
                Directory.CreateDirectory(folder);
            using var stream = File.Create(file);
            target.SaveAsPng(stream, target.Width, target.Height);
            log.LogInformation("Screenshot written to {File}.", file);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogError("Could not write the screenshot {File}: {Reason}", file, ex.Message);
            return false;
        }
    }

    private void Toast(string message)
    {
        if (app.Screen is { } screen)
            Toasts.Show(screen, message);
    }

    private void WriteStats(FrameStats frameStats, string file)
    {
        try
        {
            frameStats.Write(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.LogError("Could not write the frame statistics {File}: {Reason}", file, ex.Message);
        }
    }

    private void ToggleFullScreen()
    {
        resizing = true;
        if (graphics.IsFullScreen)
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedSize.X;
            graphics.PreferredBackBufferHeight = windowedSize.Y;
        }
        else
        {
            windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        graphics.ApplyChanges();
        resizing = false;
    }

    private void OnClientSizeChanged(object? sender, EventArgs e)
    {
        if (resizing || graphics.IsFullScreen)
            return;
        var size = Window.ClientBounds;
        if (size.Width <= 0 || size.Height <= 0)
            return;
        resizing = true;
        graphics.PreferredBackBufferWidth = size.Width;
        graphics.PreferredBackBufferHeight = size.Height;
        graphics.ApplyChanges();
        resizing = false;
    }

    private void OnTextInput(object? sender, TextInputEventArgs e) => app.Input.Type(e.Character);

    // Runs inside the window's event pump, on this thread, once per event as it is queued.
    private int OnSdlEvent(IntPtr userData, IntPtr sdlEvent)
    {
        int type = Sdl.TypeOf(sdlEvent);
        if (type is not (Sdl.MouseMotion or Sdl.MouseButtonDown or Sdl.MouseButtonUp))
            return 1;
        var (x, y) = Sdl.PositionOf(sdlEvent);
        if (type == Sdl.MouseMotion)
            events.Move(x, y);
        else if (Sdl.ButtonOf(sdlEvent) == Sdl.LeftButton)
            events.Button(type == Sdl.MouseButtonDown, x, y);
        return 1;
    }

    private void PollMouse()
    {
        var mouse = Mouse.GetState();
        bool down = mouse.LeftButton == ButtonState.Pressed;
        events.Move(mouse.X, mouse.Y);
        if (down != mouseWasDown)
            events.Button(down, mouse.X, mouse.Y);
        mouseWasDown = down;
    }
}
