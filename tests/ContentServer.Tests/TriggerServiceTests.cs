/*
 * Exercises the trigger API over HTTP: adding, recognising, editing, deactivating and deleting
 * triggers, their uploaded media, and what a restart does with stored features. xUnit creates a
 * new instance for each test case, and InitializeAsync gives it a service with an empty data
 * folder, so tests can expect exact counts. The helpers at the end build the requests; they return
 * the raw response, so that refusals can be checked as well as successes. Some tests also look
 * into the data folder directly, to see what was stored rather than what the service answers.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Pellam.ContentServer.Hosting;
using Pellam.Vision.Imaging;
using Pellam.Vision.Synthetic;

namespace Pellam.ContentServer.Tests;

public sealed class TriggerServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Sent as the X-Api-Key header; requests that change triggers need it, while reading and
    /// recognising are done without it here.
    /// </summary>
    private const string Key = "test-key-not-a-secret";
    private ServiceUnderTest host = null!;

    /// <summary>
    /// Read through host on each use. This matters most for the client below: a restart replaces
    /// it, and a kept copy would be disposed and point to the old address.
    /// </summary>
    private string data => host.Data;

    private HttpClient http => host.Http;

    /// <summary>
    /// The limits are small so that the upload tests can exceed them cheaply: 3 MiB against 2 MiB
    /// for an image, 5,000 characters against 4,096 bytes for metadata.
    /// </summary>
    public async Task InitializeAsync() =>
        host = await ServiceUnderTest.StartAsync(folder => new ContentServiceOptions { DataDirectory = folder, ApiKey = Key, Port = 0, MaxImageBytes = 2 * 1024 * 1024, MaxMetadataBytes = 4096 });

    private Task Restart() => host.RestartAsync();

    /// <summary>
    /// Follows one trigger through a series of restarts, comparing the stored feature bytes before
    /// and after each change and checking that the picture is still recognised.
    /// </summary>
    [Fact]
    public async Task ARestartLoadsStoredFeaturesAndDescribesOnlyWhatIsNewChangedOrDamaged()
    {
        var first = PatternGenerator.Trigger(42);
        var second = PatternGenerator.Trigger(43);
        string id = (await Json(await Add(ImageCodec.EncodePng(first), "Poster", "{}", Key))).GetProperty("targetId").GetString()!;
        var camera = new SyntheticCamera();
        // Pose and seed are fixed, so a picture gives the same camera frame each time and a
        // different answer comes from the service's state.
        byte[] Seen(ImageFrame t) => ImageCodec.EncodeJpeg(camera.Render(t, new SyntheticPose(25, 30, 10, 0.6), new Perturbation(0.8, 4), seed: 2).Frame);
        async Task<string?> Found(ImageFrame t)
        {
            var r = await Json(await Recognise(Seen(t)));
            return r.GetProperty("found").GetBoolean() ? r.GetProperty("result").GetProperty("targetId").GetString() : null;
        }

        // Opens a new store over the data folder at each call, so the test sees what has been
        // written there and not what the running service holds in memory.
        var features = () => new Triggers.TriggerStore(data).AllFeatures();

        // Added while running: described at the next start, and stored from then on.
        Assert.Empty(features());
        await Restart();
        var stored = Assert.Single(features());
        Assert.Equal(id, stored.Key);
        await Restart();
        // A second restart with nothing changed must leave the stored bytes as they were.
        Assert.Equal(stored.Value, features()[id]);
        Assert.Equal(id, await Found(first));

        // A new picture makes the stored features stale: gone at once, made again at the next start.
        var form = new MultipartFormDataContent { { new ByteArrayContent(ImageCodec.EncodePng(second)) { Headers = { ContentType = new MediaTypeHeaderValue("image/png") } }, "image", "new.png" } };
        var put = new HttpRequestMessage(HttpMethod.Put, $"api/triggers/{id}") { Content = form, Headers = { { "X-Api-Key", Key } } };
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(put)).StatusCode);
        Assert.Empty(features());
        await Restart();
        Assert.NotEqual(stored.Value, features()[id]);
        Assert.Equal(id, await Found(second));
        // The replaced picture must stop matching; finding it here would mean that the old
        // features are still in use.
        Assert.Null(await Found(first));

        // Damaged stored features are never loaded: the image is described again.
        new Triggers.TriggerStore(data).SaveFeatures([(id, "not features"u8.ToArray())]);
        await Restart();
        Assert.Equal(id, await Found(second));
        Assert.NotEqual("not features"u8.ToArray(), features()[id]);

        // Features stored in the older forms: without the print's thumbnail ("PTF2"), and also
        // without each descriptor's word ("PTF1", the words and the vocabulary's fingerprint cut
        // off too): loaded as they are and stored again with what they lack.
        byte[] current = features()[id];
        // The number of descriptors is needed for the older form below, because each word takes
        // two bytes and the length of that part depends on it.
        int count = Vision.Recognition.TargetFeatures.Deserialize(current, Vision.Recognition.RecognitionOptions.Default.DescriptionKey)!.Count;
        // The cut is counted from the end of the data. With 500 descriptors, for example, the
        // older form loses 4,096 + 8 + 1,000 = 5,104 bytes, the newer one only the 4,096 of the
        // thumbnail.
        foreach (var (magic, cut) in new[] { (0x32465450, 64 * 64), (0x31465450, (64 * 64) + 8 + (2 * count)) })
        {
            // Slicing an array copies it, so writing the older mark into the first four bytes
            // leaves current intact for the comparison after the restart.
            var older = current[..^cut];
            BitConverter.GetBytes(magic).CopyTo(older, 0);
            new Triggers.TriggerStore(data).SaveFeatures([(id, older)]);
            // Makes sure the shortened data can still be read and only lacks the thumbnail. If it
            // could not be read, the restart would go through the case of damaged features
            // instead, and this one would be untested.
            Assert.False(Vision.Recognition.TargetFeatures.Deserialize(older, Vision.Recognition.RecognitionOptions.Default.DescriptionKey)!.HasAppearance);
            await Restart();
            Assert.Equal(id, await Found(second));
            // What was missing must be filled in to exactly the bytes that a full description
            // gave.
            Assert.Equal(current, features()[id]);
        }

        // Deleting the trigger deletes its features.
        Assert.Equal(HttpStatusCode.NoContent, (await Send(HttpMethod.Delete, $"api/triggers/{id}", Key)).StatusCode);
        Assert.Empty(features());
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// Takes one trigger through its whole life. The same frame is posted after each step, so a
    /// changed answer can only come from the trigger's new state.
    /// </summary>
    [Fact]
    public async Task AddRecogniseDeactivateThenNoResult()
    {
        var trigger = PatternGenerator.Trigger(42);
        var added = await Add(ImageCodec.EncodePng(trigger), "Poster", "{\"type\":\"video\"}", Key);
        Assert.Equal(HttpStatusCode.Created, added.StatusCode);
        var body = await Json(added);
        string id = body.GetProperty("targetId").GetString()!;
        // The id is 32 lowercase hexadecimal digits, without hyphens.
        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.InRange(body.GetProperty("quality").GetProperty("rating").GetInt32(), 3, 5);

        var frame = new SyntheticCamera().Render(trigger, new SyntheticPose(25, 30, 10, 0.6), new Perturbation(0.8, 4, JpegQuality: 85), seed: 1).Frame;
        var result = await Json(await Recognise(ImageCodec.EncodeJpeg(frame)));
        Assert.True(result.GetProperty("found").GetBoolean());
        var hit = result.GetProperty("result");
        Assert.Equal(id, hit.GetProperty("targetId").GetString());
        Assert.Equal("Poster", hit.GetProperty("name").GetString());
        Assert.Equal("{\"type\":\"video\"}", hit.GetProperty("metadata").GetString());

        // The address in the answer must be absolute, since this Uri constructor throws on a
        // relative one.
        var image = await http.GetAsync(new Uri(hit.GetProperty("imageUrl").GetString()!));
        Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
        // The picture must come back byte for byte as uploaded; this relies on encoding the same
        // frame twice giving the same bytes.
        Assert.Equal(ImageCodec.EncodePng(trigger), await image.Content.ReadAsByteArrayAsync());

        var off = await Send(HttpMethod.Post, $"api/triggers/{id}/deactivate", Key);
        Assert.Equal(HttpStatusCode.OK, off.StatusCode);
        Assert.False((await Json(await Recognise(ImageCodec.EncodeJpeg(frame)))).GetProperty("found").GetBoolean());

        // Deactivating keeps the trigger, so activating it brings recognition back without a new
        // upload. After the deletion below, its address answers 404.
        Assert.Equal(HttpStatusCode.OK, (await Send(HttpMethod.Post, $"api/triggers/{id}/activate", Key)).StatusCode);
        Assert.True((await Json(await Recognise(ImageCodec.EncodeJpeg(frame)))).GetProperty("found").GetBoolean());

        Assert.Equal(HttpStatusCode.NoContent, (await Send(HttpMethod.Delete, $"api/triggers/{id}", Key)).StatusCode);
        Assert.False((await Json(await Recognise(ImageCodec.EncodeJpeg(frame)))).GetProperty("found").GetBoolean());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync($"api/triggers/{id}")).StatusCode);
    }

    /// <summary>
    /// Data that cannot be decoded gives 400 and data over a limit gives 413. The last image
    /// decodes well, but all its pixels are equal and it offers nothing to recognise, so it gives
    /// 422.
    /// </summary>
    public static TheoryData<string, byte[], string, HttpStatusCode> BadUploads() => new()
    {
        { "not an image", "hello, not a picture"u8.ToArray(), "{}", HttpStatusCode.BadRequest },
        { "empty", [], "{}", HttpStatusCode.BadRequest },
        { "truncated png", ImageCodec.EncodePng(PatternGenerator.Trigger(1))[..200], "{}", HttpStatusCode.BadRequest },
        { "too large", new byte[3 * 1024 * 1024], "{}", HttpStatusCode.RequestEntityTooLarge },
        { "metadata too large", ImageCodec.EncodePng(PatternGenerator.Trigger(2)), new string('x', 5000), HttpStatusCode.RequestEntityTooLarge },
        { "plain image", ImageCodec.EncodePng(new ImageFrame(300, 200, PixelFormat.Gray8, new byte[300 * 200])), "{}", HttpStatusCode.UnprocessableEntity },
    };

    [Theory]
    [MemberData(nameof(BadUploads))]
    public async Task MalformedUploadsAreRejectedAndChangeNothing(string why, byte[] image, string metadata, HttpStatusCode expected)
    {
        // The description of the case also serves as the trigger's name.
        var response = await Add(image, why, metadata, Key);
        Assert.Equal(expected, response.StatusCode);
        var error = await Json(response);
        Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()));
        Assert.Equal(0, (await Json(await http.GetAsync("api/triggers"))).GetArrayLength());
    }

    /// <summary>
    /// Null sends no key header at all and expects 401; a wrong key expects 403.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("wrong-key", HttpStatusCode.Forbidden)]
    public async Task WritesWithoutTheKeyAreRefused(string? key, HttpStatusCode expected)
    {
        var png = ImageCodec.EncodePng(PatternGenerator.Trigger(7));
        Assert.Equal(expected, (await Add(png, "x", "{}", key)).StatusCode);
        Assert.Equal(0, (await Json(await http.GetAsync("api/triggers"))).GetArrayLength());

        // Adds a trigger with the right key, so that the refused requests have a real target; an
        // unknown id might be refused for another reason.
        string id = (await Json(await Add(png, "x", "{}", Key))).GetProperty("targetId").GetString()!;
        Assert.Equal(expected, (await Send(HttpMethod.Post, $"api/triggers/{id}/deactivate", key)).StatusCode);
        Assert.Equal(expected, (await Send(HttpMethod.Delete, $"api/triggers/{id}", key)).StatusCode);
        // Still found and still active, so neither the deactivation nor the deletion took effect.
        Assert.True((await Json(await http.GetAsync($"api/triggers/{id}"))).GetProperty("active").GetBoolean());
    }

    /// <summary>
    /// The cases are plain text, an array, a string that merely contains an object's text, an
    /// object that is not closed, and nothing at all. Apart from the first and the last two, they
    /// are valid JSON, so parsing alone is not enough to refuse them.
    /// </summary>
    [Theory]
    [InlineData("hello")]
    [InlineData("[1, 2]")]
    [InlineData("\"{}\"")]
    [InlineData("{\"type\": \"video\"")]
    [InlineData("")]
    public async Task MetadataThatIsNotAJsonObjectIsRefusedOnAddAndEdit(string metadata)
    {
        var refused = await Add(ImageCodec.EncodePng(PatternGenerator.Trigger(5)), "bad", metadata, Key);
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.Equal("metadata_not_object", (await Json(refused)).GetProperty("error").GetString());
        Assert.Equal(0, (await Json(await http.GetAsync("api/triggers"))).GetArrayLength());

        string id = (await Json(await Add(ImageCodec.EncodePng(PatternGenerator.Trigger(6)), "good", "{\"type\":\"image\"}", Key))).GetProperty("targetId").GetString()!;
        // The edit sends only the metadata, so the refusal cannot come from the picture.
        var edit = new HttpRequestMessage(HttpMethod.Put, $"api/triggers/{id}") { Content = new MultipartFormDataContent { { new StringContent(metadata), "metadata" } } };
        edit.Headers.Add("X-Api-Key", Key);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.SendAsync(edit)).StatusCode);
        // A refused edit must leave the earlier metadata in place.
        Assert.Equal("{\"type\":\"image\"}", (await Json(await http.GetAsync($"api/triggers/{id}"))).GetProperty("metadata").GetString());
    }

    [Fact]
    public async Task ANewPictureRecognisedAsAnExistingTriggerIsNamedInTheAnswer()
    {
        var first = await Json(await Add(ImageCodec.EncodePng(PatternGenerator.Trigger(8)), "Original", "{}", Key));
        // The property must be present with a JSON null, since GetProperty throws when it is
        // missing.
        Assert.Equal(JsonValueKind.Null, first.GetProperty("lookalike").ValueKind);
        // The same generator number gives the same picture again, while 9 below gives a different
        // one that must not be reported as a lookalike.
        var again = await Json(await Add(ImageCodec.EncodePng(PatternGenerator.Trigger(8)), "Copy", "{}", Key));
        Assert.Equal(first.GetProperty("targetId").GetString(), again.GetProperty("lookalike").GetProperty("targetId").GetString());
        Assert.Equal("Original", again.GetProperty("lookalike").GetProperty("name").GetString());
        var other = await Json(await Add(ImageCodec.EncodePng(PatternGenerator.Trigger(9)), "Other", "{}", Key));
        Assert.Equal(JsonValueKind.Null, other.GetProperty("lookalike").ValueKind);
    }

    [Fact]
    public async Task MediaUploadedForATriggerIsServedWithRangesAndGoesWithIt()
    {
        string id = (await Json(await Add(ImageCodec.EncodePng(PatternGenerator.Trigger(11)), "With media", "{}", Key))).GetProperty("targetId").GetString()!;
        // The cast keeps the lowest eight bits, so i = 37 gives 259 and is stored as 3.
        // Neighbouring bytes differ, so a range that is off by one fails the comparison.
        var bytes = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();
        async Task<HttpResponseMessage> Put(string name, string? key)
        {
            var put = new HttpRequestMessage(HttpMethod.Put, $"api/triggers/{id}/media/{name}") { Content = new ByteArrayContent(bytes) };
            if (key is not null) put.Headers.Add("X-Api-Key", key);
            return await http.SendAsync(put);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await Put("clip.mp4", null)).StatusCode);
        // Another extension, a leading dot, an encoded slash and no extension: each must be
        // refused even with the right key.
        foreach (var bad in new[] { "clip.exe", ".hidden.mp4", "a%2F..%2Fb.mp4", "noextension" })
            Assert.Equal(HttpStatusCode.BadRequest, (await Put(bad, Key)).StatusCode);

        var stored = await Json(await Put("clip.mp4", Key));
        var url = stored.GetProperty("url").GetString()!;
        Assert.EndsWith($"/api/triggers/{id}/media/clip.mp4", url);
        var range = new HttpRequestMessage(HttpMethod.Get, url);
        range.Headers.Range = new RangeHeaderValue(1000, 1009);
        var part = await http.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        // The HTTP range includes its end and the C# range does not, so 1000 to 1009 and
        // 1000..1010 are the same ten bytes.
        Assert.Equal(bytes[1000..1010], await part.Content.ReadAsByteArrayAsync());
        Assert.Equal("clip.mp4", (await Json(await http.GetAsync($"api/triggers/{id}/media")))[0].GetProperty("name").GetString());

        Assert.Equal(HttpStatusCode.NoContent, (await Send(HttpMethod.Delete, $"api/triggers/{id}", Key)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(url)).StatusCode);
        // The 404 alone would not show that the files are gone, so the trigger's media folder is
        // checked on disk.
        Assert.False(Directory.Exists(Path.Combine(data, "media", id)));
    }

    /// <summary>
    /// Builds the multipart form of an upload. The image part is declared as PNG whatever the bytes
    /// are, so a refusal of bad data has to come from its content.
    /// </summary>
    private async Task<HttpResponseMessage> Add(byte[] image, string name, string metadata, string? key)
    {
        var form = new MultipartFormDataContent();
        var file = new ByteArrayContent(image);
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        form.Add(file, "image", "trigger.png");
        form.Add(new StringContent(name), "name");
        form.Add(new StringContent(metadata), "metadata");
        var request = new HttpRequestMessage(HttpMethod.Post, "api/triggers") { Content = form };
        if (key is not null)
        {
            // Without a key the header is left out rather than sent empty, as a missing key and a
            // wrong one get different answers.
            request.Headers.Add("X-Api-Key", key);
        }

        return await http.SendAsync(request);
    }

    private Task<HttpResponseMessage> Send(HttpMethod method, string path, string? key)
    {
        var request = new HttpRequestMessage(method, path);
        if (key is not null)
        {
            request.Headers.Add("X-Api-Key", key);
        }

        return http.SendAsync(request);
    }

    /// <summary>
    /// Posts the frame as the plain request body, not as a form, and without a key.
    /// </summary>
    private Task<HttpResponseMessage> Recognise(byte[] jpeg)
    {
        var content = new ByteArrayContent(jpeg);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        return http.PostAsync("api/recognize", content);
    }

    /// <summary>
    /// The returned element is a clone and so does not depend on the document parsed here.
    /// </summary>
    private static async Task<JsonElement> Json(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
}
