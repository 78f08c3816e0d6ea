/*
 * Runs DownloadCache against a local HTTP server and a temporary folder, and checks what is
 * served, what lies on disk and what is logged. A test fetches an address at a version, waits
 * through Finished, then asks either the same cache or a new one on the same folder, which stands
 * for a restart of the app. The server counts requests by path, so Hits tells a cached answer from
 * a real download. Folder, log, counters and server belong to the test instance, and the server
 * must be running before an address can be built.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Pellam.Engine.Tests;

public class CacheDownloadTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Upper limit for one download; past it WaitAsync throws, so a fetch that hangs fails its test
    /// instead of blocking the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly StorageTestFolder folder = new();
    private readonly List<string> log = [];
    /// <summary>
    /// Requests by path. The handler adds to it while the test reads it, hence the concurrent
    /// dictionary.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> hits = new();
    private NetTestServer server = null!;

    // What the server publishes as the bundle right now.
    private volatile byte[] bundle = RandomBytes(200_000, seed: 1);

    /// <summary>
    /// The server is created here and not in a field initializer because its handler uses the
    /// instance's bundle and hits.
    /// </summary>
    public Task InitializeAsync()
    {
        server = new NetTestServer((request, response) =>
        {
            // The query is cut off before counting and routing, so "/bundle?v=2" counts as a hit
            // on "/bundle".
            string path = request.Path.Split('?')[0];
            hits.AddOrUpdate(path, 1, (_, n) => n + 1);
            return path switch
            {
                "/bundle" => response.RespondAsync(200, "OK", bundle, "application/octet-stream"),
                "/other" => response.RespondAsync(200, "OK", RandomBytes(5000, seed: 9), "application/octet-stream"),
                "/cut" => CutShort(response, chunked: false),
                "/chunks-cut" => CutShort(response, chunked: true),
                _ => response.RespondAsync(503, "Service Unavailable", "down for maintenance"),
            };
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    public void Dispose() => folder.Dispose();

    private string BundleUrl => server.Url("/bundle");

    // Announces the whole bundle, sends half of it, and the connection ends.
    private async Task CutShort(NetTestResponse response, bool chunked)
    {
        // With Content-Length the client can see that 100,000 of 200,000 bytes came; the chunked
        // head names no length, so only the way the body ends can give the cut away.
        await response.WriteHeadAsync(200, "OK", chunked ? ("Transfer-Encoding", "chunked") : ("Content-Length", bundle.Length.ToString()));
        await response.WriteAsync(bundle[..(bundle.Length / 2)]);
    }

    private string CacheFolder => folder.Combine("cache/downloads");

    private int Hits(string path) => hits.GetValueOrDefault(path);

    private DownloadCache NewCache() => new(CacheFolder, log.Add);

    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Waits for the end of a fetch, whether it succeeded or failed, and hands the same object back
    /// so that the caller can put it in a using. The result is left for the caller to check.
    /// </summary>
    private static async Task<CachedDownload> Finished(CachedDownload fetch)
    {
        await fetch.WhenDone.WaitAsync(Patience);
        Assert.True(fetch.IsDone);
        Assert.False(fetch.KeepWaiting);
        return fetch;
    }

    /// <summary>
    /// Three fetches of one version must cost a single request: the first downloads, the second is
    /// answered by the same instance, and the third by a new instance that knows only what is on
    /// disk.
    /// </summary>
    [Fact]
    public async Task A_download_is_stored_then_served_from_the_cache_also_after_a_restart()
    {
        var cache = NewCache();
        Assert.False(cache.IsVersionCached(BundleUrl, 4));

        using var first = cache.Fetch(BundleUrl, 4);
        // Read before anything is awaited, so the fetch must report itself as pending right after
        // the call.
        Assert.True(first.KeepWaiting);
        await Finished(first);
        Assert.Equal(WebRequestResult.Success, first.Result);
        Assert.False(first.FromCache);
        Assert.Equal(200, first.ResponseCode);
        Assert.Equal(bundle, first.Data);
        Assert.Equal(bundle.Length, first.DownloadedBytes);
        Assert.Equal(1f, first.Progress);
        Assert.Equal(bundle, File.ReadAllBytes(first.CachedFilePath!));
        Assert.True(cache.IsVersionCached(BundleUrl, 4));

        using var second = await Finished(cache.Fetch(BundleUrl, 4));
        Assert.True(second.FromCache);
        Assert.Equal(bundle, second.Data);

        // A new instance on the same folder: what the next run of the app sees.
        var restarted = NewCache();
        Assert.True(restarted.IsVersionCached(BundleUrl, 4));
        Assert.Equal([4], restarted.CachedVersions(BundleUrl));
        using var third = await Finished(restarted.Fetch(BundleUrl, 4));
        Assert.True(third.FromCache);
        Assert.Equal(bundle, third.Data);

        Assert.Equal(1, Hits("/bundle"));
        Assert.Empty(log);
    }

    /// <summary>
    /// Each row pairs a kind of damage, which must match a case label in Damage, with a piece of
    /// the log line that the damage has to produce.
    /// </summary>
    public static TheoryData<string, string> Damages() => new()
    {
        { "truncated", "truncated" },
        { "overlong", "truncated or overlong" },
        { "byte flipped, time kept", "corrupt" },
        { "data file deleted", "missing its data file" },
        { "manifest deleted", "incomplete" },
        { "manifest garbage", "manifest cannot be read" },
        { "manifest of another version", "another address or version" },
    };

    /// <summary>
    /// Stores version 7, damages it on disk and expects a second download that also repairs the
    /// entry. A damage name without a case would leave the entry whole and fail at the first check
    /// after the damage.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_entry_is_detected_and_fetched_again(string damage, string logged)
    {
        var cache = NewCache();
        using (var stored = await Finished(cache.Fetch(BundleUrl, 7)))
        {
            Assert.True(cache.IsVersionCached(BundleUrl, 7)); // and remembered as verified
        }

        Damage(cache, damage);

        // A new instance has no memory of the earlier verification and must find the damage from
        // the files alone.
        Assert.False(NewCache().IsVersionCached(BundleUrl, 7));
        // This instance did verify the entry before it was damaged, so what it remembers must not
        // hide the damage.
        using var again = await Finished(cache.Fetch(BundleUrl, 7));

        Assert.Equal(WebRequestResult.Success, again.Result);
        Assert.False(again.FromCache);
        Assert.Equal(bundle, again.Data);
        Assert.Equal(2, Hits("/bundle"));
        Assert.Contains(log, line => line.Contains(logged) && line.Contains("fetching it again"));
        // New instances again, to show that the repaired entry is on disk and not just in the
        // memory of the one that fetched it.
        Assert.True(NewCache().IsVersionCached(BundleUrl, 7));
        using var served = await Finished(NewCache().Fetch(BundleUrl, 7));
        Assert.True(served.FromCache);
    }

    private void Damage(DownloadCache cache, string damage)
    {
        string data = cache.DataPath(BundleUrl, 7);
        string manifest = cache.ManifestPath(BundleUrl, 7);
        switch (damage)
        {
            case "truncated":
                using (var file = File.OpenWrite(data))
                {
                    // Leaves 66,666 of the 200,000 bytes.
                    file.SetLength(file.Length / 3);
                }

                break;
            case "overlong":
                File.AppendAllText(data, "tail");
                break;
            case "byte flipped, time kept":
                // Bit rot that even the file's time does not show.
                DateTime written = File.GetLastWriteTimeUtc(data);
                using (var file = new FileStream(data, FileMode.Open, FileAccess.ReadWrite))
                {
                    file.Position = 12345;
                    int b = file.ReadByte();
                    // ReadByte moved the position on by one, so it is set back to overwrite the
                    // same byte.
                    file.Position = 12345;
                    // XOR with 0x10 flips exactly one bit, so the byte surely differs while the
                    // file keeps its length; with the write time restored below, only the content
                    // can show the damage.
                    file.WriteByte((byte)(b ^ 0x10));
                }

                File.SetLastWriteTimeUtc(data, written);
                break;
            case "data file deleted":
                File.Delete(data);
                break;
            case "manifest deleted":
                File.Delete(manifest);
                break;
            case "manifest garbage":
                File.WriteAllText(manifest, "{\"url\": 12, ");
                break;
            case "manifest of another version":
                // Relies on the exact spelling of the manifest, with one space after the colon. If
                // that format changes, Replace finds nothing, the entry stays valid and the test
                // fails.
                File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"version\": 7", "\"version\": 8"));
                break;
        }
    }

    /// <summary>
    /// A successful fetch of version 2 drops version 1 of the same address, while failures at other
    /// addresses leave the stored version 2 alone.
    /// </summary>
    [Fact]
    public async Task A_newer_version_replaces_the_older_and_a_failed_one_keeps_what_is_there()
    {
        var cache = NewCache();
        byte[] v1 = bundle;
        using (var fetch = await Finished(cache.Fetch(BundleUrl, 1)))
        {
            Assert.Equal(v1, fetch.Data);
        }

        using (var other = await Finished(cache.Fetch(server.Url("/other"), 1)))
        {
            Assert.False(other.FromCache);
        }

        // The server reads the field at each request, so from here on the same address delivers
        // different content.
        bundle = RandomBytes(150_000, seed: 2);
        using (var fetch = await Finished(cache.Fetch(BundleUrl, 2)))
        {
            Assert.False(fetch.FromCache);
            Assert.Equal(bundle, fetch.Data);
        }

        Assert.False(cache.IsVersionCached(BundleUrl, 1));
        Assert.True(cache.IsVersionCached(BundleUrl, 2));
        Assert.Equal([2], cache.CachedVersions(BundleUrl));
        // The exact list proves that both files of version 1 are gone and that no temporary file
        // was left behind.
        Assert.Equal(["v2.data", "v2.json"], Directory.GetFiles(cache.EntryFolder(BundleUrl)).Select(Path.GetFileName).Order());
        Assert.True(cache.IsVersionCached(server.Url("/other"), 1)); // other addresses are left alone

        // The published file is unreachable: the failure is reported and the stored version stays.
        using var failed = await Finished(cache.Fetch(server.Url("/down"), 1));
        // "/down" has no route and gets the 503 answer. The server did reply, so this is a
        // protocol error with a status code, and the reply's text must not turn up as data.
        Assert.Equal(WebRequestResult.ProtocolError, failed.Result);
        Assert.Equal("HTTP/1.1 503 Service Unavailable", failed.Error);
        Assert.Equal(503, failed.ResponseCode);
        Assert.Null(failed.Data);
        Assert.False(cache.IsVersionCached(server.Url("/down"), 1));

        // Nobody listens on this port, so no reply exists at all and the result is a connection
        // error instead.
        using var refused = await Finished(cache.Fetch($"http://127.0.0.1:{NetTestServer.ClosedPort()}/bundle", 3));
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.StartsWith("Cannot connect", refused.Error);
        Assert.True(cache.IsVersionCached(BundleUrl, 2));
    }

    [Fact]
    public async Task Removing_and_clearing_forget_entries_and_a_restart_sweeps_crashed_writes()
    {
        var cache = NewCache();
        using (await Finished(cache.Fetch(BundleUrl, 1)))
        using (await Finished(cache.Fetch(server.Url("/other"), 5)))
        {
        }

        // Imitates the temporary file of a write that was interrupted: the data path of version 2,
        // a unique part and the suffix AtomicFile uses.
        string leftover = cache.DataPath(BundleUrl, 2) + ".0123456789abcdef" + AtomicFile.TempSuffix;
        File.WriteAllBytes(leftover, [1, 2, 3]);
        // Constructing the cache is enough to sweep the folder, so the instance itself is not
        // kept.
        NewCache();
        Assert.False(File.Exists(leftover));
        Assert.True(cache.IsVersionCached(BundleUrl, 1));

        Assert.True(cache.Remove(BundleUrl));
        // The second call finds nothing left to remove and says so by returning false.
        Assert.False(cache.Remove(BundleUrl));
        Assert.False(cache.IsVersionCached(BundleUrl, 1));
        Assert.True(cache.IsVersionCached(server.Url("/other"), 5));

        cache.Clear();
        Assert.False(cache.IsVersionCached(server.Url("/other"), 5));
        // The cache folder itself has to survive Clear, because listing a missing directory would
        // throw.
        Assert.Empty(Directory.GetFileSystemEntries(CacheFolder));
    }

    [Fact]
    public async Task The_manifest_holds_length_and_checksum_of_the_data()
    {
        var cache = NewCache();
        using var fetch = await Finished(cache.Fetch(BundleUrl, 3));

        string manifest = File.ReadAllText(cache.ManifestPath(BundleUrl, 3));
        Assert.Contains($"\"length\": {bundle.Length}", manifest);
        // SHA-256 over the whole content, written as 64 lower-case hex digits; upper case in the
        // manifest would not match.
        Assert.Contains(Convert.ToHexStringLower(SHA256.HashData(bundle)), manifest);
        Assert.Contains(BundleUrl, manifest);
    }

    /// <summary>
    /// Both answers start with status 200 and deliver real bytes, so neither the status nor the
    /// arrival of data may count as success. No data file may remain under the final name either.
    /// </summary>
    [Theory]
    [InlineData("/cut")]
    [InlineData("/chunks-cut")]
    public async Task A_download_cut_short_fails_and_is_never_cached(string path)
    {
        var cache = NewCache();
        using var fetch = await Finished(cache.Fetch(server.Url(path), 4));
        Assert.NotEqual(WebRequestResult.Success, fetch.Result);
        Assert.Null(fetch.Data);
        Assert.False(cache.IsVersionCached(server.Url(path), 4));
        Assert.False(File.Exists(cache.DataPath(server.Url(path), 4)));
        Assert.Empty(cache.CachedVersions(server.Url(path)));
    }

    /// <summary>
    /// The query string must not reach the disk in readable form, yet the full address has to find
    /// its entry again after a restart.
    /// </summary>
    [Fact]
    public async Task The_manifest_keeps_no_query_token_and_only_its_owner_may_read_the_entry()
    {
        string url = BundleUrl + "?token=s3cr3t-token&v=2";
        var cache = NewCache();
        using (var fetch = await Finished(cache.Fetch(url, 2)))
        {
            Assert.Equal(WebRequestResult.Success, fetch.Result);
        }

        string manifest = cache.ManifestPath(url, 2);
        Assert.DoesNotContain("s3cr3t-token", File.ReadAllText(manifest));
        Assert.Contains(BundleUrl, File.ReadAllText(manifest));
        // File.GetUnixFileMode is not supported on Windows, so the owner-only mode is checked on
        // the other systems.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(manifest));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(cache.DataPath(url, 2)));
        }

        // Still the same entry for the same address, also after a restart.
        using var again = await Finished(NewCache().Fetch(url, 2));
        Assert.True(again.FromCache);
        Assert.Equal(1, Hits("/bundle"));
    }

    /// <summary>
    /// The data stays untouched and only the recorded checksum changes. The same instance had just
    /// accepted the entry, so it has to notice the new manifest despite that.
    /// </summary>
    [Fact]
    public async Task A_rewritten_checksum_in_the_manifest_no_longer_reads_as_cached()
    {
        var cache = NewCache();
        using var fetch = await Finished(cache.Fetch(BundleUrl, 3));
        Assert.True(cache.IsVersionCached(BundleUrl, 3));

        string manifest = cache.ManifestPath(BundleUrl, 3);
        string hash = Convert.ToHexStringLower(SHA256.HashData(bundle));
        // The replacement has the 64 characters of a SHA-256 in hex, so the manifest keeps its
        // form and just the value disagrees with the data.
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace(hash, new string('0', 64)));
        Assert.False(cache.IsVersionCached(BundleUrl, 3));
    }
}
