/*
 * Checks how command-line settings become game and ad settings, and which settings or displays are
 * turned down with a message. The first class reads the settings objects that DesktopServices
 * builds: a configured value replaces its default, and the values beside it stay. The second class
 * looks at the texts of SettingsCheck and DisplayCheck, where an empty list or a null means the
 * run may go on. Configurations are built in memory, and the display tests pass their environment
 * in as a function, so the machine's own variables play no part in them.
 */
using Microsoft.Extensions.Configuration;

namespace Zorvex.Desktop.Tests;

public class SettingsTests
{
    /// <summary>
    /// The command-line provider is the only source, so no settings file or environment variable of
    /// the machine can change a result. An argument such as "--Game:ProbeUrl=x" becomes the key
    /// Game:ProbeUrl, and no arguments give an empty configuration that leaves the defaults to
    /// show.
    /// </summary>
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
        // The health address passed here differs from the configured probe address, so the first
        // assertion can hold only if the configuration wins over the back end's address.
        var settings = DesktopServices.Settings(
            Config("--Game:ProbeUrl=http://probe.test/", "--Game:VideoTestMode=true", "--Game:StorePageUrl=https://store.test/z"),
            new Uri("http://127.0.0.1:5080/health"));
        Assert.Equal("http://probe.test/", settings.ProbeUrl);
        Assert.True(settings.VideoTestMode);
        Assert.Equal("https://store.test/z", settings.StorePageUrl);
    }

    [Fact]
    public void Ad_settings_keep_the_default_placements_and_take_changes_and_new_ones_from_the_configuration()
    {
        var ads = DesktopServices.AdSettings(Config(
            "--Ads:Placements:rewardedVideo:Loads=false",
            "--Ads:Placements:video:Fails=true",
            "--Ads:Placements:bonus:LoadSeconds=4",
            "--Ads:Interstitial:LengthSeconds=9"));

        Assert.False(ads.Placements["rewardedVideo"].Loads);
        // No argument names this length. It must survive although Loads of the same placement was
        // changed, so an override has to merge into the default entry and not replace it.
        Assert.Equal(8, ads.Placements["rewardedVideo"].LengthSeconds);
        Assert.True(ads.Placements["video"].Fails);
        Assert.Equal(5, ads.Placements["video"].LengthSeconds);
        Assert.Equal(4, ads.Placements["bonus"].LoadSeconds);
        Assert.Equal(9, ads.Interstitial.LengthSeconds);
        Assert.Equal(2, ads.Interstitial.SkippableAfterSeconds);
    }
}

public class SettingsCheckTests
{
    private static IConfiguration Config(params string[] args) => new ConfigurationBuilder().AddCommandLine(args).Build();

    /// <summary>
    /// Each row breaks one rule: a word outside the known modes, a remote mode without its address,
    /// a scheme that is not accepted, an address without a scheme, a port outside 1 to 65535, or a
    /// text that is no usable switch or number. "Infinity" is in the list because .NET parses it as
    /// a floating-point number, so parsing alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("--Backend:Mode=bogus", "Backend:Mode is \"bogus\"")]
    [InlineData("--Backend:Mode=remote", "Backend:Mode is remote but Backend:Url is not set")]
    [InlineData("--Backend:Url=ftp://host/", "Backend:Url is \"ftp://host/\"")]
    [InlineData("--Game:ProbeUrl=notaurl", "Game:ProbeUrl is \"notaurl\"")]
    [InlineData("--Server:HttpUrl=127.0.0.1:5080", "Server:HttpUrl is \"127.0.0.1:5080\"")]
    [InlineData("--Server:UdpPort=70000", "Server:UdpPort is \"70000\"")]
    [InlineData("--Backend:UdpPort=0", "Backend:UdpPort is \"0\"")]
    [InlineData("--Backend:UdpPort=-5", "Backend:UdpPort is \"-5\"")]
    [InlineData("--Game:VideoTestMode=maybe", "Game:VideoTestMode is \"maybe\"")]
    [InlineData("--Ads:Placements:video:LoadSeconds=soon", "Ads:Placements:video:LoadSeconds is \"soon\"")]
    [InlineData("--Ads:Interstitial:LengthSeconds=Infinity", "Ads:Interstitial:LengthSeconds is \"Infinity\"")]
    [InlineData("--Ads:Placements:rewardedVideo:Fails=yes", "Ads:Placements:rewardedVideo:Fails is \"yes\"")]
    public void A_setting_the_game_cannot_use_is_an_error_naming_it(string setting, string start)
    {
        // Assert.Single hands back the one element and fails on none or several, so one bad
        // setting must give exactly one error. Comparing the start leaves the rest of the wording
        // free to change.
        var error = Assert.Single(SettingsCheck.Errors(Config(setting)));
        Assert.StartsWith(start, error);
    }

    [Fact]
    public void Good_settings_pass()
    {
        // The two ports, 1 and 65535, are the ends of the accepted range, and "Remote" with a
        // capital shows that the mode is matched without regard to case.
        Assert.Empty(SettingsCheck.Errors(Config(
            "--Backend:Mode=Remote", "--Backend:Url=https://zorvex.test:5080", "--Backend:UdpPort=65535",
            "--Server:HttpUrl=http://127.0.0.1:6221", "--Server:UdpPort=1", "--Game:ProbeUrl=http://127.0.0.1:6221/health",
            "--Game:VideoTestMode=true", "--Ads:Placements:video:LoadSeconds=0.5", "--Ads:Interstitial:Loads=false")));
    }

    [Fact]
    public void Command_line_settings_nothing_reads_are_reported()
    {
        // Unknown takes the raw arguments, not a configuration. Names match without regard to
        // case, and a placement may have a new name such as "bonus", but the property after it
        // must be a known one: "lengthseconds" passes and "Length" is reported.
        var unknown = SettingsCheck.Unknown([
            "--Backend:Mode=remote", "--Backend:Modus=remote", "--game:probeurl=http://a/", "--Game:ProbeURI=http://a/",
            "--Server:HttpUrl=http://127.0.0.1:1", "--Storage:DataFolder=/tmp/x", "--Graphics:Vsync=off",
            "--Ads:Placements:bonus:lengthseconds=3", "--Ads:Interstitial:Fails=true", "--Ads:Placements:video:Length=3", "--Ads:Video=1",
        ]);
        // The names come back in the order given and as typed, without the dashes and the value.
        Assert.Equal(["Backend:Modus", "Game:ProbeURI", "Graphics:Vsync", "Ads:Placements:video:Length", "Ads:Video"], unknown);
    }

    /// <summary>
    /// Just the first row is refused: a window run on Linux with neither variable set. One display
    /// variable is enough, even with the other empty, and a headless run or another system needs
    /// none.
    /// </summary>
    [Theory]
    [InlineData(false, true, null, null, true)]
    [InlineData(false, true, ":0", null, false)]
    [InlineData(false, true, "", "wayland-0", false)]
    [InlineData(true, true, null, null, false)]
    [InlineData(false, false, null, null, false)]
    public void Without_a_display_a_window_run_says_how_to_run_instead(bool headless, bool linux, string? display, string? wayland, bool refused)
    {
        var problem = DisplayCheck.Problem(headless, linux, name => name == "DISPLAY" ? display : name == "WAYLAND_DISPLAY" ? wayland : null);
        Assert.Equal(refused, problem is not null);
    }

    /// <summary>A window the system made off screen (its fallback when the display does not answer) is no window.</summary>
    [Theory]
    [InlineData("x11", ":0", null)]
    [InlineData("wayland", null, null)]
    [InlineData(null, ":0", null)]
    [InlineData("offscreen", ":99", "the display \":99\" does not answer; the video driver \"offscreen\" draws off screen")]
    [InlineData("dummy", null, "there is no display; the video driver \"dummy\" draws off screen")]
    public void A_window_drawn_off_screen_is_refused_naming_the_display(string? driver, string? display, string? reason)
    {
        // The lookup knows DISPLAY alone and gives null for other names, so the reason can tell
        // "does not answer" (a name was set) from "there is no display" (none was).
        var problem = DisplayCheck.OffScreen(driver, name => name == "DISPLAY" ? display : null);
        if (reason is null)
            Assert.Null(problem);
        else
            Assert.Equal($"no window could be opened ({reason}); run it on a desktop, or with --headless to play without a window.", problem);
    }
}
