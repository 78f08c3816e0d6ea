using System.Security.Cryptography;
using System.Text;

namespace Pellam.ContentServer.Accounts;

/// <summary>
/// Salted, slow password hashes: PBKDF2 with HMAC-SHA256. The iteration count is stored with each
/// hash, so raising it later upgrades accounts at their next sign-in instead of locking them out.
/// </summary>
public sealed class PasswordHasher
{
    /// <summary>The count recommended for PBKDF2-HMAC-SHA256 today.</summary>
    public const int DefaultIterations = 600_000;

    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public PasswordHasher(int iterations = DefaultIterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1000);
        Iterations = iterations;
    }

    public int Iterations { get; }

    public PasswordHash Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(salt, Derive(password, salt, Iterations), Iterations);
    }

    public static bool Verify(string password, PasswordHash stored) =>
        CryptographicOperations.FixedTimeEquals(Derive(password, stored.Salt, stored.Iterations), stored.Hash);

    /// <summary>Spends the time of one check, so a missing account answers as slowly as a wrong password.</summary>
    public void Waste(string password) => Derive(password, new byte[SaltBytes], Iterations);

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}

/// <summary>One stored password: salt, derived bytes and the iteration count that made them.</summary>
public sealed record PasswordHash(byte[] Salt, byte[] Hash, int Iterations);
