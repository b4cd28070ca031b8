using System.Buffers;

namespace Zorvex.Services;

/// <summary>
/// Where one local profile keeps its files: $XDG_CONFIG_HOME/zorvex/&lt;profile&gt; (or the OS's per-user
/// application-data folder). Profile names are plain words so they can never leave that folder.
/// </summary>
public sealed class ProfilePaths
{
    public const string DefaultProfile = "default";

    private ProfilePaths(string profile, string root)
    {
        Profile = profile;
        Root = root;
    }

    public string Profile { get; }

    /// <summary>The profile's folder; created, owner-only on Unix, by <see cref="EnsureCreated"/>.</summary>
    public string Root { get; }

    public string PreferencesFile => Path.Combine(Root, "preferences.json");

    public string DeviceIdentityFile => Path.Combine(Root, "device.json");

    public string AnalyticsFile => Path.Combine(Root, "analytics.jsonl");

    /// <summary>The folder of the last matches' replays.</summary>
    public string ReplaysFolder => Path.Combine(Root, "replays");

    /// <summary>
    /// Paths of the named profile (null or empty: the default one) under <paramref name="configHome"/>, or under
    /// the user's configuration folder when that is null.
    /// </summary>
    public static ProfilePaths For(string? profile, string? configHome = null)
    {
        var name = string.IsNullOrEmpty(profile) ? DefaultProfile : profile;
        if (!IsValidProfileName(name))
            throw new ArgumentException(
                $"Profile name \"{name}\" is not valid: use 1 to 64 letters, digits, '-' or '_'.", nameof(profile));
        var home = configHome ?? UserConfigHome();
        return new ProfilePaths(name, Path.GetFullPath(Path.Combine(home, "zorvex", name)));
    }

    public static bool IsValidProfileName(string name) =>
        name.Length is > 0 and <= 64 && !name.AsSpan().ContainsAnyExcept(ProfileNameCharacters);

    /// <summary>The value of <c>--profile NAME</c> or <c>--profile=NAME</c> in the arguments, or null.</summary>
    public static string? ProfileArgument(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--profile" && i + 1 < args.Count)
                return args[i + 1];
            if (args[i].StartsWith("--profile=", StringComparison.Ordinal))
                return args[i]["--profile=".Length..];
        }
        return null;
    }

    /// <summary>Creates the profile folder if needed; on Unix it is readable by its owner only.</summary>
    public void EnsureCreated()
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Root);
            return;
        }
        Directory.CreateDirectory(Root, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static string UserConfigHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return xdg;
        var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (!string.IsNullOrEmpty(appData))
            return appData;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
    }

    private static readonly SearchValues<char> ProfileNameCharacters =
        SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_-");
}
