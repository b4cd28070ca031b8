using Microsoft.Extensions.Configuration;

namespace Zorvex.Desktop.Tests;

public class SettingsTests
{
    private static IConfiguration Config(params string[] args) => new ConfigurationBuilder().AddCommandLine(args).Build();

    [Fact]
    public void The_probe_aims_at_the_back_ends_health_page_by_default()
    {
        var settings = DesktopServices.Settings(Config(), new Uri("http://127.0.0.1:6000/health"));
        Assert.Equal("http://127.0.0.1:6000/health", settings.ProbeUrl);
        Assert.Equal("leaderboard_leaderboard", settings.LeaderboardWins);
    }

    [Fact]
    public void Command_line_settings_override_the_game_settings()
    {
        var settings = DesktopServices.Settings(
            Config("--Game:ProbeUrl=http://probe.test/", "--Game:VideoTestMode=true", "--Game:StorePageUrl=https://store.test/z"),
            new Uri("http://127.0.0.1:5080/health"));
        Assert.Equal("http://probe.test/", settings.ProbeUrl);
        Assert.True(settings.VideoTestMode);
        Assert.Equal("https://store.test/z", settings.StorePageUrl);
    }
}
