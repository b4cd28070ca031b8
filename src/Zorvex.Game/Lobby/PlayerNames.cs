namespace Zorvex.Game;

/// <summary>
/// What a player name may be: the name is the room user id, the friend-lookup key and the name shown in the room,
/// the winner text and the leaderboard, so any letters of any script and spaces are fine, control characters not.
/// </summary>
public static class PlayerNames
{
    /// <summary>Longest name in UTF-16 units; well inside the room protocol's string limit in any script.</summary>
    public const int MaxLength = 24;

    /// <summary>Why <paramref name="name"/> cannot be a player name, or null when it can.</summary>
    public static string? Problem(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return "it is empty";
        if (name.Length > MaxLength)
            return $"it is longer than {MaxLength} characters";
        foreach (char c in name)
        {
            if (char.IsControl(c))
                return "it holds a control character";
        }
        return null;
    }
}
