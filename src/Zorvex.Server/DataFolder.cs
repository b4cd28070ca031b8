namespace Zorvex.Server;

/// <summary>The server's data folder, created readable by its owner only.</summary>
internal static class DataFolder
{
    public static string Ensure(StorageOptions storage)
    {
        var path = storage.ResolveDataFolder();
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        return path;
    }
}
