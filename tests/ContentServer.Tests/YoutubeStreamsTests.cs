/*
 * Checks which streams a sample video is offered in, first through the pure selection in StreamsOf
 * and then over HTTP against the running service. The first test feeds StreamsOf a hand-made set
 * of paths, so the choice and order of qualities are checked without files or a server. The second
 * uses the service that the class fixture shares, and follows the addresses from the JSON answer.
 */
using Pellam.ContentServer.Samples;

namespace Pellam.ContentServer.Tests;

public sealed class YoutubeStreamsTests : IClassFixture<SampleServiceFixture>
{
    private readonly SampleServiceFixture f;

    public YoutubeStreamsTests(SampleServiceFixture fixture) => f = fixture;

    [Fact]
    public void TheMappedClipComesFirstThenItsListedQualitiesFromTheHighestDown()
    {
        // Only two entries are variants of the mapped clip. The others differ in one respect each:
        // the -es stem, the other folder or the webm extension, so neither 480p nor 720p may
        // appear in the result.
        var listed = new HashSet<string>
        {
            "youtube_video/youtube.mp4", "youtube_video/youtube@360p.mp4", "youtube_video/youtube@1080p.mp4",
            "youtube_video/youtube-es.mp4", "youtube_video/youtube-es@480p.mp4", "other/youtube@720p.mp4", "youtube_video/youtube@720p.webm",
        };
        var streams = YoutubeStreamEndpoints.StreamsOf("youtube_video/youtube.mp4", listed);
        Assert.Equal(new[] { ("source", "youtube_video/youtube.mp4"), ("1080p", "youtube_video/youtube@1080p.mp4"), ("360p", "youtube_video/youtube@360p.mp4") },
            streams.Select(s => (s.Quality, s.Path)));
        // Named by its own picture when that can be read; a variant of the same height is not offered twice.
        var named = YoutubeStreamEndpoints.StreamsOf("youtube_video/youtube.mp4", listed, _ => 1080);
        Assert.Equal(new[] { "1080p", "360p" }, named.Select(s => s.Quality));
    }

    [Fact]
    public async Task TheServiceListsEachSampleVideosStreamAndRefusesAnUnknownId()
    {
        var body = await f.Http.GetStringAsync("youtube/PlmPeaks001/streams");
        using var doc = System.Text.Json.JsonDocument.Parse(body);
        var streams = doc.RootElement.GetProperty("streams").EnumerateArray().ToList();
        // The sample film at its own 720p, read from the clip, and the 360p beside it.
        Assert.Equal(new[] { "720p", "360p" }, streams.Select(s => s.GetProperty("quality").GetString()));
        // The main stream's address is the video's own route, while the variant's address points
        // at its file under media.
        Assert.Equal(new Uri(f.Http.BaseAddress!, "youtube/PlmPeaks001").ToString(), streams[0].GetProperty("url").GetString());
        Assert.Equal(new Uri(f.Http.BaseAddress!, "media/youtube_video/youtube@360p.mp4").ToString(), streams[1].GetProperty("url").GetString());
        using var small = await f.Http.GetAsync(streams[1].GetProperty("url").GetString());
        Assert.Equal(System.Net.HttpStatusCode.OK, small.StatusCode);
        var missing = await f.Http.GetAsync("youtube/Unknown0001/streams");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
    }
}
