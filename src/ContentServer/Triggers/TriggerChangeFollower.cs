using Npgsql;
using Pellam.ContentServer.Storage;

namespace Pellam.ContentServer.Triggers;

/// <summary>
/// Keeps this instance's recognition index in step with the triggers table that several instances
/// share: it listens for the table's change announcements (PostgreSQL LISTEN/NOTIFY) and follows
/// each changed trigger; after every (re)connection, when announcements may have been missed, it
/// compares the whole index with the table. Changes this instance made itself are skipped (its
/// endpoints have already applied them).
/// </summary>
public sealed class TriggerChangeFollower : IAsyncDisposable
{
    private readonly TriggerStore store;
    private readonly RecognitionService recognition;
    private readonly string writerName;
    private readonly string connectionString;
    private readonly ILogger logger;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private volatile bool listening;
    private long resyncs;
    private long followed;

    /// <param name="writerName">The application name this instance's store connections carry.</param>
    public TriggerChangeFollower(StoreBackend backend, TriggerStore store, RecognitionService recognition, string writerName, ILogger logger)
    {
        this.store = store;
        this.recognition = recognition;
        this.writerName = writerName;
        this.logger = logger;
        connectionString = new NpgsqlConnectionStringBuilder(backend.ConnectionString) { ApplicationName = writerName + "-listen", Pooling = false, KeepAlive = 5 }.ToString();
        loop = Task.Run(() => RunAsync(stop.Token));
    }

    /// <summary>True while the announcements are being received (the instance is in step).</summary>
    public bool Listening => listening;

    /// <summary>Full comparisons made so far (one per connection).</summary>
    public long Resyncs => Interlocked.Read(ref resyncs);

    /// <summary>Announced changes of other instances applied so far.</summary>
    public long Followed => Interlocked.Read(ref followed);

    private async Task RunAsync(CancellationToken cancel)
    {
        var retry = TimeSpan.FromMilliseconds(100);
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await using var connection = new NpgsqlConnection(connectionString);
                await connection.OpenAsync(cancel);
                connection.Notification += (_, e) => OnChange(e.Payload);
                await using (var listen = new NpgsqlCommand($"LISTEN {TriggerStore.ChangeChannel}", connection))
                {
                    await listen.ExecuteNonQueryAsync(cancel);
                }

                // Listening first, then comparing: a change made in between is seen by one or both.
                int mended = recognition.Resync(store, logger);
                listening = true;
                Interlocked.Increment(ref resyncs);
                retry = TimeSpan.FromMilliseconds(100);
                logger.LogInformation("Following trigger changes; resynchronised ({Mended} mended, {Count} indexed)", mended, recognition.Count);
                while (true)
                {
                    await connection.WaitAsync(cancel);
                }
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or IOException or InvalidOperationException)
            {
                listening = false;
                logger.LogWarning("Trigger change announcements lost ({Error}); reconnecting in {Delay} ms", e.Message, (int)retry.TotalMilliseconds);
                try
                {
                    await Task.Delay(retry, cancel);
                }
                catch (OperationCanceledException)
                {
                    break;
                }

                retry = TimeSpan.FromMilliseconds(Math.Min(retry.TotalMilliseconds * 2, 5000));
            }
        }

        listening = false;
    }

    private void OnChange(string payload)
    {
        int space = payload.IndexOf(' ');
        if (space < 0 || payload[..space] == writerName)
        {
            return;
        }

        string id = payload[(space + 1)..];
        try
        {
            recognition.Follow(store, id, logger);
            Interlocked.Increment(ref followed);
        }
        catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
        {
            // The connection is gone mid-change; the resynchronisation after reconnecting mends it.
            logger.LogWarning("Trigger {Id} not followed: {Error}", id, e.Message);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await loop;
        stop.Dispose();
    }
}
