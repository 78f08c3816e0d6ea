using Pellam.Engine;
using Pellam.Platform.Secrets;

namespace Pellam.Platform.AR;

/// <summary>
/// The AR service's keys of one build, kept in the user's settings for that build: a settings
/// file of their own in the build's data folder (so clearing the preferences leaves them), each
/// value sealed with the build's key from the key store. Nothing here ever writes a key out in clear.
/// </summary>
public sealed class ArCredentialStore
{
    public const string FileName = "ar-service.json";
    public const string LicenseKeyName = "ARLicenseKey";
    public const string AccessKeyName = "ARAccessKey";
    public const string SecretKeyName = "ARSecretKey";

    private readonly Preferences settings;
    private readonly ISecretKeyStore keys;

    public ArCredentialStore(string dataFolder, ISecretKeyStore keys)
    {
        FilePath = Path.Combine(dataFolder, FileName);
        settings = new Preferences(FilePath);
        this.keys = keys;
    }

    public string FilePath { get; }

    /// <summary>The store of a build's data folder, with the session's key store.</summary>
    public static ArCredentialStore ForBuild(string applicationId, string dataFolder) =>
        new(dataFolder, KeyStores.ForSession(applicationId, dataFolder));

    /// <summary>As <see cref="ForBuild"/>, but null (and no key store asked) when the build keeps no keys yet.</summary>
    public static ArCredentialStore? OpenIfKept(string applicationId, string dataFolder) =>
        File.Exists(Path.Combine(dataFolder, FileName)) ? ForBuild(applicationId, dataFolder) : null;

    public string? LicenseKey => Get(LicenseKeyName);

    public string? AccessKey => Get(AccessKeyName);

    public string? SecretKey => Get(SecretKeyName);

    /// <summary>Keeps the keys given (null or empty ones leave the kept value); false when one could not be kept.</summary>
    public bool Keep(string? licenseKey, string? accessKey, string? secretKey)
    {
        var ok = true;
        foreach (var (name, value) in new[] { (LicenseKeyName, licenseKey), (AccessKeyName, accessKey), (SecretKeyName, secretKey) })
            if (!string.IsNullOrEmpty(value)) ok &= new SealedPreference(name, keys).Set(settings, value);
        return ok;
    }

    private string? Get(string name) => new SealedPreference(name, keys).Get(settings) is { Length: > 0 } v ? v : null;
}
