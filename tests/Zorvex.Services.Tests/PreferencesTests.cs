/*
 * Exercises JsonPreferences against a real file in a temporary folder. Setting a value changes
 * memory at once and posts one write to the frame queue, which runs when the test calls RunPosted;
 * Save writes without waiting for the queue. Opening a second instance on the same path stands for
 * a restart, as it can know only what reached the disk.
 */
using System.Text.Json;

namespace Zorvex.Services.Tests;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly RecordingLog log = new();
    private readonly FrameQueue frames = new();

    public void Dispose() => folder.Dispose();

    private string PrefsFile => folder.File("preferences.json");

    private JsonPreferences Open() => new(PrefsFile, log, frames.Post);

    [Fact]
    public void Values_survive_a_restart_and_changes_in_one_frame_are_written_once()
    {
        var prefs = Open();
        prefs.SetString("PLAYER_NAME_KEY", "Ann \"the\" Bold");
        prefs.SetInt("RATED", 1);
        prefs.SetInt("RATED", 1);
        // Three sets, one of them repeating the same value, leave a single posted write, and
        // nothing is on disk until it runs.
        Assert.Equal(1, frames.Pending);
        Assert.False(File.Exists(PrefsFile));

        frames.RunPosted();

        var reopened = Open();
        Assert.Equal("Ann \"the\" Bold", reopened.GetString("PLAYER_NAME_KEY"));
        Assert.Equal(1, reopened.GetInt("RATED"));
        Assert.True(reopened.HasKey("RATED"));
        Assert.False(reopened.HasKey("missing"));
        Assert.Equal("Name", reopened.GetString("missing", "Name"));
        // A value of the wrong type counts as absent: text read as a number gives 0, and a number
        // read as text gives the empty string.
        Assert.Equal(0, reopened.GetInt("PLAYER_NAME_KEY"));
        Assert.Equal("", reopened.GetString("RATED"));
        // Saving must leave no temporary file beside the real one.
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(folder.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Deleting_a_key_is_saved()
    {
        var prefs = Open();
        prefs.SetInt("RATED", 1);
        // The key has to reach the disk first; otherwise its absence after reopening would prove
        // nothing about deletion.
        prefs.Save();
        prefs.DeleteKey("RATED");
        prefs.Save();
        Assert.False(Open().HasKey("RATED"));
    }

    [Fact]
    public void A_failed_write_keeps_the_change_and_the_next_save_writes_it()
    {
        var missingFolder = Path.Combine(folder.Path, "gone");
        Directory.CreateDirectory(missingFolder);
        var file = Path.Combine(missingFolder, "preferences.json");
        var prefs = new JsonPreferences(file, log, frames.Post);
        // Removed after construction, so that opening succeeds and only the later write fails.
        Directory.Delete(missingFolder);

        prefs.SetString("PLAYER_NAME_KEY", "Kim");
        frames.RunPosted();
        Assert.True(log.Contains("could not be written"));
        Assert.Equal("Kim", prefs.GetString("PLAYER_NAME_KEY"));

        Directory.CreateDirectory(missingFolder);
        // No value is set again here, so the name can reach the file only if the failed write left
        // the change marked as unsaved.
        prefs.Save();
        Assert.Equal("Kim", new JsonPreferences(file, log, frames.Post).GetString("PLAYER_NAME_KEY"));
    }

    /// <summary>
    /// Covers cut-off JSON, valid JSON whose root is not an object, an empty file and bytes that
    /// are not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"PLAYER_NAME_KEY\": \"Ann\"")]
    [InlineData("[1, 2, 3]")]
    [InlineData("")]
    [InlineData("\"just text\"")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_logged_kept_aside_and_replaced_by_defaults(string content)
    {
        File.WriteAllText(PrefsFile, content);

        var prefs = Open();

        Assert.False(prefs.HasKey("PLAYER_NAME_KEY"));
        Assert.True(log.Contains("is damaged"));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, "preferences.json.bad-*"));
        Assert.Equal(content, File.ReadAllText(aside));

        prefs.SetString("PLAYER_NAME_KEY", "Ann");
        prefs.Save();
        Assert.Equal("Ann", Open().GetString("PLAYER_NAME_KEY"));
        // Saving new values replaces the main file only; the copy set aside still holds the
        // damaged text.
        Assert.Equal(content, File.ReadAllText(aside));
    }

    [Fact]
    public void Values_of_other_kinds_are_not_used_but_stay_in_the_file()
    {
        File.WriteAllText(PrefsFile, """{"volume": 0.5, "muted": true, "big": 99999999999, "RATED": 1}""");

        var prefs = Open();
        // 0.5 is not a whole number, so the caller's fallback of 7 is returned. 99999999999 is
        // beyond the int maximum of 2147483647 and gives the default 0.
        Assert.Equal(7, prefs.GetInt("volume", 7));
        Assert.Equal(0, prefs.GetInt("big"));
        Assert.Equal(1, prefs.GetInt("RATED"));

        prefs.SetString("PLAYER_NAME_KEY", "Ann");
        prefs.Save();

        // The save rewrites the file, so entries the getters would not use must be carried over
        // with their values intact, or another user of the file would lose them.
        using var saved = JsonDocument.Parse(File.ReadAllText(PrefsFile));
        Assert.Equal(0.5, saved.RootElement.GetProperty("volume").GetDouble());
        Assert.True(saved.RootElement.GetProperty("muted").GetBoolean());
        Assert.Equal(99999999999, saved.RootElement.GetProperty("big").GetInt64());
        Assert.Equal("Ann", saved.RootElement.GetProperty("PLAYER_NAME_KEY").GetString());
    }
}
