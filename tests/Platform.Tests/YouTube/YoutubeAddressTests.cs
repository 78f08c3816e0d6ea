/*
 * Covers two steps in playing a YouTube video: reading the video id out of an address, and asking
 * a list of resolvers for its streams. The address cases are a table of inputs with the expected
 * id, or null for a refusal. The chain test uses `Fixed`, a scripted resolver that gives a stream,
 * a reason or an exception and counts its calls.
 */
using Pellam.Platform.YouTube;

namespace Pellam.Platform.Tests.YouTube;

public sealed class YoutubeAddressTests
{
    /// <summary>
    /// A bare id passes once trimmed, and a missing scheme is accepted. "--exec=evil" has eleven
    /// characters, as many as the ids above, so length alone wouldn't refuse it; the characters
    /// must be checked too.
    /// </summary>
    [Theory]
    [InlineData("https://www.youtube.com/watch?v=PlmPeaks001", "PlmPeaks001")]
    [InlineData("http://youtube.com/watch?feature=share&v=dQw4w9WgXcQ&t=42", "dQw4w9WgXcQ")]
    [InlineData("www.youtube.com/watch?v=PlmPeaks001", "PlmPeaks001")]
    [InlineData("https://m.youtube.com/watch?v=PlmPeaks001", "PlmPeaks001")]
    [InlineData("https://youtu.be/PlmOcean003?si=abc", "PlmOcean003")]
    [InlineData("https://www.youtube.com/embed/PlmOcean003", "PlmOcean003")]
    [InlineData("https://www.youtube.com/shorts/PlmOcean003", "PlmOcean003")]
    [InlineData("https://www.youtube-nocookie.com/embed/PlmOcean003", "PlmOcean003")]
    [InlineData("  PlmPeaks001 ", "PlmPeaks001")]
    [InlineData("https://example.com/watch?v=PlmPeaks001", null)]
    [InlineData("https://www.youtube.com/watch?v=", null)]
    [InlineData("https://www.youtube.com/watch?v=abc;rm -rf", null)]
    [InlineData("--exec=evil", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void TheIdIsReadFromTheUsualFormsAndNothingElsePasses(string? address, string? id) =>
        Assert.Equal(id, YoutubeAddress.VideoId(address));

    [Fact]
    public async Task TheChainTakesTheFirstResolverWithStreamsAndOtherwiseTellsEveryReason()
    {
        var none = new Fixed("first", null, "has no stream for it");
        var some = new Fixed("second", new YoutubeStream("720p", 720, "http://127.0.0.1:9/a"), null);
        var never = new Fixed("third", new YoutubeStream("360p", 360, "http://127.0.0.1:9/b"), null);
        var answer = await new YoutubeResolverChain(new IYoutubeResolver[] { none, some, never }).ResolveAsync("PlmPeaks001", "PlmPeaks001", CancellationToken.None);
        Assert.Equal("second", answer.Source);
        // The second resolver had a stream, so the third is never asked.
        Assert.Equal(0, never.Calls);

        var broken = new Fixed("broken", null, null) { Throws = true };
        var failed = await new YoutubeResolverChain(new IYoutubeResolver[] { none, broken }).ResolveAsync("PlmPeaks001", "PlmPeaks001", CancellationToken.None);
        Assert.False(failed.Found);
        // Each failure is reported as name, colon, reason, in the order asked and joined by
        // semicolons. An exception counts as a failure, with its message as the reason.
        Assert.Equal("first: has no stream for it; broken: the line is down", failed.Problem);
    }

    private sealed class Fixed(string name, YoutubeStream? stream, string? problem) : IYoutubeResolver
    {
        public int Calls;
        public bool Throws;

        public string Name => name;

        public Task<YoutubeResolution> ResolveAsync(string videoId, string address, CancellationToken cancellation)
        {
            Calls++;
            // Thrown before any task is returned, so the chain has to guard the call itself and
            // not just the await.
            if (Throws) throw new IOException("the line is down");
            // `problem` is needed just when there is no stream; the resolver that has neither
            // throws before it gets here.
            return Task.FromResult(stream is null ? YoutubeResolution.None(videoId, name, problem!) : new YoutubeResolution(videoId, new[] { stream }, name));
        }
    }
}
