using Pellam.ContentServer.Samples;

namespace Pellam.ContentServer.Tests;

public sealed class YoutubeStreamsTests : IClassFixture<SampleServiceFixture>
{
    private readonly SampleServiceFixture f;

    public YoutubeStreamsTests(SampleServiceFixture fixture) => f = fixture;

    [Fact]
    public void TheMappedClipComesFirstThenItsListedQualitiesFromTheHighestDown()
    {
        var listed = new HashSet<string>
        {
            "youtube_video/youtube.mp4", "youtube_video/youtube@360p.mp4", "youtube_video/youtube@1080p.mp4",
            "youtube_video/youtube-es.mp4", "youtube_video/youtube-es@480p.mp4", "other/youtube@720p.mp4", "youtube_video/youtube@720p.webm",
        };
        var streams = YoutubeStreamEndpoints.StreamsOf("youtube_video/youtube.mp4", listed);
        Assert.Equal(new[] { ("source", "youtube_video/youtube.mp4"), ("1080p", "youtube_video/youtube@1080p.mp4"), ("360p", "youtube_video/youtube@360p.mp4") },
            streams.Select(s => (s.Quality, s.Path)));
    }

    [Fact]
    public async Task TheServiceListsEachSampleVideosStreamAndRefusesAnUnknownId()
    {
        var body = await f.Http.GetStringAsync("youtube/PlmPeaks001/streams");
        using var doc = System.Text.Json.JsonDocument.Parse(body);
        var first = doc.RootElement.GetProperty("streams")[0];
        Assert.Equal("source", first.GetProperty("quality").GetString());
        Assert.Equal(new Uri(f.Http.BaseAddress!, "youtube/PlmPeaks001").ToString(), first.GetProperty("url").GetString());
        var missing = await f.Http.GetAsync("youtube/Unknown0001/streams");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, missing.StatusCode);
    }
}
