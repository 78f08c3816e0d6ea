/*
 * Checks the version service over HTTP: a GET answers a build's published version, a PUT with the
 * write key replaces it. Each test starts its own service with the same Settings on a fresh
 * folder, and Start can be called again after disposing the service to act as a restart on the
 * same data. The tests pin which source wins: a published version over one from an old version
 * file, and either of them over the settings.
 */
using System.Net;
using System.Text;
using Pellam.ContentServer.Hosting;
using Pellam.ContentServer.Versions;

namespace Pellam.ContentServer.Tests;

/// <summary>
/// The version checker: each build's published version from the settings, a line of plain text;
/// a newer one published with the write key only, kept in the stores' database across a restart.
/// </summary>
public sealed class AppVersionCheckerTests : IAsyncLifetime
{
    /// <summary>
    /// A constant because the InlineData attributes below accept nothing else.
    /// </summary>
    private const string Key = "checker-key";
    private readonly string root = Directory.CreateTempSubdirectory("pellam-vchecker-").FullName;
    private readonly HttpClient http = new();
    /// <summary>
    /// Replaced by each call of Start, so it must be read at the time of use and not kept across a
    /// restart.
    /// </summary>
    private ContentService service = null!;

    /// <summary>
    /// The last id is malformed on purpose: the service must start in spite of it, and a request
    /// for it is refused with 400 although a version is set.
    /// </summary>
    private static readonly Dictionary<string, string> Settings = new() { ["com.pellam.ar"] = "1.4.2", ["com.pellam.qel"] = "1.3.0", ["bad id!"] = "1.0" };

    public async Task InitializeAsync() => await Start();

    /// <summary>
    /// Uses the same data folder each time, which is how a restart finds what was published before.
    /// The running service has to be disposed first.
    /// </summary>
    private async Task Start()
    {
        service = await ContentService.StartAsync(new ContentServiceOptions { DataDirectory = Path.Combine(root, "data"), ApiKey = Key, AppVersions = Settings });
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await service.DisposeAsync();
        // Pooled connections would keep the database file open and could make the delete below
        // fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(root, recursive: true);
    }

    // A restart takes another port: addresses are made against the running instance.
    private string Address(string bundle) => At("html/vchecker/?bundle=" + Uri.EscapeDataString(bundle));

    /// <summary>
    /// The path is given without a leading slash, since the base address already ends in one.
    /// </summary>
    private string At(string path) => service.BaseAddress + path;

    /// <summary>
    /// Sends the default key unless told otherwise. A null key leaves the header out, which is a
    /// different case from a wrong key: 401 against 403.
    /// </summary>
    private async Task<HttpResponseMessage> Publish(string bundle, string body, string? key = Key)
    {
        var put = new HttpRequestMessage(HttpMethod.Put, Address(bundle)) { Content = new StringContent(body, Encoding.UTF8, "text/plain") };
        if (key is not null) put.Headers.Add("X-Api-Key", key);
        return await http.SendAsync(put);
    }

    [Fact]
    public async Task EachBuildIsAnsweredItsPublishedVersionAsALineOfText()
    {
        using var answer = await http.GetAsync(Address("com.pellam.ar"));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal("text/plain", answer.Content.Headers.ContentType!.MediaType);
        // The line break is part of the answer, so a client has to trim it before comparing
        // versions.
        Assert.Equal("1.4.2\n", await answer.Content.ReadAsStringAsync());
        Assert.Equal("1.3.0\n", await http.GetStringAsync(Address("com.pellam.qel")));
    }

    /// <summary>
    /// A well-formed id that nobody published gives 404; a missing, empty, repeated or malformed
    /// one gives 400. The escaped "bad id!" is the malformed id from the settings, so being listed
    /// there does not help it.
    /// </summary>
    [Theory]
    [InlineData("html/vchecker/?bundle=com.pellam.unknown", HttpStatusCode.NotFound)]
    [InlineData("html/vchecker/", HttpStatusCode.BadRequest)]
    [InlineData("html/vchecker/?bundle=", HttpStatusCode.BadRequest)]
    [InlineData("html/vchecker/?bundle=a&bundle=b", HttpStatusCode.BadRequest)]
    [InlineData("html/vchecker/?bundle=bad%20id%21", HttpStatusCode.BadRequest)]
    [InlineData("html/vchecker/?bundle=..%2F..%2Fetc", HttpStatusCode.BadRequest)]
    public async Task AnUnknownOrMalformedBuildIsRefused(string address, HttpStatusCode status)
    {
        using var answer = await http.GetAsync(At(address));
        Assert.Equal(status, answer.StatusCode);
    }

    /// <summary>
    /// The first two rows send a good version, so only the key can fail; the other three have the
    /// right key and a bad version: a word, five parts, nothing.
    /// </summary>
    [Theory]
    [InlineData(null, "2.0.0", HttpStatusCode.Unauthorized)]
    [InlineData("wrong", "2.0.0", HttpStatusCode.Forbidden)]
    [InlineData(Key, "two", HttpStatusCode.BadRequest)]
    [InlineData(Key, "1.2.3.4.5", HttpStatusCode.BadRequest)]
    [InlineData(Key, "", HttpStatusCode.BadRequest)]
    public async Task OnlyAWellFormedVersionWithTheKeyIsPublished(string? key, string version, HttpStatusCode status)
    {
        using var answer = await Publish("com.pellam.ar", version, key);
        Assert.Equal(status, answer.StatusCode);
        // A refused request must leave the version from the settings in place.
        Assert.Equal("1.4.2\n", await http.GetStringAsync(Address("com.pellam.ar")));
    }

    [Fact]
    public async Task APublishedVersionIsAnsweredAtOnceAndAfterARestart()
    {
        // One body ends in a line break and the other does not, yet both are answered with exactly
        // one. The second build is not in the settings, so publishing alone is enough to make it
        // known.
        using (var put = await Publish("com.pellam.ar", "1.5.0\n"))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        using (var put = await Publish("com.pellam.new", "0.9"))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        Assert.Equal("1.5.0\n", await http.GetStringAsync(Address("com.pellam.ar")));

        await service.DisposeAsync();
        await Start();
        // After the restart the settings still say 1.4.2, and the published 1.5.0 must win over
        // them. The build that was never published keeps its version from the settings.
        Assert.Equal("1.5.0\n", await http.GetStringAsync(Address("com.pellam.ar")));
        Assert.Equal("0.9\n", await http.GetStringAsync(Address("com.pellam.new")));
        Assert.Equal("1.3.0\n", await http.GetStringAsync(Address("com.pellam.qel")));
    }

    [Fact]
    public async Task VersionsAnEarlierBuildKeptInItsDataFolderAreTakenOverOnceWithoutUndoingNewerOnes()
    {
        // Published before the old file appears, so that the file's 1.3.1 meets a version already
        // stored.
        using (var put = await Publish("com.pellam.qel", "1.6.0"))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        // Stopped before the file is written, because the file is taken over when a service
        // starts.
        await service.DisposeAsync();
        var file = Path.Combine(root, "data", AppVersionBook.FileName);
        // Three entries with three outcomes: 1.4.9 replaces the 1.4.2 of the settings, 1.3.1 loses
        // to the published 1.6.0, and the malformed id does not keep the others from being taken
        // over.
        File.WriteAllText(file, """{"com.pellam.ar": "1.4.9", "com.pellam.qel": "1.3.1", "../x": "9"}""");

        await Start();
        Assert.Equal("1.4.9\n", await http.GetStringAsync(Address("com.pellam.ar")));
        Assert.Equal("1.6.0\n", await http.GetStringAsync(Address("com.pellam.qel")));
        // The file is gone once it has been read, which is what keeps a later start from applying
        // it again.
        Assert.False(File.Exists(file));

        // Read once: a version published since is not undone by the old file at the next start.
        using (var put = await Publish("com.pellam.ar", "1.5.1"))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        await service.DisposeAsync();
        await Start();
        Assert.Equal("1.5.1\n", await http.GetStringAsync(Address("com.pellam.ar")));
    }
}
