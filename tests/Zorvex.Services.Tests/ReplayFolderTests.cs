/*
 * Checks that ReplayFolder keeps a limited number of replays, lists them newest first, refuses
 * names that are not its own, and writes exported files whole.
 */
using Zorvex.Game.Platform;

namespace Zorvex.Services.Tests;

/// <summary>The profile's folder of the last matches' replays.</summary>
public sealed class ReplayFolderTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private sealed class SteppingClock(DateTimeOffset start) : TimeProvider
    {
        private DateTimeOffset now = start;

        /// <summary>
        /// Each reading moves the clock on by 61 seconds, so no two readings share a second or even
        /// a minute.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => now = now.AddSeconds(61);
    }

    [Fact]
    public void Only_the_last_ten_are_kept_newest_first_and_each_reads_back_whole()
    {
        var store = new ReplayFolder(Path.Combine(folder.Path, "replays"), new SteppingClock(new DateTimeOffset(2027, 1, 4, 9, 0, 0, TimeSpan.Zero)));
        Assert.Empty(store.List());
        for (byte match = 1; match <= 12; match++)
            store.Keep([match, match, match]);

        var kept = store.List();
        Assert.Equal(IReplayStore.Kept, kept.Count);
        // Of 12 matches, 1 and 2 are dropped. Range(3, 10) is 3 to 12, reversed to run from 12
        // down to 3.
        Assert.Equal(Enumerable.Range(3, 10).Reverse().Select(m => new byte[] { (byte)m, (byte)m, (byte)m }), kept.Select(store.Read));
        // The folder holds nothing but the listed files, and their names in descending ordinal
        // order give newest first.
        Assert.Equal(kept, Directory.GetFiles(store.Folder).Select(Path.GetFileName).OrderDescending(StringComparer.Ordinal));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(Path.Combine(store.Folder, kept[0])));
    }

    /// <summary>
    /// Two paths lead out of the folder; the third is a plain name that is not a replay's.
    /// </summary>
    [Theory]
    [InlineData("../preferences.json")]
    [InlineData("/etc/passwd")]
    [InlineData("notes.txt")]
    public void A_name_outside_the_folder_is_not_read(string name)
    {
        var store = new ReplayFolder(folder.Path);
        Assert.Throws<IOException>(() => store.Read(name));
    }

    [Fact]
    public void A_named_file_is_written_whole_with_its_folder_made()
    {
        var store = new ReplayFolder(folder.Path);
        var path = Path.Combine(folder.Path, "ci", "out", "a.zvxr");
        store.WriteTo(path, [1, 2, 3]);
        // The shorter second write must leave no byte of the first and no temporary file beside
        // it.
        store.WriteTo(path, [4, 5]);
        Assert.Equal([4, 5], File.ReadAllBytes(path));
        Assert.Equal(["a.zvxr"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }
}
