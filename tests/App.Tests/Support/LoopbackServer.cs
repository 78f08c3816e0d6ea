using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Pellam.App.Tests.Support;

/// <summary>
/// An HTTP server on 127.0.0.1 (free port) for the layers' downloads: whole files, files sent
/// in chunks that the test releases one by one (so a download is "slow" exactly as long as the
/// test wants), and 404 for anything unknown.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, (byte[] Body, string Type)> files = new();
    private readonly ConcurrentDictionary<string, SlowFile> slow = new();

    private LoopbackServer(WebApplication app) => this.app = app;

    public string BaseUrl { get; private set; } = "";

    public static LoopbackServer Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var server = new LoopbackServer(app);
        app.MapGet("/files/{name}", (string name) =>
            server.files.TryGetValue(name, out var f) ? Results.Bytes(f.Body, f.Type) : Results.NotFound());
        app.MapGet("/slow/{name}", server.ServeSlow);
        app.StartAsync().GetAwaiter().GetResult();
        server.BaseUrl = app.Urls.First().TrimEnd('/');
        return server;
    }

    /// <summary>Serves <paramref name="body"/> whole at the returned address.</summary>
    public string Add(string name, byte[] body, string type)
    {
        files[name] = (body, type);
        return $"{BaseUrl}/files/{name}";
    }

    /// <summary>Serves <paramref name="body"/> in the given pieces; each is sent only when released.</summary>
    public SlowFile AddSlow(string name, byte[] body, string type, params int[] chunkSizes)
    {
        var f = new SlowFile($"{BaseUrl}/slow/{name}", body, type, chunkSizes);
        slow[name] = f;
        return f;
    }

    public string Missing(string name) => $"{BaseUrl}/files/{name}";

    private async Task ServeSlow(string name, HttpContext context)
    {
        if (!slow.TryGetValue(name, out var f))
        {
            context.Response.StatusCode = 404;
            return;
        }
        f.Requests++;
        var ct = context.RequestAborted;
        context.Response.ContentType = f.Type;
        context.Response.ContentLength = f.Body.Length;
        var offset = 0;
        try
        {
            // Inside the try: a client that gives up before the headers go out is gone just the same.
            await context.Response.StartAsync(ct);
            foreach (var size in f.Chunks)
            {
                await f.Gate.WaitAsync(ct);
                await context.Response.Body.WriteAsync(f.Body.AsMemory(offset, size), ct);
                await context.Response.Body.FlushAsync(ct);
                offset += size;
            }
        }
        catch (OperationCanceledException)
        {
            f.Aborted = true;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var f in slow.Values) f.Gate.Release(f.Chunks.Count);
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public sealed class SlowFile
    {
        internal SlowFile(string url, byte[] body, string type, int[] chunkSizes)
        {
            if (chunkSizes.Sum() != body.Length) throw new ArgumentException("the chunks must cover the body exactly");
            Url = url;
            Body = body;
            Type = type;
            Chunks = chunkSizes;
        }

        public string Url { get; }

        public byte[] Body { get; }

        public string Type { get; }

        public IReadOnlyList<int> Chunks { get; }

        internal SemaphoreSlim Gate { get; } = new(0);

        public volatile int Requests;

        /// <summary>True when the client went away before the last chunk.</summary>
        public volatile bool Aborted;

        public int Released { get; private set; }

        /// <summary>Lets the next <paramref name="count"/> chunks go out; returns the bytes sent in all by then.</summary>
        public long Release(int count = 1)
        {
            Released = Math.Min(Chunks.Count, Released + count);
            Gate.Release(count);
            return Chunks.Take(Released).Sum();
        }
    }
}
