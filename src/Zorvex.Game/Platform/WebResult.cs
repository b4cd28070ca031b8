namespace Zorvex.Game.Platform;

/// <summary>How a web request ended.</summary>
public enum WebResult
{
    /// <summary>Still running.</summary>
    InProgress,

    /// <summary>Answered with a success status (2xx).</summary>
    Success,

    /// <summary>No answer: name resolution, connection, time-out or transport failure.</summary>
    NetworkError,

    /// <summary>Answered with an error status (anything but 2xx).</summary>
    HttpError,
}
