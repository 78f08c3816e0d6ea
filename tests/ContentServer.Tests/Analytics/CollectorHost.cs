/*
 * Starts a complete content service for a test and gives access to it from both sides: Http for
 * requests, Store for looking at the data behind them. StartAsync is the only way in, because the
 * client needs the address that is known once the service runs. Whoever starts a host must dispose
 * it, which stops the service and deletes its folder.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Pellam.ContentServer.Analytics;
using Pellam.ContentServer.Hosting;

namespace Pellam.ContentServer.Tests.Analytics;

/// <summary>The whole content service on 127.0.0.1 (a free port), its data in a temp folder: the collector as the app meets it.</summary>
internal sealed class CollectorHost : IAsyncDisposable
{
    private readonly ContentService service;

    private CollectorHost(ContentService service, string folder)
    {
        this.service = service;
        Folder = folder;
        Http = new HttpClient { BaseAddress = service.BaseAddress };
    }

    /// <summary>
    /// The running service's own store, not a second one on the same data. The service owns it, so
    /// tests must not dispose it.
    /// </summary>
    public AnalyticsStore Store => service.Analytics;

    /// <summary>The service's data folder, removed afterwards.</summary>
    public string Folder { get; }

    public Uri Address => service.BaseAddress;

    public HttpClient Http { get; }

    public static async Task<CollectorHost> StartAsync()
    {
        string folder = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N"));
        // Port 0 lets the system choose a free port, so several hosts can run side by side; the
        // real one is read from BaseAddress.
        var service = await ContentService.StartAsync(new ContentServiceOptions { DataDirectory = folder, Port = 0 });
        return new CollectorHost(service, folder);
    }

    public Task<HttpResponseMessage> PostJsonAsync(string path, string json, string mediaType = "application/json")
    {
        var content = new StringContent(json, Encoding.UTF8);
        // StringContent labels its body text/plain, so the header is replaced, which also drops
        // the charset.
        content.Headers.ContentType = new MediaTypeHeaderValue(mediaType);
        return Http.PostAsync(path, content);
    }

    public async Task<JsonElement> GetSummaryAsync()
    {
        string text = await Http.GetStringAsync("analytics/summary");
        using var document = JsonDocument.Parse(text);
        // The element lives in the document's memory, which is released on return; the clone stays
        // valid for the caller.
        return document.RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        // The client goes first and the service second, so that the service has stopped using its
        // files when the folder is deleted.
        Http.Dispose();
        await service.DisposeAsync();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // Swept with the temp folder.
        }
    }
}
