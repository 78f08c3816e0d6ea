namespace Pellam.App;

/// <summary>Decides whether a code's text is a web address the app may offer to open.</summary>
public static class QrLink
{
    /// <summary>
    /// The address validated as the buttons validate theirs ("http://" in front when it has no web
    /// scheme), or null when the text is no web address: anything with spaces or line breaks, another
    /// scheme, or a host without a dot is only shown, never opened.
    /// </summary>
    public static string? WebAddress(string text)
    {
        var t = text.Trim();
        if (t.Length == 0 || t.Length > 2048 || t.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return null;
        // A scheme other than the web's stays text ("mailto:", "javascript:", "tel:").
        var colon = t.IndexOf(':');
        var slash = t.IndexOf('/');
        if (colon >= 0 && (slash < 0 || colon < slash) && !t.StartsWith("http://", StringComparison.Ordinal) && !t.StartsWith("https://", StringComparison.Ordinal)
            && !IsPort(t, colon)) return null;
        var url = Utility.ValidateUrl(t);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || u.Scheme is not ("http" or "https")) return null;
        if (!u.Host.Contains('.') || u.Host.StartsWith('.') || u.Host.EndsWith('.') || u.UserInfo.Length > 0) return null;
        return url;
    }

    // "example.com:8080/path": the colon is a port, not a scheme.
    private static bool IsPort(string t, int colon)
    {
        var end = t.IndexOf('/', colon);
        var port = end < 0 ? t[(colon + 1)..] : t[(colon + 1)..end];
        return port.Length > 0 && port.All(char.IsAsciiDigit) && t[..colon].Contains('.');
    }
}
