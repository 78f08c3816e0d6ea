using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Pellam.ContentServer.Hosting;
using Pellam.Vision.Imaging;
using Pellam.Vision.Synthetic;

namespace Pellam.ContentServer.Tests.Cluster;

/// <summary>Instances of the real service on one shared PostgreSQL database, and the requests the cluster tests make.</summary>
internal static class ClusterKit
{
    public const string Key = "cluster-test-key-not-a-secret";

    public static Task<ContentService> Instance(string database, string name, Triggers.ShardRange? shard = null, int port = 0, IReadOnlyList<Uri>? peers = null, string? storage = null) =>
        ContentService.StartAsync(new ContentServiceOptions
        {
            FileStorage = storage is null ? null : new Storage.DirectoryStorage(storage),
            ShardPeers = peers,
            DataDirectory = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N")),
            DatabaseConnectionString = database,
            InstanceName = name,
            Shard = shard,
            ApiKey = Key,
            Port = port,
        });

    /// <summary>Free loopback ports, for instances that must know each other's addresses before they start.</summary>
    public static int[] FreePorts(int count)
    {
        var listeners = Enumerable.Range(0, count).Select(_ => new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)).ToList();
        listeners.ForEach(l => l.Start());
        int[] ports = listeners.Select(l => ((System.Net.IPEndPoint)l.LocalEndpoint).Port).ToArray();
        listeners.ForEach(l => l.Stop());
        return ports;
    }

    public static HttpClient Client(Uri address) => new() { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>Registers a synthetic poster; its id.</summary>
    public static async Task<string> Register(HttpClient http, ImageFrame image, string name)
    {
        var file = new ByteArrayContent(ImageCodec.EncodePng(image));
        file.Headers.ContentType = new MediaTypeHeaderValue("image/png");
        var form = new MultipartFormDataContent { { file, "image", "trigger.png" }, { new StringContent(name), "name" }, { new StringContent("{\"type\":\"video\"}"), "metadata" } };
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/triggers") { Content = form, Headers = { { "X-Api-Key", Key } } };
        using var response = await http.SendAsync(request);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
        return (await Json(response)).GetProperty("targetId").GetString()!;
    }

    /// <summary>A camera's view of the trigger, as a phone would send it.</summary>
    public static byte[] View(ImageFrame trigger, int seed = 2) =>
        ImageCodec.EncodeJpeg(new SyntheticCamera().Render(trigger, new SyntheticPose(20, 25, 8, 0.6), new Perturbation(0.8, 4), seed).Frame);

    /// <summary>The id the service recognises in the frame; null for none.</summary>
    public static async Task<string?> Recognise(HttpClient http, byte[] jpeg)
    {
        var content = new ByteArrayContent(jpeg);
        content.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        using var response = await http.PostAsync("api/recognize", content);
        response.EnsureSuccessStatusCode();
        var json = await Json(response);
        return json.GetProperty("found").GetBoolean() ? json.GetProperty("result").GetProperty("targetId").GetString() : null;
    }

    /// <summary>Asks until the answer is <paramref name="expected"/> or <paramref name="within"/> has passed; the time it took, or null.</summary>
    public static async Task<TimeSpan?> Until(HttpClient http, byte[] jpeg, string? expected, TimeSpan within)
    {
        var clock = Stopwatch.StartNew();
        do
        {
            if (await Recognise(http, jpeg) == expected)
            {
                return clock.Elapsed;
            }
        }
        while (clock.Elapsed < within);
        return null;
    }

    public static async Task<JsonElement> Json(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
}
