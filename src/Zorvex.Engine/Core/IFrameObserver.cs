namespace Zorvex.Engine;

/// <summary>
/// Sees each frame of a run at the boundary where it takes things in. Both calls run on the frame loop and must
/// not allocate in steady state.
/// </summary>
public interface IFrameObserver
{
    /// <summary>
    /// Before the frame's first phase: the frame time as the frame will use it (already clamped) and the input
    /// queued for it, not yet dispatched.
    /// </summary>
    void FrameStarting(float frameTime, InputState input);

    /// <summary>After the frame's last phase of play (routines and destroys), before a pending screen change.</summary>
    void FrameEnded();
}
