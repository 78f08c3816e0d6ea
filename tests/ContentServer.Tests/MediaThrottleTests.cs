/*
 * Checks that a media throttle keeps back the bytes of a media response from a chosen file offset
 * onwards, and leaves other answers alone. One fixture starts a content service around a throttle
 * and shares both with the tests of the class, so each test sets its own hold and releases it in a
 * finally block. The download tests start a request without awaiting it, wait for Holding, check
 * how much the service has sent, then release the throttle and await the end of the download.
 */
using System.Net;
using System.Net.Http.Headers;
using Pellam.ContentServer.Hosting;
using Pellam.Tools.Content;

namespace Pellam.ContentServer.Tests;

/// <summary>The sample content behind a media throttle that holds nothing until a test moves it.</summary>
public sealed class ThrottledServiceFixture : IAsyncLifetime
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "pellam-throttled-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// InitializeAsync passes this same object to the service, so a test moves the hold of the
    /// running server directly instead of through a request.
    /// </summary>
    public MediaThrottle Throttle { get; } = new(long.MaxValue);

    public ContentService Service { get; private set; } = null!;

    public string Content { get; private set; } = "";

    public async Task InitializeAsync()
    {
        Content = Environment.GetEnvironmentVariable("PELLAM_CONTENT") is { Length: > 0 } env ? Path.GetFullPath(env) : Path.Combine(SampleServiceFixture.RepoRoot(), "content");
        var report = await new ContentGenerator().GenerateAsync(Content);
        if (!report.Ok) throw new InvalidOperationException("sample content could not be generated: " + string.Join("; ", report.Errors));
        Service = await ContentService.StartAsync(new ContentServiceOptions { DataDirectory = data, Port = 0, SampleContentDirectory = Content, MediaThrottle = Throttle });
    }

    public async Task DisposeAsync()
    {
        // Released before the service stops, so that no response is left waiting at the hold
        // during shutdown.
        Throttle.Release();
        await Service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(data, recursive: true);
    }
}

/// <summary>
/// Media held back from an offset of the file: whatever range a player asks for, the bytes before
/// the offset go out and the rest waits until the test lets it go; nothing else is held.
/// </summary>
public sealed class MediaThrottleTests(ThrottledServiceFixture f) : IClassFixture<ThrottledServiceFixture>
{
    private const long HoldFrom = 40_000;
    private static readonly TimeSpan Generous = TimeSpan.FromSeconds(20);

    /// <summary>
    /// Null sends no Range header and expects 200, while 0 asks for the same bytes as a range and
    /// expects 206. The clip must have at least 100,000 bytes, or slicing it at the last offset
    /// would throw.
    /// </summary>
    public static TheoryData<string, long?> Ranges => new()
    {
        { "the whole file", null },
        { "from the start", 0 },
        { "from inside the part let through", 25_000 },
        { "from beyond the hold", 100_000 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task TheBytesBeforeTheHoldGoOutAndTheRestOnlyOnceReleased(string request, long? from)
    {
        _ = request;
        var file = await File.ReadAllBytesAsync(Path.Combine(f.Content, "video", "clip.mp4"));
        var start = from ?? 0;
        // The hold is a position in the file, not a number of bytes sent: a request from 25,000
        // gets 40,000 - 25,000 = 15,000 bytes, and one from 100,000 gets none, as the negative
        // difference is raised to 0.
        var before = Math.Max(0, HoldFrom - start);
        f.Throttle.Hold(HoldFrom);
        var sentBefore = f.Throttle.BytesSent;
        // The response stalls on purpose, so the client has no limit of its own; the waits on
        // Generous bound the test instead.
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var received = new MemoryStream();
        long count = 0;
        var reading = Task.Run(async () =>
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, new Uri(f.Service.BaseAddress, "media/video/clip.mp4"));
            if (from is { } offset) message.Headers.Range = new RangeHeaderValue(offset, null);
            // Returns once the headers are in. With the default option SendAsync would wait for
            // the whole body, and nothing would be counted while the throttle holds.
            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead);
            var body = await response.Content.ReadAsStreamAsync();
            var buffer = new byte[8192];
            int n;
            while ((n = await body.ReadAsync(buffer)) > 0)
            {
                received.Write(buffer, 0, n);
                Interlocked.Add(ref count, n);
            }
            return response.StatusCode;
        });
        try
        {
            await f.Throttle.Holding.WaitAsync(Generous);
            // The service can reach the hold before the client has read everything sent, so the
            // client's count gets time to catch up.
            Assert.True(SpinWait.SpinUntil(() => Interlocked.Read(ref count) >= before, Generous), "the part before the hold did not arrive");
            // The service sent exactly the bytes before the hold, and the response cannot end while held.
            Assert.Equal(before, f.Throttle.BytesSent - sentBefore);
            Assert.True(f.Throttle.IsHolding);
            Assert.False(reading.IsCompleted);
        }
        finally
        {
            f.Throttle.Release();
        }
        var status = await reading.WaitAsync(Generous);
        Assert.Equal(from is null ? HttpStatusCode.OK : HttpStatusCode.PartialContent, status);
        Assert.Equal(file.AsSpan((int)start).ToArray(), received.ToArray());
        Assert.False(f.Throttle.IsHolding);
    }

    [Fact]
    public async Task MovingTheHoldLetsThatMuchMoreThrough()
    {
        f.Throttle.Hold(10_000);
        var sentBefore = f.Throttle.BytesSent;
        using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
        var reading = http.GetByteArrayAsync(new Uri(f.Service.BaseAddress, "media/video/clip.mp4"));
        try
        {
            await f.Throttle.Holding.WaitAsync(Generous);
            Assert.Equal(10_000, f.Throttle.BytesSent - sentBefore);
            f.Throttle.Hold(30_000);
            // Holding is read again after the move, because the next check needs the stop at
            // 30,000 and not the one already passed at 10,000.
            await f.Throttle.Holding.WaitAsync(Generous);
            Assert.Equal(30_000, f.Throttle.BytesSent - sentBefore);
            Assert.False(reading.IsCompleted);
        }
        finally
        {
            f.Throttle.Release();
        }
        var body = await reading.WaitAsync(Generous);
        Assert.Equal(new FileInfo(Path.Combine(f.Content, "video", "clip.mp4")).Length, body.Length);
    }

    [Fact]
    public async Task OnlyMediaIsHeld()
    {
        // A hold at 0 lets no media byte through, so an API answer that arrives in time shows that
        // its route does not pass the throttle.
        f.Throttle.Hold(0);
        try
        {
            using var http = new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
            using var triggers = await http.GetAsync(new Uri(f.Service.BaseAddress, "api/triggers")).WaitAsync(Generous);
            Assert.Equal(HttpStatusCode.OK, triggers.StatusCode);
            Assert.False(f.Throttle.IsHolding);
        }
        finally
        {
            f.Throttle.Release();
        }
    }
}
