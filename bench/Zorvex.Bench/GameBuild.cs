using System.Reflection;

namespace Zorvex.Bench;

/// <summary>
/// The game as its own project builds it in this bench's configuration (the project file names it): the build a
/// player runs, compiled to native code in Release, while this bench's own output keeps the libraries' IL.
/// </summary>
internal static class GameBuild
{
    public static string Assembly { get; } = typeof(GameBuild).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "GameAssembly").Value!;
}
