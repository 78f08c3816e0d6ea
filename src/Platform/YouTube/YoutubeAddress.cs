using System.Text.RegularExpressions;

namespace Pellam.Platform.YouTube;

/// <summary>Reads the video id out of the forms a YouTube address comes in, or takes a bare id.</summary>
public static partial class YoutubeAddress
{
    [GeneratedRegex("^[A-Za-z0-9_-]{6,64}$")]
    private static partial Regex IdPattern();

    /// <summary>
    /// The id of "watch?v=ID", "youtu.be/ID", "/embed/ID", "/shorts/ID", "/live/ID" or of a bare id;
    /// null for anything else, so that no other text reaches a resolver.
    /// </summary>
    public static string? VideoId(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        var text = address.Trim();
        if (IdPattern().IsMatch(text)) return text;
        if (!text.Contains("://", StringComparison.Ordinal)) text = "https://" + text;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        var host = uri.Host.ToLowerInvariant();
        if (host.StartsWith("www.", StringComparison.Ordinal)) host = host[4..];
        if (host.StartsWith("m.", StringComparison.Ordinal)) host = host[2..];
        string? id = null;
        var segments = uri.AbsolutePath.Trim('/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (host == "youtu.be")
        {
            id = segments.FirstOrDefault();
        }
        else if (host is "youtube.com" or "music.youtube.com" or "youtube-nocookie.com")
        {
            if (segments.Length == 1 && segments[0] == "watch") id = Query(uri.Query, "v");
            else if (segments.Length >= 2 && segments[0] is "embed" or "shorts" or "live" or "v") id = segments[1];
        }
        return id is not null && IdPattern().IsMatch(id) ? id : null;
    }

    private static string? Query(string query, string key)
    {
        foreach (var pair in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            if (eq > 0 && pair[..eq] == key) return Uri.UnescapeDataString(pair[(eq + 1)..]);
        }
        return null;
    }
}
