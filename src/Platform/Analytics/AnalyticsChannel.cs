using System.Net;
using System.Text;
using System.Text.Json;

namespace Pellam.Platform.Analytics;

/// <summary>
/// One client's road to the collector: the durable queue plus the background sender that
/// posts its records in batches to one endpoint. The caller's side only queues; sending,
/// retries with a growing wait, and all I/O beyond one append happen on the sender's task.
/// <para>
/// Delivery is at least once: records leave the queue only after the collector answered 2xx.
/// A 400/413/422 answer means the collector will never take that batch: it is split to find
/// the refused records, which are dropped with a log line, so one bad record cannot block
/// the queue. Any other failure (no answer, 5xx, 404 from a wrong address) keeps everything
/// and waits before the next try.
/// </para>
/// </summary>
internal sealed class AnalyticsChannel : IDisposable
{
    /// <summary>
    /// Called at fixed points of a delivery ("acknowledged": the collector took batch N, the
    /// queue does not know yet). A crash test stops its child process there; null in the product.
    /// </summary>
    internal static Action<string, string, int>? PhaseReached;

    private readonly string name;
    private readonly Uri endpoint;
    private readonly string recordsProperty;
    private readonly string clientId;
    private readonly AnalyticsOptions options;
    private readonly AnalyticsLog log;
    private readonly DurableQueue queue;
    private readonly HttpClient http;
    private readonly SemaphoreSlim signal = new(0, 1);
    private readonly Lock flushGate = new();
    private readonly List<TaskCompletionSource<bool>> flushRequests = [];
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private int batchesDelivered;
    private bool failing;
    private bool disposed;

    public AnalyticsChannel(
        string name, Uri collector, string endpointPath, string recordsProperty,
        string queueFolder, string clientId, AnalyticsOptions options, AnalyticsLog log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(options.BatchSize, 1);
        this.name = name;
        endpoint = new Uri(WithTrailingSlash(collector), endpointPath);
        this.recordsProperty = recordsProperty;
        this.clientId = clientId;
        this.options = options;
        this.log = log;
        queue = new DurableQueue(queueFolder, options.MaxQueuedRecords, options.RecordsPerQueueFile, log);
        http = options.HttpHandler is { } handler
            ? new HttpClient(handler, disposeHandler: false)
            : new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) });
        http.Timeout = Timeout.InfiniteTimeSpan; // per request, below, so a stop can cancel it too
        loop = Task.Run(RunAsync);
    }

    /// <summary>The address the batches are posted to.</summary>
    public Uri Endpoint => endpoint;

    public int PendingCount => queue.PendingCount;

    /// <summary>Queues one record; O(1) on the caller's thread, never throws for I/O.</summary>
    public bool Enqueue(string record)
    {
        if (!queue.Enqueue(record))
        {
            log.Warning("the client is closed; a record was not kept.");
            return false;
        }

        if (options.SendAutomatically)
        {
            Wake();
        }

        return true;
    }

    /// <summary>
    /// Sends every record queued so far, now, whatever the retry wait. True when all of them
    /// reached the collector; false when it did not answer (they stay queued) or the client is closed.
    /// Never throws.
    /// </summary>
    public Task<bool> FlushAsync(CancellationToken cancellationToken = default)
    {
        var request = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (flushGate)
        {
            if (disposed)
            {
                return Task.FromResult(false);
            }

            flushRequests.Add(request);
        }

        Wake();
        if (!cancellationToken.CanBeCanceled)
        {
            return request.Task;
        }

        // The caller may stop waiting; the pass itself goes on.
        return request.Task.WaitAsync(cancellationToken).ContinueWith(
            t => t.IsCompletedSuccessfully && t.Result, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public void Dispose()
    {
        lock (flushGate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
        }

        stop.Cancel();
        try
        {
            // The loop only waits on signals and on requests, both cancelled just now.
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Logged inside the loop.
        }

        CompleteFlushRequests(TakeFlushRequests(), false);
        queue.Dispose();
        http.Dispose();
        stop.Dispose();
    }

    private void Wake()
    {
        try
        {
            if (signal.CurrentCount == 0)
            {
                signal.Release();
            }
        }
        catch (SemaphoreFullException)
        {
            // Already signalled.
        }
        catch (ObjectDisposedException)
        {
            // Closing.
        }
    }

    private bool HasFlushRequests
    {
        get
        {
            lock (flushGate)
            {
                return flushRequests.Count > 0;
            }
        }
    }

    private List<TaskCompletionSource<bool>> TakeFlushRequests()
    {
        lock (flushGate)
        {
            var taken = flushRequests.ToList();
            flushRequests.Clear();
            return taken;
        }
    }

    private static void CompleteFlushRequests(List<TaskCompletionSource<bool>> requests, bool result)
    {
        foreach (var request in requests)
        {
            request.TrySetResult(result);
        }
    }

    private async Task RunAsync()
    {
        CancellationToken stop = this.stop.Token;
        TimeSpan retryDelay = TimeSpan.Zero;
        long failedAt = 0;
        while (!stop.IsCancellationRequested)
        {
            try
            {
                if (retryDelay == TimeSpan.Zero)
                {
                    await WaitForWorkAsync(stop);
                }
                else
                {
                    await WaitForRetryAsync(retryDelay, failedAt, stop);
                }

                var requests = TakeFlushRequests();
                bool delivered = false;
                try
                {
                    delivered = await PassAsync(stop);
                }
                finally
                {
                    CompleteFlushRequests(requests, delivered);
                }

                if (delivered)
                {
                    retryDelay = TimeSpan.Zero;
                }
                else
                {
                    retryDelay = retryDelay == TimeSpan.Zero
                        ? options.MinRetryDelay
                        : TimeSpan.FromTicks(Math.Min(retryDelay.Ticks * 2, options.MaxRetryDelay.Ticks));
                    failedAt = options.TimeProvider.GetTimestamp();
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // The loop must outlive any surprise; the records are still queued.
                log.Error($"the sender hit an unexpected error ({e.GetType().Name}: {e.Message}); it goes on.");
                CompleteFlushRequests(TakeFlushRequests(), false);
                retryDelay = retryDelay == TimeSpan.Zero ? options.MinRetryDelay : retryDelay;
                failedAt = options.TimeProvider.GetTimestamp();
            }
        }
    }

    private async Task WaitForWorkAsync(CancellationToken stop)
    {
        while (!HasFlushRequests && !(options.SendAutomatically && queue.PendingCount > 0))
        {
            await signal.WaitAsync(stop);
        }

        if (!options.SendAutomatically || HasFlushRequests || options.DispatchDelay <= TimeSpan.Zero)
        {
            return;
        }

        // Gather a batch: records tend to come in bursts (a trigger found, a scene loaded).
        long start = options.TimeProvider.GetTimestamp();
        while (!HasFlushRequests && queue.PendingCount < options.BatchSize)
        {
            TimeSpan left = options.DispatchDelay - options.TimeProvider.GetElapsedTime(start);
            if (left <= TimeSpan.Zero)
            {
                return;
            }

            await signal.WaitAsync(left, stop);
        }
    }

    private async Task WaitForRetryAsync(TimeSpan retryDelay, long failedAt, CancellationToken stop)
    {
        // While the collector is away only the end of the wait or a flush request starts a try;
        // new records just join the queue.
        while (!HasFlushRequests)
        {
            TimeSpan left = retryDelay - options.TimeProvider.GetElapsedTime(failedAt);
            if (left <= TimeSpan.Zero)
            {
                return;
            }

            await signal.WaitAsync(left, stop);
        }
    }

    /// <summary>Sends everything sealed now. True when the queue emptied of it.</summary>
    private async Task<bool> PassAsync(CancellationToken stop)
    {
        queue.SealOpen();
        queue.Persist();
        int limit = options.BatchSize;
        try
        {
            while (queue.TakeBatch(limit) is { } batch)
            {
                var (outcome, detail) = await PostAsync(batch.Records, stop);
                switch (outcome)
                {
                    case Outcome.Delivered:
                        int number = Interlocked.Increment(ref batchesDelivered);
                        PhaseReached?.Invoke(name, "acknowledged", number);
                        queue.Complete(batch);
                        queue.Persist();
                        if (failing)
                        {
                            failing = false;
                            log.Info($"the collector at {endpoint} answers again; queued records are being sent.");
                        }

                        limit = Math.Min(options.BatchSize, limit * 2);
                        break;

                    case Outcome.Refused when batch.Records.Count > 1:
                        // Halve until the refused records stand alone.
                        limit = Math.Max(1, batch.Records.Count / 2);
                        break;

                    case Outcome.Refused:
                        log.Error($"the collector refused a record for good ({detail}); it is dropped: {Shorten(batch.Records[0])}");
                        queue.Complete(batch);
                        queue.Persist();
                        limit = options.BatchSize;
                        break;

                    default:
                        if (!failing)
                        {
                            failing = true;
                            log.Warning($"the collector at {endpoint} is not answering ({detail}); {queue.PendingCount} record(s) stay queued and are sent when it answers again.");
                        }

                        return false;
                }
            }

            return true;
        }
        finally
        {
            queue.Persist();
        }
    }

    private async Task<(Outcome Outcome, string Detail)> PostAsync(IReadOnlyList<string> records, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(options.RequestTimeout);
        try
        {
            using var content = new ByteArrayContent(BuildBody(records));
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using HttpResponseMessage response = await http.PostAsync(endpoint, content, timeout.Token);
            int status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode)
            {
                return (Outcome.Delivered, "");
            }

            string reason = await ReadErrorAsync(response, timeout.Token);
            return response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.UnprocessableEntity
                ? (Outcome.Refused, $"{status}: {reason}")
                : (Outcome.Failed, $"HTTP {status} {reason}".TrimEnd());
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            return (Outcome.Failed, $"no answer within {options.RequestTimeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return (Outcome.Failed, e.Message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A broken handler or proxy is one more reason the collector is out of reach.
            return (Outcome.Failed, $"{e.GetType().Name}: {e.Message}");
        }
    }

    private byte[] BuildBody(IReadOnlyList<string> records)
    {
        // The records are stored as JSON already; the batch is written around them.
        var body = new StringBuilder(records.Sum(r => r.Length + 1) + 160);
        body.Append("{\"clientId\":").Append(JsonSerializer.Serialize(clientId))
            .Append(",\"sentAt\":").Append(JsonSerializer.Serialize(options.TimeProvider.GetUtcNow()))
            .Append(",\"").Append(recordsProperty).Append("\":[");
        for (int i = 0; i < records.Count; i++)
        {
            if (i > 0)
            {
                body.Append(',');
            }

            body.Append(records[i]);
        }

        body.Append("]}");
        return Encoding.UTF8.GetBytes(body.ToString());
    }

    private static async Task<string> ReadErrorAsync(HttpResponseMessage response, CancellationToken token)
    {
        string text;
        try
        {
            text = await response.Content.ReadAsStringAsync(token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return response.ReasonPhrase ?? "";
        }

        try
        {
            // The content service answers {"error": code, "message": sentence}.
            using var document = JsonDocument.Parse(text);
            JsonElement root = document.RootElement;
            string? code = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error", out JsonElement e) && e.ValueKind == JsonValueKind.String
                ? e.GetString()
                : null;
            string? message = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("message", out JsonElement m) && m.ValueKind == JsonValueKind.String
                ? m.GetString()
                : null;
            if (code is not null || message is not null)
            {
                return Shorten(code is not null && message is not null ? $"{code}: {message}" : code ?? message!);
            }
        }
        catch (JsonException)
        {
            // Not our collector's error shape; show the text itself.
        }

        return Shorten(text.Length > 0 ? text : response.ReasonPhrase ?? "");
    }

    private static string Shorten(string text) => text.Length <= 300 ? text : text[..300] + "…";

    private static Uri WithTrailingSlash(Uri address)
    {
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"The collector address '{address}' is not an absolute http(s) address.", nameof(address));
        }

        return address.AbsolutePath.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
    }

    private enum Outcome
    {
        Delivered,
        Refused,
        Failed,
    }
}
