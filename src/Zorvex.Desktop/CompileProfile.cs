using System.Runtime;

namespace Zorvex.Desktop;

/// <summary>
/// The runtime's start-up compile profile: which methods a windowed start compiled, in the order it first needed
/// them, kept in the user's cache folder ($XDG_CACHE_HOME/zorvex, or the OS's local application-data folder). The
/// next start compiles them on a background thread ahead of that need; the runtime leaves out the methods of
/// assemblies that changed since. Without a folder it can make, a start simply records nothing.
/// </summary>
internal static class CompileProfile
{
    public const string FileName = "startup.jit";

    public static void Start()
    {
        try
        {
            string folder = Folder(Environment.GetEnvironmentVariable);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A start without the profile only compiles on first use.
        }
    }

    /// <summary>The folder the profile is kept in, from <paramref name="environment"/>.</summary>
    public static string Folder(Func<string, string?> environment)
    {
        if (environment("XDG_CACHE_HOME") is { Length: > 0 } cache && Path.IsPathRooted(cache))
            return Path.Combine(cache, "zorvex");
        if (OperatingSystem.IsLinux() && environment("HOME") is { Length: > 0 } home && Path.IsPathRooted(home))
            return Path.Combine(home, ".cache", "zorvex");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
            "Zorvex", "cache");
    }
}
