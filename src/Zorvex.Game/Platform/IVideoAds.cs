namespace Zorvex.Game.Platform;

/// <summary>The video advertising service: placements with readiness, showing and a three-valued result.</summary>
public interface IVideoAds
{
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether the placement can be shown now; answered at once.</summary>
    bool IsReady(string placementId);

    /// <summary>Whether the ready placement holds a showable advertisement.</summary>
    bool HasShowableContent(string placementId);

    /// <summary>Shows the placement; the callback runs once on the frame loop with the result.</summary>
    void Show(string placementId, Action<AdResult> onFinished);
}
