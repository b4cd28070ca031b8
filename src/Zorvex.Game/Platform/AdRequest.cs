namespace Zorvex.Game.Platform;

/// <summary>What an interstitial is loaded for; the game asks with no options.</summary>
public sealed record AdRequest
{
    /// <summary>A request with no options.</summary>
    public static AdRequest Empty { get; } = new();
}
