/*
 * Drives HouseAds through simulated time and checks what it reports and what appears on screen.
 * Each test builds a Fixture, which joins a headless device, the overlay display and the ads over
 * one app, then steps seconds forward and reads readiness, the showing overlay and the collected
 * results. Initialize has to come before any load time counts, and a show needs a loaded ad. The
 * waits are set a few hundredths of a second either side of a configured time, so that frame
 * rounding cannot decide the outcome.
 */
using Zorvex.Engine;
using Zorvex.Game.Ads;
using Zorvex.Game.Art;
using Zorvex.Game.Platform;
using Zorvex.Game.Screens;

namespace Zorvex.Services.Tests;

/// <summary>The house advertisements on a headless run with the game's own overlay: loading, failing, showing, results.</summary>
public sealed class HouseAdsTests
{
    /// <summary>
    /// Log and Results have property initialisers, which run before the constructor body, so the
    /// log already exists when it is handed to HouseAds. Null settings mean the defaults of
    /// HouseAdSettings.
    /// </summary>
    private sealed class Fixture
    {
        public Fixture(HouseAdSettings? settings = null)
        {
            Device = new HeadlessDevice(new ScreenCatalog().Register("Menu", _ => { }));
            Device.Load("Menu");
            Display = new HouseAdDisplay(Device.App, GameArt.Shared);
            Ads = new HouseAds(Device.App, settings ?? new HouseAdSettings(), Display, Log);
        }

        public HeadlessDevice Device { get; }
        public HouseAdDisplay Display { get; }
        public HouseAds Ads { get; }
        public RecordingLog Log { get; } = new();
        public List<AdResult> Results { get; } = new();

        public void Run(double seconds) => Device.StepSeconds(seconds);

        /// <summary>
        /// Outcomes arrive through the callback and gather in Results in the order they are
        /// reported; a show that has not ended yet leaves the list as it was.
        /// </summary>
        public void Show(string placement)
        {
            Device.Use();
            Ads.Show(placement, Results.Add);
        }

        /// <summary>
        /// Works only while an overlay is on the screen, since the search result is used without a
        /// null check.
        /// </summary>
        public void Skip()
        {
            Device.Use();
            Device.Screen.FindSingle<HouseAdOverlay>()!.Skip();
        }
    }

    /// <summary>
    /// Placement ids must differ, because ToDictionary throws on a repeated key.
    /// </summary>
    private static HouseAdSettings Placements(params (string Id, HouseAdPlacement Placement)[] placements) => new()
    {
        Placements = placements.ToDictionary(p => p.Id, p => p.Placement),
    };

    [Fact]
    public void Placements_load_for_their_time_from_initialisation_and_unknown_or_unfilled_ones_never_do()
    {
        var f = new Fixture(Placements(
            ("video", new HouseAdPlacement { LoadSeconds = 1 }),
            ("rewardedVideo", new HouseAdPlacement { LoadSeconds = 0 }),
            ("empty", new HouseAdPlacement { Loads = false })));
        // Two seconds pass before Initialize, twice the load time of "video", and it is still not
        // ready: loading is timed from initialisation, not from construction.
        f.Run(2);
        Assert.False(f.Ads.IsReady("video"));

        f.Ads.Initialize("zorvex-video", testMode: false);
        // A load time of 0 makes the placement ready without a single frame being run.
        Assert.True(f.Ads.IsReady("rewardedVideo"));
        Assert.False(f.Ads.IsReady("video"));
        // 0.98 s is just short of the 1 s load time, and the further 0.04 s brings it to 1.02 s,
        // just past it.
        f.Run(0.98);
        Assert.False(f.Ads.IsReady("video"));
        f.Run(0.04);
        Assert.True(f.Ads.IsReady("video"));
        Assert.True(f.Ads.HasShowableContent("video"));
        f.Run(60);
        Assert.False(f.Ads.IsReady("empty"));
        Assert.False(f.Ads.IsReady("elsewhere"));
    }

    [Fact]
    public void A_second_initialisation_changes_nothing_and_one_without_a_game_id_leaves_every_placement_unready()
    {
        var f = new Fixture();
        f.Ads.Initialize(" ", testMode: false);
        f.Run(5);
        Assert.False(f.Ads.IsReady("video"));
        Assert.True(f.Log.Contains("no game id"));

        // The blank id did not use up the one initialisation: this call, with a real id, still
        // takes effect.
        f.Ads.Initialize("zorvex-video", testMode: true);
        f.Run(0.5);
        // Comes 0.5 s into loading. The placement is ready 1.05 s after the first call, and the
        // overlay still carries test mode true, so neither the clock nor the mode is taken from
        // the repeat.
        f.Ads.Initialize("zorvex-video", testMode: false);
        f.Run(0.55);
        Assert.True(f.Ads.IsReady("video"));
        f.Show("video");
        Assert.True(f.Display.Current!.Showing.TestMode);
    }

    [Theory]
    [InlineData(false, AdResult.Finished)]
    [InlineData(true, AdResult.Skipped)]
    public void A_shown_video_ends_finished_after_its_length_or_skipped_when_closed_and_then_loads_again(bool skip, AdResult expected)
    {
        var f = new Fixture(Placements(("video", new HouseAdPlacement { LoadSeconds = 1, LengthSeconds = 4, SkippableAfterSeconds = 1.5 })));
        f.Ads.Initialize("zorvex-video", false);
        f.Run(1.02);

        f.Show("video");
        Assert.True(f.Display.IsShowing);
        Assert.Equal(new AdShowing(AdKind.Video, 4, 1.5, false), f.Display.Current!.Showing);
        Assert.False(f.Ads.IsReady("video"));
        // 1.6 s is past the 1.5 s after which skipping is allowed. Without a skip, 2.45 s more
        // makes 4.05 s, just over the 4 s length.
        f.Run(1.6);
        if (skip)
            f.Skip();
        else
            f.Run(2.45);

        Assert.Equal([expected], f.Results);
        Assert.False(f.Display.IsShowing);
        // Reloading is timed from the end of the ad. Had it begun at the show, 1.6 s or more would
        // have passed by now and the 1 s load would be done.
        Assert.False(f.Ads.IsReady("video"));
        f.Run(1.02);
        Assert.True(f.Ads.IsReady("video"));
    }

    [Fact]
    public void A_failing_placement_ends_as_failed_on_the_next_frame_without_an_overlay_and_a_show_of_an_unready_one_fails_too()
    {
        var f = new Fixture(Placements(("video", new HouseAdPlacement { LoadSeconds = 0, Fails = true })));
        f.Ads.Initialize("zorvex-video", false);

        f.Show("video");
        f.Show("unknown");
        // Failures are not reported from inside Show. Both callbacks wait for the next frame, so
        // callers never get a result before Show returns.
        Assert.Empty(f.Results);
        Assert.False(f.Display.IsShowing);
        f.Device.Step();

        Assert.Equal([AdResult.Failed, AdResult.Failed], f.Results);
        Assert.Null(f.Device.Screen.Find(HouseAdLayout.CanvasName));
    }

    [Fact]
    public void An_interstitial_loads_when_asked_is_shown_once_as_an_interstitial_and_none_is_ready_while_an_ad_is_up()
    {
        var f = new Fixture(new HouseAdSettings
        {
            Interstitial = new HouseAdPlacement { LoadSeconds = 2, LengthSeconds = 3, SkippableAfterSeconds = 1 },
        });
        bool initialised = false;
        f.Ads.Initialize(() => initialised = true);
        var ad = f.Ads.CreateInterstitial("zorvex-interstitial");
        // Three seconds exceed the 2 s load time, yet nothing is loaded, because an interstitial
        // starts loading at its own Load call and not at initialisation.
        f.Run(3);
        Assert.True(initialised);
        Assert.False(ad.IsLoaded);

        ad.Load(AdRequest.Empty);
        f.Run(1.9);
        Assert.False(ad.IsLoaded);
        f.Run(0.15);
        Assert.True(ad.IsLoaded);
        var other = f.Ads.CreateInterstitial("zorvex-interstitial");
        other.Load(AdRequest.Empty);
        f.Run(2.05);

        f.Device.Use();
        ad.Show();
        Assert.Equal(AdKind.Interstitial, f.Display.Current!.Showing.Kind);
        Assert.False(ad.IsLoaded);
        // The second ad finished loading before the show, so it reads as not loaded here only
        // because another ad is up.
        Assert.False(other.IsLoaded);
        // This show comes while the first ad is on screen. It must not spend the second ad, which
        // is loaded again once the 3 s overlay has gone, while the first stays used up.
        other.Show();
        f.Run(3.05);
        Assert.False(f.Display.IsShowing);
        Assert.False(ad.IsLoaded);
        Assert.True(other.IsLoaded);
    }

    [Fact]
    public void Settings_out_of_range_are_brought_into_range_with_a_warning()
    {
        var f = new Fixture(Placements(("video", new HouseAdPlacement { LoadSeconds = -3, LengthSeconds = 0, SkippableAfterSeconds = 9 })));
        f.Ads.Initialize("zorvex-video", false);

        Assert.True(f.Ads.IsReady("video"));
        f.Show("video");
        // A load time of -3 acts as 0, so the ad was ready at once; a length of 0 becomes 5, and
        // the skip time of 9 is cut to that length.
        Assert.Equal(new AdShowing(AdKind.Video, 5, 5, false), f.Display.Current!.Showing);
        Assert.True(f.Log.Contains("placement \"video\" are out of range"));
    }
}
