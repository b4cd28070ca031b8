using System.Globalization;
using System.Text;

namespace Zorvex.Net;

/// <summary>
/// The rules for player names and user ids, shared by the HTTP API and the room server: visible text of 1 to
/// <see cref="MaxLength"/> characters as a person counts them (one emoji, one letter with its accents), no control,
/// format, separator or text-direction characters. Names are compared by <see cref="Key"/>, under which spellings
/// that read alike are one name.
/// </summary>
public static class PlayerNames
{
    /// <summary>Most characters (text elements) in a name.</summary>
    public const int MaxLength = 32;

    /// <summary>Most bytes of a name in UTF-8: what the room protocol carries in one string.</summary>
    public const int MaxBytes = 128;

    private const char ZeroWidthJoiner = '\u200D';

    /// <summary>Null for an acceptable name, otherwise why it is refused.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0)
        {
            return $"A name has 1 to {MaxLength} characters.";
        }
        if (new StringInfo(name).LengthInTextElements > MaxLength)
        {
            return $"A name has at most {MaxLength} characters.";
        }
        if (Encoding.UTF8.GetByteCount(name) > MaxBytes)
        {
            return "A name is too long to send.";
        }
        bool visible = false;
        for (int i = 0; i < name.Length; i += char.IsSurrogatePair(name, i) ? 2 : 1)
        {
            int code = CodeAt(name, i);
            if (code < 0)
            {
                return "A name must be well-formed text.";
            }
            var category = CharUnicodeInfo.GetUnicodeCategory(code);
            if (category == UnicodeCategory.Control)
            {
                return "A name must not contain control characters.";
            }
            if (category is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return "A name must not contain line or paragraph separators.";
            }
            if (IsDirectionControl(code))
            {
                return "A name must not contain text-direction control characters.";
            }
            if (category == UnicodeCategory.Format && !JoinsEmoji(name, i, code))
            {
                return "A name must not contain invisible formatting characters.";
            }
            if (category is not (UnicodeCategory.SpaceSeparator or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark
                or UnicodeCategory.EnclosingMark) && !IsIgnorable(code))
            {
                visible = true;
            }
        }
        return visible ? null : "A name needs at least one visible character.";
    }

    /// <summary>More than <see cref="MaxLength"/> characters, or more than the protocol carries.</summary>
    public static bool TooLong(string name) =>
        Encoding.UTF8.GetByteCount(name) > MaxBytes || new StringInfo(name).LengthInTextElements > MaxLength;

    /// <summary>
    /// The form under which names are compared: compatibility forms folded (full-width, mathematical and circled
    /// letters, ligatures), invisible characters and accents dropped, surrounding and repeated spaces gone, no case,
    /// and the common look-alike letters of Cyrillic and Greek and the digits 0 and 1 read as the Latin letter they
    /// look like. Two names with the same key are the same name.
    /// </summary>
    public static string Key(string name)
    {
        var key = new StringBuilder(name.Length);
        bool pendingSpace = false;
        for (int i = 0; i < name.Length; i += char.IsSurrogatePair(name, i) ? 2 : 1)
        {
            int code = CodeAt(name, i);
            if (code < 0 || IsIgnorable(code) || NameFolding.IsCombiningAccent(code)
                || CharUnicodeInfo.GetUnicodeCategory(code) is UnicodeCategory.Format or UnicodeCategory.Control)
            {
                continue;
            }
            if (IsSpace(code))
            {
                pendingSpace = key.Length > 0;
                continue;
            }
            if (pendingSpace)
            {
                key.Append(' ');
                pendingSpace = false;
            }
            if (NameFolding.Plain(code) is { } plain)
            {
                foreach (char c in plain)
                {
                    AppendLetter(key, c);
                }
            }
            else if (code > 0xFFFF)
            {
                key.Append(name, i, 2);
            }
            else
            {
                AppendLetter(key, (char)code);
            }
        }
        return key.ToString();
    }

    private static void AppendLetter(StringBuilder key, char c)
    {
        char letter = NameFolding.Base(char.ToLowerInvariant(c));
        key.Append(LookAlike(letter) ?? letter);
    }

    /// <summary>The code point at <paramref name="index"/>, or -1 for half of a surrogate pair standing alone.</summary>
    private static int CodeAt(string text, int index)
    {
        char c = text[index];
        if (char.IsHighSurrogate(c))
        {
            return index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]) ? char.ConvertToUtf32(c, text[index + 1]) : -1;
        }
        return char.IsLowSurrogate(c) ? -1 : c;
    }

    private static bool IsSpace(int code) => code < 0x10000 && char.IsWhiteSpace((char)code);

    /// <summary>Variation selectors, the combining grapheme joiner and Hangul fillers: they change no letter.</summary>
    private static bool IsIgnorable(int code) =>
        code is (>= 0xFE00 and <= 0xFE0F) or 0x034F or 0x115F or 0x1160 or 0x3164 or 0xFFA0 or (>= 0xE0100 and <= 0xE01EF);

    private static bool IsDirectionControl(int code) =>
        code is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);

    /// <summary>
    /// The zero-width joiner between two pictographs (the family and profession emoji) and the tag characters of a
    /// subdivision flag are parts of one emoji, not hidden characters.
    /// </summary>
    private static bool JoinsEmoji(string name, int index, int code)
    {
        if (code == ZeroWidthJoiner)
        {
            return index > 0 && index + 1 < name.Length && IsPictographic(CodeBefore(name, index)) && IsPictographic(CodeAt(name, index + 1));
        }
        if (code is >= 0xE0020 and <= 0xE007F)
        {
            int before = CodeBefore(name, index);
            return before is 0x1F3F4 or (>= 0xE0020 and <= 0xE007F);
        }
        return false;
    }

    private static int CodeBefore(string name, int index) =>
        index >= 2 && char.IsSurrogatePair(name[index - 2], name[index - 1])
            ? char.ConvertToUtf32(name[index - 2], name[index - 1])
            : name[index - 1];

    /// <summary>An emoji-like symbol, an emoji variation selector or a skin-tone modifier.</summary>
    private static bool IsPictographic(int code) =>
        code is 0xFE0F or (>= 0x1F3FB and <= 0x1F3FF)
        || (code >= 0 && CharUnicodeInfo.GetUnicodeCategory(code) is UnicodeCategory.OtherSymbol);

    /// <summary>The Latin letter a lower-case letter of another script, or a digit, reads as; null for any other.</summary>
    private static char? LookAlike(char c) => c switch
    {
        // Cyrillic and Greek letters whose capital (lowered before this) or small form reads as a Latin letter
        'а' or 'ɑ' or 'α' => 'a',
        'в' or 'β' => 'b',
        'с' or 'ϲ' => 'c',
        'ԁ' => 'd',
        'е' or 'ε' => 'e',
        'ɡ' => 'g',
        'н' or 'һ' or 'η' => 'h',
        'і' or 'ι' or 'ı' => 'i',
        'ј' or 'ϳ' => 'j',
        'к' or 'κ' => 'k',
        'ӏ' or '1' or '|' => 'l',
        'м' or 'μ' => 'm',
        'п' or 'ν' => 'n',
        'о' or 'ο' or '0' => 'o',
        'р' or 'ρ' => 'p',
        'ԛ' => 'q',
        'ѕ' => 's',
        'т' or 'τ' => 't',
        'ԝ' or 'ω' => 'w',
        'х' or 'χ' => 'x',
        'у' or 'ү' or 'υ' or 'γ' => 'y',
        'ζ' => 'z',
        _ => null,
    };
}
