using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zorvex.Desktop;

/// <summary>
/// Compiles the game's own code and the text library's ahead of its first use, on workers while the window's
/// device and the lobby come up, so that neither the first lobby frame nor the first frames of a match wait for
/// the just-in-time compiler. Generic and abstract methods are left to compile when used.
/// </summary>
internal static class Prejit
{
    public static Task Start() => Task.Run(() =>
    {
        var assemblies = new[]
        {
            typeof(Engine.AppState).Assembly,
            typeof(Game.ZorvexGame).Assembly,
            typeof(Prejit).Assembly,
            typeof(FontStashSharp.FontSystem).Assembly,
        };
        var methods = assemblies.SelectMany(Types).SelectMany(Methods).ToArray();
        Parallel.ForEach(methods, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, Compile);
    });

    private static IEnumerable<Type> Types(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes().Where(t => !t.ContainsGenericParameters);
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>().Where(t => !t.ContainsGenericParameters);
        }
    }

    private static IEnumerable<MethodBase> Methods(Type type) =>
        type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => !m.IsAbstract && !m.ContainsGenericParameters)
            .Cast<MethodBase>()
            .Concat(type.GetConstructors(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance));

    private static void Compile(MethodBase method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or MissingMethodException or TypeLoadException
                                      or FileNotFoundException or InvalidOperationException or NotSupportedException)
        {
            // A method that cannot be compiled alone (an extern, a missing optional dependency) compiles when used, if ever.
        }
    }
}
