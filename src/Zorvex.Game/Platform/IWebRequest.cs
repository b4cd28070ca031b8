namespace Zorvex.Game.Platform;

/// <summary>
/// A running web request, polled from the frame loop. Disposing it releases it and cancels it if it is still
/// running (for instance when the routine that waits for it ends early).
/// </summary>
public interface IWebRequest : IDisposable
{
    bool IsDone { get; }

    /// <summary><see cref="WebResult.InProgress"/> until <see cref="IsDone"/>.</summary>
    WebResult Result { get; }

    /// <summary>The HTTP status code of the answer; 0 when there was none.</summary>
    int StatusCode { get; }

    /// <summary>A short text of what went wrong; empty on success.</summary>
    string Error { get; }
}
