using System.Runtime.InteropServices;

namespace Zorvex.Desktop;

/// <summary>
/// The few calls the window makes to the SDL library that the framework has already loaded: an event watch
/// (mouse buttons and motion as they happen, not as polled state), the display's refresh rate, and keeping the
/// display awake. Each is optional: when the library or a symbol is missing the caller falls back.
/// </summary>
internal static class Sdl
{
    public const int MouseMotion = 0x400;
    public const int MouseButtonDown = 0x401;
    public const int MouseButtonUp = 0x402;
    public const int LeftButton = 1;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventFilter(IntPtr userData, IntPtr sdlEvent);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void AddEventWatchFn(EventFilter filter, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetCurrentDisplayModeFn(int displayIndex, out DisplayMode mode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void VoidFn();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate IntPtr TextFn();

    [StructLayout(LayoutKind.Sequential)]
    private struct DisplayMode
    {
        public uint Format;
        public int Width;
        public int Height;
        public int RefreshRate;
        public IntPtr DriverData;
    }

    private static readonly Lazy<IntPtr> Library = new(Load);

    /// <summary>Installs an event watch; false when SDL cannot be reached. Keep the delegate alive.</summary>
    public static bool TryAddEventWatch(EventFilter filter)
    {
        if (Function<AddEventWatchFn>("SDL_AddEventWatch") is not { } add)
            return false;
        add(filter, IntPtr.Zero);
        return true;
    }

    /// <summary>The refresh rate of the first display in Hz, or null when unknown.</summary>
    public static int? RefreshRate()
    {
        if (Function<GetCurrentDisplayModeFn>("SDL_GetCurrentDisplayMode") is not { } get)
            return null;
        return get(0, out var mode) == 0 && mode.RefreshRate > 0 ? mode.RefreshRate : null;
    }

    /// <summary>The name of the video driver the window was made with ("x11", "wayland", "offscreen"...), or null when unknown.</summary>
    public static string? VideoDriver() =>
        Function<TextFn>("SDL_GetCurrentVideoDriver") is { } get && get() is var name && name != IntPtr.Zero ? Marshal.PtrToStringUTF8(name) : null;

    /// <summary>Keeps the display from blanking or locking while the game runs; false when SDL cannot be reached.</summary>
    public static bool DisableScreenSaver()
    {
        if (Function<VoidFn>("SDL_DisableScreenSaver") is not { } disable)
            return false;
        disable();
        return true;
    }

    /// <summary>The event's type field.</summary>
    public static int TypeOf(IntPtr sdlEvent) => Marshal.ReadInt32(sdlEvent, 0);

    /// <summary>The button of a mouse button event.</summary>
    public static int ButtonOf(IntPtr sdlEvent) => Marshal.ReadByte(sdlEvent, 16);

    /// <summary>The window position of a mouse button or motion event.</summary>
    public static (int X, int Y) PositionOf(IntPtr sdlEvent) => (Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24));

    private static T? Function<T>(string name) where T : Delegate
    {
        var library = Library.Value;
        if (library == IntPtr.Zero || !NativeLibrary.TryGetExport(library, name, out var address))
            return null;
        return Marshal.GetDelegateForFunctionPointer<T>(address);
    }

    // The framework loads SDL from the runtimes folder beside the executable; asking for the same file (or its
    // soname) hands back the library already in the process.
    private static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        string rid = RuntimeInformation.RuntimeIdentifier;
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string[] folders =
        [
            Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native"),
            Path.Combine(AppContext.BaseDirectory, "runtimes", OperatingSystem.IsWindows() ? $"win-{arch}" : OperatingSystem.IsMacOS() ? "osx" : $"linux-{arch}", "native"),
            AppContext.BaseDirectory,
        ];
        foreach (var folder in folders)
            foreach (var name in names)
                if (NativeLibrary.TryLoad(Path.Combine(folder, name), out var handle))
                    return handle;
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var handle))
                return handle;
        return IntPtr.Zero;
    }
}
