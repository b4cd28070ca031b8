namespace Zorvex.Desktop.Tests;

public class CompileProfileTests
{
    // The cache folder as the desktop conventions give it; a relative XDG_CACHE_HOME is not one, as the convention says.
    [Theory]
    [InlineData("/tmp/cache", "/home/ann", "/tmp/cache/zorvex")]
    [InlineData("", "/home/ann", "/home/ann/.cache/zorvex")]
    [InlineData("cache", "/home/ann", "/home/ann/.cache/zorvex")]
    public void The_profile_is_kept_in_the_users_cache_folder(string cache, string home, string expected)
    {
        if (!OperatingSystem.IsLinux())
            return;
        var environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cache, ["HOME"] = home };

        Assert.Equal(expected, CompileProfile.Folder(name => environment.GetValueOrDefault(name)));
    }
}
