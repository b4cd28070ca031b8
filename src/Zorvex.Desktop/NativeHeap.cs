using System.Runtime.InteropServices;

namespace Zorvex.Desktop;

/// <summary>
/// Keeps the window's C heap from holding memory its native parts (the software renderer, the just-in-time compiler,
/// the audio library) have freed, where the C library is glibc. Elsewhere every call does nothing and says so.
/// </summary>
internal static class NativeHeap
{
    // glibc's mallopt parameter, and its default value, which setting it keeps from moving.
    private const int MmapThreshold = -3;
    private const int MappedFrom = 128 * 1024;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int MallOpt(int parameter, int value);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int MallocTrim(nuint pad);

    private static readonly nint Libc = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) ? libc : 0;
    private static readonly MallocTrim? Trim = Export<MallocTrim>("malloc_trim");

    /// <summary>
    /// Keeps large blocks (the renderer's textures and pictures) mapped on their own, so that they go back to the
    /// system when freed. Left to itself, glibc raises the size from which it maps blocks to that of the largest block
    /// freed so far: once a window-sized picture is let go, blocks up to its size come from the heap, where they stay
    /// resident after they are freed. True when the allocator took the setting.
    /// </summary>
    public static bool MapLargeBlocks() =>
        Export<MallOpt>("mallopt") is { } mallopt && mallopt(MmapThreshold, MappedFrom) == 1;

    /// <summary>
    /// Gives the heap's free pages back to the system now (well under a millisecond). Native parts free memory in the
    /// middle of the heap, which glibc keeps until asked: about 2 MB by the end of a bot match. False when it cannot.
    /// </summary>
    public static bool TrimNow()
    {
        if (Trim is null)
            return false;
        Trim(0);
        return true;
    }

    /// <summary>Trims the heap on a worker every <paramref name="every"/> until disposed; nothing where it cannot.</summary>
    public static IDisposable? TrimEvery(TimeSpan every) =>
        Trim is null ? null : new Timer(_ => TrimNow(), null, every, every);

    private static T? Export<T>(string name) where T : Delegate =>
        Libc != 0 && NativeLibrary.TryGetExport(Libc, name, out var address) ? Marshal.GetDelegateForFunctionPointer<T>(address) : null;
}
