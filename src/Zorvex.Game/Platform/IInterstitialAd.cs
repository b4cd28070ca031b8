namespace Zorvex.Game.Platform;

/// <summary>One full-screen advertisement: load, then show once loaded.</summary>
public interface IInterstitialAd
{
    bool IsLoaded { get; }

    void Load(AdRequest request);

    void Show();
}
