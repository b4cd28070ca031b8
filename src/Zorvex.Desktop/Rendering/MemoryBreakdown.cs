using System.Globalization;
using System.Runtime.CompilerServices;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// Where a process's resident memory lies, from the mappings of /proc/self/smaps (Linux): the renderer (the GL
/// drivers and the compiler behind a software renderer), the .NET runtime (its native libraries and base class
/// library), other libraries (the window, audio, physics and network libraries, the web server and the system's),
/// our own assemblies, the managed heap (the collector's committed memory, from the runtime), the rest of the
/// anonymous memory (native heaps: the renderer's buffers, compiled code, stacks) and, in a NativeAOT process, its
/// executable's own pages, where the runtime, the managed libraries and our code are compiled together. Empty
/// elsewhere.
/// </summary>
internal static class MemoryBreakdown
{
    public static readonly string[] Kinds = ["renderer", "runtime", "libraries", "ours", "managed_heap", "other_anonymous", "native_executable"];

    private const int NativeExecutable = 6;

    private static readonly string[] RendererParts =
        ["libLLVM", "libgallium", "_dri.so", "/dri/", "libGL", "libEGL", "libglapi", "swrast", "libdrm", "libvulkan", "mesa", "libgbm"];

    private static readonly string[] RuntimeParts =
        ["libcoreclr", "libclrjit", "libclrgc", "libhostfxr", "libhostpolicy", "libSystem.", "/System.", "/mscorlib", "/netstandard"];

    /// <summary>Bytes per kind, in the order of <see cref="Kinds"/>; null when the mappings cannot be read.</summary>
    public static long[]? Read(string smaps = "/proc/self/smaps")
    {
        if (!File.Exists(smaps))
            return null;
        var bytes = new long[Kinds.Length];
        string path = "";
        long anonymous = 0;
        string? nativeExecutable = RuntimeFeature.IsDynamicCodeCompiled ? null : Environment.ProcessPath;
        foreach (var line in File.ReadLines(smaps))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && line.Contains('-'))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                path = fields.Length == 6 ? fields[5].Trim() : "";
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                long kb = long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
                int kind = Classify(path, nativeExecutable);
                if (kind < 0)
                    anonymous += kb * 1024;
                else
                    bytes[kind] += kb * 1024;
            }
        }
        long heap = Math.Min(anonymous, GC.GetGCMemoryInfo().TotalCommittedBytes);
        bytes[4] = heap;
        bytes[5] = anonymous - heap;
        return bytes;
    }

    /// <summary>
    /// The kind of a mapping by its path; -1 for anonymous memory. <paramref name="nativeExecutable"/> is the
    /// process's executable when it is a NativeAOT one (null otherwise, where the executable is a small launcher).
    /// </summary>
    internal static int Classify(string path, string? nativeExecutable)
    {
        if (path.Length == 0 || path[0] == '[' || path.StartsWith("/memfd:", StringComparison.Ordinal) || path.StartsWith("/dev/zero", StringComparison.Ordinal))
            return RendererParts.Any(p => path.Contains(p, StringComparison.Ordinal)) ? 0 : -1;
        if (RendererParts.Any(p => path.Contains(p, StringComparison.Ordinal)))
            return 0;
        if (path == nativeExecutable)
            return NativeExecutable;
        string name = Path.GetFileName(path);
        if (name.StartsWith("Zorvex", StringComparison.Ordinal))
            return 3;
        if (RuntimeParts.Any(p => path.Contains(p, StringComparison.Ordinal)) || name.StartsWith("System.", StringComparison.Ordinal))
            return 1;
        return 2;
    }
}
