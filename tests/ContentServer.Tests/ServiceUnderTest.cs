using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer.Tests;

/// <summary>
/// A content service of one test's own, on a free loopback port over a fresh data folder, with a
/// client for it. Restarting keeps the folder (the stores are read again); disposing removes it.
/// </summary>
public sealed class ServiceUnderTest : IAsyncDisposable
{
    private readonly Func<string, ContentServiceOptions> options;

    private ServiceUnderTest(Func<string, ContentServiceOptions> options) => this.options = options;

    public string Data { get; } = Path.Combine(Path.GetTempPath(), "pellam-cs-" + Guid.NewGuid().ToString("N"));

    public ContentService Service { get; private set; } = null!;

    public HttpClient Http { get; private set; } = null!;

    /// <summary>Starts the service with the options made for its data folder.</summary>
    public static async Task<ServiceUnderTest> StartAsync(Func<string, ContentServiceOptions> options)
    {
        var s = new ServiceUnderTest(options);
        await s.OpenAsync();
        return s;
    }

    /// <summary>Stops the service and starts it again over the same folder.</summary>
    public async Task RestartAsync()
    {
        await CloseAsync();
        await OpenAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await CloseAsync();
        Directory.Delete(Data, recursive: true);
    }

    private async Task OpenAsync()
    {
        Service = await ContentService.StartAsync(options(Data));
        Http = new HttpClient { BaseAddress = Service.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };
    }

    private async Task CloseAsync()
    {
        Http.Dispose();
        await Service.DisposeAsync();
        // SQLite keeps pooled connections (and so the files) open past the service.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}
