/*
 * Turns a secret into a salted, deliberately slow hash, and checks a candidate by deriving again
 * with the stored salt and iteration count.
 */
using System.Security.Cryptography;
using System.Text;

namespace Zorvex.Server.Accounts;

/// <summary>PBKDF2-SHA256 hashes of device secrets, with a random salt per account.</summary>
public static class SecretHasher
{
    public const int Iterations = 100_000;
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static (byte[] Hash, byte[] Salt) Hash(string secret)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Derive(secret, salt, Iterations), salt);
    }

    /// <summary>
    /// The count comes from the caller, so hashes stored with another count still verify after
    /// Iterations changes; a stored hash of another length gives false.
    /// </summary>
    public static bool Verify(string secret, byte[] hash, byte[] salt, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(secret, salt, iterations), hash);

    private static byte[] Derive(string secret, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
