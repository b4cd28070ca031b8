using System.Globalization;
using System.Runtime.InteropServices;

namespace Zorvex.Desktop.Tests;

[Collection(CHeapRuns.Name)]
public sealed class NativeHeapTests
{
    private const int Blocks = 4096;
    private const int BlockBytes = 32 * 1024;

    // glibc marks a block mapped on its own in the size word just before it.
    private const long MappedOnItsOwn = 2;

    /// <summary>
    /// 128 MB of the C heap freed below a block still in use stays resident until trimmed: the heap only gives back
    /// what lies at its top by itself. The blocks come from a thread of their own, whose heap no other test uses.
    /// </summary>
    [Fact]
    public void Freed_C_heap_memory_leaves_the_resident_set_when_trimmed()
    {
        if (!OperatingSystem.IsLinux())
        {
            Assert.False(NativeHeap.TrimNow());
            return;
        }
        (bool Trimmed, long Before, long After) seen = default;
        var own = new Thread(() => seen = FreeThenTrim());
        own.Start();
        own.Join();

        Assert.True(seen.Trimmed);
        Assert.True(seen.Before - seen.After > Blocks * (long)BlockBytes / 2, $"resident {seen.Before} -> {seen.After} bytes");
    }

    // A window-sized picture let go must not make the next blocks of its size come from the heap, where they would
    // stay resident once freed.
    [Fact]
    public void A_large_block_freed_leaves_later_large_blocks_mapped_on_their_own()
    {
        if (!OperatingSystem.IsLinux())
            return;
        Assert.True(NativeHeap.MapLargeBlocks());

        Marshal.FreeHGlobal(Marshal.AllocHGlobal(8 << 20));
        var picture = Marshal.AllocHGlobal(4 << 20);
        try
        {
            Assert.Equal(MappedOnItsOwn, Marshal.ReadInt64(picture, -8) & MappedOnItsOwn);
        }
        finally
        {
            Marshal.FreeHGlobal(picture);
        }
    }

    private static (bool Trimmed, long Before, long After) FreeThenTrim()
    {
        var ones = new byte[BlockBytes];
        Array.Fill(ones, (byte)1);
        var blocks = new nint[Blocks];
        for (int i = 0; i < Blocks; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(BlockBytes);
            Marshal.Copy(ones, 0, blocks[i], BlockBytes);
        }
        nint kept = Marshal.AllocHGlobal(BlockBytes);
        foreach (var block in blocks)
            Marshal.FreeHGlobal(block);
        long before = ResidentBytes();
        bool trimmed = NativeHeap.TrimNow();
        long after = ResidentBytes();
        Marshal.FreeHGlobal(kept);
        return (trimmed, before, after);
    }

    private static long ResidentBytes() =>
        long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize;
}
