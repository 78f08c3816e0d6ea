/*
 * Runs a real content service over a temporary folder that holds bundle versions 1 and 2, and
 * checks over HTTP which one is published. xUnit creates a new instance of the class for each
 * case, so InitializeAsync and DisposeAsync give every case its own folder and service, and
 * version 1 as the starting point. FileOf makes both the stored files and the expected bytes, so a
 * test can tell from content alone which version was served.
 */
using System.Net;
using System.Net.Http.Headers;
using Pellam.ContentServer.Bundles;
using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer.Tests;

/// <summary>
/// The model bundle on the storage host: the published version as text, the file with HEAD,
/// GET and ranges, and switching the version with the write key only.
/// </summary>
public sealed class BundleServiceTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("pellam-bundle-shelf-").FullName;
    private readonly HttpClient http = new();
    private ContentService service = null!;

    /// <summary>
    /// Length and content both depend on the version: 1 gives 1001 bytes running 0, 1, 2…, 2 gives
    /// 1002 bytes running 0, 2, 4…, wrapping at 256.
    /// </summary>
    private static byte[] FileOf(int version) => Enumerable.Range(0, 1000 + version).Select(i => (byte)(i * version)).ToArray();

    public async Task InitializeAsync()
    {
        foreach (var v in new[] { 1, 2 })
        {
            Directory.CreateDirectory(Path.Combine(root, "bundles", $"v{v}"));
            await File.WriteAllBytesAsync(Path.Combine(root, "bundles", $"v{v}", BundleShelf.FileName), FileOf(v));
        }
        service = await ContentService.StartAsync(new ContentServiceOptions
        {
            DataDirectory = Path.Combine(root, "data"),
            BundleDirectory = Path.Combine(root, "bundles"),
            ApiKey = "shelf-key",
        });
        http.BaseAddress = service.BaseAddress;
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await service.DisposeAsync();
        // Pooled SQLite connections can keep database files open after the service has stopped;
        // clearing the pools releases them before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(root, recursive: true);
    }

    [Fact]
    public async Task TheOldestStoredVersionIsPublishedAndItsFileAnswersHeadGetAndRanges()
    {
        Assert.Equal("1", await http.GetStringAsync("bundle/version"));
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, BundleShelf.FilePath.TrimStart('/')));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(1001, head.Content.Headers.ContentLength);
        Assert.Equal(FileOf(1), await http.GetByteArrayAsync(BundleShelf.FilePath.TrimStart('/')));

        var range = new HttpRequestMessage(HttpMethod.Get, BundleShelf.FilePath.TrimStart('/'));
        // Both ends of an HTTP range are included, so this asks for ten bytes; the C# range
        // 500..510 below excludes its end.
        range.Headers.Range = new RangeHeaderValue(500, 509);
        using var part = await http.SendAsync(range);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(FileOf(1)[500..510], await part.Content.ReadAsByteArrayAsync());
        // HEAD, full GET and range GET make three; the version request is not counted.
        Assert.Equal(3, service.Bundles!.FileRequests);
    }

    [Theory]
    [InlineData(null, "2", HttpStatusCode.Unauthorized)]
    [InlineData("wrong", "2", HttpStatusCode.Forbidden)]
    [InlineData("shelf-key", "two", HttpStatusCode.BadRequest)]
    [InlineData("shelf-key", "-2", HttpStatusCode.BadRequest)]
    [InlineData("shelf-key", "9", HttpStatusCode.NotFound)]
    [InlineData("shelf-key", "2", HttpStatusCode.OK)]
    public async Task OnlyAnAuthenticatedWriteOfAStoredVersionPublishesIt(string? key, string body, HttpStatusCode expected)
    {
        var put = new HttpRequestMessage(HttpMethod.Put, "bundle/version") { Content = new StringContent(body) };
        if (key is not null) put.Headers.Add("X-Api-Key", key);
        using var answer = await http.SendAsync(put);
        Assert.Equal(expected, answer.StatusCode);
        // A refused write must leave version 1 in place, so version and file are read back after
        // failures too.
        var published = expected == HttpStatusCode.OK ? 2 : 1;
        Assert.Equal(published.ToString(), await http.GetStringAsync("bundle/version"));
        Assert.Equal(FileOf(published), await http.GetByteArrayAsync(BundleShelf.FilePath.TrimStart('/')));
    }
}
