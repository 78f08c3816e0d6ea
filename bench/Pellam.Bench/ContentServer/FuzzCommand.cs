using System.Diagnostics;
using System.Net.Http.Headers;
using Pellam.ContentServer.Tests.Hostile;

namespace Pellam.Bench.ContentServer;

/// <summary>
/// "fuzz [--passes N]" (from the checkout, so that content/ is found): replays the fuzz corpus against the content service started as its own
/// process on loopback, and prints the requests sent, the 5xx answers, the service's peak and
/// resident memory after each pass (from /proc), and the analytics page's size and time.
/// </summary>
internal static class FuzzCommand
{
    public static bool TryRun(string[] args)
    {
        if (args.Length == 0 || args[0] != "fuzz")
        {
            return false;
        }

        int passes = args.Length > 2 && args[1] == "--passes" ? int.Parse(args[2]) : 3;
        RunAsync(passes).GetAwaiter().GetResult();
        return true;
    }

    private static async Task RunAsync(int passes)
    {
        var corpus = FuzzCorpus.Build();
        // With the sample content, so the media paths the corpus attacks exist.
        string content = Path.GetFullPath("content");
        string key = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        var environment = new Dictionary<string, string> { ["Pellam__ApiKey"] = key };
        await using var service = Directory.Exists(content)
            ? await ServiceProcess.StartAsync(environment, "--content", content)
            : await ServiceProcess.StartAsync(environment);
        using var http = new HttpClient { BaseAddress = service.Address, Timeout = TimeSpan.FromSeconds(60) };
        Console.WriteLine($"corpus: {corpus.Count} requests; service {service.Address}; resident at start {service.Memory("VmRSS") >> 20} MB");
        int requests = 0, serverErrors = 0;
        var statuses = new SortedDictionary<int, int>();
        for (int pass = 1; pass <= passes; pass++)
        {
            // Three at once, as a fuzzer with a few connections sends them.
            foreach (var chunk in corpus.Chunk(3))
            {
                foreach (var (fuzz, status) in await Task.WhenAll(chunk.Select(async c => (c, await SendAsync(http, c, key)))))
                {
                    requests++;
                    statuses[status] = statuses.GetValueOrDefault(status) + 1;
                    if (status >= 500)
                    {
                        serverErrors++;
                        Console.WriteLine($"  5xx {status}: {fuzz.Name}");
                    }
                }
            }

            Console.WriteLine($"pass {pass}: peak {service.Memory("VmHWM") >> 20} MB, resident {service.Memory("VmRSS") >> 20} MB");
        }

        var watch = Stopwatch.StartNew();
        string page = await http.GetStringAsync("analytics");
        double first = watch.Elapsed.TotalMilliseconds;
        var times = new List<double>();
        for (int i = 0; i < 10; i++)
        {
            watch.Restart();
            await http.GetStringAsync("analytics");
            times.Add(watch.Elapsed.TotalMilliseconds);
        }

        times.Sort();
        Console.WriteLine($"requests {requests}, 5xx {serverErrors}, answers {string.Join(" ", statuses.Select(s => $"{s.Key}:{s.Value}"))}");
        Console.WriteLine($"peak memory {service.Memory("VmHWM") >> 20} MB, resident {service.Memory("VmRSS") >> 20} MB");
        Console.WriteLine($"analytics page after 10,000 made-up events (sent {passes} times, counted once): {page.Length / 1024.0:0.0} KB, first {first:0} ms, median {times[5]:0.0} ms, max {times[^1]:0.0} ms");
    }

    private static async Task<int> SendAsync(HttpClient http, FuzzCase fuzz, string key)
    {
        using var request = new HttpRequestMessage(fuzz.Method, fuzz.Path);
        if (fuzz.WithKey)
        {
            request.Headers.Add("X-Api-Key", key);
        }

        if (fuzz.Body is { } body)
        {
            if (fuzz.MultipartImage)
            {
                var file = new ByteArrayContent(body);
                file.Headers.ContentType = new MediaTypeHeaderValue(fuzz.ContentType!);
                request.Content = new MultipartFormDataContent { { file, "image", "fuzz.png" } };
            }
            else
            {
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.TryAddWithoutValidation("Content-Type", fuzz.ContentType);
            }
        }

        try
        {
            using var response = await http.SendAsync(request);
            return (int)response.StatusCode;
        }
        catch (HttpRequestException)
        {
            return 599; // no answer at all counts as a server failure
        }
    }
}
