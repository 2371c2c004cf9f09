using System.Security.Cryptography;
using System.Text;

namespace Vantor.Services;

/// <summary>
/// The administrator token as the configuration holds it: a salted PBKDF2 hash, "pbkdf2-sha256$ITERATIONS$SALT$HASH"
/// (Base64). There is no built-in token: without a well-formed hash every administrator operation is refused.
/// </summary>
public static class AdminToken
{
    public const int MinLength = 16;
    private const int DefaultIterations = 100_000;
    private const string Prefix = "pbkdf2-sha256";

    public static string Hash(string token, int iterations = DefaultIterations)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(token), salt, iterations, HashAlgorithmName.SHA256, 32);
        return $"{Prefix}${iterations}${Convert.ToBase64String(salt)}${Convert.ToBase64String(hash)}";
    }

    /// <summary>True when the configured hash is usable.</summary>
    public static bool IsConfigured(string configured) => Parse(configured) is not null;

    /// <summary>Compares in constant time; false for an empty token or an unusable hash.</summary>
    public static bool Verify(string configured, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 512) return false;
        if (Parse(configured) is not var (iterations, salt, expected)) return false;
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(token), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    private static (int, byte[], byte[])? Parse(string configured)
    {
        var p = configured.Split('$');
        if (p.Length != 4 || p[0] != Prefix || !int.TryParse(p[1], out var it) || it < 10_000 || it > 10_000_000) return null;
        try
        {
            var salt = Convert.FromBase64String(p[2]);
            var hash = Convert.FromBase64String(p[3]);
            return salt.Length >= 8 && hash.Length >= 16 ? (it, salt, hash) : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
