using System.Security.Cryptography;
using System.Text;

namespace Vantor.Server.Ops;

/// <summary>Random secrets and their stored form: a secret leaves the server once and only its hash is kept.</summary>
public static class Secrets
{
    /// <summary>A random secret of 256 bits as URL-safe text.</summary>
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>SHA-256 in hex: enough for random secrets, which cannot be guessed from a dictionary.</summary>
    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    public static string Base64Url(ReadOnlySpan<byte> b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Equality that takes the same time wherever the texts differ.</summary>
    public static bool Same(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
