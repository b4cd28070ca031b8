namespace Zorvex.Server;

/// <summary>The "Server" section: where the two listeners bind and how large a request may be.</summary>
public sealed class ServerOptions
{
    public string HttpUrl { get; set; } = "http://127.0.0.1:5080";

    public int UdpPort { get; set; } = 5081;

    public long MaxRequestBodyBytes { get; set; } = 512 * 1024;

    /// <summary>Stops when its standard input closes: set by a game that runs its back-end as a process of its own.</summary>
    public bool StopWhenInputCloses { get; set; }
}

/// <summary>The "Storage" section.</summary>
public sealed class StorageOptions
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>Holds the SQLite file and the development signing key; a per-user folder when not set.</summary>
    public string? DataFolder { get; set; }

    public string Provider { get; set; } = Sqlite;

    /// <summary>Required for PostgreSQL; for SQLite it replaces the file in the data folder.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>
    /// Most PostgreSQL connections this server opens (it replaces the connection string's own). PostgreSQL allows 100
    /// by default, 3 of them kept for superusers, so the default leaves room for a second server and the tools.
    /// </summary>
    public int MaxPoolSize { get; set; } = 40;

    public string ResolveDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder))
        {
            return Path.GetFullPath(DataFolder);
        }
        var userData = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(userData))
        {
            userData = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        }
        return Path.Combine(userData, "zorvex", "server");
    }
}

/// <summary>The "Auth" section.</summary>
public sealed class AuthOptions
{
    /// <summary>HMAC key for session tokens; when empty a development key is generated beside the data.</summary>
    public string? SigningKey { get; set; }

    /// <summary>How long a session token is valid; the game renews its session before then.</summary>
    public int TokenLifetimeMinutes { get; set; } = 60;

    /// <summary>How long a name an account gave up for another stays kept from every other account.</summary>
    public int NameCoolDownHours { get; set; } = 24;

    /// <summary>
    /// Secret hashes and checks (PBKDF2, tens of milliseconds of CPU each) run at once at most; a sign-in that finds
    /// them all busy is answered 503 with Retry-After. 0: a quarter of the processors, at least one.
    /// </summary>
    public int MaxConcurrentSecretChecks { get; set; }

    public int ResolveMaxConcurrentSecretChecks() =>
        MaxConcurrentSecretChecks > 0 ? MaxConcurrentSecretChecks : Math.Max(1, Environment.ProcessorCount / 4);
}

/// <summary>The "RateLimits" section: fixed one-minute windows.</summary>
public sealed class RateLimitOptions
{
    /// <summary>Sign-in requests per client address.</summary>
    public int SignInPermitsPerMinute { get; set; } = 30;

    /// <summary>
    /// Wrong device secrets per client address; past it that address's sign-ins are refused for the rest of the
    /// minute, while the device's owner signs in from its own address as before.
    /// </summary>
    public int WrongSecretsPerAddressPerMinute { get; set; } = 10;

    /// <summary>Write requests per player (per client address before sign-in).</summary>
    public int WritePermitsPerMinute { get; set; } = 120;

    /// <summary>Read requests per player (per client address before sign-in).</summary>
    public int ReadPermitsPerMinute { get; set; } = 600;
}

/// <summary>One achievement definition; no steps (or 0) makes a plain achievement unlocked by progress 100.</summary>
public sealed class AchievementOptions
{
    public string Id { get; set; } = "";

    public string Name { get; set; } = "";

    public string Description { get; set; } = "";

    public int Steps { get; set; }
}

/// <summary>One leaderboard: each player's best score is kept, and only scores inside the range are taken.</summary>
public sealed class LeaderboardOptions
{
    public string Id { get; set; } = "";

    public string Name { get; set; } = "";

    public long MinScore { get; set; }

    public long MaxScore { get; set; } = 1_000_000;
}

/// <summary>The "GamesPlatform" section: definitions and the save size limit.</summary>
public sealed class GamesPlatformOptions
{
    public int MaxSaveDataBytes { get; set; } = 256 * 1024;

    public List<AchievementOptions> Achievements { get; set; } = [];

    public List<LeaderboardOptions> Leaderboards { get; set; } = [];
}

/// <summary>
/// The "Cluster" section. <see cref="Single"/>: one process holds every room and the directory of rooms and players.
/// <see cref="Orleans"/>: several processes share that directory as grains, with membership kept in Redis.
/// </summary>
public sealed class ClusterOptions
{
    public const string Single = "single";
    public const string Orleans = "orleans";

    public string Mode { get; set; } = Single;

    /// <summary>Redis for the membership table (host:port, with options after commas); required with the orleans mode.</summary>
    public string? Redis { get; set; }

    /// <summary>Servers with the same id form one cluster; it also prefixes the membership keys in Redis.</summary>
    public string ClusterId { get; set; } = "zorvex";

    /// <summary>Address other servers reach this one's silo at, and its port.</summary>
    public string SiloAddress { get; set; } = "127.0.0.1";

    public int SiloPort { get; set; } = 11111;

    /// <summary>Host name or address games are told to reach this server's room listener at, when a room lives here.</summary>
    public string? PublicAddress { get; set; }

    /// <summary>Membership: a probe unanswered this long counts as missed.</summary>
    public double ProbeTimeoutSeconds { get; set; } = 2;

    /// <summary>Membership: missed probes after which a server is voted dead.</summary>
    public int MissedProbesLimit { get; set; } = 2;

    /// <summary>Membership: how often each server reads the membership table.</summary>
    public double TableRefreshSeconds { get; set; } = 2;

    /// <summary>How long a directory call is retried while the cluster takes over a dead server's share.</summary>
    public double DirectoryRetrySeconds { get; set; } = 5;

    public bool IsOrleans => Mode == Orleans;
}

/// <summary>All server settings, read once at start-up.</summary>
public sealed record ServerSettings(
    ServerOptions Server,
    StorageOptions Storage,
    AuthOptions Auth,
    RateLimitOptions RateLimits,
    GamesPlatformOptions GamesPlatform,
    ClusterOptions Cluster)
{
    public static ServerSettings From(IConfiguration configuration)
    {
        var settings = new ServerSettings(
            configuration.GetSection("Server").Get<ServerOptions>() ?? new ServerOptions(),
            configuration.GetSection("Storage").Get<StorageOptions>() ?? new StorageOptions(),
            configuration.GetSection("Auth").Get<AuthOptions>() ?? new AuthOptions(),
            configuration.GetSection("RateLimits").Get<RateLimitOptions>() ?? new RateLimitOptions(),
            configuration.GetSection("GamesPlatform").Get<GamesPlatformOptions>() ?? new GamesPlatformOptions(),
            configuration.GetSection("Cluster").Get<ClusterOptions>() ?? new ClusterOptions());
        settings.Validate();
        return settings;
    }

    private void Validate()
    {
        if (!Uri.TryCreate(Server.HttpUrl, UriKind.Absolute, out var url) || url.Scheme is not ("http" or "https"))
        {
            throw new InvalidOperationException($"Server:HttpUrl must be an absolute http or https URL, not '{Server.HttpUrl}'.");
        }
        if (Server.UdpPort is < 0 or > 65535)
        {
            throw new InvalidOperationException("Server:UdpPort must be between 0 and 65535.");
        }
        if (Server.MaxRequestBodyBytes < 1024)
        {
            throw new InvalidOperationException("Server:MaxRequestBodyBytes must be at least 1024.");
        }
        if (Storage.Provider is not (StorageOptions.Sqlite or StorageOptions.Postgres))
        {
            throw new InvalidOperationException($"Storage:Provider must be '{StorageOptions.Sqlite}' or '{StorageOptions.Postgres}'.");
        }
        if (Storage.Provider == StorageOptions.Postgres && string.IsNullOrWhiteSpace(Storage.ConnectionString))
        {
            throw new InvalidOperationException("Storage:ConnectionString is required with Storage:Provider=postgres.");
        }
        if (Storage.MaxPoolSize < 1)
        {
            throw new InvalidOperationException("Storage:MaxPoolSize must be at least 1.");
        }
        if (Auth.TokenLifetimeMinutes < 1)
        {
            throw new InvalidOperationException("Auth:TokenLifetimeMinutes must be at least 1.");
        }
        if (Auth.MaxConcurrentSecretChecks < 0)
        {
            throw new InvalidOperationException("Auth:MaxConcurrentSecretChecks must not be negative (0 picks one from the processor count).");
        }
        if (RateLimits.SignInPermitsPerMinute < 1 || RateLimits.WritePermitsPerMinute < 1 || RateLimits.ReadPermitsPerMinute < 1
            || RateLimits.WrongSecretsPerAddressPerMinute < 1)
        {
            throw new InvalidOperationException("RateLimits permits must be at least 1.");
        }
        if (GamesPlatform.MaxSaveDataBytes < 1)
        {
            throw new InvalidOperationException("GamesPlatform:MaxSaveDataBytes must be at least 1.");
        }
        ValidateCluster();
    }

    private void ValidateCluster()
    {
        if (Cluster.Mode is not (ClusterOptions.Single or ClusterOptions.Orleans))
        {
            throw new InvalidOperationException($"Cluster:Mode must be '{ClusterOptions.Single}' or '{ClusterOptions.Orleans}', not '{Cluster.Mode}'.");
        }
        if (!Cluster.IsOrleans)
        {
            return;
        }
        if (string.IsNullOrWhiteSpace(Cluster.Redis))
        {
            throw new InvalidOperationException("Cluster:Redis (host:port) is required with Cluster:Mode=orleans.");
        }
        if (Storage.Provider != StorageOptions.Postgres)
        {
            throw new InvalidOperationException("Cluster:Mode=orleans needs the one store all servers share: Storage:Provider=postgres.");
        }
        if (string.IsNullOrWhiteSpace(Auth.SigningKey))
        {
            throw new InvalidOperationException("Cluster:Mode=orleans needs Auth:SigningKey, the same on every server, so a token from one is good on all.");
        }
        if (string.IsNullOrWhiteSpace(Cluster.ClusterId) || !System.Net.IPAddress.TryParse(Cluster.SiloAddress, out _))
        {
            throw new InvalidOperationException("Cluster:ClusterId must not be empty and Cluster:SiloAddress must be an IP address.");
        }
        if (Cluster.SiloPort is < 1 or > 65535)
        {
            throw new InvalidOperationException("Cluster:SiloPort must be between 1 and 65535.");
        }
        if (Cluster.ProbeTimeoutSeconds is < 0.1 or > 60 || Cluster.TableRefreshSeconds is < 0.1 or > 60
            || Cluster.MissedProbesLimit is < 1 or > 10 || Cluster.DirectoryRetrySeconds is < 0 or > 60)
        {
            throw new InvalidOperationException(
                "Cluster: ProbeTimeoutSeconds and TableRefreshSeconds must be 0.1..60, MissedProbesLimit 1..10, DirectoryRetrySeconds 0..60.");
        }
    }
}
