using Pellam.Engine;

namespace Pellam.Platform.Secrets;

/// <summary>Picks the key store this session offers.</summary>
public static class KeyStores
{
    /// <summary>The Secret Service when the session bus offers one and it keeps a key; else a private key file in <paramref name="dataFolder"/>.</summary>
    public static ISecretKeyStore ForSession(string application, string dataFolder, string? busAddress = null)
    {
        if (SecretServiceKeyStore.IsOffered(busAddress))
        {
            var service = new SecretServiceKeyStore(application, busAddress);
            if (service.GetOrCreateKey(SealedPreference.KeyName) is not null) return service;
            Log.Warning("The Secret Service did not keep a key; keys go to a private file instead");
        }
        return new KeyFileStore(Path.Combine(dataFolder, "keys"));
    }
}
