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

    private readonly string _name;
    private readonly Uri _endpoint;
    private readonly string _recordsProperty;
    private readonly string _clientId;
    private readonly AnalyticsOptions _options;
    private readonly AnalyticsLog _log;
    private readonly DurableQueue _queue;
    private readonly HttpClient _http;
    private readonly SemaphoreSlim _signal = new(0, 1);
    private readonly Lock _flushGate = new();
    private readonly List<TaskCompletionSource<bool>> _flushRequests = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _batchesDelivered;
    private bool _failing;
    private bool _disposed;

    public AnalyticsChannel(
        string name, Uri collector, string endpointPath, string recordsProperty,
        string queueFolder, string clientId, AnalyticsOptions options, AnalyticsLog log)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(options.BatchSize, 1);
        _name = name;
        _endpoint = new Uri(WithTrailingSlash(collector), endpointPath);
        _recordsProperty = recordsProperty;
        _clientId = clientId;
        _options = options;
        _log = log;
        _queue = new DurableQueue(queueFolder, options.MaxQueuedRecords, options.RecordsPerQueueFile, log);
        _http = options.HttpHandler is { } handler
            ? new HttpClient(handler, disposeHandler: false)
            : new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) });
        _http.Timeout = Timeout.InfiniteTimeSpan; // per request, below, so a stop can cancel it too
        _loop = Task.Run(RunAsync);
    }

    /// <summary>The address the batches are posted to.</summary>
    public Uri Endpoint => _endpoint;

    public int PendingCount => _queue.PendingCount;

    /// <summary>Queues one record; O(1) on the caller's thread, never throws for I/O.</summary>
    public bool Enqueue(string record)
    {
        if (!_queue.Enqueue(record))
        {
            _log.Warning("the client is closed; a record was not kept.");
            return false;
        }

        if (_options.SendAutomatically)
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
        lock (_flushGate)
        {
            if (_disposed)
            {
                return Task.FromResult(false);
            }

            _flushRequests.Add(request);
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
        lock (_flushGate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
        }

        _stop.Cancel();
        try
        {
            // The loop only waits on signals and on requests, both cancelled just now.
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // Logged inside the loop.
        }

        CompleteFlushRequests(TakeFlushRequests(), false);
        _queue.Dispose();
        _http.Dispose();
        _stop.Dispose();
    }

    private void Wake()
    {
        try
        {
            if (_signal.CurrentCount == 0)
            {
                _signal.Release();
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
            lock (_flushGate)
            {
                return _flushRequests.Count > 0;
            }
        }
    }

    private List<TaskCompletionSource<bool>> TakeFlushRequests()
    {
        lock (_flushGate)
        {
            var taken = _flushRequests.ToList();
            _flushRequests.Clear();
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
        CancellationToken stop = _stop.Token;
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
                        ? _options.MinRetryDelay
                        : TimeSpan.FromTicks(Math.Min(retryDelay.Ticks * 2, _options.MaxRetryDelay.Ticks));
                    failedAt = _options.TimeProvider.GetTimestamp();
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                // The loop must outlive any surprise; the records are still queued.
                _log.Error($"the sender hit an unexpected error ({e.GetType().Name}: {e.Message}); it goes on.");
                CompleteFlushRequests(TakeFlushRequests(), false);
                retryDelay = retryDelay == TimeSpan.Zero ? _options.MinRetryDelay : retryDelay;
                failedAt = _options.TimeProvider.GetTimestamp();
            }
        }
    }

    private async Task WaitForWorkAsync(CancellationToken stop)
    {
        while (!HasFlushRequests && !(_options.SendAutomatically && _queue.PendingCount > 0))
        {
            await _signal.WaitAsync(stop);
        }

        if (!_options.SendAutomatically || HasFlushRequests || _options.DispatchDelay <= TimeSpan.Zero)
        {
            return;
        }

        // Gather a batch: records tend to come in bursts (a trigger found, a scene loaded).
        long start = _options.TimeProvider.GetTimestamp();
        while (!HasFlushRequests && _queue.PendingCount < _options.BatchSize)
        {
            TimeSpan left = _options.DispatchDelay - _options.TimeProvider.GetElapsedTime(start);
            if (left <= TimeSpan.Zero)
            {
                return;
            }

            await _signal.WaitAsync(left, stop);
        }
    }

    private async Task WaitForRetryAsync(TimeSpan retryDelay, long failedAt, CancellationToken stop)
    {
        // While the collector is away only the end of the wait or a flush request starts a try;
        // new records just join the queue.
        while (!HasFlushRequests)
        {
            TimeSpan left = retryDelay - _options.TimeProvider.GetElapsedTime(failedAt);
            if (left <= TimeSpan.Zero)
            {
                return;
            }

            await _signal.WaitAsync(left, stop);
        }
    }

    /// <summary>Sends everything sealed now. True when the queue emptied of it.</summary>
    private async Task<bool> PassAsync(CancellationToken stop)
    {
        _queue.SealOpen();
        _queue.Persist();
        int limit = _options.BatchSize;
        try
        {
            while (_queue.TakeBatch(limit) is { } batch)
            {
                var (outcome, detail) = await PostAsync(batch.Records, stop);
                switch (outcome)
                {
                    case Outcome.Delivered:
                        int number = Interlocked.Increment(ref _batchesDelivered);
                        PhaseReached?.Invoke(_name, "acknowledged", number);
                        _queue.Complete(batch);
                        _queue.Persist();
                        if (_failing)
                        {
                            _failing = false;
                            _log.Info($"the collector at {_endpoint} answers again; queued records are being sent.");
                        }

                        limit = Math.Min(_options.BatchSize, limit * 2);
                        break;

                    case Outcome.Refused when batch.Records.Count > 1:
                        // Halve until the refused records stand alone.
                        limit = Math.Max(1, batch.Records.Count / 2);
                        break;

                    case Outcome.Refused:
                        _log.Error($"the collector refused a record for good ({detail}); it is dropped: {Shorten(batch.Records[0])}");
                        _queue.Complete(batch);
                        _queue.Persist();
                        limit = _options.BatchSize;
                        break;

                    default:
                        if (!_failing)
                        {
                            _failing = true;
                            _log.Warning($"the collector at {_endpoint} is not answering ({detail}); {_queue.PendingCount} record(s) stay queued and are sent when it answers again.");
                        }

                        return false;
                }
            }

            return true;
        }
        finally
        {
            _queue.Persist();
        }
    }

    private async Task<(Outcome Outcome, string Detail)> PostAsync(IReadOnlyList<string> records, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(_options.RequestTimeout);
        try
        {
            using var content = new ByteArrayContent(BuildBody(records));
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
            using HttpResponseMessage response = await _http.PostAsync(_endpoint, content, timeout.Token);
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
            return (Outcome.Failed, $"no answer within {_options.RequestTimeout.TotalSeconds:0.#} s");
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
        body.Append("{\"clientId\":").Append(JsonSerializer.Serialize(_clientId))
            .Append(",\"sentAt\":").Append(JsonSerializer.Serialize(_options.TimeProvider.GetUtcNow()))
            .Append(",\"").Append(_recordsProperty).Append("\":[");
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
