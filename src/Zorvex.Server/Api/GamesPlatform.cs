/*
 * Assembles the server in three steps that must run in this order. AddGamesPlatform reads the
 * settings and registers services and limits before the host is built; PrepareGamesPlatformAsync
 * then migrates the store; MapGamesPlatform lays out the middleware and routes on the built
 * application. The services are singletons, so requests share one store, one catalog and one set
 * of session state.
 */
using Zorvex.Net.Rooms;
using Zorvex.Server.Accounts;
using Zorvex.Server.Rooms;
using Zorvex.Server.Storage;

namespace Zorvex.Server.Api;

/// <summary>Registers and wires the games-platform API: accounts, sessions, storage, limits and routes.</summary>
public static class GamesPlatform
{
    public static WebApplicationBuilder AddGamesPlatform(this WebApplicationBuilder builder)
    {
        var settings = ServerSettings.From(builder.Configuration);
        var services = builder.Services;
        services.AddSingleton(settings);
        services.AddSingleton(settings.Auth);
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(new GamesCatalog(settings.GamesPlatform));
        // The factory runs when the key is first resolved, not at registration, so the data folder
        // is only touched then.
        services.AddSingleton(provider => SigningKey.Load(
            settings.Auth, DataFolder.Ensure(settings.Storage), provider.GetRequiredService<ILogger<SigningKey>>()));
        services.AddSingleton<SessionTokens>();
        services.AddSingleton(provider => new SignInGuard(settings.Auth, settings.RateLimits, provider.GetRequiredService<TimeProvider>()));
        services.AddSingleton<PlayerSessions>();
        services.AddSingleton<StorageHealth>();
        // Forwards to the PlayerSessions registered above; registering the class again under the
        // interface would create a second instance with state of its own.
        services.AddSingleton<ISessionValidator>(provider => provider.GetRequiredService<PlayerSessions>());
        services.AddSingleton<NameClaims>();
        services.AddSingleton<INameClaims>(provider => provider.GetRequiredService<NameClaims>());
        services.AddSingleton(provider => OpenStore(settings.Storage, provider.GetRequiredService<ILogger<SqlGameStore>>()));

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(BareErrorBodies.Wrap));
            kestrel.Limits.MaxRequestBodySize = settings.Server.MaxRequestBodyBytes;
            // Derived from the middleware's own limits, so changing those moves both. What Kestrel
            // itself refuses never reaches the middleware.
            kestrel.Limits.MaxRequestLineSize = RequestSizeMiddleware.MaxTargetLength * RequestSizeMiddleware.ServerLimitFactor;
            kestrel.Limits.MaxRequestHeadersTotalSize = RequestSizeMiddleware.MaxHeadersBytes * RequestSizeMiddleware.ServerLimitFactor;
        });
        services.ConfigureHttpJsonOptions(json => ApiJsonContext.Apply(json.SerializerOptions));
        services.AddRateLimiter(options => RateLimits.Configure(options, settings.RateLimits));
        return builder;
    }

    /// <summary>Creates the schema and the signing key before the first request can arrive.</summary>
    public static async Task PrepareGamesPlatformAsync(this IServiceProvider services, CancellationToken cancellationToken)
    {
        // The result is dropped on purpose: resolving the singleton builds it now, so a failure
        // stops the start instead of the first request.
        services.GetRequiredService<SessionTokens>();
        await services.GetRequiredService<IGameStore>().MigrateAsync(cancellationToken);
    }

    public static WebApplication MapGamesPlatform(this WebApplication app)
    {
        // Order matters here: exceptions from later steps pass out through this one. Routing must
        // precede the rate limiter, which finds its policy on the chosen endpoint, and the session
        // middleware must precede the endpoint filter that reads the session.
        app.UseMiddleware<ApiErrorMiddleware>();
        app.UseMiddleware<RequestSizeMiddleware>();
        app.UseStatusCodePages(context => ApiErrors.WriteForStatusAsync(context.HttpContext));
        app.UseRouting();
        app.UseMiddleware<PlayerSessionMiddleware>();
        app.UseRateLimiter();
        GamesPlatformEndpoints.Map(app);
        ApiDocument.Map(app);
        return app;
    }

    /// <summary>The configured store; run its migrations before use.</summary>
    internal static IGameStore OpenStore(StorageOptions storage, ILogger<SqlGameStore> logger) => new SqlGameStore(CreateDialect(storage), logger);

    private static SqlDialect CreateDialect(StorageOptions storage)
    {
        if (storage.Provider == StorageOptions.Postgres)
        {
            return new PostgresDialect(storage.ConnectionString!, storage.MaxPoolSize);
        }
        // Any provider other than Postgres lands here; a blank connection string means a zorvex.db
        // file in the data folder.
        return string.IsNullOrWhiteSpace(storage.ConnectionString)
            ? SqliteDialect.ForFile(Path.Combine(DataFolder.Ensure(storage), "zorvex.db"))
            : new SqliteDialect(storage.ConnectionString);
    }
}
