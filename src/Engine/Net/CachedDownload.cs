namespace Pellam.Engine;

/// <summary>
/// A fetch through the <see cref="DownloadCache"/>: waitable like a <see cref="WebRequest"/>
/// (poll <see cref="IsDone"/> or yield it from a routine). Served from the cache when the
/// version is stored intact, otherwise downloaded and stored. Never throws; a failure ends it
/// with a <see cref="Result"/> and an <see cref="Error"/>.
/// </summary>
public sealed class CachedDownload : IYieldInstruction, IDisposable
{
    private readonly object gate = new();
    private readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool isDone;
    private WebRequest? request;
    private WebRequestResult result;
    private string? error;
    private byte[]? data;
    private string? cachedFilePath;
    private bool fromCache;
    private int responseCode;

    internal CachedDownload(string url, int version)
    {
        Url = url;
        Version = version;
    }

    public string Url { get; }

    public int Version { get; }

    public bool IsDone => isDone;

    /// <inheritdoc/>
    public bool KeepWaiting => !isDone;

    public WebRequestResult Result
    {
        get
        {
            lock (gate)
            {
                return isDone ? result : WebRequestResult.InProgress;
            }
        }
    }

    /// <summary>What went wrong, or null.</summary>
    public string? Error
    {
        get
        {
            lock (gate)
            {
                return error;
            }
        }
    }

    /// <summary>True when the bytes came from the cache without a download.</summary>
    public bool FromCache
    {
        get
        {
            lock (gate)
            {
                return fromCache;
            }
        }
    }

    /// <summary>The content once done with success; null otherwise.</summary>
    public byte[]? Data
    {
        get
        {
            lock (gate)
            {
                return data;
            }
        }
    }

    /// <summary>
    /// Where the content lies in the cache once done; null when it could not be stored (the
    /// content is still in <see cref="Data"/>, the next fetch downloads it again).
    /// </summary>
    public string? CachedFilePath
    {
        get
        {
            lock (gate)
            {
                return cachedFilePath;
            }
        }
    }

    /// <summary>HTTP status of the download; 0 when served from the cache or no answer came.</summary>
    public int ResponseCode
    {
        get
        {
            lock (gate)
            {
                return request?.ResponseCode ?? responseCode;
            }
        }
    }

    /// <summary>0..1; 1 once done with success.</summary>
    public float Progress
    {
        get
        {
            if (Result == WebRequestResult.Success)
            {
                return 1f;
            }

            lock (gate)
            {
                return request?.DownloadProgress ?? 0f;
            }
        }
    }

    /// <summary>Bytes downloaded so far (0 while reading from the cache).</summary>
    public long DownloadedBytes
    {
        get
        {
            lock (gate)
            {
                return request?.DownloadedBytes ?? 0;
            }
        }
    }

    /// <summary>Completes when the fetch ends; for hosts and tools (components poll instead).</summary>
    public Task WhenDone => done.Task;

    /// <summary>Stops the fetch; it is done at once as aborted, and a download not finished yet is not stored.</summary>
    public void Abort()
    {
        WebRequest? request;
        lock (gate)
        {
            request = this.request;
        }

        Finish(WebRequestResult.Aborted, "Request aborted", null, null, fromCache: false, responseCode: 0);
        request?.Abort();
    }

    public void Dispose()
    {
        Abort();
        WebRequest? request;
        lock (gate)
        {
            request = this.request;
            data = null;
        }

        request?.Dispose();
    }

    internal void Attach(WebRequest request)
    {
        bool aborted;
        lock (gate)
        {
            this.request = request;
            aborted = isDone;
        }

        if (aborted)
        {
            request.Abort();
        }
    }

    internal void CompleteFromCache(byte[] data, string path) =>
        Finish(WebRequestResult.Success, null, data, path, fromCache: true, responseCode: 0);

    internal void CompleteDownloaded(byte[] data, string? path, int responseCode) =>
        Finish(WebRequestResult.Success, null, data, path, fromCache: false, responseCode);

    internal void Fail(WebRequestResult result, string error, int responseCode) =>
        Finish(result, error, null, null, fromCache: false, responseCode);

    private void Finish(WebRequestResult result, string? error, byte[]? data, string? path, bool fromCache, int responseCode)
    {
        lock (gate)
        {
            if (isDone)
            {
                return;
            }

            this.result = result;
            this.error = error;
            this.data = data;
            cachedFilePath = path;
            this.fromCache = fromCache;
            this.responseCode = responseCode;
            isDone = true;
        }

        done.TrySetResult();
    }
}
