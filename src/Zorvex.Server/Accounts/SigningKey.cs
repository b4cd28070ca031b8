/*
 * Gives SessionTokens the key bytes it signs and checks with. Load is the way to an instance:
 * configured text wins, and otherwise the key file is created if absent, narrowed to its owner and
 * read back as base64. Whatever keeps a usable key from being loaded surfaces as
 * InvalidOperationException, so callers have one failure to handle.
 */
using System.Security.Cryptography;
using System.Text;

namespace Zorvex.Server.Accounts;

/// <summary>
/// The HMAC key of session tokens: Auth:SigningKey when set, otherwise a random development key kept in the data
/// folder, readable by its owner only. The key itself is never logged.
/// </summary>
public sealed class SigningKey
{
    public const string FileName = "signing-key";
    /// <summary>
    /// Counted in characters of the setting, which is used as UTF-8 text and not decoded from
    /// base64.
    /// </summary>
    public const int MinimumConfiguredLength = 32;
    private const int GeneratedBytes = 32;

    private SigningKey(byte[] bytes) => Bytes = bytes;

    internal byte[] Bytes { get; }

    public static SigningKey Load(AuthOptions auth, string dataFolder, ILogger logger)
    {
        if (!string.IsNullOrEmpty(auth.SigningKey))
        {
            if (auth.SigningKey.Length < MinimumConfiguredLength)
            {
                throw new InvalidOperationException($"Auth:SigningKey must be at least {MinimumConfiguredLength} characters.");
            }
            return new SigningKey(Encoding.UTF8.GetBytes(auth.SigningKey));
        }
        var path = Path.Combine(dataFolder, FileName);
        if (Directory.Exists(path))
        {
            throw new InvalidOperationException($"The signing key file {path} cannot be read: it is a folder.");
        }
        string text;
        try
        {
            // When another process creates the file first, TryCreate returns false and the read
            // below picks up that process's key, so both sign alike.
            if (!File.Exists(path) && TryCreate(path))
            {
                logger.LogInformation("Generated a development signing key in {Path}", path);
            }
            // Done for an existing file too, so one with wider permissions is narrowed before its
            // key is used.
            RestrictToOwner(path);
            text = File.ReadAllText(path).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"The signing key file {path} cannot be read or written: {e.Message}", e);
        }
        try
        {
            var bytes = Convert.FromBase64String(text);
            // 32 bytes are stored as 44 base64 characters; a file cut to 40 decodes to 30 bytes
            // and ends in the error below, as text that is not base64 does.
            if (bytes.Length >= GeneratedBytes)
            {
                return new SigningKey(bytes);
            }
        }
        catch (FormatException)
        {
        }
        throw new InvalidOperationException($"The signing key file {path} is damaged; delete it to generate a new one (signed-in players sign in again).");
    }

    /// <summary>Writes a new key; false when another process created the file first.</summary>
    private static bool TryCreate(string path)
    {
        // CreateNew fails on an existing file, so a key already in use is not overwritten.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using var stream = new FileStream(path, options);
            using var writer = new StreamWriter(stream, new UTF8Encoding(false));
            writer.Write(Convert.ToBase64String(RandomNumberGenerator.GetBytes(GeneratedBytes)));
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
    }

    private static void RestrictToOwner(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }
}
