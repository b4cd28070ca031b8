namespace Zorvex.Net;

/// <summary>
/// The compatibility and accent folding of name keys, as compact tables of our own (the process runs without the
/// system's Unicode normalisation): full-width, mathematical and circled letters and digits become the plain ones,
/// ligatures their letters, and an accented Latin, Greek or Cyrillic letter its base letter.
/// </summary>
internal static class NameFolding
{
    // Each line: a base letter, then the lower-case accented letters that fold to it.
    private static readonly string[] AccentedLetters =
    [
        "aàáâãäåāăąǎǟǡǻȁȃȧḁạảấầẩẫậắằẳẵặ",
        "bḃḅḇ",
        "cçćĉċčḉ",
        "dďđḋḍḏḑḓ",
        "eèéêëēĕėęěȅȇȩḕḗḙḛḝẹẻẽếềểễệ",
        "fḟ",
        "gĝğġģǧǵḡ",
        "hĥħȟḣḥḧḩḫẖ",
        "iìíîïĩīĭįǐȉȋḭḯỉị",
        "jĵǰ",
        "kķǩḱḳḵ",
        "lĺļľłḷḹḻḽ",
        "mḿṁṃ",
        "nñńņňǹṅṇṉṋ",
        "oòóôõöøōŏőơǒǫǭǿȍȏȫȭȯȱṍṏṑṓọỏốồổỗộớờởỡợ",
        "pṕṗ",
        "rŕŗřȑȓṙṛṝṟ",
        "sśŝşšșṡṣṥṧṩ",
        "tţťŧțṫṭṯṱẗ",
        "uùúûüũūŭůűųưǔǖǘǚǜȕȗṳṵṷṹṻụủứừửữự",
        "vṽṿ",
        "wŵẁẃẅẇẉẘ",
        "xẋẍ",
        "yýÿŷȳẏẙỳỵỷỹ",
        "zźżžẑẓẕ",
        "αάἀἁἂἃἄἅἆἇὰάᾀᾁᾂᾃᾄᾅᾆᾇᾰᾱᾲᾳᾴᾶᾷ",
        "εέἐἑἒἓἔἕὲέ",
        "ηήἠἡἢἣἤἥἦἧὴήᾐᾑᾒᾓᾔᾕᾖᾗῂῃῄῆῇ",
        "ιΐίϊἰἱἲἳἴἵἶἷὶίῐῑῒΐῖῗ",
        "οόὀὁὂὃὄὅὸό",
        "ρῤῥ",
        "υΰϋύὐὑὒὓὔὕὖὗὺύῠῡῢΰῦῧ",
        "ωώὠὡὢὣὤὥὦὧὼώᾠᾡᾢᾣᾤᾥᾦᾧῲῳῴῶῷ",
        "аӑӓ",
        "гѓ",
        "еѐёӗ",
        "ийѝӣӥ",
        "кќ",
        "оӧ",
        "уўӯӱӳ",
        "ії",
    ];

    private static readonly Dictionary<char, char> Bases = BuildBases();

    /// <summary>The base letter of a lower-case accented letter; the letter itself otherwise.</summary>
    public static char Base(char lower) => Bases.TryGetValue(lower, out var letter) ? letter : lower;

    /// <summary>Combining accents, which a decomposed spelling writes after the letter.</summary>
    public static bool IsCombiningAccent(int code) =>
        code is (>= 0x0300 and <= 0x036F) or (>= 0x1AB0 and <= 0x1AFF) or (>= 0x1DC0 and <= 0x1DFF) or (>= 0x20D0 and <= 0x20FF)
            or (>= 0xFE20 and <= 0xFE2F);

    /// <summary>The plain letters or digit of a compatibility form (full-width, mathematical, circled, a ligature); null for any other.</summary>
    public static string? Plain(int code) => code switch
    {
        >= 0xFF01 and <= 0xFF5E => ((char)(code - 0xFEE0)).ToString(),
        >= 0x1D400 and <= 0x1D6A3 => Letter((code - 0x1D400) % 52),
        >= 0x1D7CE and <= 0x1D7FF => ((char)('0' + (code - 0x1D7CE) % 10)).ToString(),
        >= 0x24B6 and <= 0x24E9 => Letter(code - 0x24B6),
        0xFB00 => "ff",
        0xFB01 => "fi",
        0xFB02 => "fl",
        0xFB03 => "ffi",
        0xFB04 => "ffl",
        0xFB05 or 0xFB06 => "st",
        0x2113 => "l",
        0x210E => "h",
        _ => null,
    };

    private static string Letter(int index) => ((char)(index < 26 ? 'A' + index : 'a' + index - 26)).ToString();

    private static Dictionary<char, char> BuildBases()
    {
        var bases = new Dictionary<char, char>();
        foreach (var line in AccentedLetters)
        {
            foreach (var accented in line.AsSpan(1))
            {
                bases[accented] = line[0];
            }
        }
        return bases;
    }
}
