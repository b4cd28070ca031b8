using Zorvex.Engine;
using Zorvex.Game.Platform;

namespace Zorvex.Game.Tests.Fakes;

/// <summary>Preferences kept in a dictionary.</summary>
public sealed class FakePreferences : IPreferences
{
    public Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

    public bool HasKey(string key) => Values.ContainsKey(key);
    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetString(string key, string value) => Values[key] = value;
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public void SetInt(string key, int value) => Values[key] = value;
    public void DeleteKey(string key) => Values.Remove(key);
    public void Save() { }
}

/// <summary>Event names, in order.</summary>
public sealed class FakeAnalytics : IAnalytics
{
    public List<string> Events { get; } = new();
    public void LogEvent(string eventName) => Events.Add(eventName);
}

/// <summary>Log lines, in order, with their level.</summary>
public sealed class FakeLog : IGameLog
{
    public List<string> Lines { get; } = new();
    public void Info(string line) => Lines.Add(line);
    public void Warning(string line) => Lines.Add("warning: " + line);
    public void Error(string line) => Lines.Add("error: " + line);
}

/// <summary>Links asked to be opened.</summary>
public sealed class FakeLinkOpener : ILinkOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>Links asked for while true are recorded but fail to open, as on a machine with no handler.</summary>
    public bool NoHandler { get; set; }

    public bool Open(string url)
    {
        Opened.Add(url);
        return !NoHandler;
    }
}

/// <summary>A web probe whose requests finish when the test says so, with the result it sets.</summary>
public sealed class FakeWebProbe : IWebProbe
{
    public List<FakeWebRequest> Requests { get; } = new();

    /// <summary>When set, every new request is already done with this result.</summary>
    public WebResult? Immediate { get; set; } = WebResult.Success;

    public IWebRequest Get(string url, int timeoutSeconds)
    {
        var request = new FakeWebRequest(url, timeoutSeconds);
        if (Immediate is { } result)
            request.Finish(result);
        Requests.Add(request);
        return request;
    }
}

public sealed class FakeWebRequest(string url, int timeoutSeconds) : IWebRequest
{
    public string Url { get; } = url;
    public int TimeoutSeconds { get; } = timeoutSeconds;
    public bool IsDone { get; private set; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    public int StatusCode { get; private set; }
    public string Error { get; private set; } = "";
    public bool Disposed { get; private set; }

    public void Finish(WebResult result)
    {
        IsDone = true;
        Result = result;
        StatusCode = result == WebResult.Success ? 200 : result == WebResult.HttpError ? 500 : 0;
        Error = result == WebResult.Success ? "" : result.ToString();
    }

    public void Dispose() => Disposed = true;
}

/// <summary>
/// Video ads that are ready when told, finishing with the result set on the next frame, or, with
/// <see cref="FinishAtOnce"/> off, when the test calls <see cref="Finish"/>.
/// </summary>
public sealed class FakeVideoAds(AppState app) : IVideoAds
{
    private Action<AdResult>? playing;

    public bool Ready { get; set; }
    public bool Showable { get; set; } = true;
    public bool FinishAtOnce { get; set; } = true;
    public AdResult ResultToGive { get; set; } = AdResult.Finished;
    public List<string> Shown { get; } = new();
    public List<(string GameId, bool TestMode)> Initialized { get; } = new();

    /// <summary>Game time of each readiness query, in order.</summary>
    public List<double> Queries { get; } = new();

    public void Initialize(string gameId, bool testMode) => Initialized.Add((gameId, testMode));

    /// <summary>Ready when set, but never while a held video plays, as the house ads are.</summary>
    public bool IsReady(string placementId)
    {
        Queries.Add(app.Time.GameTime);
        return Ready && playing is null;
    }

    public bool HasShowableContent(string placementId) => Ready && Showable;

    public void Show(string placementId, Action<AdResult> onFinished)
    {
        Shown.Add(placementId);
        var result = ResultToGive;
        if (FinishAtOnce)
            app.Post(() => onFinished(result));
        else
            playing = onFinished;
    }

    /// <summary>Ends the video being played with <paramref name="result"/>, as the service does, on the next frame.</summary>
    public void Finish(AdResult result)
    {
        var callback = playing ?? throw new InvalidOperationException("No video is playing.");
        playing = null;
        app.Post(() => callback(result));
    }
}

/// <summary>Interstitials that load at once (or when the test says so) and count how often they were shown.</summary>
public sealed class FakeInterstitialAds(AppState app) : IInterstitialAds
{
    public List<FakeInterstitialAd> Created { get; } = new();
    public int Initialized { get; private set; }

    /// <summary>When false, a requested interstitial stays unloaded until the test sets <see cref="FakeInterstitialAd.IsLoaded"/>.</summary>
    public bool LoadAtOnce { get; set; } = true;

    public void Initialize(Action onInitialized)
    {
        Initialized++;
        app.Post(onInitialized);
    }

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new FakeInterstitialAd(adUnitId, LoadAtOnce);
        Created.Add(ad);
        return ad;
    }
}

public sealed class FakeInterstitialAd(string adUnitId, bool loadAtOnce) : IInterstitialAd
{
    public string AdUnitId { get; } = adUnitId;
    public bool IsLoaded { get; set; }
    public List<AdRequest> Requests { get; } = new();
    public int Shows { get; private set; }

    public void Load(AdRequest request)
    {
        Requests.Add(request);
        IsLoaded = loadAtOnce;
    }

    public void Show() => Shows++;
}

/// <summary>A back-end host that counts the revivals asked for and is reviving while the test says so.</summary>
public sealed class FakeBackendHost : IBackendHost
{
    public int Revivals { get; private set; }
    public bool IsReviving { get; set; }
    public void Revive() => Revivals++;
}
