using System.Security.Cryptography;
using System.Text;

namespace Pellam.ContentServer.Accounts;

/// <summary>Access tokens: 32 bytes from the system's cryptographic source; only their SHA-256 is stored.</summary>
public static class TokenHash
{
    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Of(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
