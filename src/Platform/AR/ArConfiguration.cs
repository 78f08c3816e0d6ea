namespace Pellam.Platform.AR;

/// <summary>
/// Where the AR layer's cloud is and the keys it presents. The address comes from the build
/// profile; the keys from settings (environment variables, else the build's own kept keys),
/// never from the repository, and they are never written out: <see cref="ToString"/> shows only
/// whether each one is set.
/// </summary>
public sealed record ArConfiguration(string ServiceAddress, string? LicenseKey, string? AccessKey, string? SecretKey)
{
    public const string LicenseKeyVariable = "PELLAM_AR_LICENSE_KEY";
    public const string AccessKeyVariable = "PELLAM_RECOGNITION_ACCESS_KEY";
    public const string SecretKeyVariable = "PELLAM_RECOGNITION_SECRET_KEY";

    /// <param name="kept">The build's kept keys (written by the project-sheet tool); a variable that is set wins.</param>
    public static ArConfiguration FromSettings(string serviceAddress, Func<string, string?>? environment = null, ArCredentialStore? kept = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        static string? Value(string? v) => string.IsNullOrWhiteSpace(v) ? null : v.Trim();
        return new ArConfiguration(serviceAddress,
            Value(environment(LicenseKeyVariable)) ?? kept?.LicenseKey,
            Value(environment(AccessKeyVariable)) ?? kept?.AccessKey,
            Value(environment(SecretKeyVariable)) ?? kept?.SecretKey);
    }

    public override string ToString() =>
        $"AR service {ServiceAddress} (licence key {Set(LicenseKey)}, access key {Set(AccessKey)}, secret key {Set(SecretKey)})";

    private static string Set(string? v) => v is null ? "not set" : "set";
}
