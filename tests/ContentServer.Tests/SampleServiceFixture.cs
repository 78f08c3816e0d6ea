/*
 * Prepares the sample content once and serves it to the tests that share this fixture. Start-up
 * goes in a fixed order: the content is generated, its manifest read, the service started over it,
 * and the client made last, because it needs the address the service was given. Disposal goes the
 * other way and deletes the data folder at the end.
 */
using Pellam.ContentServer.Hosting;
using Pellam.ContentServer.Samples;
using Pellam.Tools.Content;

namespace Pellam.ContentServer.Tests;

/// <summary>
/// The repository's sample content (generated when missing or out of date) loaded into a content
/// service on a free loopback port, with a fresh store.
/// </summary>
public sealed class SampleServiceFixture : IAsyncLifetime
{
    public string Content { get; private set; } = "";
    public string Data { get; } = Path.Combine(Path.GetTempPath(), "pellam-samples-" + Guid.NewGuid().ToString("N"));
    public SampleManifest Manifest { get; private set; } = null!;
    public ContentService Service { get; private set; } = null!;
    public HttpClient Http { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // An unset or empty variable falls back to the content folder of the repository.
        Content = Environment.GetEnvironmentVariable("PELLAM_CONTENT") is { Length: > 0 } env ? Path.GetFullPath(env) : Path.Combine(RepoRoot(), "content");
        var report = await new ContentGenerator().GenerateAsync(Content);
        if (!report.Ok) throw new InvalidOperationException("sample content could not be generated: " + string.Join("; ", report.Errors));
        Manifest = SampleManifest.Load(Content, out var error) ?? throw new InvalidOperationException(error);
        Service = await ContentService.StartAsync(new ContentServiceOptions { DataDirectory = Data, Port = 0, SampleContentDirectory = Content });
        Http = new HttpClient { BaseAddress = Service.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Service.DisposeAsync();
        // Pooled SQLite connections can keep the database files open after the service has
        // stopped, which can make the delete fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(Data, recursive: true);
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds the solution file, so it does not
    /// depend on the working directory.
    /// </summary>
    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PellamAR.sln"))) return dir.FullName;
        throw new InvalidOperationException("PellamAR.sln not found above " + AppContext.BaseDirectory);
    }
}
