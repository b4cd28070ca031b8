namespace Zorvex.Game.Platform;

/// <summary>Result of a games-platform request; only <see cref="Success"/> (1) means it worked.</summary>
public enum RequestStatus
{
    Success = 1,
    NetworkError = -1,
    AuthenticationError = -2,
    BadInputError = -3,
    InternalError = -4,
    TimeoutError = -5,
}
