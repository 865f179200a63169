using System.Security.Cryptography;
using System.Text;

namespace Server.Store;

/// <summary>Security tokens: made random, kept only as a salted hash, checked in constant time.</summary>
public static class Credentials
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(16);

    public static byte[] Hash(byte[] salt, string token)
    {
        var tokenBytes = Encoding.UTF8.GetBytes(token);
        var input = new byte[salt.Length + tokenBytes.Length];
        salt.CopyTo(input, 0);
        tokenBytes.CopyTo(input, salt.Length);
        return SHA256.HashData(input);
    }

    public static bool Verify(AccountRecord account, string token) =>
        CryptographicOperations.FixedTimeEquals(Hash(account.TokenSalt, token), account.TokenHash);

    /// <summary>A one-way digest of a platform private id, so the id itself is not stored.</summary>
    public static string? DigestPrivateId(string privateId) =>
        string.IsNullOrEmpty(privateId) ? null : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(privateId)));

    /// <summary>Lower-case hexadecimal SHA-1 of a configuration document, as the client computes it.</summary>
    public static string Sha1Hex(byte[] data) => data.Length == 0 ? "" : Convert.ToHexStringLower(SHA1.HashData(data));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
