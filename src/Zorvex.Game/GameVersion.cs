using System.Reflection;

namespace Zorvex.Game;

/// <summary>The release's version, as --version prints it and Credits shows it.</summary>
public static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
}
