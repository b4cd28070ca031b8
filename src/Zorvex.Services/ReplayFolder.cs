using System.Globalization;
using Zorvex.Game.Platform;

namespace Zorvex.Services;

/// <summary>
/// The replays of the last matches, one file each in a folder of the profile, named by the time the match ended
/// (so that names sort by age). Files are written whole or not at all; keeping one removes the oldest beyond
/// <see cref="IReplayStore.Kept"/>.
/// </summary>
public sealed class ReplayFolder(string folder, TimeProvider? clock = null) : IReplayStore
{
    public const string Extension = ".zvxr";

    private readonly TimeProvider clock = clock ?? TimeProvider.System;

    public string Folder { get; } = folder;

    public void Keep(ReadOnlySpan<byte> file)
    {
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(Folder);
        else
            Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var stamp = clock.GetUtcNow().ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(Folder, stamp + Extension);
        for (int n = 2; File.Exists(path); n++)
            path = Path.Combine(Folder, $"{stamp}-{n}{Extension}");
        AtomicFile.Write(path, file, AtomicFile.OwnerOnly);
        foreach (var old in List().Skip(IReplayStore.Kept))
            File.Delete(Path.Combine(Folder, old));
    }

    public void WriteTo(string path, ReadOnlySpan<byte> file)
    {
        var parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (parent is not null)
            Directory.CreateDirectory(parent);
        AtomicFile.Write(path, file);
    }

    public IReadOnlyList<string> List()
    {
        if (!Directory.Exists(Folder))
            return [];
        return Directory.EnumerateFiles(Folder, "*" + Extension)
            .Select(Path.GetFileName)
            .OfType<string>()
            .Where(name => !name.StartsWith('.'))
            .OrderByDescending(name => name, StringComparer.Ordinal)
            .ToList();
    }

    public byte[] Read(string name)
    {
        if (name != Path.GetFileName(name) || !name.EndsWith(Extension, StringComparison.Ordinal))
            throw new IOException($"\"{name}\" is not a replay of this folder.");
        return File.ReadAllBytes(Path.Combine(Folder, name));
    }
}
