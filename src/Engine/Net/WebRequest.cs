using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace Pellam.Engine;

/// <summary>
/// One HTTP request on <see cref="HttpClient"/>. Configure it, call <see cref="Send"/>, then
/// poll it from the main loop: a routine can <c>yield return request.Send();</c> and resumes
/// when <see cref="IsDone"/> turns true. The transfer runs on a background task that only
/// stores bytes and state; no user code is called from it. Failures never throw: they end the
/// request with a <see cref="Result"/> and an <see cref="Error"/> text.
/// </summary>
public sealed class WebRequest : IYieldInstruction, IDisposable
{
    private const int ReadChunk = 64 * 1024;

    private static readonly Lazy<HttpClient> SharedClient = new(() => CreateDefaultClient(plain: false));
    private static readonly Lazy<HttpClient> PlainClient = new(() => CreateDefaultClient(plain: true));

    private readonly object gate = new();
    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private DownloadHandler downloadHandler;
    private byte[]? uploadData;
    private string? uploadContentType;
    private TimeSpan? timeout;
    private CancellationTokenSource? abort;
    private bool sent;
    private volatile bool isDone;
    private volatile bool disposed;
    private WebRequestResult result;
    private string? error;
    private volatile int responseCode;
    private volatile IReadOnlyDictionary<string, string> responseHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
    private long contentLength = -1;

    /// <param name="url">An absolute http or https address. A malformed one does not throw:
    /// the request ends at <see cref="Send"/> with an error.</param>
    /// <param name="method">The HTTP method ("GET", "HEAD", "POST", ...).</param>
    /// <param name="downloadHandler">Receives the body; a <see cref="DownloadHandlerBuffer"/> when null.</param>
    private World? counted;

    public WebRequest(string url, string method = "GET", DownloadHandler? downloadHandler = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Url = url;
        Method = method.ToUpperInvariant();
        this.downloadHandler = downloadHandler ?? new DownloadHandlerBuffer();
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>The handler receiving the body; can be replaced until the request is sent.</summary>
    public DownloadHandler DownloadHandler
    {
        get => downloadHandler;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ThrowIfSent();
            downloadHandler = value;
        }
    }

    /// <summary>The raw request body (POST, PUT, ...), sent as is.</summary>
    public byte[]? UploadData
    {
        get => uploadData;
        set
        {
            ThrowIfSent();
            uploadData = value;
        }
    }

    /// <summary>Content-Type of <see cref="UploadData"/>; "application/octet-stream" when not set.</summary>
    public string? UploadContentType
    {
        get => uploadContentType;
        set
        {
            ThrowIfSent();
            uploadContentType = value;
        }
    }

    /// <summary>
    /// Limit for the whole request, connection to last byte; null (the default) waits as long
    /// as the server keeps the connection.
    /// </summary>
    public TimeSpan? Timeout
    {
        get => timeout;
        set
        {
            ThrowIfSent();
            if (value is { } t && t <= TimeSpan.Zero)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A timeout must be positive.");
            }

            timeout = value;
        }
    }

    /// <summary>
    /// Sends only the headers set on the request (and the transport's own Host and
    /// Content-Length): no user agent, no offer of compressed answers. For services that expect
    /// a request exactly as written.
    /// </summary>
    public bool OnlySetHeaders { get; init; }

    /// <summary>True once <see cref="Send"/> was called.</summary>
    public bool IsSent => sent;

    /// <summary>True once the request ended, in success or failure.</summary>
    public bool IsDone => isDone;

    /// <inheritdoc/>
    public bool KeepWaiting => !isDone;

    public WebRequestResult Result
    {
        get
        {
            lock (gate)
            {
                return result;
            }
        }
    }

    /// <summary>The failure in words ("HTTP/1.1 404 Not Found", "Cannot connect to destination host (...)"); null on success.</summary>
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

    /// <summary>The HTTP status code; 0 until the response headers arrive (and when none came).</summary>
    public int ResponseCode => responseCode;

    /// <summary>Response headers (names compare case-insensitively); empty until they arrive.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    /// <summary>The length the server announced for the body (Content-Length), when it did.</summary>
    public long? ContentLength
    {
        get
        {
            long length = Interlocked.Read(ref contentLength);
            return length >= 0 ? length : null;
        }
    }

    /// <summary>Body bytes received so far; readable while the request runs.</summary>
    public long DownloadedBytes => downloadHandler.BytesReceived;

    /// <summary>
    /// 0..1: the share of the announced length received so far; 1 once the request succeeded;
    /// 0 while running when the server did not announce a length.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (Result == WebRequestResult.Success)
            {
                return 1f;
            }

            long length = Interlocked.Read(ref contentLength);
            return length > 0 ? Math.Clamp(DownloadedBytes / (float)length, 0f, 1f) : 0f;
        }
    }

    /// <summary>
    /// Completes when the request ends. For hosts and tools outside the main loop; components
    /// poll <see cref="IsDone"/> (or yield the request) instead of awaiting this.
    /// </summary>
    public Task WhenDone => done.Task;

    /// <summary>A GET whose body is kept in memory (text and bytes).</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A HEAD: status and headers (Content-Length, for a size check) without a body.</summary>
    public static WebRequest Head(string url) => new(url, "HEAD");

    /// <summary>A POST of raw bytes.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST") { UploadData = body, UploadContentType = contentType };

    /// <summary>A POST of text, encoded as UTF-8.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/json") =>
        Post(url, System.Text.Encoding.UTF8.GetBytes(body), contentType.Contains("charset", StringComparison.OrdinalIgnoreCase)
            ? contentType
            : contentType + "; charset=utf-8");

    /// <summary>A GET of an encoded image into a <see cref="DownloadHandlerTexture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET", new DownloadHandlerTexture());

    /// <summary>A GET of an audio file into a <see cref="DownloadHandlerAudio"/>.</summary>
    public static WebRequest GetAudio(string url, AudioFormat format = AudioFormat.Unknown, bool streaming = false) =>
        new(url, "GET", new DownloadHandlerAudio(format, streaming));

    /// <summary>Sets (or replaces) a request header. Content headers such as Content-Type go with the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A response header's value, or null.</summary>
    public string? GetResponseHeader(string name) => responseHeaders.TryGetValue(name, out string? v) ? v : null;

    /// <summary>
    /// Starts the request on a background task and returns the request itself, so a routine
    /// can yield it. <paramref name="client"/> defaults to the engine's shared client.
    /// </summary>
    public WebRequest Send(HttpClient? client = null)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ThrowIfSent();
        sent = true;

        if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Finish(WebRequestResult.ConnectionError, $"Invalid address '{Url}': an absolute http or https URL is needed");
            return this;
        }

        HttpRequestMessage message;
        try
        {
            message = BuildMessage(uri);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            Finish(WebRequestResult.ConnectionError, "Invalid request: " + e.Message);
            return this;
        }

        var abort = new CancellationTokenSource();
        lock (gate)
        {
            if (isDone)
            {
                abort.Dispose();
                message.Dispose();
                return this;
            }

            this.abort = abort;
        }

        HttpClient http = client ?? (OnlySetHeaders ? PlainClient : SharedClient).Value;
        counted = World.CurrentOrNull;
        counted?.RequestSent();
        _ = Task.Run(() => RunAsync(http, message, abort));
        return this;
    }

    /// <summary>
    /// Stops the request. It is done at once with <see cref="WebRequestResult.Aborted"/>; bytes
    /// already received stay readable through <see cref="DownloadHandler.GetDataSoFar"/>.
    /// Does nothing when the request already ended.
    /// </summary>
    public void Abort()
    {
        CancellationTokenSource? abort;
        lock (gate)
        {
            if (isDone)
            {
                return;
            }

            abort = this.abort;
        }

        Finish(WebRequestResult.Aborted, "Request aborted");
        try
        {
            abort?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The transfer ended in the meantime.
        }
    }

    /// <summary>Aborts a running request and lets go of the received bytes.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Abort();
        downloadHandler.Release();
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (uploadData is not null)
        {
            message.Content = new ByteArrayContent(uploadData);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(uploadContentType ?? "application/octet-stream");
        }

        // Headers go out in the order they were set. The handler writes the request's own headers
        // before the body's, so once a body header (Content-Type, ...) has been set, the headers
        // set after it travel with the body's headers, which also take custom names.
        bool afterBodyHeader = false;
        foreach (var (name, value) in requestHeaders)
        {
            if (!afterBodyHeader && message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // A content header: it belongs to the body, if there is one.
            if (message.Content is not null)
            {
                message.Content.Headers.Remove(name);
                afterBodyHeader |= message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else if (afterBodyHeader)
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    private async Task RunAsync(HttpClient client, HttpRequestMessage message, CancellationTokenSource abort)
    {
        using var timeout = new CancellationTokenSource();
        if (this.timeout is { } limit)
        {
            timeout.CancelAfter(limit);
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort.Token, timeout.Token);
        CancellationToken token = linked.Token;
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ReadChunk);
        try
        {
            using (message)
            using (HttpResponseMessage response = await client
                       .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                       .ConfigureAwait(false))
            {
                PublishHeaders(response);
                DownloadHandler handler = downloadHandler;
                handler.Begin(response.Content.Headers.ContentLength, response.Content.Headers.ContentType?.ToString());

                if (Method != "HEAD")
                {
                    Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    await using (body.ConfigureAwait(false))
                    {
                        int read;
                        while ((read = await body.ReadAsync(chunk.AsMemory(0, ReadChunk), token).ConfigureAwait(false)) > 0)
                        {
                            handler.Receive(chunk.AsSpan(0, read));
                        }
                    }
                }

                handler.Complete();
                int code = (int)response.StatusCode;
                if (code is >= 200 and < 300)
                {
                    Finish(WebRequestResult.Success, null);
                }
                else
                {
                    string reason = response.ReasonPhrase is { Length: > 0 } r ? " " + r : "";
                    Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {code}{reason}");
                }
            }
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            Finish(WebRequestResult.Aborted, "Request aborted");
        }
        catch (OperationCanceledException e) when (timeout.IsCancellationRequested || e.InnerException is TimeoutException)
        {
            Finish(WebRequestResult.TimedOut, "Request timeout");
        }
        catch (HttpRequestException e)
        {
            Finish(WebRequestResult.ConnectionError, Describe(e));
        }
        catch (IOException e)
        {
            Finish(WebRequestResult.ConnectionError, "Connection lost while receiving data: " + e.Message);
        }
        catch (Exception e) when (e is InvalidDataException or OutOfMemoryException)
        {
            Finish(WebRequestResult.DataProcessingError, "Could not keep the response: " + e.Message);
        }
        catch (Exception e)
        {
            // The background task must end the request whatever happened, never fault unseen.
            Finish(WebRequestResult.ConnectionError, $"Request failed: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
            lock (gate)
            {
                this.abort = null;
            }

            abort.Dispose();
        }
    }

    private void PublishHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
        {
            headers[name] = string.Join(", ", values);
        }

        responseHeaders = headers;
        Interlocked.Exchange(ref contentLength, response.Content.Headers.ContentLength ?? -1);
        responseCode = (int)response.StatusCode;
    }

    private void Finish(WebRequestResult result, string? error)
    {
        lock (gate)
        {
            if (isDone)
            {
                return;
            }

            this.result = result;
            this.error = error;
            isDone = true;
        }

        counted?.RequestDone();
        done.TrySetResult();
    }

    private static string Describe(HttpRequestException e)
    {
        string detail = e.InnerException?.Message is { Length: > 0 } inner && !e.Message.Contains(inner, StringComparison.Ordinal)
            ? $"{e.Message}: {inner}"
            : e.Message;
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"Cannot resolve destination host ({detail})",
            HttpRequestError.ConnectionError => $"Cannot connect to destination host ({detail})",
            HttpRequestError.SecureConnectionError => $"Unable to complete a secure connection ({detail})",
            HttpRequestError.ResponseEnded => $"The connection closed before the response ended ({detail})",
            _ => $"Request failed ({detail})",
        };
    }

    private void ThrowIfSent()
    {
        if (sent)
        {
            throw new InvalidOperationException("The request was already sent; it cannot be changed.");
        }
    }

    private static HttpClient CreateDefaultClient(bool plain)
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = plain ? DecompressionMethods.None : DecompressionMethods.All,
            UseCookies = false,
            ConnectTimeout = TimeSpan.FromSeconds(30),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        if (!plain) client.DefaultRequestHeaders.UserAgent.ParseAdd("PellamAR-Engine/1.0");
        return client;
    }
}
