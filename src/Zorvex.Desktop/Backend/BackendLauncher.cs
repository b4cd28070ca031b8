using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zorvex.Server;

namespace Zorvex.Desktop.Backend;

/// <summary>
/// Finds or starts the back-end. <c>Backend:Mode=embedded</c> (the default) runs the server in this process on
/// loopback when its port is free, and otherwise uses the one already listening there (another game window, a
/// standalone server), after checking its health page (waiting up to <c>Backend:HealthWaitSeconds</c> for one that is
/// still starting). <c>Backend:Mode=remote</c> uses <c>Backend:Url</c>, with the
/// room server at <c>Backend:UdpHost</c> (default: the URL's host) and <c>Backend:UdpPort</c> (default 5081).
/// </summary>
public static class BackendLauncher
{
    public const string EmbeddedMode = "embedded";
    public const string RemoteMode = "remote";
    public const string DefaultHttpUrl = "http://127.0.0.1:5080";
    public const int DefaultUdpPort = 5081;

    /// <summary>How long to wait for a server that another window is still starting (<c>Backend:HealthWaitSeconds</c>).</summary>
    public const int DefaultHealthWaitSeconds = 10;

    /// <summary>
    /// Returns the back-end to use. Throws <see cref="BackendException"/> with a message for the user when the
    /// settings are wrong or no usable back-end can be found or started.
    /// </summary>
    public static BackendEndpoint Start(IConfiguration configuration, ILogger logger)
    {
        if (IsRemote(configuration))
        {
            var endpoint = RemoteAddress(configuration);
            logger.LogInformation("Using the remote back-end at {Endpoint}", endpoint);
            return endpoint;
        }
        return Embedded(configuration, logger);
    }

    /// <summary>
    /// Where the back-end that <see cref="Start"/> finds or starts will answer, from the settings alone: nothing is
    /// started or asked, so that the start can run in the background while the game already uses the address.
    /// Throws <see cref="BackendException"/> when the settings are wrong.
    /// </summary>
    public static BackendEndpoint Address(IConfiguration configuration)
    {
        if (IsRemote(configuration))
            return RemoteAddress(configuration);
        var (address, url) = EmbeddedAddress(configuration);
        return new BackendEndpoint(url, address.ToString(), EmbeddedUdpPort(configuration), embedded: null);
    }

    private static bool IsRemote(IConfiguration configuration)
    {
        var mode = configuration["Backend:Mode"] is { Length: > 0 } m ? m.Trim() : EmbeddedMode;
        if (mode.Equals(RemoteMode, StringComparison.OrdinalIgnoreCase))
            return true;
        if (mode.Equals(EmbeddedMode, StringComparison.OrdinalIgnoreCase))
            return false;
        throw new BackendException($"Backend:Mode is \"{mode}\"; use \"{EmbeddedMode}\" or \"{RemoteMode}\".");
    }

    private static BackendEndpoint RemoteAddress(IConfiguration configuration)
    {
        var url = HttpUrl(configuration["Backend:Url"], "Backend:Url")
            ?? throw new BackendException("Backend:Mode is remote but Backend:Url is not set.");
        var udpHost = configuration["Backend:UdpHost"] is { Length: > 0 } host ? host : url.Host;
        var udpPort = Port(configuration["Backend:UdpPort"], "Backend:UdpPort") ?? DefaultUdpPort;
        return new BackendEndpoint(url, udpHost, udpPort, embedded: null);
    }

    private static int EmbeddedUdpPort(IConfiguration configuration) => Port(configuration["Server:UdpPort"], "Server:UdpPort") ?? DefaultUdpPort;

    /// <summary>True when the settings ask for the back-end to run inside the game (the default).</summary>
    public static bool IsEmbeddedMode(IConfiguration configuration) =>
        configuration["Backend:Mode"] is not { Length: > 0 } m || m.Trim().Equals(EmbeddedMode, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Starts the embedded back-end when its port is free; null when the port is taken (by another window's
    /// server, say) or the start lost a race for it. Throws <see cref="BackendException"/> when the settings are wrong.
    /// </summary>
    public static BackendEndpoint? TryStartEmbedded(IConfiguration configuration, ILogger logger) =>
        TryStartEmbedded(configuration, logger, EmbeddedAddress(configuration), out _);

    private static BackendEndpoint? TryStartEmbedded(IConfiguration configuration, ILogger logger, (IPAddress Address, Uri Url) at,
        out string? startFailure)
    {
        startFailure = null;
        if (!IsFree(at.Address, at.Url.Port))
            return null;
        if (OwnProcess(configuration) && ServerProcess.Executable is { } executable)
        {
            var process = ServerProcess.TryStart(executable, configuration, new Uri(at.Url, "/health"), ServerProcessWait, logger, out startFailure);
            if (process is null)
            {
                // Another game window may have taken the ports a moment ago; its server is then the one to use.
                logger.LogDebug("The back-end process did not start ({Message}); looking for a server already there", startFailure);
                return null;
            }
            var started = new BackendEndpoint(at.Url, at.Address.ToString(), EmbeddedUdpPort(configuration), process);
            logger.LogInformation("Started the back-end at {Endpoint} as a process of its own", started);
            return started;
        }
        try
        {
            var endpoint = StartInProcess(configuration, at.Address);
            logger.LogInformation("Started the embedded back-end at {Endpoint}", endpoint);
            return endpoint;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            // Another game window may have taken the ports a moment ago; its server is then the one to use.
            startFailure = e.Message;
            logger.LogDebug("The embedded back-end did not start ({Message}); looking for a server already there", e.Message);
            return null;
        }
    }

    /// <summary>Kept out of line, so that a game whose back-end runs apart never loads the web server's code.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static BackendEndpoint StartInProcess(IConfiguration configuration, IPAddress address)
    {
        var server = ServerHost.StartAsync(configuration).GetAwaiter().GetResult();
        return new BackendEndpoint(server.HttpUrl, address.ToString(), server.UdpPort, server);
    }

    /// <summary>
    /// Whether the embedded back-end runs as a process of its own (Backend:OwnProcess): by default in a published
    /// build, which carries the server's executable and marks itself so; in this process otherwise.
    /// </summary>
    internal static bool OwnProcess(IConfiguration configuration) =>
        bool.TryParse(configuration["Backend:OwnProcess"], out var own) ? own
            : AppContext.TryGetSwitch(OwnProcessSwitch, out var published) && published;

    private const string OwnProcessSwitch = "Zorvex.Backend.OwnProcess";

    private static readonly TimeSpan ServerProcessWait = TimeSpan.FromSeconds(20);

    private static (IPAddress Address, Uri Url) EmbeddedAddress(IConfiguration configuration)
    {
        var url = HttpUrl(configuration["Server:HttpUrl"], "Server:HttpUrl") ?? new Uri(DefaultHttpUrl);
        if (!IPAddress.TryParse(url.Host, out var address) || !IPAddress.IsLoopback(address) || url.Port == 0)
            throw new BackendException(
                $"The embedded back-end listens on a fixed loopback address only; Server:HttpUrl is {url}. Use Backend:Mode=remote for other servers.");
        return (address, url);
    }

    private static BackendEndpoint Embedded(IConfiguration configuration, ILogger logger)
    {
        var (address, url) = EmbeddedAddress(configuration);
        var udpPort = EmbeddedUdpPort(configuration);
        if (TryStartEmbedded(configuration, logger, (address, url), out var startFailure) is { } started)
            return started;

        var wait = Whole(configuration["Backend:HealthWaitSeconds"], "Backend:HealthWaitSeconds", 0, 300, "a number of seconds")
            ?? DefaultHealthWaitSeconds;
        if (!IsHealthy(url, TimeSpan.FromSeconds(wait), logger))
            throw new BackendException(startFailure is null
                ? $"Port {url.Port} on {address} is in use by something that is not a Zorvex back-end (no answer from {new Uri(url, "/health")})."
                : $"The embedded back-end could not start ({startFailure}) and no Zorvex back-end answers at {new Uri(url, "/health")}.");
        var shared = new BackendEndpoint(url, address.ToString(), udpPort, embedded: null);
        logger.LogInformation("Using the back-end already running at {Endpoint}", shared);
        return shared;
    }

    private static bool IsFree(IPAddress address, int port)
    {
        try
        {
            var probe = new TcpListener(address, port);
            probe.Start();
            probe.Stop();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Asks the health page until it answers 200 or the wait is over (the other process may still be starting).</summary>
    private static bool IsHealthy(Uri url, TimeSpan wait, ILogger logger)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var health = new Uri(url, "/health");
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            if (HealthPage.Ask(client, health) is { } status)
            {
                if ((int)status is >= 200 and < 300)
                    return true;
                logger.LogWarning("The back-end health page {Health} answered {Status}", health, (int)status);
                return false;
            }
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(250);
        }
    }

    private static Uri? HttpUrl(string? value, string key)
    {
        if (string.IsNullOrWhiteSpace(value))
            return null;
        if (!Uri.TryCreate(value.Trim(), UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            throw new BackendException($"{key} must be an http or https address; it is \"{value}\".");
        return url;
    }

    private static int? Port(string? value, string key) => Whole(value, key, 1, 65535, "a port");

    private static int? Whole(string? value, string key, int min, int max, string what)
    {
        if (string.IsNullOrWhiteSpace(value))
            return null;
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number < min || number > max)
            throw new BackendException($"{key} must be {what} from {min} to {max}; it is \"{value}\".");
        return number;
    }
}

/// <summary>The back-end settings are wrong, or no back-end could be found or started.</summary>
public sealed class BackendException(string message) : Exception(message);
