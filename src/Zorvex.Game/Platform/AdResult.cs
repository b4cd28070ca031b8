namespace Zorvex.Game.Platform;

/// <summary>How a shown video advertisement ended.</summary>
public enum AdResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}
