using System.Reflection;
using System.Text.RegularExpressions;

namespace Zorvex.Server;

/// <summary>
/// The standalone server's command line: --help and --version answer without starting anything, --verbose logs
/// more, and every other argument is a --Section:Key=value setting (or an operator command, see
/// <see cref="OperatorCommands"/>). An unknown option is an error; a setting that nothing reads is reported.
/// </summary>
public sealed partial class ServerCommandLine
{
    public const int UsageExitCode = 2;

    public const string Usage = """
        Usage: Zorvex.Server [--verbose] [--Section:Key=value ...]
               Zorvex.Server COMMAND ... [--Section:Key=value ...]
          --Server:HttpUrl=URL         where the HTTP API listens (default http://127.0.0.1:5080; http://0.0.0.0:5080
                                       for other machines)
          --Server:UdpPort=N           the UDP port of the room server (default 5081)
          --Storage:DataFolder=PATH    where the SQLite file and the signing key live
          --Storage:Provider=NAME      sqlite (default) or postgres, with --Storage:ConnectionString=...
          --Auth:SigningKey=KEY        the key that signs session tokens (a development key is made otherwise)
          --Cluster:Mode=NAME          single (default) or orleans: one of several servers that act as one, with
                                       --Cluster:Redis=HOST:PORT (the server's README lists the cluster settings)
          --verbose                    log more, and a failed start with its stack
          --version                    print the version
          --help                       show this text
        Settings may also come from appsettings.json beside the server and from ZORVEX_ environment variables
        (ZORVEX_Server__HttpUrl=...).
        """;

    // Sections whose keys are the members of one settings class; the others take any key.
    private static readonly (string Section, PropertyInfo[] Keys)[] Checked =
    [
        ("Server", typeof(ServerOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)),
        ("Storage", typeof(StorageOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)),
        ("Auth", typeof(AuthOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)),
        ("RateLimits", typeof(RateLimitOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)),
        ("Cluster", typeof(ClusterOptions).GetProperties(BindingFlags.Public | BindingFlags.Instance)),
    ];

    private static readonly string[] OpenSections = ["GamesPlatform", "Rooms", "Logging"];

    // Keys of checked sections that another part reads itself (the room server its listening address).
    private static readonly string[] ReadElsewhere = ["Server:UdpAddress"];

    private ServerCommandLine(bool help, bool version, bool verbose, string[] settings)
    {
        Help = help;
        Version = version;
        Verbose = verbose;
        Settings = settings;
    }

    public bool Help { get; }

    public bool Version { get; }

    public bool Verbose { get; }

    /// <summary>The arguments for the configuration (and an operator command's words), without the options.</summary>
    public string[] Settings { get; }

    /// <summary>The server's version, as the packages and /health name it.</summary>
    public static string VersionText { get; } =
        typeof(ServerCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>Parses the arguments; a wrong one throws <see cref="ArgumentException"/> with a line for the operator.</summary>
    public static ServerCommandLine Parse(string[] args)
    {
        bool help = false, version = false, verbose = false, command = OperatorCommands.IsCommand(args);
        var settings = new List<string>();
        foreach (var arg in args)
        {
            switch (arg)
            {
                case "--help":
                    help = true;
                    break;
                case "--version":
                    version = true;
                    break;
                case "--verbose":
                    verbose = true;
                    break;
                case var setting when SettingArgument().IsMatch(setting):
                    settings.Add(setting);
                    break;
                case var word when command && !word.StartsWith('-'):
                    settings.Add(word);
                    break;
                default:
                    throw new ArgumentException(arg.StartsWith('-')
                        ? $"Unknown option \"{arg.Split('=')[0]}\"."
                        : $"Unexpected argument \"{arg}\"; settings look like --Section:Key=value.");
            }
        }
        return new ServerCommandLine(help, version, verbose, [.. settings]);
    }

    /// <summary>The keys of the --Section:Key=value settings that no part of the server reads.</summary>
    public IReadOnlyList<string> UnknownSettings()
    {
        var unknown = new List<string>();
        foreach (var setting in Settings.Where(s => s.StartsWith("--", StringComparison.Ordinal)))
        {
            var key = setting[2..setting.IndexOf('=')];
            var parts = key.Split(':');
            bool known = OpenSections.Contains(parts[0], StringComparer.OrdinalIgnoreCase)
                || ReadElsewhere.Contains(key, StringComparer.OrdinalIgnoreCase)
                || Checked.Any(c => c.Section.Equals(parts[0], StringComparison.OrdinalIgnoreCase)
                    && parts.Length == 2 && c.Keys.Any(p => p.Name.Equals(parts[1], StringComparison.OrdinalIgnoreCase)));
            if (!known)
            {
                unknown.Add(key);
            }
        }
        return unknown;
    }

    [GeneratedRegex(@"^--[A-Za-z][A-Za-z0-9]*(:[A-Za-z0-9_]+)+=", RegexOptions.CultureInvariant)]
    private static partial Regex SettingArgument();
}
