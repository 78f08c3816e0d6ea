namespace Pellam.Platform.Secrets;

/// <summary>Where the app's encryption keys live: the desktop's key store, or a private file.</summary>
public interface ISecretKeyStore
{
    /// <summary>What holds the keys, for the log ("Secret Service", "key file …").</summary>
    string Description { get; }

    /// <summary>The 32-byte key named <paramref name="name"/>, made and kept on first use; null when the store cannot give one.</summary>
    byte[]? GetOrCreateKey(string name);
}
