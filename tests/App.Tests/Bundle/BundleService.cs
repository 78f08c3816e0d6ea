using System.Net.Http.Headers;
using Pellam.ContentServer.Bundles;
using Pellam.ContentServer.Hosting;
using Pellam.Tools.Content;

namespace Pellam.App.Tests.Bundle;

/// <summary>
/// The content service on a free loopback port with a bundle folder of its own: the sample
/// set's two versions as the generator makes them, plus whatever a test stores, and a throttle
/// on the bundle's delivery that holds nothing until a test says so.
/// </summary>
public sealed class BundleService : IAsyncDisposable
{
    public const string Key = "bundle-test-key";

    // Made once per test run: drawing the models' grain is the slow part.
    private static readonly Lazy<(int Version, byte[] File)[]> Samples =
        new(() => BundleWriter.SampleVersions.Select(v => (v.Version, BundleWriter.Write(v.Version, v.Models))).ToArray());

    private readonly string root = Directory.CreateTempSubdirectory("pellam-bundle-service-").FullName;

    private BundleService()
    {
    }

    public MediaThrottle Throttle { get; } = new(long.MaxValue);

    public ContentService Service { get; private set; } = null!;

    public BundleShelf Shelf => Service.Bundles!;

    public string Host => Service.BaseAddress.GetLeftPart(UriPartial.Authority);

    public string Folder => Path.Combine(root, "bundles");

    public static async Task<BundleService> StartAsync(int? version = null)
    {
        var s = new BundleService();
        foreach (var (v, file) in Samples.Value) s.Store(v, file);
        s.Service = await ContentService.StartAsync(new ContentServiceOptions
        {
            DataDirectory = Path.Combine(s.root, "data"),
            BundleDirectory = s.Folder,
            BundleVersion = version,
            ApiKey = Key,
            MediaThrottle = s.Throttle,
        });
        return s;
    }

    /// <summary>Stores a bundle file under a version (publishing is a separate step).</summary>
    public void Store(int version, byte[] file)
    {
        var dir = Path.Combine(Folder, $"v{version}");
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(Path.Combine(dir, BundleShelf.FileName), file);
    }

    /// <summary>Publishes a stored version the way the maker does: an authenticated write of the version.</summary>
    public async Task<int> PublishAsync(int version, string? key = Key)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Put, new Uri(Service.BaseAddress, "bundle/version")) { Content = new StringContent(version.ToString()) };
        if (key is not null) request.Headers.Add("X-Api-Key", key);
        using var response = await http.SendAsync(request);
        return (int)response.StatusCode;
    }

    public async ValueTask DisposeAsync()
    {
        Throttle.Release();
        await Service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // Temp space; the OS cleans it.
        }
    }
}
