using System.Globalization;
using System.Text;

namespace Zorvex.Server;

/// <summary>
/// Makes client-supplied text safe for one log line: control, format (direction overrides, zero-width characters),
/// line and paragraph separator characters and halves of surrogate pairs are written as \uXXXX.
/// </summary>
public static class LogText
{
    public static string Escape(string text)
    {
        if (!NeedsEscape(text))
        {
            return text;
        }
        var escaped = new StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsSurrogatePair(text, i))
            {
                escaped.Append(c).Append(text[++i]);
            }
            else if (IsUnsafe(c))
            {
                escaped.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
            else
            {
                escaped.Append(c);
            }
        }
        return escaped.ToString();
    }

    private static bool NeedsEscape(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsSurrogatePair(text, i))
            {
                i++;
            }
            else if (IsUnsafe(text[i]))
            {
                return true;
            }
        }
        return false;
    }

    private static bool IsUnsafe(char c) =>
        char.IsSurrogate(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
