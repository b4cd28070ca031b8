/*
 * Readiness is computed, not signalled: each video placement and each interstitial stores the time
 * its loading began, and the ready checks compare that with the real-time clock whenever asked.
 * The constructor corrects the settings once, so later code can rely on their ranges. Videos need
 * Initialize with a game id before Show can succeed; interstitials need Load on the created object
 * instead. Both share one display, and nothing counts as ready while it is showing.
 */
using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Services;

/// <summary>
/// The game's own advertisements: video placements and interstitials that "load" for the time their settings
/// give, on the run's real-time clock, and are shown through the game's <see cref="IAdDisplay"/> overlay.
/// A placement shown becomes ready again after another loading time. Results reach the game on the frame loop.
/// </summary>
public sealed class HouseAds : IVideoAds, IInterstitialAds
{
    private readonly AppState app;
    private readonly IAdDisplay display;
    private readonly IGameLog log;
    private readonly Dictionary<string, HouseAdPlacement> placements;
    private readonly HouseAdPlacement interstitial;
    /// <summary>
    /// Start of the current loading time by placement id. Empty until Initialize succeeds, which
    /// gives an entry to every key of placements.
    /// </summary>
    private readonly Dictionary<string, double> loadingSince = new(StringComparer.Ordinal);
    private bool testMode;
    private bool initialized;

    public HouseAds(AppState app, HouseAdSettings settings, IAdDisplay display, IGameLog log)
    {
        this.app = app;
        this.display = display;
        this.log = log;
        // Copying into a new ordinal dictionary keeps the corrected values apart from the settings
        // object. Checked writes warnings, so log must be assigned before this point.
        placements = new Dictionary<string, HouseAdPlacement>(StringComparer.Ordinal);
        foreach (var (id, placement) in settings.Placements)
            placements[id] = Checked("placement \"" + id + "\"", placement);
        interstitial = Checked("interstitial", settings.Interstitial);
    }

    private double Now => app.Time.RealTime;

    // ---- video ----

    /// <summary>Initialises once, with a game id; the placements start loading then.</summary>
    public void Initialize(string gameId, bool testMode)
    {
        if (initialized)
            return;
        // A blank id leaves initialized false, so a later call with a real id can still start the
        // loading.
        if (string.IsNullOrWhiteSpace(gameId))
        {
            log.Warning("Video ads: no game id given; no video will be ready.");
            return;
        }
        initialized = true;
        this.testMode = testMode;
        foreach (var id in placements.Keys)
            loadingSince[id] = Now;
        log.Info($"Video ads initialised for {gameId}{(testMode ? " in test mode" : "")}.");
    }

    /// <summary>
    /// The order of the tests matters: the lookup in loadingSince is reached only after
    /// initialisation and for a known id, so it finds its key. With LoadSeconds 1 and loading begun
    /// at 10.0, the answer turns true at 11.0.
    /// </summary>
    public bool IsReady(string placementId) =>
        initialized && !display.IsShowing
        && placements.TryGetValue(placementId, out var placement) && LoadedAt(placement, loadingSince[placementId]);

    public bool HasShowableContent(string placementId) => IsReady(placementId);

    public void Show(string placementId, Action<AdResult> onFinished)
    {
        if (!IsReady(placementId))
        {
            // Posting the failure means the caller's callback does not run inside Show.
            app.Post(() => onFinished(AdResult.Failed));
            return;
        }
        var placement = placements[placementId];
        if (placement.Fails)
        {
            // A failed showing also uses up the loaded video, so the placement has to wait its
            // loading time again.
            loadingSince[placementId] = Now;
            app.Post(() => onFinished(AdResult.Failed));
            return;
        }
        log.Info($"Video shown for placement {placementId}.");
        display.Present(
            new AdShowing(AdKind.Video, placement.LengthSeconds, placement.SkippableAfterSeconds, testMode),
            result =>
            {
                // Loading restarts when the showing ends, not when it begins, and before the
                // callback, which therefore already sees the new start time.
                loadingSince[placementId] = Now;
                onFinished(result);
            });
    }

    // ---- interstitial ----

    public void Initialize(Action onInitialized) => app.Post(onInitialized);

    /// <summary>
    /// The unit id only appears in the log. Interstitials share one set of settings, but each
    /// object keeps its own loading time.
    /// </summary>
    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(this, adUnitId);

    // The clock is a sum of frame times; a hair of slack keeps "ready after exactly N s" exact.
    private bool LoadedAt(HouseAdPlacement placement, double since) =>
        placement.Loads && Now + 1e-9 >= since + placement.LoadSeconds;

    private HouseAdPlacement Checked(string what, HouseAdPlacement p)
    {
        // Length is settled first because it is the upper limit for skipping: a length of 5 with
        // skipping after 9 becomes 5 and 5, while a length of 0 or NaN becomes 5.
        double length = p.LengthSeconds > 0 && double.IsFinite(p.LengthSeconds) ? p.LengthSeconds : 5;
        var fixedUp = p with
        {
            LoadSeconds = double.IsFinite(p.LoadSeconds) ? Math.Max(0, p.LoadSeconds) : 1,
            LengthSeconds = length,
            SkippableAfterSeconds = Math.Clamp(double.IsFinite(p.SkippableAfterSeconds) ? p.SkippableAfterSeconds : 0, 0, length),
        };
        // Records compare by value, so a single changed number triggers the warning.
        if (fixedUp != p)
            log.Warning($"Ads settings of the {what} are out of range; using {fixedUp.LoadSeconds} s to load, "
                + $"{fixedUp.LengthSeconds} s long, skippable after {fixedUp.SkippableAfterSeconds} s.");
        return fixedUp;
    }

    private sealed class Interstitial(HouseAds ads, string adUnitId) : IInterstitialAd
    {
        private double? loadingSince;

        public bool IsLoaded => loadingSince is { } since && !ads.display.IsShowing && ads.LoadedAt(ads.interstitial, since);

        public void Load(AdRequest request) => loadingSince = ads.Now;

        public void Show()
        {
            if (!IsLoaded)
                return;
            // Cleared before presenting, so one Load gives at most one showing; unlike a video,
            // the interstitial does not reload by itself.
            loadingSince = null;
            ads.log.Info($"Interstitial shown for {adUnitId}.");
            var p = ads.interstitial;
            ads.display.Present(new AdShowing(AdKind.Interstitial, p.LengthSeconds, p.SkippableAfterSeconds, TestMode: false),
                _ => { });
        }
    }
}
