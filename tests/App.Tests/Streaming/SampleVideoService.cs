using System.Net.Http.Json;
using System.Text.Json;
using Pellam.ContentServer.Hosting;
using Pellam.Tools.Content;

namespace Pellam.App.Tests.Streaming;

/// <summary>
/// The content service on a free loopback port with the repository's sample content (made when
/// missing) and a media throttle that holds nothing until a test says so.
/// </summary>
public sealed class SampleVideoService : IAsyncLifetime
{
    private readonly string data = Directory.CreateTempSubdirectory("pellam-video-service-").FullName;
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public MediaThrottle Throttle { get; } = new(long.MaxValue);

    public ContentService Service { get; private set; } = null!;

    public string Content { get; private set; } = "";

    public async Task InitializeAsync()
    {
        Content = Environment.GetEnvironmentVariable("PELLAM_CONTENT") is { Length: > 0 } env ? Path.GetFullPath(env) : Path.Combine(RepoRoot(), "content");
        var report = await new ContentGenerator().GenerateAsync(Content);
        if (!report.Ok) throw new InvalidOperationException("sample content could not be made: " + string.Join("; ", report.Errors));
        Service = await ContentService.StartAsync(new ContentServiceOptions { DataDirectory = data, SampleContentDirectory = Content, MediaThrottle = Throttle });
    }

    /// <summary>A sample file on disk, e.g. "video/clip.mp4".</summary>
    public string FileOf(string path) => Path.Combine(Content, path);

    /// <summary>The metadata text the service keeps for the sample trigger called <paramref name="name"/>.</summary>
    public string Metadata(string name)
    {
        var triggers = http.GetFromJsonAsync<JsonElement>(new Uri(Service.BaseAddress, "api/triggers")).GetAwaiter().GetResult();
        foreach (var t in triggers.EnumerateArray())
        {
            if (t.GetProperty("name").GetString() == name) return t.GetProperty("metadata").GetString()!;
        }
        throw new InvalidOperationException($"the service has no trigger called {name}");
    }

    public async Task DisposeAsync()
    {
        Throttle.Release();
        http.Dispose();
        await Service.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // Temp space; the OS cleans it.
        }
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PellamAR.sln"))) return dir.FullName;
        throw new InvalidOperationException("PellamAR.sln not found above " + AppContext.BaseDirectory);
    }
}
