/*
 * Tests how MemoryBreakdown sorts memory mappings into kinds and splits this process's memory
 * among them. One test passes fixed paths to Classify and turns the index it returns into a name;
 * the other compares the sum of Read with the resident size the kernel reports.
 */
using Zorvex.Desktop.Rendering;

namespace Zorvex.Desktop.Tests;

public sealed class MemoryBreakdownTests
{
    /// <summary>
    /// The second argument can change the kind of the same path: /opt/zorvex/Zorvex is ours when it
    /// is null but native_executable when it names that very path, while Zorvex.Server beside it
    /// stays ours.
    /// </summary>
    [Theory]
    [InlineData("/usr/lib/x86_64-linux-gnu/libLLVM.so.19.1", null, "renderer")]
    [InlineData("/usr/lib/x86_64-linux-gnu/libgallium-24.2.8.so", null, "renderer")]
    [InlineData("/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", null, "renderer")]
    [InlineData("/usr/lib/x86_64-linux-gnu/libGLX_mesa.so.0", null, "renderer")]
    [InlineData("/opt/zorvex/libcoreclr.so", null, "runtime")]
    [InlineData("/usr/share/dotnet/shared/Microsoft.NETCore.App/10.0.1/System.Private.CoreLib.dll", null, "runtime")]
    [InlineData("/opt/zorvex/System.Net.Sockets.dll", null, "runtime")]
    [InlineData("/opt/zorvex/Microsoft.AspNetCore.Server.Kestrel.Core.dll", null, "libraries")]
    [InlineData("/opt/zorvex/MonoGame.Framework.dll", null, "libraries")]
    [InlineData("/usr/lib/x86_64-linux-gnu/libc.so.6", null, "libraries")]
    [InlineData("/opt/zorvex/Zorvex.Game.dll", null, "ours")]
    [InlineData("/opt/zorvex/Zorvex", null, "ours")]
    [InlineData("/opt/zorvex/Zorvex", "/opt/zorvex/Zorvex", "native_executable")]
    [InlineData("/opt/zorvex/Zorvex.Server", "/opt/zorvex/Zorvex", "ours")]
    [InlineData("/opt/zorvex/libSDL2-2.0.so.0", "/opt/zorvex/Zorvex", "libraries")]
    [InlineData("", null, "anonymous")]
    [InlineData("[heap]", null, "anonymous")]
    [InlineData("[stack]", null, "anonymous")]
    public void Each_mapping_counts_for_what_holds_it(string path, string? nativeExecutable, string kind)
    {
        // A negative index has no entry in Kinds and stands for anonymous memory.
        int found = MemoryBreakdown.Classify(path, nativeExecutable);
        Assert.Equal(kind, found < 0 ? "anonymous" : MemoryBreakdown.Kinds[found]);
    }

    [Fact]
    public void The_parts_of_this_process_add_up_to_its_resident_set()
    {
        // Other tests run alongside and move the resident set, so it is read on both sides of the breakdown.
        long before = Resident();
        if (MemoryBreakdown.Read() is not { } parts)
            return;
        long after = Resident();
        Assert.All(parts, p => Assert.True(p >= 0));
        // The sum may lie 20% outside the two readings: with 100 MB before and 110 MB after, 80 to
        // 132 MB passes.
        Assert.InRange(parts.Sum(), Math.Min(before, after) * 0.8, Math.Max(before, after) * 1.2);
        Assert.True(parts[1] > 0, "the runtime's own libraries are mapped");
    }

    /// <summary>
    /// From a line such as "VmRSS:   2048 kB", dropping the first 6 characters and the unit leaves
    /// 2048, which times 1024 gives 2097152 bytes.
    /// </summary>
    private static long Resident() =>
        File.ReadLines("/proc/self/status").Where(l => l.StartsWith("VmRSS:", StringComparison.Ordinal))
            .Select(l => long.Parse(l[6..].Trim().TrimEnd('B', 'k').Trim(), System.Globalization.CultureInfo.InvariantCulture) * 1024).Single();
}
