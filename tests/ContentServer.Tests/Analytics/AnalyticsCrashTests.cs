using System.Diagnostics;
using System.Text.Json;
using Pellam.Platform.Analytics;
using Pellam.Platform.AnalyticsHelper;
using Xunit.Abstractions;

namespace Pellam.ContentServer.Tests.Analytics;

/// <summary>
/// The app is killed (SIGKILL) with analytics still in its queue, then started again against
/// the real collector: every event arrives, and each is counted exactly once.
/// </summary>
public sealed class AnalyticsCrashTests(ITestOutputHelper output) : IDisposable
{
    private const int Hits = 47;
    private const int Events = 23;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string data = Path.Combine(Path.GetTempPath(), "pellam-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // Swept with the temp folder.
        }
    }

    [Theory]
    // Killed after queuing, before anything was sent.
    [InlineData("queue", 0)]
    // Killed right after the collector took hit batch 3, before the app could take it off its
    // queue: the restart sends that batch again and the collector must not count it twice.
    [InlineData("send", 3)]
    public async Task Events_queued_before_a_kill_are_delivered_exactly_once_after_the_restart(string mode, int pauseAtBatch)
    {
        await using var collector = await CollectorHost.StartAsync();
        string line = mode == "queue" ? "queued" : $"paused acknowledged {pauseAtBatch}";
        RunAndKill(mode == "queue"
            ? ["queue", collector.Address.ToString(), data, $"{Hits}", $"{Events}"]
            : ["send", collector.Address.ToString(), data, $"{Hits}", $"{Events}", $"{pauseAtBatch}"], line);

        int sentBeforeKill = mode == "queue" ? 0 : pauseAtBatch * Workload.BatchSize;
        Assert.Equal(sentBeforeKill, collector.Store.GetSummary().Hits.Total);

        // The restart: the same data folder, the collector up, the answers recorded.
        var answers = new AnswerRecorder();
        var options = new AnalyticsOptions { SendAutomatically = false, HttpHandler = answers, Log = (l, m) => output.WriteLine($"{l}: {m}") };
        AnalyticsServices.Start(collector.Address, data, options);
        try
        {
            HitAnalytics hits = HitAnalytics.Shared!;
            CustomEvents events = CustomEvents.Shared!;
            // The last acknowledged batch is still queued; the ones before it were taken off.
            int stillQueued = mode == "queue" ? Hits : Hits - (pauseAtBatch - 1) * Workload.BatchSize;
            Assert.Equal(stillQueued, hits.PendingCount);
            Assert.Equal(Events, events.PendingCount);

            Assert.True(await hits.FlushAsync());
            Assert.True(await events.FlushAsync());
            Assert.Equal(0, hits.PendingCount);
            Assert.Equal(0, events.PendingCount);
        }
        finally
        {
            AnalyticsServices.Stop();
        }

        Assert.Equal(mode == "queue" ? 0 : Workload.BatchSize, answers.Duplicates);

        JsonElement summary = await collector.GetSummaryAsync();
        Assert.Equal(Hits, summary.GetProperty("hits").GetProperty("total").GetInt64());
        Assert.Equal(Events, summary.GetProperty("customEvents").GetProperty("total").GetInt64());
        // One installation before and after the crash.
        Assert.Equal(1, summary.GetProperty("hits").GetProperty("clients").GetInt64());
        Assert.Equal(1, summary.GetProperty("customEvents").GetProperty("clients").GetInt64());

        var triggers = summary.GetProperty("triggers").EnumerateArray().ToDictionary(t => t.GetProperty("trigger").GetString()!);
        Assert.Equal(Workload.Triggers, triggers.Keys.Order());
        for (int i = 0; i < Workload.Triggers.Length; i++)
        {
            JsonElement counts = triggers[Workload.Triggers[i]];
            Assert.Equal(Workload.PerTrigger(Hits, i), counts.GetProperty("hits").GetProperty("View").GetInt64());
            Assert.Equal(Workload.PerTrigger(Events, i), counts.GetProperty("customEvents").GetProperty("TriggerView").GetInt64());
        }
    }

    /// <summary>Runs the helper until it prints <paramref name="expected"/>, then kills it.</summary>
    private void RunAndKill(string[] arguments, string expected)
    {
        string helper = Path.Combine(AppContext.BaseDirectory, "Pellam.Platform.AnalyticsHelper.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(helper);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the helper did not start");
        Task<string> errors = child.StandardError.ReadToEndAsync();
        try
        {
            Task<string?> next = child.StandardOutput.ReadLineAsync();
            if (!next.Wait(Patience))
            {
                throw new InvalidOperationException("the helper did not report in time");
            }

            Assert.Equal(expected, next.Result);
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
            if (errors.Wait(TimeSpan.FromSeconds(10)) && errors.Result.Length > 0)
            {
                output.WriteLine("helper: " + errors.Result);
            }
        }

        Assert.NotEqual(0, child.ExitCode); // killed, not finished
    }

    /// <summary>Reads the collector's answers: how many records it had already.</summary>
    private sealed class AnswerRecorder : DelegatingHandler
    {
        private int duplicates;

        public AnswerRecorder() : base(new SocketsHttpHandler())
        {
        }

        public int Duplicates => Volatile.Read(ref duplicates);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            HttpResponseMessage response = await base.SendAsync(request, cancellationToken);
            if (response.IsSuccessStatusCode)
            {
                using var answer = JsonDocument.Parse(await response.Content.ReadAsStringAsync(cancellationToken));
                Interlocked.Add(ref duplicates, answer.RootElement.GetProperty("duplicates").GetInt32());
            }

            return response;
        }
    }
}
