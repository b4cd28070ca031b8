namespace Zorvex.Server.Api;

/// <summary>A request the API refuses; answered as {"error": Code, "message": Message} with the status.</summary>
public sealed class ApiException(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;

    public string Code { get; } = code;

    /// <summary>Sent as Retry-After when set.</summary>
    public int? RetryAfterSeconds { get; init; }

    public static ApiException BadRequest(string code, string message) => new(StatusCodes.Status400BadRequest, code, message);

    public static ApiException NotFound(string message) => new(StatusCodes.Status404NotFound, "not_found", message);
}

/// <summary>The error body of every refused request.</summary>
public sealed record ErrorResponse(string Error, string Message);
