namespace Pellam.ContentServer.Hosting;

/// <summary>
/// Holds back the service's media delivery: the bytes of a media file (<c>/media</c> and
/// <c>/youtube</c>) from <see cref="HoldFrom"/> on wait until the limit is moved or lifted, in
/// whatever responses and ranges a player asks for them. A player then has the start of the clip
/// and is starved of the rest for exactly as long as a test wants, with no clock involved. A
/// service started without one (the default) sends at full speed; nothing a client sends can
/// reach it.
/// </summary>
public sealed class MediaThrottle
{
    private readonly object gate = new();
    private long limit;
    private long sent;
    private int waiting;
    private TaskCompletionSource changed = NewSignal();
    private TaskCompletionSource holding = NewSignal();

    /// <param name="holdFrom">Offset in the file of the first byte held back; <see cref="long.MaxValue"/> holds nothing.</param>
    public MediaThrottle(long holdFrom)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(holdFrom);
        limit = holdFrom;
    }

    /// <summary>Offset in the file of the first byte held back.</summary>
    public long HoldFrom
    {
        get
        {
            lock (gate)
            {
                return limit;
            }
        }
    }

    /// <summary>Media bytes handed to the connections so far, in all responses.</summary>
    public long BytesSent
    {
        get
        {
            lock (gate)
            {
                return sent;
            }
        }
    }

    /// <summary>True while at least one response waits at the limit.</summary>
    public bool IsHolding
    {
        get
        {
            lock (gate)
            {
                return waiting > 0;
            }
        }
    }

    /// <summary>Completes when a response reaches the limit and waits there; each <see cref="Hold"/> makes a new one.</summary>
    public Task Holding
    {
        get
        {
            lock (gate)
            {
                return holding.Task;
            }
        }
    }

    /// <summary>Moves the limit: the bytes of each file from <paramref name="offset"/> on wait; those before it go out.</summary>
    public void Hold(long offset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        TaskCompletionSource wake;
        lock (gate)
        {
            limit = offset;
            if (holding.Task.IsCompleted) holding = NewSignal();
            wake = changed;
            changed = NewSignal();
        }
        wake.TrySetResult();
    }

    /// <summary>Lifts the limit: what waits goes out, and everything after it at full speed.</summary>
    public void Release() => Hold(long.MaxValue);

    /// <summary>
    /// For a response about to send <paramref name="wanted"/> bytes from <paramref name="offset"/> of its
    /// file: how many of them may go now (at least 1), after waiting while none may.
    /// </summary>
    internal async ValueTask<int> TakeAsync(long offset, int wanted, CancellationToken cancellationToken)
    {
        while (true)
        {
            Task wait;
            lock (gate)
            {
                var left = limit - offset;
                if (left > 0)
                {
                    var take = (int)Math.Min(wanted, left);
                    sent += take;
                    return take;
                }
                waiting++;
                holding.TrySetResult();
                wait = changed.Task;
            }
            try
            {
                await wait.WaitAsync(cancellationToken).ConfigureAwait(false);
            }
            finally
            {
                lock (gate) waiting--;
            }
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
