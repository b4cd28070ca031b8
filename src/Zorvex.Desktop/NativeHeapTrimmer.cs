using System.Runtime.InteropServices;

namespace Zorvex.Desktop;

/// <summary>
/// Gives the C heap's free pages back to the system every few seconds while the window runs, where the C library
/// offers it (glibc's malloc_trim; a trim takes well under a millisecond, on a worker). The window's native parts
/// (the just-in-time compiler compiling hot methods again, the graphics driver, the audio library) free memory in
/// the middle of their heaps, which the C library keeps until asked: about 2 MB by the end of a bot match.
/// Elsewhere, or without the function, it does nothing.
/// </summary>
internal sealed class NativeHeapTrimmer : IDisposable
{
    private delegate int TrimFn(nuint pad);

    private static readonly TrimFn? Trim = Find();
    private readonly Timer? timer;

    public NativeHeapTrimmer(TimeSpan every) =>
        timer = Trim is null ? null : new Timer(_ => TrimNow(), null, every, every);

    /// <summary>Gives the free pages back now; false when this system's C library cannot.</summary>
    public static bool TrimNow()
    {
        if (Trim is null)
            return false;
        Trim(0);
        return true;
    }

    public void Dispose() => timer?.Dispose();

    private static TrimFn? Find() =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)
            ? Marshal.GetDelegateForFunctionPointer<TrimFn>(trim)
            : null;
}
