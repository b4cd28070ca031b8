using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zorvex.Server;

namespace Zorvex.Desktop.Backend;

/// <summary>
/// Finds or starts the back-end. <c>Backend:Mode=embedded</c> (the default) runs the server in this process on
/// loopback when its port is free, and otherwise uses the one already listening there (another game window, a
/// standalone server), after checking its health page. <c>Backend:Mode=remote</c> uses <c>Backend:Url</c>, with the
/// room server at <c>Backend:UdpHost</c> (default: the URL's host) and <c>Backend:UdpPort</c> (default 5081).
/// </summary>
public static class BackendLauncher
{
    public const string EmbeddedMode = "embedded";
    public const string RemoteMode = "remote";
    public const string DefaultHttpUrl = "http://127.0.0.1:5080";
    public const int DefaultUdpPort = 5081;

    private static readonly TimeSpan HealthWait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Returns the back-end to use. Throws <see cref="BackendException"/> with a message for the user when the
    /// settings are wrong or no usable back-end can be found or started.
    /// </summary>
    public static BackendEndpoint Start(IConfiguration configuration, ILogger logger)
    {
        var mode = configuration["Backend:Mode"] is { Length: > 0 } m ? m.Trim() : EmbeddedMode;
        if (mode.Equals(RemoteMode, StringComparison.OrdinalIgnoreCase))
            return Remote(configuration, logger);
        if (mode.Equals(EmbeddedMode, StringComparison.OrdinalIgnoreCase))
            return Embedded(configuration, logger);
        throw new BackendException($"Backend:Mode is \"{mode}\"; use \"{EmbeddedMode}\" or \"{RemoteMode}\".");
    }

    private static BackendEndpoint Remote(IConfiguration configuration, ILogger logger)
    {
        var url = HttpUrl(configuration["Backend:Url"], "Backend:Url")
            ?? throw new BackendException("Backend:Mode is remote but Backend:Url is not set.");
        var udpHost = configuration["Backend:UdpHost"] is { Length: > 0 } host ? host : url.Host;
        var udpPort = Port(configuration["Backend:UdpPort"], "Backend:UdpPort") ?? DefaultUdpPort;
        var endpoint = new BackendEndpoint(url, udpHost, udpPort, embedded: null);
        logger.LogInformation("Using the remote back-end at {Endpoint}", endpoint);
        return endpoint;
    }

    private static BackendEndpoint Embedded(IConfiguration configuration, ILogger logger)
    {
        var url = HttpUrl(configuration["Server:HttpUrl"], "Server:HttpUrl") ?? new Uri(DefaultHttpUrl);
        var udpPort = Port(configuration["Server:UdpPort"], "Server:UdpPort") ?? DefaultUdpPort;
        if (!IPAddress.TryParse(url.Host, out var address) || !IPAddress.IsLoopback(address) || url.Port == 0)
            throw new BackendException(
                $"The embedded back-end listens on a fixed loopback address only; Server:HttpUrl is {url}. Use Backend:Mode=remote for other servers.");

        if (IsFree(address, url.Port))
        {
            try
            {
                var server = ServerHost.StartAsync(configuration).GetAwaiter().GetResult();
                var endpoint = new BackendEndpoint(server.HttpUrl, address.ToString(), server.UdpPort, server);
                logger.LogInformation("Started the embedded back-end at {Endpoint}", endpoint);
                return endpoint;
            }
            catch (IOException e)
            {
                logger.LogInformation("The back-end port was taken while starting ({Message}); looking for the server there", e.Message);
            }
        }

        if (!IsHealthy(url, logger))
            throw new BackendException(
                $"Port {url.Port} on {address} is in use by something that is not a Zorvex back-end (no answer from {new Uri(url, "/health")}).");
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
    private static bool IsHealthy(Uri url, ILogger logger)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var health = new Uri(url, "/health");
        var deadline = DateTime.UtcNow + HealthWait;
        while (true)
        {
            try
            {
                using var response = client.GetAsync(health).GetAwaiter().GetResult();
                if (response.IsSuccessStatusCode)
                    return true;
                logger.LogWarning("The back-end health page {Health} answered {Status}", health, (int)response.StatusCode);
                return false;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                if (DateTime.UtcNow > deadline)
                    return false;
                Thread.Sleep(250);
            }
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

    private static int? Port(string? value, string key)
    {
        if (string.IsNullOrWhiteSpace(value))
            return null;
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new BackendException($"{key} must be a port from 1 to 65535; it is \"{value}\".");
        return port;
    }
}

/// <summary>The back-end settings are wrong, or no back-end could be found or started.</summary>
public sealed class BackendException(string message) : Exception(message);
