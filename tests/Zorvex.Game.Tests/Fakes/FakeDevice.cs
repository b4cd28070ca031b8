using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;

namespace Zorvex.Game.Tests.Fakes;

/// <summary>
/// One simulated device: its own application run (screens, clocks, random source, statics) with fake platform
/// services installed, connected to a shared <see cref="FakeNetwork"/>. Stepped with a fixed frame time.
/// </summary>
public sealed class FakeDevice
{
    public const float DefaultFrame = 1f / 60f;

    public FakeDevice(FakeNetwork network, ScreenCatalog screens, string playerName = "Player", int seed = 1, GameSettings? settings = null)
    {
        Network = network;
        App = new AppState(screens, seed) { StrictErrors = true };
        App.Log = line => EngineLog.Add(line);
        Rooms = network.CreateClient(App);
        Rooms.PlayerName = playerName;
        Games = new FakeGamesPlatform(App);
        Log = new FakeLog();
        Preferences = new FakePreferences();
        Analytics = new FakeAnalytics();
        WebProbe = new FakeWebProbe();
        LinkOpener = new FakeLinkOpener();
        VideoAds = new FakeVideoAds(App);
        InterstitialAds = new FakeInterstitialAds(App);
        Backend = new FakeBackendHost();
        Services = new PlatformServices
        {
            Rooms = Rooms,
            GamesPlatform = Games,
            Analytics = Analytics,
            Preferences = Preferences,
            WebProbe = WebProbe,
            LinkOpener = LinkOpener,
            VideoAds = VideoAds,
            InterstitialAds = InterstitialAds,
            Log = Log,
            Settings = settings ?? new GameSettings(),
            Backend = Backend,
        };
        Services.InstallOn(App);
    }

    public FakeNetwork Network { get; }
    public AppState App { get; }
    public FakeRoomService Rooms { get; }
    public FakeGamesPlatform Games { get; }
    public FakeLog Log { get; }
    public FakePreferences Preferences { get; }
    public FakeAnalytics Analytics { get; }
    public FakeWebProbe WebProbe { get; }
    public FakeLinkOpener LinkOpener { get; }
    public FakeVideoAds VideoAds { get; }
    public FakeInterstitialAds InterstitialAds { get; }
    public FakeBackendHost Backend { get; }
    public PlatformServices Services { get; }
    public List<string> EngineLog { get; } = new();

    public Screen Screen => App.Screen ?? throw new InvalidOperationException("No screen is loaded.");

    /// <summary>The profile record of this device.</summary>
    public SaveGame Profile => With(() => MyGameServices.saveGame);

    /// <summary>Runs <paramref name="action"/> with this device as the current run (to read or set its statics).</summary>
    public T With<T>(Func<T> action)
    {
        AppState.Current = App;
        return action();
    }

    public void With(Action action)
    {
        AppState.Current = App;
        action();
    }

    public void Load(string screen)
    {
        AppState.Current = App;
        App.LoadScreen(screen);
    }

    public void Step(float frameTime = DefaultFrame) => App.Step(frameTime);

    /// <summary>Steps until <paramref name="seconds"/> of real time have passed (of game time too, unless paused).</summary>
    public void Run(double seconds, float frameTime = DefaultFrame)
    {
        double end = App.Time.RealTime + seconds - 1e-9;
        while (App.Time.RealTime < end)
            Step(frameTime);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxSeconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, double maxSeconds = 30, float frameTime = DefaultFrame)
    {
        double end = App.Time.RealTime + maxSeconds;
        while (!With(condition))
        {
            if (App.Time.RealTime >= end)
                throw new TimeoutException($"Condition not met within {maxSeconds} s of real time.");
            Step(frameTime);
        }
    }
}
