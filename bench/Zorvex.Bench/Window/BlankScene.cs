using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvex.Desktop;
using Zorvex.Desktop.Rendering;

namespace Zorvex.Bench.Window;

/// <summary>
/// The yardstick of the window benchmark: a plain MonoGame window of the game's size that draws N sprites from one
/// texture in one batch each frame, paced to 60 frames a second as the game is. Its first three sprites cover the
/// window as the arena's backdrop, scenery and ground do; the rest are small and move. It records its frames as
/// the game's <c>--stats</c> does, and ends after the given seconds.
/// </summary>
internal sealed class BlankScene : Microsoft.Xna.Framework.Game
{
    private const double Period = 1.0 / 60.0;

    private readonly int sprites;
    private readonly double seconds;
    private readonly string statsFile;
    private readonly FrameStats stats = new();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private SpriteBatch? batch;
    private Texture2D? texture;
    private double due;
    private double firstFrame = -1;
    private long frame;

    public BlankScene(int sprites, double seconds, string statsFile)
    {
        this.sprites = sprites;
        this.seconds = seconds;
        this.statsFile = statsFile;
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = 1280,
            PreferredBackBufferHeight = 720,
            HardwareModeSwitch = false,
            SynchronizeWithVerticalRetrace = true,
        };
        IsFixedTimeStep = false;
        Window.Title = "Blank scene";
        StartupTimeline.Mark("window");
    }

    public static int Run(string[] args)
    {
        int count = int.Parse(WindowBenchmark.Option(args, "--sprites") ?? "100", CultureInfo.InvariantCulture);
        double seconds = double.Parse(WindowBenchmark.Option(args, "--seconds") ?? "10", CultureInfo.InvariantCulture);
        string file = WindowBenchmark.Option(args, "--stats") ?? throw new ArgumentException("blank-scene needs --stats FILE");
        StartupTimeline.Mark("main");
        using var scene = new BlankScene(count, seconds, file);
        scene.Run();
        return 0;
    }

    protected override void LoadContent()
    {
        StartupTimeline.Mark("device");
        batch = new SpriteBatch(GraphicsDevice);
        texture = new Texture2D(GraphicsDevice, 256, 256);
        var pixels = new Color[256 * 256];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color(i % 256, i / 256, 128, 255);
        texture.SetData(pixels);
    }

    protected override void Update(GameTime gameTime)
    {
        double now = clock.Elapsed.TotalSeconds;
        due = Math.Max(due + Period, now);
        if (due > now)
            Thread.Sleep(TimeSpan.FromSeconds(due - now));
        stats.Begin(null);
        frame++;
        if (firstFrame >= 0 && clock.Elapsed.TotalSeconds - firstFrame >= seconds)
            Exit();
    }

    protected override void Draw(GameTime gameTime)
    {
        GraphicsDevice.Clear(Color.CornflowerBlue);
        batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        for (int i = 0; i < sprites; i++)
            batch.Draw(texture!, Place(i), Color.White);
        batch.End();
        stats.Submitted(GraphicsDevice.Metrics);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        stats.End();
        if (firstFrame < 0)
            firstFrame = clock.Elapsed.TotalSeconds;
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        stats.Write(statsFile);
        base.OnExiting(sender, args);
    }

    private Rectangle Place(int i) => i switch
    {
        0 => new Rectangle(0, 0, 1280, 720),
        1 => new Rectangle(0, 470, 1280, 130),
        2 => new Rectangle(0, 600, 1280, 120),
        _ => new Rectangle((int)((i * 97 + frame * 3) % 1240), (int)((i * 53 + frame) % 680), 40, 40),
    };
}
