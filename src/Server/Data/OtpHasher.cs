using System.Security.Cryptography;
using System.Text;

namespace PanelDiary.Server.Data;

/// <summary>
/// Hashes of one-time passwords, keyed with a secret of this server kept beside the database: a six-digit
/// code has too few values for a salt alone to protect it, so a copy of the database without the key file
/// cannot be searched for a pending code.
/// </summary>
internal sealed class OtpHasher
{
    public const string SecretFileName = "otp-secret.key";

    private const int SecretBytes = 32;
    private const int SaltBytes = 16;

    private readonly byte[] _secret;

    public OtpHasher(byte[] secret)
    {
        ArgumentNullException.ThrowIfNull(secret);
        if (secret.Length < SecretBytes)
            throw new ArgumentException($"The one-time-password secret must have at least {SecretBytes} bytes.", nameof(secret));
        _secret = secret;
    }

    /// <summary>The key of <paramref name="dataDirectory"/>, made (readable by its owner only) at first use.</summary>
    public static OtpHasher LoadOrCreate(string dataDirectory)
    {
        var path = Path.Combine(dataDirectory, SecretFileName);
        if (!File.Exists(path))
        {
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
                if (!OperatingSystem.IsWindows())
                    options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var stream = new FileStream(path, options);
                stream.Write(RandomNumberGenerator.GetBytes(SecretBytes));
                stream.Flush(flushToDisk: true);
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another server over the same folder made it first; use theirs.
            }
        }
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        var secret = File.ReadAllBytes(path);
        if (secret.Length < SecretBytes)
            throw new InvalidDataException($"{path} holds {secret.Length} bytes; a one-time-password secret has {SecretBytes}. Remove the file to make a new one (pending one-time passwords then stop working).");
        return new OtpHasher(secret);
    }

    public (byte[] Hash, byte[] Salt) Hash(string otp)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Derive(otp, salt), salt);
    }

    public bool Verify(string otp, byte[] hash, byte[] salt) => CryptographicOperations.FixedTimeEquals(Derive(otp, salt), hash);

    private byte[] Derive(string otp, byte[] salt)
    {
        var text = Encoding.UTF8.GetBytes(otp);
        var message = new byte[salt.Length + text.Length];
        salt.CopyTo(message, 0);
        text.CopyTo(message, salt.Length);
        return HMACSHA256.HashData(_secret, message);
    }
}
