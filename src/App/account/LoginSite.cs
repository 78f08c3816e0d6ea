using System.Net;

namespace Pellam.App;

/// <summary>
/// The client's login service and account site as the build names them. The password travels
/// to the login service, so an address that is neither HTTPS nor on this machine is refused.
/// </summary>
public sealed record LoginSite(string? LoginService, string? AccountSite, string? ShopHome)
{
    public const string AuthPath = "/api/auth";
    public const string ValidatePath = "/api/validate";
    public const string SignUpPath = "/Account/Create";
    public const string ResetPath = "/ForgotPassword";

    public string AuthUrl => Join(LoginService, AuthPath);

    public string ValidateUrl => Join(LoginService, ValidatePath);

    public string SignUpPage => Join(AccountSite, SignUpPath) + AccountQuery;

    public string ResetPage => Join(AccountSite, ResetPath) + AccountQuery;

    private string AccountQuery => "?appId=1&locale=en-US&redirect=" + Uri.EscapeDataString(ShopHome ?? "") + "&checkds=1";

    /// <summary>Null when <paramref name="url"/> may carry a password; otherwise why not.</summary>
    public static string? Refusal(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Host.Length == 0)
            return $"The login service address '{url}' is not usable; no request sent";
        if (u.Scheme == Uri.UriSchemeHttps) return null;
        if (u.Scheme == Uri.UriSchemeHttp && (u.IsLoopback || (IPAddress.TryParse(u.Host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip)))) return null;
        return $"The login service {u.Scheme}://{u.Authority} is neither HTTPS nor on this machine; no request sent";
    }

    private static string Join(string? host, string path) => string.IsNullOrEmpty(host) ? "" : host.TrimEnd('/') + path;
}
