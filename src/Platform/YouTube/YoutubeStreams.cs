namespace Pellam.Platform.YouTube;

/// <summary>One playable stream of a video: its quality label ("720p"), picture height and address.</summary>
public sealed record YoutubeStream(string Quality, int Height, string Url);

/// <summary>
/// What a resolver answered for one video: the streams (best first) and who found them, or why
/// it has none. A resolver that does not know the video says so in <see cref="Problem"/>.
/// </summary>
public sealed record YoutubeResolution(string VideoId, IReadOnlyList<YoutubeStream> Streams, string Source, string? Problem = null)
{
    public bool Found => Streams.Count > 0;

    public static YoutubeResolution None(string videoId, string source, string problem) => new(videoId, Array.Empty<YoutubeStream>(), source, problem);

    /// <summary>Highest picture first, so the first stream is the default choice.</summary>
    public static IReadOnlyList<YoutubeStream> BestFirst(IEnumerable<YoutubeStream> streams) =>
        streams.OrderByDescending(s => s.Height).ThenBy(s => s.Quality, StringComparer.Ordinal).ToArray();
}

/// <summary>Turns a YouTube video id into playable streams. Filled in by the host.</summary>
public interface IYoutubeResolver
{
    /// <summary>Short name for log lines ("content service", "yt-dlp").</summary>
    string Name { get; }

    /// <summary>Never throws for a video it cannot play: the answer carries the reason.</summary>
    Task<YoutubeResolution> ResolveAsync(string videoId, string address, CancellationToken cancellation);
}
