/*
 * Derives 32-byte PBKDF2 hashes under a fresh random salt, and checks a secret by deriving again
 * with the salt and iteration count kept from its hash.
 */
using System.Security.Cryptography;
using System.Text;

namespace PanelDiary.Server.Data;

/// <summary>Salted PBKDF2-SHA256 hashes for passwords and one-time passwords.</summary>
internal sealed class PasswordHasher(int iterations)
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    /// <summary>
    /// Zero or less throws at construction, before any hash is made.
    /// </summary>
    public int Iterations { get; } = iterations > 0 ? iterations : throw new ArgumentOutOfRangeException(nameof(iterations), "PBKDF2 needs at least one iteration.");

    public (byte[] Hash, byte[] Salt, int Iterations) Hash(string secret) => Hash(secret, Iterations);

    public static (byte[] Hash, byte[] Salt, int Iterations) Hash(string secret, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Derive(secret, salt, iterations), salt, iterations);
    }

    /// <summary>
    /// Takes the stored count instead of Iterations, so hashes made under another setting still
    /// verify; a stored hash of another length gives false.
    /// </summary>
    public static bool Verify(string secret, byte[] hash, byte[] salt, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(secret, salt, iterations), hash);

    private static byte[] Derive(string secret, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
