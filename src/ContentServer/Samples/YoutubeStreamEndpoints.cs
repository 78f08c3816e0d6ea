using System.Text.RegularExpressions;
using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer.Samples;

/// <summary>
/// The service's own answer to "which streams play this YouTube video": <c>/youtube/{id}/streams</c>
/// lists the local clip that stands in for the id and, as further qualities, every listed file
/// beside it named like it with an "@NNNp" tail ("youtube@360p.mp4" next to "youtube.mp4").
/// Players resolve the set's videos here first, so the sample set plays without the internet.
/// </summary>
public static partial class YoutubeStreamEndpoints
{
    /// <summary>The quality of the clip the map names itself, when its picture height cannot be read.</summary>
    public const string SourceQuality = "source";

    [GeneratedRegex(@"^(?<stem>.+)@(?<height>[0-9]{3,4})p(?<ext>\.[A-Za-z0-9]+)$")]
    private static partial Regex VariantName();

    /// <summary>One stream; <see cref="Mapped"/> for the clip the map names, served at /youtube/{id}.</summary>
    public sealed record StreamEntry(string Quality, int Height, string Path, bool Mapped = false);

    public static void Map(WebApplication app, string root, IReadOnlyDictionary<string, string> youtube, IReadOnlySet<string> listed)
    {
        var streams = youtube.ToDictionary(kv => kv.Key, kv => StreamsOf(kv.Value, listed, p => Mp4PictureSize.Height(Path.Combine(root, p))), StringComparer.Ordinal);
        app.MapGet("/youtube/{id}/streams", (string id, HttpRequest req) =>
        {
            if (!streams.TryGetValue(id, out var list))
                return ApiError.Result(StatusCodes.Status404NotFound, "not_found", $"There is no local stream for the YouTube video '{id}'.");
            var origin = $"{req.Scheme}://{req.Host}";
            return Results.Json(new
            {
                id,
                streams = list.Select(s => new
                {
                    quality = s.Quality,
                    height = s.Height,
                    url = s.Mapped ? $"{origin}/youtube/{Uri.EscapeDataString(id)}" : $"{origin}/media/{s.Path}",
                }),
            });
        });
    }

    /// <summary>The mapped clip first (named by its picture height when <paramref name="height"/> reads one), then its listed variants from the highest picture down.</summary>
    public static IReadOnlyList<StreamEntry> StreamsOf(string path, IReadOnlySet<string> listed, Func<string, int>? height = null)
    {
        var slash = path.IndexOf('/');
        var folder = path[..slash];
        var file = path[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        var (stem, ext) = dot > 0 ? (file[..dot], file[dot..]) : (file, "");
        var variants = new List<StreamEntry>();
        foreach (var other in listed)
        {
            if (!other.StartsWith(folder + "/", StringComparison.Ordinal)) continue;
            var m = VariantName().Match(other[(folder.Length + 1)..]);
            if (!m.Success || m.Groups["stem"].Value != stem || !string.Equals(m.Groups["ext"].Value, ext, StringComparison.OrdinalIgnoreCase)) continue;
            var h = int.Parse(m.Groups["height"].Value, System.Globalization.CultureInfo.InvariantCulture);
            variants.Add(new StreamEntry(h + "p", h, other));
        }
        var own = height?.Invoke(path) ?? 0;
        var list = new List<StreamEntry> { new(own > 0 ? own + "p" : SourceQuality, own, path, Mapped: true) };
        list.AddRange(variants.Where(v => v.Quality != list[0].Quality).OrderByDescending(v => v.Height));
        return list;
    }
}
