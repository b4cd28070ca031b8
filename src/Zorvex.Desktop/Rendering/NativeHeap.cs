using System.Runtime.InteropServices;

namespace Zorvex.Desktop.Rendering;

/// <summary>
/// Keeps the C allocator mapping large blocks (the software renderer's textures and pictures) on their own, so that
/// they go back to the system when freed. Left to itself, glibc raises the size from which it maps blocks to that
/// of the largest block freed so far: once a window-sized picture is let go, blocks up to its size come from the
/// heap, where they stay resident after they are freed.
/// </summary>
internal static class NativeHeap
{
    // glibc's mallopt parameter, and its default value, which setting it keeps from moving.
    private const int MmapThreshold = -3;
    private const int MappedFrom = 128 * 1024;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int MallOpt(int parameter, int value);

    /// <summary>True when the allocator took the setting; false where there is no glibc (other systems, musl).</summary>
    public static bool MapLargeBlocks()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc))
            return false;
        return NativeLibrary.TryGetExport(libc, "mallopt", out var address)
            && Marshal.GetDelegateForFunctionPointer<MallOpt>(address)(MmapThreshold, MappedFrom) == 1;
    }
}
