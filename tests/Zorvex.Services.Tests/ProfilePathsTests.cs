/*
 * Checks how ProfilePaths maps a profile name to a folder below the config home, which names it
 * refuses, and how the name is read from the command line.
 */
namespace Zorvex.Services.Tests;

public sealed class ProfilePathsTests
{
    [Theory]
    [InlineData(null, "default")]
    [InlineData("", "default")]
    [InlineData("a", "a")]
    [InlineData("player_2-B", "player_2-B")]
    public void Profiles_live_in_their_own_folder_under_the_config_home(string? name, string folderName)
    {
        var paths = ProfilePaths.For(name, "/home/u/.config");
        Assert.Equal(folderName, paths.Profile);
        // GetFullPath gives the expected path the platform's own separators and root, so the
        // comparison also holds on Windows.
        Assert.Equal(Path.GetFullPath($"/home/u/.config/zorvex/{folderName}"), paths.Root);
        Assert.Equal(Path.Combine(paths.Root, "preferences.json"), paths.PreferencesFile);
    }

    /// <summary>
    /// Covers separators of both platforms, parent steps, spaces and non-ASCII. The trailing
    /// newline is there because a pattern ending in $ would let it through.
    /// </summary>
    [Theory]
    [InlineData("..")]
    [InlineData("../other")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc")]
    [InlineData("two words")]
    [InlineData("emoji\u263A")]
    [InlineData("line\n")]
    public void A_name_that_could_leave_the_folder_is_refused(string name)
    {
        var error = Assert.Throws<ArgumentException>(() => ProfilePaths.For(name, "/home/u/.config"));
        Assert.Contains("not valid", error.Message);
    }

    [Fact]
    public void A_name_longer_than_64_characters_is_refused() =>
        Assert.Throws<ArgumentException>(() => ProfilePaths.For(new string('a', 65), "/tmp"));

    /// <summary>
    /// Other arguments are skipped, and a --profile without a value counts as not given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--profile", "a" }, "a")]
    [InlineData(new[] { "--Backend:Mode=remote", "--profile=b" }, "b")]
    [InlineData(new[] { "--profile" }, null)]
    [InlineData(new string[0], null)]
    public void The_profile_argument_is_found_in_either_form(string[] args, string? expected) =>
        Assert.Equal(expected, ProfilePaths.ProfileArgument(args));

    [Fact]
    public void The_created_folder_is_private_to_its_owner()
    {
        using var home = new TempFolder();
        var paths = ProfilePaths.For("a", home.Path);
        paths.EnsureCreated();
        Assert.True(Directory.Exists(paths.Root));
        // Owner-only access, 0700. Unix file modes cannot be read on Windows, so the check is left
        // out there.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(paths.Root));
    }
}
