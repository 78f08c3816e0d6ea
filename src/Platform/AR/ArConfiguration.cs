namespace Pellam.Platform.AR;

/// <summary>
/// Where the AR layer's cloud is and the keys it presents. The address comes from the build
/// profile; the keys from settings (environment variables), never from the repository, and
/// they are never written out: <see cref="ToString"/> shows only whether each one is set.
/// </summary>
public sealed record ArConfiguration(string ServiceAddress, string? LicenseKey, string? AccessKey, string? SecretKey)
{
    public const string LicenseKeyVariable = "PELLAM_AR_LICENSE_KEY";
    public const string AccessKeyVariable = "PELLAM_RECOGNITION_ACCESS_KEY";
    public const string SecretKeyVariable = "PELLAM_RECOGNITION_SECRET_KEY";

    public static ArConfiguration FromSettings(string serviceAddress, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        static string? Value(string? v) => string.IsNullOrWhiteSpace(v) ? null : v.Trim();
        return new ArConfiguration(serviceAddress, Value(environment(LicenseKeyVariable)), Value(environment(AccessKeyVariable)), Value(environment(SecretKeyVariable)));
    }

    public override string ToString() =>
        $"AR service {ServiceAddress} (licence key {Set(LicenseKey)}, access key {Set(AccessKey)}, secret key {Set(SecretKey)})";

    private static string Set(string? v) => v is null ? "not set" : "set";
}
