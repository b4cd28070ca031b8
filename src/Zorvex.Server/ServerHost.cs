using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Zorvex.Server.Api;
using Zorvex.Server.Rooms;

namespace Zorvex.Server;

/// <summary>
/// Builds and starts the whole back-end (HTTP API and room server) in the calling process: standalone from
/// <c>Program</c>, embedded in the desktop game, or on free ports in tests (<c>Server:HttpUrl=http://127.0.0.1:0</c>).
/// </summary>
public static partial class ServerHost
{
    private const string DefaultsResource = "Zorvex.Server.appsettings.json";
    private const string QuietStartKey = "Logging:LogLevel:Microsoft.Extensions.Hosting.Internal.Host";

    /// <summary>
    /// Standalone settings, later sources winning: the built-in defaults, appsettings.json beside the binary,
    /// ZORVEX_ environment variables (ZORVEX_Server__HttpUrl) and --Key=value arguments.
    /// </summary>
    public static Task<RunningServer> StartAsync(string[] args, CancellationToken cancellationToken = default) =>
        StartCoreAsync(StandaloneConfiguration(args), embedded: false, cancellationToken);

    /// <summary>The standalone settings of <see cref="StartAsync(string[], CancellationToken)"/>, for the server's commands.</summary>
    public static IConfigurationRoot StandaloneConfiguration(string[] args)
    {
        var configuration = new ConfigurationManager();
        AddDefaults(configuration);
        configuration.AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"), optional: true, reloadOnChange: false);
        configuration.AddEnvironmentVariables("ZORVEX_");
        configuration.AddCommandLine(args);
        return configuration;
    }

    /// <summary>Starts standalone from settings made by <see cref="StandaloneConfiguration"/>.</summary>
    public static Task<RunningServer> StartStandaloneAsync(IConfiguration configuration, CancellationToken cancellationToken = default) =>
        StartCoreAsync(configuration, embedded: false, cancellationToken);

    /// <summary>One line saying why a start failed, for an operator: the messages of the failure and its causes.</summary>
    public static string Describe(Exception failure)
    {
        var messages = new List<string>();
        for (var e = failure; e is not null; e = e.InnerException)
        {
            if (e is AggregateException { InnerExceptions.Count: 1 } single)
            {
                e = single.InnerExceptions[0];
            }
            var message = e.Message.Trim();
            if (message.Length > 0 && !messages.Any(m => m.Contains(message, StringComparison.Ordinal)))
            {
                messages.Add(message);
            }
        }
        return LogText.Escape(string.Join(" ", messages).ReplaceLineEndings(" "));
    }

    /// <summary>Starts with the built-in defaults overridden by <paramref name="configuration"/> (the host's settings).</summary>
    public static Task<RunningServer> StartAsync(IConfiguration configuration, CancellationToken cancellationToken = default)
    {
        var layered = new ConfigurationManager();
        AddDefaults(layered);
        // the host reports a failed start to its caller, which says what it does about it in one line
        layered.AddInMemoryCollection([new(QuietStartKey, "None")]);
        layered.AddConfiguration(configuration);
        return StartCoreAsync(layered, embedded: true, cancellationToken);
    }

    private static void AddDefaults(IConfigurationBuilder configuration)
    {
        var stream = typeof(ServerHost).Assembly.GetManifestResourceStream(DefaultsResource)
            ?? throw new InvalidOperationException($"The resource {DefaultsResource} is missing.");
        configuration.AddJsonStream(stream);
    }

    private static async Task<RunningServer> StartCoreAsync(IConfiguration configuration, bool embedded, CancellationToken cancellationToken)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ServerHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Configuration.Sources.Clear();
        builder.Configuration.AddConfiguration(configuration);
        if (embedded)
        {
            builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        }
        Compose(builder, embedded);
        var settings = ServerSettings.From(builder.Configuration);
        builder.WebHost.UseUrls(settings.Server.HttpUrl);

        var app = builder.Build();
        try
        {
            await app.Services.PrepareGamesPlatformAsync(cancellationToken);
            app.MapGamesPlatform();
            await app.StartAsync(cancellationToken);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new RunningServer(app, new Uri(address), app.Services.GetRequiredService<UdpRoomServer>().Port);
        }
        catch
        {
            await StopQuietlyAsync(app);
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Releases whatever a failed start had already bound (the HTTP port or the UDP socket).</summary>
    private static async Task StopQuietlyAsync(WebApplication app)
    {
        try
        {
            await app.StopAsync();
        }
        catch (Exception e) when (e is InvalidOperationException or OperationCanceledException or IOException)
        {
            app.Logger.LogDebug(e, "Stopping after a failed start");
        }
    }

    /// <summary>Inside another application the server neither listens for Ctrl+C nor stops the process.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
