/*
 * Guards the request values: each method hands back the value unchanged when it passes and
 * otherwise throws a 400 ApiException, so callers can check and assign in one step. Limits come
 * from the FieldRule passed in, or from PlayerNames for player names.
 */
using Zorvex.Net;

namespace Zorvex.Server.Api;

/// <summary>Field checks of request values against their <see cref="FieldRule"/>; every refusal names the field.</summary>
internal static class Check
{
    /// <summary>Text of the rule's length (in UTF-16 characters), without control characters.</summary>
    public static string Text(string? value, FieldRule rule)
    {
        // An empty text passes when the rule's minimum is 0 or unset, as with an empty
        // description.
        if (value is null || (value.Length == 0 && rule.MinLength > 0))
        {
            throw ApiException.BadRequest("invalid_field", $"'{rule.Name}' is required.");
        }
        // Comparing with a null bound is false, so an unset length limits nothing.
        if (value.Length < rule.MinLength)
        {
            throw ApiException.BadRequest("invalid_field", $"'{rule.Name}' must have {rule.MinLength} to {rule.MaxLength} characters.");
        }
        if (value.Length > rule.MaxLength)
        {
            throw ApiException.BadRequest("field_too_long", $"'{rule.Name}' is longer than {rule.MaxLength} characters.");
        }
        if (value.Any(char.IsControl))
        {
            throw ApiException.BadRequest("invalid_field", $"'{rule.Name}' contains control characters.");
        }
        return value;
    }

    /// <summary>A player name: the shared player-name rules (1 to 32 visible characters, no control, format or direction characters).</summary>
    public static string PlayerName(string value) => PlayerNames.Problem(value) is { } problem
        ? throw ApiException.BadRequest(PlayerNames.TooLong(value) ? "field_too_long" : "invalid_field",
            $"'{ApiFields.PlayerName.Name}' is refused: {problem}")
        : value;

    /// <summary>
    /// An int argument also binds here, since long is the closer conversion than double.
    /// </summary>
    public static long Range(long value, FieldRule rule) => value >= (rule.Minimum ?? long.MinValue) && value <= (rule.Maximum ?? long.MaxValue)
        ? value
        : throw OutOfRange(rule);

    /// <summary>
    /// NaN fails both comparisons and is refused.
    /// </summary>
    public static double Range(double value, FieldRule rule) => value >= (rule.Minimum ?? double.MinValue) && value <= (rule.Maximum ?? double.MaxValue)
        ? value
        : throw OutOfRange(rule);

    /// <summary>
    /// Percent reads "between 0 and 100"; baseVersion, without a maximum, reads "at least 0".
    /// </summary>
    private static ApiException OutOfRange(FieldRule rule) => ApiException.BadRequest("invalid_field", rule.Maximum is { } max
        ? FormattableString.Invariant($"'{rule.Name}' must be between {rule.Minimum} and {max}.")
        : FormattableString.Invariant($"'{rule.Name}' must be at least {rule.Minimum}."));
}
