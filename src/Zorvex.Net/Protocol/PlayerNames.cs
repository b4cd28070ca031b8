using System.Globalization;
using System.Text;

namespace Zorvex.Net;

/// <summary>
/// The rules for player names and user ids, shared by the HTTP API and the room server: visible text of at most
/// <see cref="MaxLength"/> characters, no control characters and no bidirectional embedding, override or isolate
/// characters (they can make a name read as another one).
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 32;

    /// <summary>Null for an acceptable name, otherwise why it is refused.</summary>
    public static string? Problem(string name)
    {
        if (name.Length > MaxLength)
        {
            return $"A name has at most {MaxLength} characters.";
        }
        bool visible = false;
        foreach (char c in name)
        {
            if (char.IsControl(c))
            {
                return "A name must not contain control characters.";
            }
            if (IsBidiControl(c))
            {
                return "A name must not contain text-direction control characters.";
            }
            if (!char.IsWhiteSpace(c) && CharUnicodeInfo.GetUnicodeCategory(c) != UnicodeCategory.Format)
            {
                visible = true;
            }
        }
        return visible ? null : "A name needs at least one visible character.";
    }

    /// <summary>The form under which a name is reserved: names that differ only in case are the same name.</summary>
    public static string Key(string name) => name.Normalize(NormalizationForm.FormKC).ToUpperInvariant();

    private static bool IsBidiControl(char c) => c is (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
