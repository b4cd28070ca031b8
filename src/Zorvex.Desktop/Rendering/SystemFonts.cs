/*
 * Asks fontconfig for the closest font to one codepoint and accepts the answer only if that font
 * really holds it. Load binds the native functions once into a Library of delegates, and Find and
 * Available both read that shared result. Each Find builds a charset and a pattern, applies the
 * substitutions, matches, reads the file and index, and then frees the native objects it made.
 * Results are not cached here, so each call runs a full match.
 */
using System.Runtime.InteropServices;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// Finds an installed font that has a given character, through the system's fontconfig library, loaded on first use.
/// Where the library is missing (or its set-up fails) nothing is found and the caller draws its placeholder.
/// </summary>
internal static class SystemFonts
{
    /// <summary>A font file, and the font's index in it when the file is a collection.</summary>
    public readonly record struct FontFile(string Path, int Index);

    /// <summary>
    /// Passed as the kind to ConfigSubstitute, so that the configuration's pattern rules apply to
    /// the request.
    /// </summary>
    private const int MatchPattern = 0;
    /// <summary>
    /// The value by which the match and the property getters report success; any other result means
    /// there is no usable value.
    /// </summary>
    private const int ResultMatch = 0;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr NoArgs();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int AddChar(IntPtr charset, uint codepoint);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int AddCharSet(IntPtr pattern, [MarshalAs(UnmanagedType.LPStr)] string element, IntPtr charset);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int Substitute(IntPtr config, IntPtr pattern, int kind);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void OnPattern(IntPtr pattern);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr Match(IntPtr config, IntPtr pattern, out int result);

    /// <summary>
    /// Serves both the string and the charset getter, since each hands back a pointer. That pointer
    /// belongs to the pattern it was read from, so it must not be freed and is valid only while the
    /// pattern lives.
    /// </summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetValue(IntPtr pattern, [MarshalAs(UnmanagedType.LPStr)] string element, int n, out IntPtr value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetInteger(IntPtr pattern, [MarshalAs(UnmanagedType.LPStr)] string element, int n, out int value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int HasChar(IntPtr charset, uint codepoint);

    /// <summary>
    /// Holds either a full set of functions or does not exist: Load builds it only after all
    /// exports and the configuration are found, so Find needs no null checks on its members.
    /// </summary>
    private sealed class Library
    {
        public required IntPtr Config;
        public required NoArgs PatternCreate;
        public required NoArgs CharSetCreate;
        public required AddChar CharSetAddChar;
        public required AddCharSet PatternAddCharSet;
        public required Substitute ConfigSubstitute;
        public required OnPattern DefaultSubstitute;
        public required Match FontMatch;
        public required GetValue PatternGetString;
        public required GetInteger PatternGetInteger;
        public required GetValue PatternGetCharSet;
        public required HasChar CharSetHasChar;
        public required OnPattern PatternDestroy;
        public required OnPattern CharSetDestroy;
    }

    /// <summary>
    /// Lazy runs Load once, even with several threads asking, and keeps a null result too, so a
    /// failed load is not tried again.
    /// </summary>
    private static readonly Lazy<Library?> Fontconfig = new(Load);

    /// <summary>False where fontconfig cannot be reached, so that nothing is ever found.</summary>
    public static bool Available => Fontconfig.Value is not null;

    /// <summary>The file of the installed font fontconfig matches best for <paramref name="codepoint"/>, if it has it.</summary>
    public static FontFile? Find(int codepoint)
    {
        if (Fontconfig.Value is not { } fc)
            return null;
        IntPtr pattern = fc.PatternCreate(), charset = fc.CharSetCreate(), match = IntPtr.Zero;
        try
        {
            fc.CharSetAddChar(charset, (uint)codepoint);
            fc.PatternAddCharSet(pattern, "charset", charset);
            // The configuration's rules go first and the defaults then fill what is still unset;
            // fontconfig expects both before a match.
            fc.ConfigSubstitute(fc.Config, pattern, MatchPattern);
            fc.DefaultSubstitute(pattern);
            match = fc.FontMatch(fc.Config, pattern, out int result);
            if (match == IntPtr.Zero || result != ResultMatch)
                return null;
            // The match is the closest font, not necessarily one with the character. For 0x4E2D on
            // a system with only Latin fonts, a Latin font comes back, HasChar gives 0 and Find
            // returns null.
            if (fc.PatternGetCharSet(match, "charset", 0, out var found) != ResultMatch || fc.CharSetHasChar(found, (uint)codepoint) == 0)
                return null;
            // PtrToStringUTF8 copies the path into a managed string, so it outlives the pattern
            // destroyed in the finally block.
            if (fc.PatternGetString(match, "file", 0, out var file) != ResultMatch || Marshal.PtrToStringUTF8(file) is not { Length: > 0 } path)
                return null;
            // A font without an index property is taken as the first in its file, index 0.
            return new FontFile(path, fc.PatternGetInteger(match, "index", 0, out int index) == ResultMatch ? index : 0);
        }
        finally
        {
            // Still zero when no match was made. The charset is released separately below, because
            // adding it to the pattern does not give up the caller's own reference.
            if (match != IntPtr.Zero)
                fc.PatternDestroy(match);
            fc.PatternDestroy(pattern);
            fc.CharSetDestroy(charset);
        }
    }

    private static Library? Load()
    {
        // The versioned soname is tried first; the plain name is the second chance.
        if (!NativeLibrary.TryLoad("libfontconfig.so.1", out var handle) && !NativeLibrary.TryLoad("libfontconfig", out handle))
            return null;
        // Gives null for a missing export, which makes the check below abandon the whole load.
        T? Fn<T>(string name) where T : Delegate =>
            NativeLibrary.TryGetExport(handle, name, out var address) ? Marshal.GetDelegateForFunctionPointer<T>(address) : null;
        if (Fn<NoArgs>("FcInitLoadConfigAndFonts") is not { } init || Fn<NoArgs>("FcPatternCreate") is not { } patternCreate
            || Fn<NoArgs>("FcCharSetCreate") is not { } charSetCreate || Fn<AddChar>("FcCharSetAddChar") is not { } addChar
            || Fn<AddCharSet>("FcPatternAddCharSet") is not { } addCharSet || Fn<Substitute>("FcConfigSubstitute") is not { } substitute
            || Fn<OnPattern>("FcDefaultSubstitute") is not { } defaults || Fn<Match>("FcFontMatch") is not { } fontMatch
            || Fn<GetValue>("FcPatternGetString") is not { } getString || Fn<GetInteger>("FcPatternGetInteger") is not { } getInteger
            || Fn<GetValue>("FcPatternGetCharSet") is not { } getCharSet || Fn<HasChar>("FcCharSetHasChar") is not { } hasChar
            || Fn<OnPattern>("FcPatternDestroy") is not { } patternDestroy || Fn<OnPattern>("FcCharSetDestroy") is not { } charSetDestroy)
            return null;
        // Runs only once all the functions are bound. The configuration is kept for the life of
        // the process, as later matches use it.
        var config = init();
        if (config == IntPtr.Zero)
            return null;
        return new Library
        {
            Config = config,
            PatternCreate = patternCreate,
            CharSetCreate = charSetCreate,
            CharSetAddChar = addChar,
            PatternAddCharSet = addCharSet,
            ConfigSubstitute = substitute,
            DefaultSubstitute = defaults,
            FontMatch = fontMatch,
            PatternGetString = getString,
            PatternGetInteger = getInteger,
            PatternGetCharSet = getCharSet,
            CharSetHasChar = hasChar,
            PatternDestroy = patternDestroy,
            CharSetDestroy = charSetDestroy,
        };
    }
}
