/*
 * Runs the game's MyGameServices controller over DeviceServices and a server, and checks which
 * progress survives from one run to the next. A ProfileRun is one application run with its own
 * AppState and log; runs over the same config home use the same profile and account. The
 * controller is reached through static members, so a run makes its AppState current before they
 * are read or changed, which With does. Saving and loading finish over several frames: tests step
 * a run until a condition holds, and recognise a finished save by its log line.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Engine;
using Zorvex.Game.Platform;
using Zorvex.Game.Profile;

namespace Zorvex.Services.Tests;

/// <summary>The profile's cloud copy through the real client and server: what one run saves, the next run loads.</summary>
[Collection(ServerCollection.Name)]
public sealed class ProfileCloudTests(ServerFixture server)
{
    private const string ScreenName = "Lobby";

    [Fact]
    public void Wins_coins_and_skins_saved_by_one_run_are_loaded_by_the_next_run_of_the_same_profile()
    {
        using var home = new TempFolder();

        // The first run is disposed before the second starts, so what the second one shows cannot
        // come from the first one's live state.
        using (var first = new ProfileRun(server.HttpUrl, home.Path))
        {
            first.StepUntil(() => MyGameServices.dataLoaded);
            // A new account has no record to convert, and the game logs that as a convert
            // exception. The second run must not log it, which shows that it read a real record.
            Assert.True(first.Log.Contains("(Quillmoor) Saved Game Write: convert exception"));
            first.With(() =>
            {
                var profile = MyGameServices.saveGame;
                (profile.wins, profile.coins, profile.towerSelected) = (3, 6, 2);
                profile.towersUnlocked[2] = 1;
                // This only starts the save. Leaving the block before the log line appears could
                // end the run with the save still under way.
                MyGameServices.WriteSaveGame(true);
            });
            first.StepUntil(() => first.Log.Contains("SavedGame Testing:SaveGame"));
        }

        using var second = new ProfileRun(server.HttpUrl, home.Path);
        second.StepUntil(() => MyGameServices.dataLoaded);

        var loaded = second.With(() => MyGameServices.saveGame);
        Assert.Equal((3, 6, 2), (loaded.wins, loaded.coins, loaded.towerSelected));
        // Only index 2 was set above; index 0 is already unlocked in a new record.
        Assert.Equal([1, 0, 1, 0], loaded.towersUnlocked);
        Assert.False(second.Log.Contains("convert exception"));
        Assert.Equal("Wins: 3", second.With(() => second.App.Screen!.FindSingle<MyGameServices>()!.winText!.Text));
    }

    /// <summary>
    /// Names the account shared by the runs of the next test, and keeps it apart from the default
    /// name used elsewhere on the same server.
    /// </summary>
    private const string TwoDevices = "Two Devices";

    [Fact]
    public void Two_devices_of_one_account_that_save_in_turn_keep_every_win_coin_and_item_of_both()
    {
        using var home = new TempFolder();
        using var a = new ProfileRun(server.HttpUrl, home.Path, TwoDevices);
        a.StepUntil(() => MyGameServices.dataLoaded);
        // Both runs load before either saves, so they start from the same record with 0 wins and 0
        // coins.
        using var b = new ProfileRun(server.HttpUrl, home.Path, TwoDevices);
        b.StepUntil(() => MyGameServices.dataLoaded);

        // A wins five times and buys a tower; B, loaded before, wins once; then A, which never saw B's win, buys a cannon.
        a.Save(profile =>
        {
            (profile.wins, profile.coins) = (5, 10);
            profile.towersUnlocked[2] = 1;
            profile.towerSelected = 2;
        });
        // B still counts from 0 and writes 1 win and 2 coins. The save must add that difference to
        // A's 5 and 10, giving 6 and 12, instead of overwriting them.
        b.Save(profile => (profile.wins, profile.coins) = (profile.wins + 1, profile.coins + 2));
        // B's record in memory and its label take over the merged result without a reload.
        Assert.Equal((6, 12), b.With(() => (MyGameServices.saveGame.wins, MyGameServices.saveGame.coins)));
        Assert.Equal("Wins: 6", b.With(() => b.App.Screen!.FindSingle<MyGameServices>()!.winText!.Text));
        // A still holds 5 wins and 10 coins, so it writes 5 and 0. Its change since its last save
        // is no win and minus 10 coins, which turns the stored 6 and 12 into 6 and 2.
        a.Save(profile =>
        {
            profile.coins -= 10;
            profile.cannonsUnlocked[1] = 1;
            profile.cannonSelected = 1;
        });

        using var later = new ProfileRun(server.HttpUrl, home.Path, TwoDevices);
        later.StepUntil(() => MyGameServices.dataLoaded);
        var loaded = later.With(() => MyGameServices.saveGame);
        Assert.Equal((6, 2), (loaded.wins, loaded.coins));
        Assert.Equal([1, 1, 0, 0], loaded.cannonsUnlocked);
        Assert.Equal([1, 0, 1, 0], loaded.towersUnlocked);
        // Selections merge by who changed them: tower 2 from A's first save outlives B's save,
        // which left the selection alone, and cannon 1 comes from A's second save.
        Assert.Equal((1, 2, 0), (loaded.cannonSelected, loaded.towerSelected, loaded.themeSelected));
        Assert.True(b.Log.Contains("changed on another device"));
    }

    [Fact]
    public void With_no_server_sign_in_fails_says_the_server_could_not_be_reached_and_nothing_is_loaded()
    {
        using var home = new TempFolder();
        using var run = new ProfileRun(new Uri("http://127.0.0.1:" + ServerFixture.FreeUdpPort()), home.Path);

        // The alert does not exist until sign-in has failed, so the lookup yields null in the
        // frames before that.
        run.StepUntil(() => run.App.Screen!.Find("Alert")?.FindInChildren<Label>()?.Text == "Sign in to Zorvex Online failed!!!");

        Assert.False(run.With(() => MyGameServices.dataLoaded));
        Assert.Equal("the server could not be reached", run.Devices.GamesPlatform.LastSignInError);
    }

    /// <summary>One application run of a profile: a screen with the games-platform controller over the real services.</summary>
    private sealed class ProfileRun : IDisposable
    {
        /// <param name="name">The player name the account signs in with; each account of the shared server needs its own.</param>
        public ProfileRun(Uri server, string configHome, string name = "Cloud Tester")
        {
            App = new AppState(new ScreenCatalog().Register(ScreenName, Build), seed: 1) { StrictErrors = true };
            Devices = DeviceServices.Create(new DeviceServicesOptions(
                App, ProfilePaths.For("cloud", configHome), server, "127.0.0.1", ServerFixture.FreeUdpPort(),
                new LineLogger(Log), new GameSettings(), new NoVideoAds(), new NoInterstitials()));
            // The name has to be stored before the screen loads, because the controller built by
            // that screen signs in with it.
            Devices.Platform.Preferences.SetString("PLAYER_NAME_KEY", name);
            // Code on the screen reaches its run through the static AppState.Current, so it is set
            // before the screen is built.
            AppState.Current = App;
            App.LoadScreen(ScreenName);
        }

        public AppState App { get; }

        public DeviceServices Devices { get; }

        public RecordingLog Log { get; } = new();

        /// <summary>
        /// Two runs can be alive in one test, and the static members follow whichever AppState was
        /// made current last. Reading them outside With may return the other run's record.
        /// </summary>
        public T With<T>(Func<T> read)
        {
            AppState.Current = App;
            return read();
        }

        public void With(Action action)
        {
            AppState.Current = App;
            action();
        }

        public void StepUntil(Func<bool> condition)
        {
            var until = DateTime.UtcNow.AddSeconds(10);
            // Checking the condition through With also makes this run current, so the step below
            // works on the right AppState. Each pass advances the game by 1/60 s, and the short
            // sleep gives the network real time to answer.
            while (!With(condition))
            {
                Assert.True(DateTime.UtcNow < until, "condition not met within 10 s");
                App.Step(1f / 60f);
                Thread.Sleep(2);
            }
        }

        /// <summary>Changes the record in memory, saves it and waits until the save has ended.</summary>
        public void Save(Action<SaveGame> change)
        {
            // Counting the lines beforehand keeps an earlier save's line from passing for this
            // one.
            int committed = Log.Count("SavedGame Testing:");
            With(() =>
            {
                change(MyGameServices.saveGame);
                MyGameServices.WriteSaveGame(true);
            });
            // Waits for SaveRunning to clear as well as for the line, so the next change does not
            // meet a save still in progress.
            StepUntil(() => Log.Count("SavedGame Testing:") > committed && !App.Get<ProfileState>().SaveRunning);
        }

        public void Dispose() => Devices.Dispose();

        private static void Build(Screen screen)
        {
            var canvas = screen.CreateEntity("Canvas");
            canvas.Add(new UiCanvas());
            var root = canvas.CreateChild("GameServices");
            root.Add(new ScreenRect { Size = new Vector2(1280, 720) });
            // The name "Alert" is what the test without a server searches for, and the child label
            // carries the message.
            var alert = new Template("Alert", a => a.CreateChild("Text").Add(new Label()));
            // Added after the alert template and the sized rectangle, so the controller has its
            // parts when it joins the entity. Its win label is created within the initializer.
            root.Add(new MyGameServices
            {
                alertMessage = alert,
                rateUsObject = new Template("RateUsBox", b => b.Add(new RateUsBox { alertMessage = alert })),
                signInOverlay = new Template("SignInOverlay", o => o.Add(new SignInOverlay())),
                achievementsView = new Template("AchievementsView", v => v.Add(new AchievementsView())),
                leaderboardView = new Template("LeaderboardView", v => v.Add(new LeaderboardView())),
                winText = root.CreateChild("WinText").Add(new Label()),
            });
        }
    }

    /// <summary>The game log's lines, kept for the test to read.</summary>
    private sealed class LineLogger(RecordingLog into) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Level and event id are dropped; an exception shows up only as far as the formatter
        /// includes it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            into.Info(formatter(state, exception));
    }

    private sealed class NoVideoAds : IVideoAds
    {
        public void Initialize(string gameId, bool testMode) { }
        public bool IsReady(string placementId) => false;
        public bool HasShowableContent(string placementId) => false;
        /// <summary>
        /// Answers at once with a failure, so a caller waiting for the ad to finish is not left
        /// hanging.
        /// </summary>
        public void Show(string placementId, Action<AdResult> onFinished) => onFinished(AdResult.Failed);
    }

    private sealed class NoInterstitials : IInterstitialAds
    {
        public void Initialize(Action onInitialized) => onInitialized();
        /// <summary>
        /// Initialization succeeds, but asking for an interstitial throws, so a test that strays
        /// into ads fails visibly.
        /// </summary>
        public IInterstitialAd CreateInterstitial(string adUnitId) => throw new NotSupportedException("no ads in this test");
    }
}
