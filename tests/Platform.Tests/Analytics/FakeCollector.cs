using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Pellam.Platform.Tests.Analytics;

/// <summary>
/// A collector on loopback that keeps every batch it is sent. By default it answers 200;
/// <see cref="Answer"/> can make it refuse or fail batches. Counts distinct event ids so tests
/// can wait for "every record arrived" without sleeping.
/// </summary>
internal sealed class FakeCollector : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Lock gate = new();
    private readonly List<ReceivedBatch> batches = [];
    private readonly HashSet<string> ids = [];
    private readonly List<(int Count, TaskCompletionSource Done)> waiters = [];

    private FakeCollector(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>Decides the status of a batch (kind "hits"/"events", its records); null keeps it and answers 200.</summary>
    public Func<string, IReadOnlyList<JsonElement>, int?>? Answer { get; set; }

    /// <summary>Batches kept (answered 200), in arrival order.</summary>
    public IReadOnlyList<ReceivedBatch> Batches
    {
        get
        {
            lock (gate)
            {
                return batches.ToList();
            }
        }
    }

    /// <summary>Every record kept, in arrival order, repeats included.</summary>
    public IReadOnlyList<JsonElement> Records(string kind) =>
        Batches.Where(b => b.Kind == kind).SelectMany(b => b.Records).ToList();

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>An address where nothing listens (connections are refused).</summary>
    public static Uri UnreachableAddress() => new($"http://127.0.0.1:{FreePort()}/");

    public static async Task<FakeCollector> StartAsync(int port = 0)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        WebApplication app = builder.Build();
        FakeCollector? collector = null;
        app.MapPost("/analytics/{kind}", async (string kind, HttpRequest request) =>
        {
            using var document = await JsonDocument.ParseAsync(request.Body);
            return collector!.Receive(kind, document.RootElement.Clone());
        });
        await app.StartAsync();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        collector = new FakeCollector(app, new Uri(bound.TrimEnd('/') + "/"));
        return collector;
    }

    /// <summary>Completes once at least <paramref name="count"/> distinct event ids have been kept.</summary>
    public Task WaitForDistinctAsync(int count)
    {
        lock (gate)
        {
            if (ids.Count >= count)
            {
                return Task.CompletedTask;
            }

            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            waiters.Add((count, done));
            return done.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private IResult Receive(string kind, JsonElement body)
    {
        var records = body.GetProperty(kind).EnumerateArray().ToList();
        if (Answer?.Invoke(kind, records) is int status)
        {
            return Results.Json(new { error = "test_refusal", message = $"answered {status} by the test" }, statusCode: status);
        }

        lock (gate)
        {
            batches.Add(new ReceivedBatch(kind, body.GetProperty("clientId").GetString()!, body.GetProperty("sentAt").GetDateTimeOffset(), records));
            foreach (JsonElement record in records)
            {
                ids.Add(record.GetProperty("id").GetString()!);
            }

            foreach (var waiter in waiters.Where(w => ids.Count >= w.Count).ToList())
            {
                waiters.Remove(waiter);
                waiter.Done.TrySetResult();
            }
        }

        return Results.Json(new { accepted = records.Count, duplicates = 0 });
    }
}

internal sealed record ReceivedBatch(string Kind, string ClientId, DateTimeOffset SentAt, IReadOnlyList<JsonElement> Records);
