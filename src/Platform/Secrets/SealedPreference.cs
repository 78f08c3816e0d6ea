using System.Security.Cryptography;
using System.Text;
using Pellam.Engine;

namespace Pellam.Platform.Secrets;

/// <summary>
/// One string preference kept encrypted at rest (AES-256-GCM, key from the key store, the
/// preference's name bound in as associated data so a value cannot be moved to another key).
/// A plain value left by an earlier version is still read, and stored again encrypted.
/// </summary>
public sealed class SealedPreference
{
    /// <summary>Name of the key in the key store.</summary>
    public const string KeyName = "preferences";

    /// <summary>Marks a sealed value: version, then base64 of nonce, tag and cipher text.</summary>
    public const string Prefix = "sealed1:";

    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private readonly ISecretKeyStore keys;
    private byte[]? key;

    public SealedPreference(string name, ISecretKeyStore keys)
    {
        Name = name;
        this.keys = keys;
    }

    public string Name { get; }

    /// <summary>The value; "" when none is kept or the kept one cannot be opened.</summary>
    public string Get(Preferences prefs)
    {
        var stored = prefs.GetString(Name);
        if (stored.Length == 0) return "";
        if (!stored.StartsWith(Prefix, StringComparison.Ordinal))
        {
            // An earlier version kept it in clear: keep using it, and close it now.
            if (Set(prefs, stored)) Log.Info($"Preference {Name} is now stored encrypted");
            return stored;
        }
        if (Key() is not { } k) return "";
        try
        {
            var packed = Convert.FromBase64String(stored[Prefix.Length..]);
            if (packed.Length < NonceBytes + TagBytes) throw new FormatException("too short");
            var plain = new byte[packed.Length - NonceBytes - TagBytes];
            using var aes = new AesGcm(k, TagBytes);
            aes.Decrypt(packed.AsSpan(0, NonceBytes), packed.AsSpan(NonceBytes + TagBytes), packed.AsSpan(NonceBytes, TagBytes), plain, Associated());
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Error($"Preference {Name} cannot be opened ({e.GetType().Name}); it counts as empty");
            return "";
        }
    }

    /// <summary>Stores <paramref name="value"/> encrypted and saves; false (nothing stored) when no key can be had.</summary>
    public bool Set(Preferences prefs, string value)
    {
        if (Key() is not { } k)
        {
            Log.Error($"Preference {Name} not stored: no key store can give a key");
            return false;
        }
        var plain = Encoding.UTF8.GetBytes(value);
        var packed = new byte[NonceBytes + TagBytes + plain.Length];
        RandomNumberGenerator.Fill(packed.AsSpan(0, NonceBytes));
        using (var aes = new AesGcm(k, TagBytes))
            aes.Encrypt(packed.AsSpan(0, NonceBytes), plain, packed.AsSpan(NonceBytes + TagBytes), packed.AsSpan(NonceBytes, TagBytes), Associated());
        prefs.SetString(Name, Prefix + Convert.ToBase64String(packed));
        prefs.Save();
        return true;
    }

    private byte[] Associated() => Encoding.UTF8.GetBytes("pellam-preference:" + Name);

    private byte[]? Key() => key ??= keys.GetOrCreateKey(KeyName);
}
