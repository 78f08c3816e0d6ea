/*
 * Sends oversized, very thin, truncated and malformed pictures to the recognise, quality and
 * registration endpoints, and checks that each gets a deliberate answer. Most tests share the
 * pattern of a host started by InitializeAsync and reached through http. The bomb test starts a
 * ServiceProcess instead, because it measures the memory of the service alone. Raw and Form wrap
 * the image bytes, and Register adds the key that registration needs.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Pellam.ContentServer.Hosting;
using Xunit.Abstractions;

namespace Pellam.ContentServer.Tests.Hostile;

/// <summary>What an unauthenticated stranger can send to the image endpoints, against the real service.</summary>
public sealed class HostileImageTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Key = "hostile-test-key";
    private ServiceUnderTest host = null!;

    /// <summary>
    /// A property, because host is still null when the class is constructed.
    /// </summary>
    private HttpClient http => host.Http;

    /// <summary>
    /// Port 0 lets the system pick a free port, so hosts running side by side do not collide.
    /// </summary>
    public async Task InitializeAsync() =>
        host = await ServiceUnderTest.StartAsync(folder => new ContentServiceOptions { DataDirectory = folder, ApiKey = Key, Port = 0 });

    public async Task DisposeAsync() => await host.DisposeAsync();

    [Fact]
    public async Task Decompression_bombs_are_refused_before_the_service_allocates_for_them()
    {
        await using var child = await ServiceProcess.StartAsync();
        using var client = new HttpClient { BaseAddress = child.Address, Timeout = TimeSpan.FromSeconds(60) };
        byte[] png = HostileImages.PngBomb();
        byte[] jpeg = HostileImages.PatchedJpeg();
        // The upload itself is small, so only the size it claims can be the ground for refusing
        // it.
        Assert.InRange(png.Length, 1, 200_000);

        // Honest work first, so the runtime's own warm-up is not counted as the bombs' growth.
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("api/recognize", Raw(HostileImages.NoisePng(640, 480), "image/png"))).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await client.PostAsync("api/quality", Form(HostileImages.NoisePng(640, 480)))).StatusCode);
        // VmHWM is the peak resident size and does not fall when memory is released, so even a
        // short-lived allocation shows in the difference.
        long before = child.Memory("VmHWM");

        var answers = new List<HttpResponseMessage>
        {
            await client.PostAsync("api/recognize", Raw(png, "image/png")),
            await client.PostAsync("api/recognize", Raw(jpeg, "image/jpeg")),
            await client.PostAsync("api/recognize", Form(png)),
        };
        // Three at once, so that whatever each request allocates would add up in the peak.
        answers.AddRange(await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => client.PostAsync("api/quality", Form(png)))));
        answers.Add(await client.PostAsync("api/quality", Form(jpeg)));

        long growth = child.Memory("VmHWM") - before;
        output.WriteLine($"peak before {before >> 20} MB, growth {growth >> 20} MB");
        foreach (var answer in answers)
        {
            Assert.Contains(answer.StatusCode, new[] { HttpStatusCode.RequestEntityTooLarge, HttpStatusCode.BadRequest });
            // Naming the claimed size shows that the header was read and judged, not that decoding
            // failed somewhere.
            Assert.Contains("30000x30000", await answer.Content.ReadAsStringAsync());
        }

        // Only the upper bound counts. 30000 × 30000 pixels at one bit each are already
        // 112,500,000 bytes, above the 104,857,600 allowed here, so decoding even one bomb in full
        // would show.
        Assert.InRange(growth, long.MinValue, 100L * 1024 * 1024);
        Assert.False(child.HasExited);
    }

    /// <summary>
    /// Every size has a side of 15 or less, however long the other one is.
    /// </summary>
    public static TheoryData<int, int> ThinSizes() => new()
    {
        { 640, 1 }, { 8192, 8 }, { 1, 8192 }, { 1, 1 }, { 100, 1 }, { 1, 100 }, { 2, 2 }, { 15, 4000 }, { 4000, 15 }, { 3, 640 },
    };

    [Theory]
    [MemberData(nameof(ThinSizes))]
    public async Task Thin_images_are_refused_as_unprocessable_on_every_image_endpoint(int width, int height)
    {
        foreach (var answer in await OnEveryImageEndpoint(HostileImages.NoisePng(width, height)))
        {
            Assert.Equal(HttpStatusCode.UnprocessableEntity, answer.StatusCode);
            Assert.Contains($"{width}x{height}", await answer.Content.ReadAsStringAsync());
        }

        // Registration is among the endpoints tried, so an empty list shows that the refused image
        // left no trigger behind.
        Assert.Equal("[]", await http.GetStringAsync("api/triggers"));
    }

    /// <summary>
    /// The shorter side starts at 16, just above the 15 refused in ThinSizes, and the longer one
    /// goes up to 8192.
    /// </summary>
    public static TheoryData<int, int> NarrowButAllowedSizes() => new()
    {
        { 16, 16 }, { 8192, 16 }, { 16, 8192 }, { 17, 1000 }, { 4096, 24 }, { 64, 64 },
    };

    [Theory]
    [MemberData(nameof(NarrowButAllowedSizes))]
    public async Task Narrow_images_within_the_limits_get_an_answer_never_a_server_error(int width, int height)
    {
        foreach (var answer in await OnEveryImageEndpoint(HostileImages.NoisePng(width, height)))
        {
            // What the service makes of the noise is left open; any other status, a 500 above all,
            // fails.
            Assert.Contains(answer.StatusCode, new[] { HttpStatusCode.OK, HttpStatusCode.Created, HttpStatusCode.UnprocessableEntity });
        }
    }

    /// <summary>
    /// In order: a part without its closing boundary, a body with no boundary in it, a type that
    /// names none, a part cut off in its headers, a PNG that stops inside its first chunk and a
    /// JPEG that stops after its marker.
    /// </summary>
    public static TheoryData<string, string, string> BrokenBodies() => new()
    {
        { "api/recognize", "multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"image\"; filename=\"a.png\"\r\n\r\n\u0089PNG" },
        { "api/recognize", "multipart/form-data; boundary=xyz", "not a multipart body at all" },
        { "api/recognize", "multipart/form-data", "--\r\n\r\n" },
        { "api/quality", "multipart/form-data; boundary=xyz", "--xyz\r\nContent-Disposition: form-data; name=\"image\"\r\n" },
        { "api/recognize", "image/png", "\u0089PNG\r\n\u001a\n\0\0\0\rIHDR" },
        { "api/recognize", "image/jpeg", "\u00ff\u00d8\u00ff\u00e0\0\u0010JFIF" },
    };

    [Theory]
    [MemberData(nameof(BrokenBodies))]
    public async Task Broken_bodies_are_answered_400(string path, string contentType, string body)
    {
        var content = new ByteArrayContent(Encoding.Latin1.GetBytes(body));
        // Skips the client's own header parsing, so the type goes out as the case wrote it.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var answer = await http.PostAsync(path, content);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains("\"error\"", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_bomb_is_refused_at_registration_and_replacement_and_nothing_is_stored()
    {
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Register(HostileImages.PngBomb(20000))).StatusCode);
        // 9000 × 100 is only 900,000 pixels, so one side that is too long is enough for a refusal,
        // whatever the area.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Register(HostileImages.PatchedJpeg(9000, 100))).StatusCode);
        Assert.Equal("[]", await http.GetStringAsync("api/triggers"));
    }

    /// <summary>
    /// The requests run one after another in this order, each with content built afresh from the
    /// same bytes.
    /// </summary>
    private async Task<HttpResponseMessage[]> OnEveryImageEndpoint(byte[] png) =>
    [
        await http.PostAsync("api/recognize", Raw(png, "image/png")),
        await http.PostAsync("api/quality", Form(png)),
        await Register(png),
    ];

    private Task<HttpResponseMessage> Register(byte[] image)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "api/triggers") { Content = Form(image) };
        request.Headers.Add("X-Api-Key", Key);
        return http.SendAsync(request);
    }

    private static ByteArrayContent Raw(byte[] bytes, string type)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue(type);
        return content;
    }

    /// <summary>
    /// The image part is labelled image/png whatever it holds, so a patched JPEG arrives under the
    /// wrong type and has to be judged by its bytes. The same form, name and metadata included,
    /// also goes to the endpoints that only look at a picture.
    /// </summary>
    private static MultipartFormDataContent Form(byte[] image) => new()
    {
        { Raw(image, "image/png"), "image", "upload.png" },
        { new StringContent("hostile"), "name" },
        { new StringContent("{\"type\":\"video\"}"), "metadata" },
    };
}
