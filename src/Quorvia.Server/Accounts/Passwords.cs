/*
 * Derives salted password hashes and checks a password by deriving again with the stored salt and
 * iteration count.
 */
using System.Security.Cryptography;
using System.Text;

namespace Quorvia.Server.Accounts;

/// <summary>PBKDF2-SHA256 password hashes with a salt of their own, compared in constant time.</summary>
public static class Passwords
{
    /// <summary>
    /// HASH_BYTES must match the hashes already stored, since a different length never compares
    /// equal. The salt size can change freely, because Verify takes the stored salt.
    /// </summary>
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
