using Pellam.Engine;

namespace Pellam.App;

/// <summary>How the buttons hand addresses to the system: the browser, dialer or mail app opens them, the app stays.</summary>
internal static class ButtonUrls
{
    /// <summary>Opens the address with "http://" in front when it has no web scheme; a missing address opens nothing.</summary>
    public static void OpenValidated(string? url)
    {
        if (url is null) return;
        Application.Current.OpenUrl(Utility.ValidateUrl(url));
    }

    /// <summary>Opens the address as written; a missing address opens nothing.</summary>
    public static void OpenAsIs(string? url)
    {
        if (url is null) return;
        Application.Current.OpenUrl(url);
    }
}
