using Zorvex.Net;

namespace Zorvex.Server.Api;

/// <summary>Field checks of request values; every text field has a length limit and no control characters.</summary>
internal static class Check
{
    public static string Text(string? value, string field, int maxLength, bool allowEmpty = false)
    {
        if (value is null || (!allowEmpty && value.Length == 0))
        {
            throw ApiException.BadRequest("invalid_field", $"'{field}' is required.");
        }
        if (value.Length > maxLength)
        {
            throw ApiException.BadRequest("field_too_long", $"'{field}' is longer than {maxLength} characters.");
        }
        if (value.Any(char.IsControl))
        {
            throw ApiException.BadRequest("invalid_field", $"'{field}' contains control characters.");
        }
        return value;
    }

    /// <summary>A player name: the shared player-name rules (1 to 32 visible characters, no control, format or direction characters).</summary>
    public static string PlayerName(string value, string field) => PlayerNames.Problem(value) is { } problem
        ? throw ApiException.BadRequest(PlayerNames.TooLong(value) ? "field_too_long" : "invalid_field", $"'{field}' is refused: {problem}")
        : value;

    public static long Range(long value, long min, long max, string field) => value >= min && value <= max
        ? value
        : throw ApiException.BadRequest("invalid_field", FormattableString.Invariant($"'{field}' must be between {min} and {max}."));

    public static double Range(double value, double min, double max, string field) => value >= min && value <= max
        ? value
        : throw ApiException.BadRequest("invalid_field", FormattableString.Invariant($"'{field}' must be between {min} and {max}."));

    public static long NotNegative(long value, string field) =>
        value >= 0 ? value : throw ApiException.BadRequest("invalid_field", $"'{field}' must not be negative.");
}
