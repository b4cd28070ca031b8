/*
 * Checks the rules for player names: which names are refused and for what reason, and which
 * different spellings yield the same key. PlayerNames.Problem returns null or a text with the
 * reason; PlayerNames.Key is compared only with other keys, so its form is not fixed here.
 */
namespace Zorvex.Net.Tests;

public class PlayerNameTests
{
    private static string Times(string text, int count) => string.Concat(Enumerable.Repeat(text, count));

    /// <summary>
    /// The pairs hold a name and a part of the expected reason. The last row has just eight visible
    /// characters, but each is three emoji and two joiners, 18 bytes in UTF-8, so a size bound
    /// applies besides the count of 32.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "", "1 to 32" },
        { "Line\u2028Break", "separators" },
        { "Para\u2029Break", "separators" },
        { "Left\u200Eto", "direction" },
        { "Right\u200Fto", "direction" },
        { "Arabic\u061Cmark", "direction" },
        { "Byte\uFEFFmark", "invisible" },
        { "Zero\u200Bwidth", "invisible" },
        { "Word\u2060joiner", "invisible" },
        { "Soft\u00ADhyphen", "invisible" },
        { "Lone\u200Djoiner", "invisible" },
        { Times("a", 33), "at most 32" },
        { Times("\U0001F600", 33), "at most 32" },
        { Times("\U0001F468\u200D\U0001F469\u200D\U0001F467", 8), "too long" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Separators_direction_marks_invisible_characters_and_names_over_32_characters_are_refused(string name, string reason) =>
        Assert.Contains(reason, PlayerNames.Problem(name));

    /// <summary>
    /// A high surrogate with no low one after it is not valid UTF-16.
    /// </summary>
    [Fact]
    public void Half_of_a_surrogate_pair_is_refused() => Assert.Contains("well-formed", PlayerNames.Problem("Half\uD83Dpair"));

    /// <summary>
    /// Seventeen emoji are 34 UTF-16 units and still pass, so the count is of visible characters.
    /// Joiners and tag characters are accepted inside an emoji, although a joiner between letters
    /// is refused.
    /// </summary>
    public static TheoryData<string> Admitted => new()
    {
        Times("\U0001F600", 17),
        Times("\U0001F600", 32),
        "\U0001F468\u200D\U0001F469\u200D\U0001F467 family",
        "\U0001F3F4\U000E0067\U000E0062\U000E0065\U000E006E\U000E0067\U000E007F England",
        "\u2764\uFE0F Jose\u0301",
        Times("\u674E", 32),
        "Ann\u00E9e Z\u00FCrich",
    };

    [Theory]
    [MemberData(nameof(Admitted))]
    public void Names_are_counted_in_characters_as_a_person_counts_them(string name) => Assert.Null(PlayerNames.Problem(name));

    /// <summary>
    /// The key ignores case, accents, outer and repeated spaces, invisible characters, and letters
    /// of other scripts or widths that look the same. In the danger01 row, 0 reads as O and 1 as L.
    /// </summary>
    [Theory]
    [InlineData("Anna", "ANNA")]
    [InlineData("Anna", "\u0410nna")]
    [InlineData("Pavel", "\u0420\u0430v\u0435l")]
    [InlineData("Anna", "\uFF21\uFF4E\uFF4E\uFF41")]
    [InlineData("Anna", "\U0001D400nna")]
    [InlineData("Anna", "  Anna ")]
    [InlineData("Ann Lee", "Ann \u3000 Lee")]
    [InlineData("Jos\u00E9", "Jose\u0301")]
    [InlineData("Zo\u00EB", "Zoe")]
    [InlineData("\u0391\u03B8\u03B7\u03BD\u03AC", "\u0391\u03B8\u03B7\u03BD\u03B1")]
    [InlineData("danger01", "DANGEROL")]
    [InlineData("\u2764\uFE0F", "\u2764")]
    [InlineData("Ta\u200Bken", "Taken")]
    [InlineData("\uFB01sh", "fish")]
    public void Spellings_that_read_alike_are_one_name(string name, string lookAlike) =>
        Assert.Equal(PlayerNames.Key(name), PlayerNames.Key(lookAlike));

    /// <summary>
    /// Folding has limits: an inner space, a doubled letter and the skin tone of an emoji still
    /// tell names apart.
    /// </summary>
    [Theory]
    [InlineData("Anna", "Anne")]
    [InlineData("Anna", "Ana")]
    [InlineData("Ann Lee", "AnnLee")]
    [InlineData("\u674E", "\u5B63")]
    [InlineData("\U0001F600", "\U0001F603")]
    [InlineData("\U0001F44D\U0001F3FB", "\U0001F44D\U0001F3FF")]
    public void Different_names_stay_different(string name, string other) =>
        Assert.NotEqual(PlayerNames.Key(name), PlayerNames.Key(other));
}
