/*
 * Checks how the launcher turns settings into a back-end address, and when it starts a server of
 * its own. In remote mode it only reads and validates the settings; in embedded mode it starts a
 * server on a loopback port or shares the one already answering there. Problems must surface as a
 * BackendException whose message names the cause. Tests of the embedded mode use freshly chosen
 * ports and a temporary data folder, so they do not touch a real installation.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Zorvex.Desktop.Backend;

namespace Zorvex.Services.Tests;

public sealed class BackendLauncherTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    /// <summary>
    /// Keys that are not passed are absent from the configuration, which is how tests exercise the
    /// launcher's defaults.
    /// </summary>
    private static IConfiguration Settings(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value))).Build();

    /// <summary>
    /// The health wait is cut to one second, so the test with a foreign program on the port does
    /// not take long.
    /// </summary>
    private IConfiguration EmbeddedSettings(int httpPort, int udpPort) => Settings(
        ("Backend:HealthWaitSeconds", "1"),
        ("Server:HttpUrl", $"http://127.0.0.1:{httpPort}"),
        ("Server:UdpPort", udpPort.ToString(System.Globalization.CultureInfo.InvariantCulture)),
        ("Storage:DataFolder", data.Path));

    /// <summary>
    /// Without UDP settings the host comes from the URL and the port is the HTTP port plus one, so
    /// 5080 gives 5081. The second row sets both, and these win over the URL.
    /// </summary>
    [Theory]
    [InlineData("http://games.zorvex.example:5080", null, null, "games.zorvex.example", 5081)]
    [InlineData("https://games.zorvex.example/", "rooms.zorvex.example", "6000", "rooms.zorvex.example", 6000)]
    public void Remote_mode_uses_the_configured_server(string url, string? udpHost, string? udpPort, string expectedHost, int expectedPort)
    {
        var values = new List<(string, string)> { ("Backend:Mode", "Remote"), ("Backend:Url", url) };
        if (udpHost is not null)
            values.Add(("Backend:UdpHost", udpHost));
        if (udpPort is not null)
            values.Add(("Backend:UdpPort", udpPort));

        using var endpoint = BackendLauncher.Start(Settings(values.ToArray()), NullLogger.Instance);

        Assert.False(endpoint.IsEmbedded);
        // The expected address is cut to scheme, host and port plus one slash, so a URL written
        // with or without the final slash gives the same form.
        Assert.Equal(new Uri(url).GetLeftPart(UriPartial.Authority) + "/", endpoint.HttpBaseUrl.AbsoluteUri);
        Assert.Equal((expectedHost, expectedPort), (endpoint.UdpHost, endpoint.UdpPort));
        Assert.Equal(new Uri(endpoint.HttpBaseUrl, "health"), endpoint.HealthUrl);
    }

    /// <summary>
    /// Each row replaces one key in otherwise valid settings, so the error can only come from that
    /// key. 70000 lies above 65535, the highest UDP port. The lower-case "remote" here and "Remote"
    /// above are both accepted.
    /// </summary>
    [Theory]
    [InlineData("Backend:Mode", "cloud", "Backend:Mode")]
    [InlineData("Backend:Url", "ftp://files.example", "Backend:Url")]
    [InlineData("Backend:UdpPort", "70000", "Backend:UdpPort")]
    [InlineData("Backend:Url", "", "Backend:Url is not set")]
    public void Wrong_remote_settings_are_explained(string key, string value, string mentioned)
    {
        var values = new Dictionary<string, string> { ["Backend:Mode"] = "remote", ["Backend:Url"] = "http://games.zorvex.example" };
        values[key] = value;
        var error = Assert.Throws<BackendException>(() =>
            BackendLauncher.Start(Settings(values.Select(p => (p.Key, p.Value)).ToArray()), NullLogger.Instance));
        Assert.Contains(mentioned, error.Message);
    }

    [Fact]
    public async Task Embedded_mode_starts_the_server_when_the_port_is_free_and_a_second_start_shares_it()
    {
        var settings = EmbeddedSettings(TinyHttpServer.FreePort(), ServerFixture.FreeUdpPort());

        using var first = BackendLauncher.Start(settings, NullLogger.Instance);
        using var second = BackendLauncher.Start(settings, NullLogger.Instance);

        Assert.True(first.IsEmbedded);
        // The first start already serves this address, so the second starts nothing and reports
        // itself as not embedded, but with the same addresses.
        Assert.False(second.IsEmbedded);
        Assert.Equal(first.HttpBaseUrl, second.HttpBaseUrl);
        Assert.Equal((first.UdpHost, first.UdpPort), (second.UdpHost, second.UdpPort));
        using var http = new HttpClient();
        Assert.True((await http.GetAsync(second.HealthUrl)).IsSuccessStatusCode);
    }

    // The address is read from the settings while nothing listens yet; the start made afterwards answers there.
    [Fact]
    public async Task The_address_is_known_before_the_start_and_is_where_the_started_server_answers()
    {
        int httpPort = TinyHttpServer.FreePort();
        var settings = EmbeddedSettings(httpPort, ServerFixture.FreeUdpPort());

        using var address = BackendLauncher.Address(settings);
        using var http = new HttpClient();
        // The refused connection proves that reading the address did not start a server.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(address.HealthUrl));
        using var started = BackendLauncher.Start(settings, NullLogger.Instance);

        Assert.False(address.IsEmbedded);
        Assert.Equal((started.HttpBaseUrl, started.UdpHost, started.UdpPort), (address.HttpBaseUrl, address.UdpHost, address.UdpPort));
        Assert.True((await http.GetAsync(address.HealthUrl)).IsSuccessStatusCode);
        var remote = Settings(("Backend:Mode", "remote"), ("Backend:Url", "http://games.zorvex.example:7000"), ("Backend:UdpPort", "7001"));
        // The address can also be read in remote mode, and an unknown mode fails here just as it
        // does in Start.
        using var far = BackendLauncher.Address(remote);
        Assert.Equal(("http://games.zorvex.example:7000/", "games.zorvex.example", 7001), (far.HttpBaseUrl.AbsoluteUri, far.UdpHost, far.UdpPort));
        Assert.Throws<BackendException>(() => BackendLauncher.Address(Settings(("Backend:Mode", "cloud"))));
    }

    [Fact]
    public void A_port_held_by_something_else_is_reported()
    {
        // It speaks HTTP but is not the expected server, so an answer on the port alone must not
        // count as a running back-end.
        using var squatter = new TinyHttpServer();
        var error = Assert.Throws<BackendException>(() =>
            BackendLauncher.Start(EmbeddedSettings(squatter.Port, ServerFixture.FreeUdpPort()), NullLogger.Instance));
        Assert.Contains("not a Zorvex back-end", error.Message);
    }

    [Fact]
    public void A_room_port_held_by_something_else_stops_the_embedded_start_with_a_clear_reason()
    {
        // Holds a UDP port picked by the system while the HTTP port is free, so only the room
        // server can fail to start.
        using var squatter = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var udpPort = ((System.Net.IPEndPoint)squatter.Client.LocalEndPoint!).Port;
        var error = Assert.Throws<BackendException>(() =>
            BackendLauncher.Start(EmbeddedSettings(TinyHttpServer.FreePort(), udpPort), NullLogger.Instance));
        Assert.Contains("could not start", error.Message);
    }

    /// <summary>
    /// The rows are the wildcard address, a host that is not loopback, and port 0, which would let
    /// the system pick a different port each time. No mode is set, so embedded is the default.
    /// </summary>
    [Theory]
    [InlineData("http://0.0.0.0:5080")]
    [InlineData("http://games.zorvex.example:5080")]
    [InlineData("http://127.0.0.1:0")]
    public void The_embedded_server_listens_on_a_fixed_loopback_port_only(string url)
    {
        var error = Assert.Throws<BackendException>(() =>
            BackendLauncher.Start(Settings(("Server:HttpUrl", url)), NullLogger.Instance));
        Assert.Contains("loopback", error.Message);
    }
}
