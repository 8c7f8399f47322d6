using System.Security.Cryptography;
using System.Text;

namespace Quorvia.Server.Accounts;

/// <summary>PBKDF2-SHA256 password hashes with a salt of their own, compared in constant time.</summary>
public static class Passwords
{
    public const int SALT_BYTES = 16, HASH_BYTES = 32;

    public static (byte[] salt, byte[] hash) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SALT_BYTES);
        return (salt, Derive(password, salt, iterations));
    }

    public static bool Verify(string password, byte[] salt, byte[] expected, int iterations) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, salt, iterations), expected);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HASH_BYTES);
}

/// <summary>Bearer tokens: 256 random bits, handed out once; only their SHA-256 is stored.</summary>
public static class Tokens
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] HashOf(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>A fresh account id: 80 random bits as 20 lower-case hex digits (a valid database key).</summary>
    public static string NewAccountId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10));

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
