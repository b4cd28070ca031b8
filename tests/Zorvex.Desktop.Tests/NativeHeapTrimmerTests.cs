using System.Globalization;
using System.Runtime.InteropServices;

namespace Zorvex.Desktop.Tests;

public sealed class NativeHeapTrimmerTests
{
    private const int Blocks = 4096;
    private const int BlockBytes = 32 * 1024;

    /// <summary>
    /// 128 MB of the C heap freed below a block still in use stays resident until trimmed: the heap only gives back
    /// what lies at its top by itself.
    /// </summary>
    [Fact]
    public void Freed_C_heap_memory_leaves_the_resident_set_when_trimmed()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.False(NativeHeapTrimmer.TrimNow());
            return;
        }
        var ones = new byte[BlockBytes];
        Array.Fill(ones, (byte)1);
        var blocks = new nint[Blocks];
        for (int i = 0; i < Blocks; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(BlockBytes);
            Marshal.Copy(ones, 0, blocks[i], BlockBytes);
        }
        nint kept = Marshal.AllocHGlobal(BlockBytes);
        try
        {
            foreach (var block in blocks)
                Marshal.FreeHGlobal(block);
            long before = ResidentBytes();

            Assert.True(NativeHeapTrimmer.TrimNow());

            Assert.True(before - ResidentBytes() > Blocks * (long)BlockBytes / 2, $"resident {before} -> {ResidentBytes()} bytes");
        }
        finally
        {
            Marshal.FreeHGlobal(kept);
        }
    }

    private static long ResidentBytes() =>
        long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
}
