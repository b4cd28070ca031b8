using System.Runtime.InteropServices;
using Zorvex.Desktop.Rendering;

namespace Zorvex.Desktop.Tests;

[Collection(CHeapRuns.Name)]
public class NativeHeapTests
{
    // glibc marks a block mapped on its own in the size word just before it.
    private const long MappedOnItsOwn = 2;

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
}
