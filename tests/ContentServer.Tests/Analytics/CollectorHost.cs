using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Pellam.ContentServer.Analytics;

namespace Pellam.ContentServer.Tests.Analytics;

/// <summary>The collector's endpoints on 127.0.0.1 (a free port), over a store in a temp folder.</summary>
internal sealed class CollectorHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private CollectorHost(WebApplication app, AnalyticsStore store, string folder, Uri address)
    {
        _app = app;
        Store = store;
        Folder = folder;
        Address = address;
        Http = new HttpClient { BaseAddress = address };
    }

    public AnalyticsStore Store { get; }

    /// <summary>A temp folder of the test's own, removed afterwards.</summary>
    public string Folder { get; }

    public Uri Address { get; }

    public HttpClient Http { get; }

    public static async Task<CollectorHost> StartAsync(TimeProvider? time = null)
    {
        string folder = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N"));
        var store = new AnalyticsStore(Path.Combine(folder, "analytics.db"), time);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        app.MapAnalytics(store);
        await app.StartAsync();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new CollectorHost(app, store, folder, new Uri(bound.TrimEnd('/') + "/"));
    }

    public Task<HttpResponseMessage> PostJsonAsync(string path, string json, string mediaType = "application/json")
    {
        var content = new StringContent(json, Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue(mediaType);
        return Http.PostAsync(path, content);
    }

    public async Task<JsonElement> GetSummaryAsync()
    {
        string text = await Http.GetStringAsync("analytics/summary");
        using var document = JsonDocument.Parse(text);
        return document.RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        Store.Dispose();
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
