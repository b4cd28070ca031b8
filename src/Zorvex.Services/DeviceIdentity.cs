using System.Security.Cryptography;
using System.Text.Json;
using Zorvex.Game.Platform;

namespace Zorvex.Services;

/// <summary>
/// The device id and secret with which a profile signs in. Created once per profile, in a file readable by its
/// owner only; a damaged file is kept aside (it may be the only key to an account) and a new identity is made.
/// </summary>
public sealed record DeviceIdentity(string DeviceId, string Secret)
{
    private const int SecretBytes = 32;
    private const string RandomDevice = "/dev/urandom";

    /// <summary>Where the file this identity replaced was kept aside (damaged, or refused by the server); null when it replaced none.</summary>
    public string? KeptAside { get; init; }

    public override string ToString() => $"DeviceIdentity {{ DeviceId = {DeviceId} }}";

    public static DeviceIdentity LoadOrCreate(string path, IGameLog log)
    {
        string? aside = null;
        if (File.Exists(path))
        {
            var existing = TryRead(path, log, out aside);
            if (existing is not null)
            {
                RestrictToOwner(path);
                return existing;
            }
        }
        return Create(path, log) with { KeptAside = aside };
    }

    /// <summary>Keeps the current identity file aside and makes a new identity: a new profile, when the server refuses the old one.</summary>
    public static DeviceIdentity StartAfresh(string path, IGameLog log)
    {
        var aside = File.Exists(path) ? AtomicFile.KeepAside(path) : null;
        log.Warning($"Starting a new device identity; the refused one was kept as {aside}");
        return Create(path, log) with { KeptAside = aside };
    }

    private static DeviceIdentity Create(string path, IGameLog log)
    {
        var created = new DeviceIdentity(
            Guid.NewGuid().ToString("N"),
            Convert.ToBase64String(RandomBytes(SecretBytes)));
        var bytes = JsonSerializer.SerializeToUtf8Bytes(new Stored(created.DeviceId, created.Secret), WebJson.Default.Stored);
        AtomicFile.Write(path, bytes, AtomicFile.OwnerOnly);
        log.Info($"Created device identity {created.DeviceId}");
        return created;
    }

    /// <summary>
    /// Bytes from the system's secure generator: its random device where there is one. On Linux the cryptography
    /// library would load OpenSSL, several megabytes kept for the whole run, for a few bytes made once per profile.
    /// </summary>
    internal static byte[] RandomBytes(int count)
    {
        if (OperatingSystem.IsWindows())
            return RandomNumberGenerator.GetBytes(count);
        var bytes = new byte[count];
        using var device = new FileStream(RandomDevice, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        device.ReadExactly(bytes);
        return bytes;
    }

    private static DeviceIdentity? TryRead(string path, IGameLog log, out string? aside)
    {
        aside = null;
        try
        {
            var stored = JsonSerializer.Deserialize(File.ReadAllBytes(path), WebJson.Default.Stored);
            if (stored is { DeviceId.Length: > 0 and <= 64, Secret.Length: > 0 and <= 256 })
                return new DeviceIdentity(stored.DeviceId, stored.Secret);
            throw new JsonException("device id or secret missing");
        }
        catch (JsonException e)
        {
            aside = AtomicFile.KeepAside(path);
            log.Error($"Device identity file {path} is damaged ({e.Message}); kept as {aside}, a new identity is made");
            return null;
        }
    }

    private static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, AtomicFile.OwnerOnly);
    }

    internal sealed record Stored(string DeviceId, string Secret);
}
