namespace Zorvex.Services;

/// <summary>How one house-ad placement (or the interstitial) behaves: loading, failing, length and skipping.</summary>
public sealed record HouseAdPlacement
{
    /// <summary>Seconds from the start of loading until the advertisement is ready.</summary>
    public double LoadSeconds { get; set; } = 1;

    /// <summary>False: the placement never becomes ready (no advertisement to give).</summary>
    public bool Loads { get; set; } = true;

    /// <summary>True: a shown advertisement ends at once as failed.</summary>
    public bool Fails { get; set; }

    /// <summary>Seconds the advertisement runs before it ends as finished.</summary>
    public double LengthSeconds { get; set; } = 6;

    /// <summary>Seconds after which the player may skip or close it.</summary>
    public double SkippableAfterSeconds { get; set; } = 2;
}

/// <summary>
/// Settings of the house advertisements (configuration section "Ads"): the video placements by id and the
/// interstitial. A placement that is not listed never becomes ready. Settable, so that the configuration binds onto
/// the defaults.
/// </summary>
public sealed record HouseAdSettings
{
    public const string Section = "Ads";

    public Dictionary<string, HouseAdPlacement> Placements { get; set; } = new(StringComparer.Ordinal)
    {
        ["video"] = new HouseAdPlacement { LoadSeconds = 1, LengthSeconds = 5, SkippableAfterSeconds = 2 },
        ["rewardedVideo"] = new HouseAdPlacement { LoadSeconds = 1, LengthSeconds = 8, SkippableAfterSeconds = 3 },
    };

    public HouseAdPlacement Interstitial { get; set; } = new() { LoadSeconds = 1, LengthSeconds = 5, SkippableAfterSeconds = 2 };
}
