namespace Zorvex.Game.Platform;

/// <summary>
/// The part of a device's frame loop that a service runs its callbacks on: work queued from any thread runs at the
/// start of the next frame, in arrival order.
/// </summary>
public interface IFrameLoop
{
    /// <summary>Raised on the frame loop once a newly loaded screen is built, before its first frame.</summary>
    event Action? ScreenStarted;

    /// <summary>True in strict runs (tests): a fault of a callback propagates instead of being reported.</summary>
    bool StrictErrors { get; }

    /// <summary>Queues work from any thread for the start of the next frame.</summary>
    void Post(Action work);

    /// <summary>Replaces the current screen at the end of this frame; throws <see cref="ArgumentException"/> for an unknown name.</summary>
    void LoadScreen(string screenName);

    /// <summary>Puts what a callback of <paramref name="source"/> threw while handling <paramref name="what"/> into the fault log.</summary>
    void ReportFault(Type source, string what, Exception fault);
}
