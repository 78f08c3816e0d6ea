/*
 * Runs the sample set through a real content service over HTTP: loading, recognition from rendered
 * camera views, media delivery and reloading. The tests share one service from the fixture and
 * only read from it; the reload test starts two more services over a folder of its own. Expected
 * values come from the manifest and the files on disk, so the tests follow the content when it
 * changes. Several tests gather their failures in a list and assert at the end, so that one run
 * names each trigger at fault.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Pellam.ContentServer.Hosting;
using Pellam.ContentServer.Samples;
using Pellam.Vision.Imaging;
using Pellam.Vision.Quality;
using Pellam.Vision.Synthetic;

namespace Pellam.ContentServer.Tests;

/// <summary>The sample set as the app meets it: recognised from camera views, its media served, reloaded in place.</summary>
public sealed class SampleContentServiceTests : IClassFixture<SampleServiceFixture>
{
    private readonly SampleServiceFixture f;

    public SampleContentServiceTests(SampleServiceFixture fixture) => f = fixture;

    /// <summary>
    /// The slash at the end is cut off because the tests append paths that begin with one, and
    /// compare the results as plain text.
    /// </summary>
    private string Base => f.Service.BaseAddress.ToString().TrimEnd('/');

    [Fact]
    public void EveryTriggerIsLoadedWithoutProblems()
    {
        var report = f.Service.SampleContent!;
        Assert.Empty(report.Problems);
        Assert.Equal(f.Manifest.Triggers.Count, report.Loaded);
        // The report tells what the loader took in, Recognition.Count what can be found; both must
        // match the manifest, or a trigger was loaded but cannot be recognised.
        Assert.Equal(f.Manifest.Triggers.Count, f.Service.Recognition.Count);
    }

    public static TheoryData<string, SyntheticPose, Perturbation> Views => new()
    {
        { "head-on, near", new SyntheticPose(0, 0, 0, 0.8), new Perturbation(0.6, 3, JpegQuality: 85) },
        { "tilted 30° and turned", new SyntheticPose(30, 60, 12, 0.7, 0.48, 0.52), new Perturbation(0.8, 4, Gain: 0.85, LightGradient: 0.3, JpegQuality: 80) },
    };

    /// <summary>
    /// Renders each trigger image as a camera would see it, posts the frame as a JPEG and expects
    /// the trigger's own id, name and metadata back.
    /// </summary>
    [Theory]
    [MemberData(nameof(Views))]
    public async Task EveryTriggerIsRecognisedFromASyntheticCameraView(string view, SyntheticPose pose, Perturbation perturbation)
    {
        var camera = new SyntheticCamera(640, 480);
        var misses = new List<string>();
        foreach (var (t, i) in f.Manifest.Triggers.Select((t, i) => (t, i)))
        {
            var poster = ImageCodec.Decode(await File.ReadAllBytesAsync(Path.Combine(f.Content, t.Folder, t.Image))).Frame!;
            // The seed differs from trigger to trigger but is the same in each run, so a miss can
            // be repeated.
            var frame = camera.Render(poster, pose, perturbation, seed: i + 1).Frame;
            var answer = await Json(await Recognise(ImageCodec.EncodeJpeg(frame)));
            if (!answer.GetProperty("found").GetBoolean())
            {
                misses.Add($"{t.Folder}: not found");
                continue;
            }
            var hit = answer.GetProperty("result");
            // The id is computed from the folder name, so the right answer is known without asking
            // the service which ids it gave out.
            if (hit.GetProperty("targetId").GetString() != SampleContentLoader.TargetId(t.Folder))
            {
                misses.Add($"{t.Folder}: taken for {hit.GetProperty("name").GetString()}");
                continue;
            }
            Assert.Equal(t.Name, hit.GetProperty("name").GetString());
            // The stored text is the document without the file's final line break; a trigger without metadata has none.
            var expected = t.Metadata is null ? null : SampleContentLoader.Expand((await File.ReadAllTextAsync(Path.Combine(f.Content, t.Folder, t.Metadata))).Trim(), f.Service.BaseAddress);
            // For a trigger without metadata, expected is null, which matches a JSON null because
            // GetString returns null for it.
            Assert.Equal(expected, hit.GetProperty("metadata").GetString());
        }
        Assert.True(misses.Count == 0, $"{view}: " + string.Join("; ", misses));
    }

    /// <summary>
    /// Collects addresses from the metadata, adds those of the stream lists, compares the files
    /// they lead to with the manifest, then requests each one.
    /// </summary>
    [Fact]
    public async Task EveryMediaAddressInEveryMetadataAnswers200()
    {
        var addresses = new List<(string Folder, string Url)>();
        foreach (var t in f.Manifest.Triggers.Where(t => t.Metadata == "metadata.json"))
        {
            var text = SampleContentLoader.Expand(await File.ReadAllTextAsync(Path.Combine(f.Content, t.Folder, t.Metadata!)), f.Service.BaseAddress);
            Assert.DoesNotContain(SampleManifest.BasePlaceholder, text);
            using var doc = JsonDocument.Parse(text);
            foreach (var s in Strings(doc.RootElement))
            {
                // Addresses on this service are taken as they are. A YouTube watch address is
                // turned into the service's own route, so an id of PlmPeaks001 becomes
                // /youtube/PlmPeaks001 under Base. Other strings, such as titles, are passed over.
                if (s.StartsWith(Base + "/", StringComparison.Ordinal)) addresses.Add((t.Folder, s));
                else if (s.StartsWith("https://www.youtube.com/watch?v=", StringComparison.Ordinal))
                    addresses.Add((t.Folder, $"{Base}/youtube/{s["https://www.youtube.com/watch?v=".Length..]}"));
            }
        }
        // A YouTube video's further qualities are reached through its stream list.
        foreach (var (folder, url) in addresses.Where(a => new Uri(a.Url).AbsolutePath.StartsWith("/youtube/", StringComparison.Ordinal)).ToList())
        {
            // The loop adds to addresses while it runs, so it goes over a copy made by ToList;
            // enumerating the list itself would throw after the first addition.
            using var list = JsonDocument.Parse(await f.Http.GetStringAsync(url + "/streams"));
            foreach (var stream in list.RootElement.GetProperty("streams").EnumerateArray())
                if (stream.GetProperty("url").GetString() is { } u && u.StartsWith(Base + "/media/", StringComparison.Ordinal)) addresses.Add((folder, u));
        }
        // Between them the addresses must reach every media file of the set (YouTube ones through the map).
        var youtube = JsonSerializer.Deserialize<Dictionary<string, string>>(await File.ReadAllTextAsync(Path.Combine(f.Content, f.Manifest.Youtube!)))!;
        // Brings both kinds of address to a path relative to the content folder:
        // /media/video/clip.mp4 becomes video/clip.mp4, and a /youtube/ id is looked up in the
        // map, where an unknown id throws. As a set, a file reached by several triggers counts
        // once.
        var reached = addresses.Select(a => new Uri(a.Url).AbsolutePath)
            .Select(p => p.StartsWith("/youtube/", StringComparison.Ordinal) ? youtube[p["/youtube/".Length..]] : p["/media/".Length..])
            .ToHashSet();
        var media = f.Manifest.Triggers.SelectMany(t => t.Media.Select(m => $"{t.Folder}/{m}")).ToHashSet();
        // Fails in both directions, for a listed file that no address reaches and for an address
        // whose file is not listed. Both sides are sorted because the comparison goes by position
        // and a set promises no order.
        Assert.Equal(media.Order(), reached.Order());
        foreach (var (folder, url) in addresses)
        {
            // Status, type and length are all in the headers, so the body is not waited for.
            using var response = await f.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
            Assert.True(response.StatusCode == HttpStatusCode.OK, $"{folder}: {url} answered {(int)response.StatusCode}");
            var type = response.Content.Headers.ContentType?.MediaType ?? "";
            var ext = Path.GetExtension(new Uri(url).AbsolutePath);
            // The last case is for addresses without an extension, as the /youtube/ ones are,
            // which must answer with MP4 video.
            Assert.True(ext switch
            {
                ".mp4" => type == "video/mp4",
                ".mp3" => type == "audio/mpeg",
                ".jpg" => type == "image/jpeg",
                ".png" => type == "image/png",
                _ => type == "video/mp4",
            }, $"{url}: {type}");
            // A missing length fails too, since comparing null with a number gives false.
            Assert.True(response.Content.Headers.ContentLength > 1000, url);
        }
    }

    [Fact]
    public async Task ClipsAreServedInRanges()
    {
        var file = await File.ReadAllBytesAsync(Path.Combine(f.Content, "video", "clip.mp4"));
        var request = new HttpRequestMessage(HttpMethod.Get, "media/video/clip.mp4");
        // Both ends of an HTTP range are included, so 1000 to 1999 is 1,000 bytes, the same as the
        // span that starts at 1000 with length 1000.
        request.Headers.Range = new RangeHeaderValue(1000, 1999);
        using var partial = await f.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(file.AsSpan(1000, 1000).ToArray(), await partial.Content.ReadAsByteArrayAsync());
        // The length in Content-Range is that of the whole file, not of the part sent.
        Assert.Equal(file.Length, partial.Content.Headers.ContentRange!.Length);

        // A HEAD answer has no body but must still announce the full length and the support for
        // ranges, here for a clip addressed by its YouTube id.
        using var head = await f.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "youtube/PlmPeaks001"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal("bytes", head.Headers.AcceptRanges.Single());
        Assert.Equal(new FileInfo(Path.Combine(f.Content, "youtube_video", "youtube.mp4")).Length, head.Content.Headers.ContentLength);
    }

    /// <summary>
    /// The slashes are written as %2F because Uri would resolve a plain ../ before sending, and the
    /// service would never see it. The other cases name a file or video id that is not listed.
    /// </summary>
    [Theory]
    [InlineData("media/video/..%2F..%2Fmanifest.json")]
    [InlineData("media/..%2Fvideo/clip.mp4")]
    [InlineData("media/video/unlisted.mp4")]
    [InlineData("media/.work/anything")]
    [InlineData("media/video/%2Fetc%2Fpasswd")]
    [InlineData("youtube/NoSuchVideo")]
    public async Task NothingOutsideTheManifestIsServed(string path)
    {
        using var response = await f.Http.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task TheYoutubeMapListsLocalStreams()
    {
        var map = await Json(await f.Http.GetAsync("youtube"));
        Assert.Equal($"{Base}/media/movie-youtube/trailer.mp4", map.GetProperty("PlmOrchrd04").GetString());
    }

    [Fact]
    public void EveryTriggerImageRatesWell()
    {
        var poor = new List<string>();
        foreach (var t in f.Manifest.Triggers)
        {
            var q = TriggerQualityRater.Rate(ImageCodec.Decode(File.ReadAllBytes(Path.Combine(f.Content, t.Folder, t.Image))).Frame!);
            // A rating of 4 is the least accepted here; the rater's advice goes into the message
            // to show what to improve in the image.
            if (q.Rating < 4) poor.Add($"{t.Folder}: {q.Rating} ({q.Advice})");
        }
        Assert.True(poor.Count == 0, string.Join("; ", poor));
    }

    [Fact]
    public async Task LoadingAgainOnAnotherPortKeepsTheIdsAndMovesTheAddresses()
    {
        // Fills the store on the first start. It keeps running while the third service starts, so
        // its port is taken and the third one must get another.
        await using var second = await ContentService.StartAsync(new ContentServiceOptions
        {
            DataDirectory = f.Data + "-again", Port = 0, SampleContentDirectory = f.Content,
        });
        try
        {
            await using (var third = await ContentService.StartAsync(new ContentServiceOptions
            {
                DataDirectory = f.Data + "-again", Port = 0, SampleContentDirectory = f.Content,
            }))
            {
                // Same store, new port: nothing added, every trigger with media rewritten to the new address.
                var r = third.SampleContent!;
                Assert.Equal(0, r.Added);
                Assert.Empty(r.Problems);
                using var http = new HttpClient { BaseAddress = third.BaseAddress };
                var list = await Json(await http.GetAsync("api/triggers"));
                Assert.Equal(f.Manifest.Triggers.Count, list.GetArrayLength());
                var ids = list.EnumerateArray().Select(t => t.GetProperty("targetId").GetString()!).ToHashSet();
                // The ids depend on the folder names alone, so loading the same set into the same
                // store must find the existing triggers again.
                Assert.Equal(f.Manifest.Triggers.Select(t => SampleContentLoader.TargetId(t.Folder)).ToHashSet(), ids);
                var video = list.EnumerateArray().Single(t => t.GetProperty("targetId").GetString() == SampleContentLoader.TargetId("video"));
                Assert.Contains(third.BaseAddress.ToString().TrimEnd('/') + "/media/video/clip.mp4", video.GetProperty("metadata").GetString());
            }
        }
        finally
        {
            // The await using declaration disposes only when the method ends, after this block,
            // but the store must be closed before its folder is deleted. The service is therefore
            // disposed here and must accept a second call.
            await second.DisposeAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(f.Data + "-again", recursive: true);
        }
    }

    /// <summary>
    /// Walks the JSON tree depth first and yields the string values at any depth. Property names
    /// are not yielded, and numbers, booleans and nulls give nothing. The walk is lazy, so the
    /// document must stay undisposed until the caller has finished enumerating.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String: yield return e.GetString()!; break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                    foreach (var s in Strings(p.Value)) yield return s;
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray())
                    foreach (var s in Strings(x)) yield return s;
                break;
        }
    }

    private Task<HttpResponseMessage> Recognise(byte[] jpeg)
    {
        var content = new ByteArrayContent(jpeg);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        return f.Http.PostAsync("api/recognize", content);
    }

    /// <summary>
    /// Clone detaches the element from its document, so callers can keep it without holding on to
    /// the document.
    /// </summary>
    private static async Task<JsonElement> Json(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
}
