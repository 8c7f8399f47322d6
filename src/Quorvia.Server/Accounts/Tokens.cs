using System.Security.Cryptography;
using System.Text;

namespace Quorvia.Server.Accounts;

/// <summary>Bearer tokens: 256 random bits, handed out once; only their SHA-256 is stored.</summary>
public static class Tokens
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] HashOf(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>A fresh account id: 80 random bits as 20 lower-case hex digits (a valid database key).</summary>
    public static string NewAccountId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(10));

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
