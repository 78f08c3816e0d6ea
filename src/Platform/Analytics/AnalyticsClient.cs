namespace Pellam.Platform.Analytics;

/// <summary>
/// What every analytics client shares: the installation's id, the on-disk queue with its
/// background sender, and the log. The clients differ only in what a record holds.
/// </summary>
public abstract class AnalyticsClient : IDisposable
{
    /// <param name="kind">Name of the queue and of the batch's records property ("hits", "events").</param>
    /// <param name="logName">Prefix of the client's log lines.</param>
    /// <param name="endpointPath">The collector's endpoint, below the collector address.</param>
    /// <param name="collectorAddress">The content service's base address, e.g. http://127.0.0.1:5080/.</param>
    /// <param name="queueFolder">Folder for the on-disk queue (in the app's persistent data folder).</param>
    /// <param name="options">Tuning; defaults when absent.</param>
    private protected AnalyticsClient(string kind, string logName, string endpointPath, Uri collectorAddress, string queueFolder, AnalyticsOptions? options)
    {
        ArgumentNullException.ThrowIfNull(collectorAddress);
        ArgumentException.ThrowIfNullOrWhiteSpace(queueFolder);
        options ??= new AnalyticsOptions();
        Log = new AnalyticsLog(logName, options.Log);
        Time = options.TimeProvider;
        ClientId = AnalyticsClientId.LoadOrCreate(options.ClientIdFile ?? Path.Combine(queueFolder, "client-id"), Log);
        Channel = new AnalyticsChannel(kind, collectorAddress, endpointPath, kind, queueFolder, ClientId, options, Log);
    }

    /// <summary>The installation's id, sent with every batch.</summary>
    public string ClientId { get; }

    /// <summary>Where the batches go.</summary>
    public Uri Endpoint => Channel.Endpoint;

    /// <summary>Records not yet acknowledged by the collector.</summary>
    public int PendingCount => Channel.PendingCount;

    private protected AnalyticsChannel Channel { get; }

    private protected AnalyticsLog Log { get; }

    private protected TimeProvider Time { get; }

    /// <summary>
    /// Sends what is queued now, whatever the retry wait. True when it all reached the
    /// collector; false (never an exception) when it did not.
    /// </summary>
    public Task<bool> FlushAsync(CancellationToken cancellationToken = default) => Channel.FlushAsync(cancellationToken);

    /// <summary>Stops the sender; queued records stay on disk for the next run.</summary>
    public void Dispose()
    {
        Channel.Dispose();
        GC.SuppressFinalize(this);
    }
}
