/*
 * Turns the argument array into an immutable result, or throws CommandLineException at the first
 * mistake it finds. Parse walks the arguments once: those with a colon before the first '=' are
 * kept as they stand for the configuration, and the others go through a switch that replaces the
 * LaunchOptions record with a changed copy. The helpers below the loop fetch and check values, and
 * Value also moves the loop's index when it takes the next argument. Rules between flags are
 * checked only after the loop, so the order in which flags are typed does not matter.
 * MayOpenWindow looks at the raw arguments by itself, before any of this has run.
 */
using System.Buffers;
using System.Globalization;
using Zorvex.Game;
using Zorvex.Services;

namespace Zorvex.Desktop;

/// <summary>
/// The executable's command line: launch flags into <see cref="LaunchOptions"/>, and <c>--Section:Key=value</c>
/// settings passed on to the configuration. A flag's value may follow it or be joined with '='.
/// </summary>
public sealed class CommandLine
{
    public const int UsageExitCode = 2;

    /// <summary>
    /// Nothing ties this text to the switch in Parse, so a flag added, renamed or removed there has
    /// to be changed here by hand. The indentation of the closing quotes is cut from each line, so
    /// moving them shifts the printed text.
    /// </summary>
    public const string Usage = """
        Usage: Zorvex [options] [--Section:Key=value ...]
          --headless             no window and no audio; fixed 1/60 s frames, as fast as possible
          --frames N             exit with code 0 after N frames
          --screenshot FILE      window mode: write a PNG of the last frame before exiting
          --stats FILE           window mode: write frame times, start-up and memory to FILE at exit (benchmarks)
          --gallery FOLDER       window mode: picture every screen and panel at 1280x720 and 640x360 into FOLDER, then exit
          --screen NAME          start on this screen instead of "Lobby"
          --seed N               fix the random source
          --profile NAME         use a separate local profile folder
          --demo bot             play a match against the bot by itself
          --demo tutorial        play the tutorial by itself, printing each step it enters
          --demo online          press Play and play whatever match the lobby finds (an opponent, or the bot)
          --name NAME            the player name the demo types into the name field (needed by --demo online)
          --difficulty LEVEL     Easy, Medium or Hard (the demo's answer to the difficulty box)
          --rematch              with --demo online: after the match, a rematch against the same opponent (or the
                                 bot at the same difficulty), so two matches are played and both winners printed
          --max-seconds S        exit with code 3 when the run is still going after S seconds of game time
          --press A,B,...        press these buttons in turn, each once it shows (key:NAME presses a key), e.g.
                                 --press PlayWithBotButton,StartGameButton,Medium,key:Escape (a paused match)
          --record FILE          the demo's match is also recorded to FILE (with --demo bot or --demo online)
          --replay FILE          play a recorded match without a window, as fast as it goes, and check that it
                                 plays exactly as recorded (exit 0; 1 when it differs; 2 for a file it cannot play)
          --Section:Key=value    a setting, e.g. --Backend:Mode=remote --Backend:Url=http://host:5080
          --version              print the version
          --help                 show this text
        """;

    /// <summary>
    /// Private, so that an instance can only come from Parse, after the checks between flags have
    /// passed.
    /// </summary>
    private CommandLine(LaunchOptions options, IReadOnlyList<string> settings, bool showHelp, bool showVersion)
    {
        Options = options;
        Settings = settings;
        ShowHelp = showHelp;
        ShowVersion = showVersion;
    }

    public LaunchOptions Options { get; }

    /// <summary>The <c>--Section:Key=value</c> arguments, in order, for the configuration's command-line source.</summary>
    public IReadOnlyList<string> Settings { get; }

    /// <summary>
    /// Set only when the whole line is valid: --help beside an unknown option throws from Parse and
    /// no instance carries the request.
    /// </summary>
    public bool ShowHelp { get; }

    public bool ShowVersion { get; }

    /// <summary>
    /// False when the arguments ask for no window (--headless, --help), read before they are parsed so that the window
    /// can be made while the rest starts.
    /// </summary>
    public static bool MayOpenWindow(IReadOnlyList<string> args) =>
        !args.Any(a => a.Split('=')[0] is "--headless" or "--help" or "--version" or "--replay");

    /// <summary>Parses the arguments; a bad one throws <see cref="CommandLineException"/> with a message for the user.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, ICollection<string> screens)
    {
        var options = new LaunchOptions();
        var settings = new List<string>();
        // Holds flags only, with their dashes and without values. Settings never enter it, so the
        // same setting may be repeated; the --replay check at the end relies on the count.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool help = false, version = false;

        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Refuses stray words, single-dash options and a bare "--". A value that follows its
            // flag does not get here, because Value has already stepped past it.
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new CommandLineException($"Unexpected argument \"{arg}\".");

            // Only the first '=' splits, so a value may hold more of them: --Server:X=a=b gives
            // the flag --Server:X and the value a=b. With no '=' the value is null, which differs
            // from the empty string left by a trailing '='.
            int eq = arg.IndexOf('=');
            string flag = eq < 0 ? arg : arg[..eq];
            string? joined = eq < 0 ? null : arg[(eq + 1)..];

            // The colon is looked for in the part before '=', so --press=key:Escape is still the
            // flag --press and not a setting.
            if (flag.Contains(':'))
            {
                // The value must be joined with '='; a setting never takes the next argument. An
                // empty value passes, since only null is refused.
                if (joined is null || !IsSettingKey(flag[2..]))
                    throw new CommandLineException($"Setting \"{arg}\" must look like --Section:Key=value.");
                settings.Add(arg);
                continue;
            }

            // Both spellings count as the same flag, so --frames 5 --frames=6 fails here instead
            // of letting the last one win.
            if (!seen.Add(flag))
                throw new CommandLineException($"{flag} is given more than once.");

            switch (flag)
            {
                case "--help":
                    NoValue(flag, joined);
                    help = true;
                    break;
                case "--version":
                    NoValue(flag, joined);
                    version = true;
                    break;
                case "--headless":
                    NoValue(flag, joined);
                    options = options with { Headless = true };
                    break;
                case "--rematch":
                    NoValue(flag, joined);
                    options = options with { Rematch = true };
                    break;
                case "--frames":
                    options = options with { Frames = PositiveInt(flag, Value(args, ref i, flag, joined)) };
                    break;
                case "--screenshot":
                    options = options with { Screenshot = Value(args, ref i, flag, joined) };
                    break;
                case "--stats":
                    options = options with { Stats = Value(args, ref i, flag, joined) };
                    break;
                case "--gallery":
                    options = options with { Gallery = Value(args, ref i, flag, joined) };
                    break;
                case "--screen":
                    string screen = Value(args, ref i, flag, joined);
                    // Whether case matters is decided by the collection the caller passes, not
                    // here. The names are sorted for the message because the collection need not
                    // have an order.
                    if (!screens.Contains(screen))
                        throw new CommandLineException(
                            $"Unknown screen \"{screen}\" for --screen; known screens: {string.Join(", ", screens.Order(StringComparer.Ordinal))}.");
                    options = options with { Screen = screen };
                    break;
                case "--seed":
                    string seed = Value(args, ref i, flag, joined);
                    // Zero and negative seeds are accepted, in both forms: --seed -5 works because
                    // Value refuses only a following argument that starts with two dashes.
                    if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seedValue))
                        throw new CommandLineException($"--seed needs a whole number, not \"{seed}\".");
                    options = options with { Seed = seedValue };
                    break;
                case "--profile":
                    string profile = Value(args, ref i, flag, joined);
                    if (!ProfilePaths.IsValidProfileName(profile))
                        throw new CommandLineException(
                            $"Profile name \"{profile}\" is not valid: use 1 to 64 letters, digits, '-' or '_'.");
                    options = options with { Profile = profile };
                    break;
                case "--demo":
                    string demo = Value(args, ref i, flag, joined);
                    // The names match by exact case, so "Bot" is refused, although --difficulty
                    // ignores case.
                    options = options with
                    {
                        Demo = demo switch
                        {
                            "bot" => DemoKind.Bot,
                            "tutorial" => DemoKind.Tutorial,
                            "online" => DemoKind.Online,
                            _ => throw new CommandLineException($"Unknown demo \"{demo}\": use \"bot\", \"tutorial\" or \"online\"."),
                        },
                    };
                    break;
                case "--name":
                    string name = Value(args, ref i, flag, joined);
                    // Problem gives null for a usable name and otherwise the reason, which is
                    // placed inside the message.
                    if (PlayerNames.Problem(name) is { } problem)
                        throw new CommandLineException($"--name \"{name}\" cannot be used: {problem}.");
                    options = options with { Name = name };
                    break;
                case "--difficulty":
                    string level = Value(args, ref i, flag, joined);
                    // Enum.TryParse also reads numbers, and IsDefined lets through a number that
                    // matches a member, so the first character must be a letter as well. Reading
                    // level[0] cannot fail, because Value never returns an empty string.
                    if (!Enum.TryParse(level, ignoreCase: true, out DemoDifficulty difficulty) || !Enum.IsDefined(difficulty)
                        || !char.IsLetter(level[0]))
                        throw new CommandLineException($"--difficulty must be Easy, Medium or Hard, not \"{level}\".");
                    options = options with { Difficulty = difficulty };
                    break;
                case "--record":
                    options = options with { Record = Value(args, ref i, flag, joined) };
                    break;
                case "--replay":
                    options = options with { Replay = Value(args, ref i, flag, joined) };
                    break;
                case "--max-seconds":
                    string seconds = Value(args, ref i, flag, joined);
                    // Fractions such as 0.5 are allowed, but signs and exponents are not. The
                    // parser still accepts the words NaN and Infinity, which IsFinite turns away;
                    // a NaN would otherwise slip past the s <= 0 test.
                    if (!double.TryParse(seconds, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double s)
                        || !double.IsFinite(s) || s <= 0)
                        throw new CommandLineException($"--max-seconds needs a positive number of seconds, not \"{seconds}\".");
                    options = options with { MaxSeconds = s };
                    break;
                case "--press":
                    string press = Value(args, ref i, flag, joined);
                    if (ScriptedPresses.Problem(press) is { } wrong)
                        throw new CommandLineException($"--press \"{press}\" cannot be used: {wrong}.");
                    options = options with { Press = press };
                    break;
                default:
                    throw new CommandLineException($"Unknown option \"{flag}\".");
            }
        }

        // From here on the checks compare flags with each other, which needs all of them read:
        // --screenshot a.png --headless fails just like the reverse order.
        if (options.Headless && options.Screenshot is not null)
            throw new CommandLineException("--screenshot needs a window; it cannot be used with --headless.");
        if (options.Headless && options.Stats is not null)
            throw new CommandLineException("--stats times the window's frames; it cannot be used with --headless.");
        // The screen is compared by value, so naming the default screen explicitly is not noticed
        // and does not conflict.
        if (options.Gallery is not null && (options.Headless || options.Demo is not null || options.Screenshot is not null
            || options.Frames is not null || options.Screen != LaunchOptions.DefaultScreen))
            throw new CommandLineException("--gallery tours the window from the first screen by itself; use it without --headless, --demo, "
                + "--screenshot, --frames and --screen.");
        // The negated pattern also matches null, so the flag is refused without any demo as well
        // as with the tutorial. The --name and --record checks below work the same way.
        if (options.Difficulty is not null && options.Demo is not (DemoKind.Bot or DemoKind.Online))
            throw new CommandLineException("--difficulty answers the demo's difficulty box; use it with --demo bot or --demo online.");
        if (options.Rematch && options.Demo != DemoKind.Online)
            throw new CommandLineException("--rematch plays a second match of the online demo; use it with --demo online.");
        // Together with the next check this makes the name required for the online demo, optional
        // for the bot demo and refused elsewhere.
        if (options.Demo == DemoKind.Online && options.Name is null)
            throw new CommandLineException("--demo online needs --name NAME, the player name it plays under.");
        if (options.Name is not null && options.Demo is not (DemoKind.Bot or DemoKind.Online))
            throw new CommandLineException("--name is the player name a demo types; use it with --demo online or --demo bot.");
        if (options.Record is not null && options.Demo is not (DemoKind.Bot or DemoKind.Online))
            throw new CommandLineException("--record writes the replay of a demo's match; use it with --demo bot or --demo online.");
        // The count includes --replay itself, so the limit is 1, or 2 when --headless is there:
        // --replay f --seed 1 has two flags against a limit of 1 and fails. Settings are not in
        // that count and are tested separately.
        if (options.Replay is not null && (seen.Count > (seen.Contains("--headless") ? 2 : 1) || settings.Count > 0))
            throw new CommandLineException("--replay plays a file by itself; it takes no other options but --headless.");
        return new CommandLine(options, settings, help, version);
    }

    /// <summary>
    /// Even --headless= fails, as its joined value is empty rather than null. In --headless true
    /// the loop refuses the word true as an unexpected argument.
    /// </summary>
    private static void NoValue(string flag, string? joined)
    {
        if (joined is not null)
            throw new CommandLineException($"{flag} takes no value.");
    }

    /// <summary>
    /// Returns the joined value, or else takes the next argument, which must not start with "--"; a
    /// value that does has to be joined, as in --record=--x. The result is never empty.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string flag, string? joined)
    {
        string? value = joined;
        if (value is null)
        {
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                throw new CommandLineException($"{flag} needs a value.");
            // Moves the caller's index onto the value, so that the loop's own increment goes on to
            // the argument after it.
            value = args[++i];
        }
        // Covers both --stats= and an empty quoted argument after the flag.
        if (value.Length == 0)
            throw new CommandLineException($"{flag} needs a value.");
        return value;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so signs, spaces and separators fail, as does a number
    /// too large for an int. Zero does parse and is stopped by the comparison.
    /// </summary>
    private static int PositiveInt(string flag, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new CommandLineException($"{flag} needs a positive whole number, not \"{text}\".");
        return n;
    }

    private static readonly SearchValues<char> KeyCharacters =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_");

    /// <summary>Section:Key, or deeper: parts of letters, digits and '_', none empty, the first starting with a letter.</summary>
    private static bool IsSettingKey(string key)
    {
        // The caller passes only keys that contain a colon, so key[0] exists. Backend:Url gives
        // two good parts; Backend::Url fails on its empty middle part, and :Url on its first
        // character.
        var parts = key.Split(':');
        return parts.Length > 1 && char.IsAsciiLetter(key[0])
            && Array.TrueForAll(parts, part => part.Length > 0 && !part.AsSpan().ContainsAnyExcept(KeyCharacters));
    }
}

/// <summary>A command-line mistake; the message is shown to the user as it is.</summary>
public sealed class CommandLineException(string message) : Exception(message);
