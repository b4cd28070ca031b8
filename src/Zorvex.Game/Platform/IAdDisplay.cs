namespace Zorvex.Game.Platform;

/// <summary>The two kinds of advertisement the game shows.</summary>
public enum AdKind
{
    Interstitial,
    Video,
}

/// <summary>
/// One advertisement to put on screen: its kind, how long it runs, from when the player may skip or close it, and
/// whether it is a test advertisement.
/// </summary>
public sealed record AdShowing(AdKind Kind, double LengthSeconds, double SkippableAfterSeconds, bool TestMode);

/// <summary>Where the advertising services put their advertisements: a full-window overlay the game draws.</summary>
public interface IAdDisplay
{
    /// <summary>True while an advertisement is on screen.</summary>
    bool IsShowing { get; }

    /// <summary>
    /// Puts the advertisement on screen; <paramref name="onEnded"/> runs once on the frame loop with finished (it
    /// ran its length), skipped (the player closed it early) or failed (another one was already showing).
    /// </summary>
    void Present(AdShowing showing, Action<AdResult> onEnded);
}
