using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Pellam.Engine.Tests;

/// <summary>A request as the loopback server read it.</summary>
internal sealed record NetTestRequest(string Method, string Path, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    /// <summary>The header names in the order they came on the wire.</summary>
    public IReadOnlyList<string> HeaderOrder { get; init; } = [];
}

/// <summary>
/// A minimal HTTP/1.1 server on 127.0.0.1 (free port) over a raw socket, so tests decide
/// byte by byte what goes out and when: one request per connection, then the connection closes.
/// </summary>
internal sealed class NetTestServer : IAsyncDisposable
{
    private readonly TcpListener listener;
    private readonly Func<NetTestRequest, NetTestResponse, Task> handler;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<NetTestRequest> requests = new();
    private readonly ConcurrentQueue<Exception> failures = new();
    private readonly Task acceptLoop;

    public NetTestServer(Func<NetTestRequest, NetTestResponse, Task> handler)
    {
        this.handler = handler;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = AcceptLoopAsync();
    }

    public int Port { get; }

    /// <summary>Cancelled when the server stops; handlers that hold a response open wait on it.</summary>
    public CancellationToken Stopping => stop.Token;

    public IReadOnlyList<NetTestRequest> Requests => requests.ToArray();

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>A port nothing listens on: bound once, then released.</summary>
    public static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        await acceptLoop;
        if (!failures.IsEmpty)
        {
            throw new AggregateException("The test server's handler failed.", failures);
        }
    }

    private async Task AcceptLoopAsync()
    {
        var connections = new List<Task>();
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                break;
            }

            connections.Add(ServeAsync(client));
        }

        await Task.WhenAll(connections);
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            NetworkStream stream = client.GetStream();
            try
            {
                NetTestRequest? request = await ReadRequestAsync(stream);
                if (request is null)
                {
                    return;
                }

                requests.Enqueue(request);
                await handler(request, new NetTestResponse(stream, request.Method == "HEAD", stop.Token));
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away, or the server is stopping.
            }
            catch (Exception e)
            {
                failures.Enqueue(e);
            }
        }
    }

    private async Task<NetTestRequest?> ReadRequestAsync(NetworkStream stream)
    {
        var received = new MemoryStream();
        var buffer = new byte[8192];
        int headerEnd;
        while ((headerEnd = IndexOf(received.GetBuffer().AsSpan(0, (int)received.Length), "\r\n\r\n"u8)) < 0)
        {
            int n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0)
            {
                return null;
            }

            received.Write(buffer, 0, n);
        }

        string head = Encoding.ASCII.GetString(received.GetBuffer(), 0, headerEnd);
        string[] lines = head.Split("\r\n");
        string[] requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var order = lines.Skip(1).Select(l => l[..l.IndexOf(':')].Trim()).ToList();

        int length = headers.TryGetValue("Content-Length", out string? value) ? int.Parse(value) : 0;
        var body = new MemoryStream();
        body.Write(received.GetBuffer(), headerEnd + 4, (int)received.Length - headerEnd - 4);
        while (body.Length < length)
        {
            int n = await stream.ReadAsync(buffer, stop.Token);
            if (n == 0)
            {
                return null;
            }

            body.Write(buffer, 0, n);
        }

        return new NetTestRequest(requestLine[0], requestLine[1], headers, body.ToArray()) { HeaderOrder = order };
    }

    private static int IndexOf(ReadOnlySpan<byte> data, ReadOnlySpan<byte> needle) => data.IndexOf(needle);
}

/// <summary>Writes a response piece by piece; every write is flushed to the socket at once.</summary>
internal sealed class NetTestResponse(NetworkStream stream, bool isHead, CancellationToken stopping)
{
    private bool chunked;

    /// <summary>Cancelled when the server stops: a handler waiting for the test waits on it too.</summary>
    public CancellationToken Stopping => stopping;

    /// <summary>Keeps the connection open, sending nothing more, until the server stops.</summary>
    public async Task HoldOpenAsync()
    {
        var stopped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using (stopping.Register(() => stopped.TrySetResult()))
        {
            await stopped.Task;
        }
    }

    public Task RespondAsync(int status, string reason, string body, string contentType = "text/plain; charset=utf-8",
        params (string Name, string Value)[] headers) =>
        RespondAsync(status, reason, Encoding.UTF8.GetBytes(body), contentType, headers);

    /// <summary>A complete response with Content-Length (HEAD gets the headers only).</summary>
    public async Task RespondAsync(int status, string reason, byte[] body, string contentType,
        params (string Name, string Value)[] headers)
    {
        await WriteHeadAsync(status, reason, [("Content-Type", contentType), ("Content-Length", body.Length.ToString()), .. headers]);
        if (!isHead)
        {
            await WriteAsync(body);
        }
    }

    /// <summary>Status line and headers; add "Transfer-Encoding: chunked" to send chunks.</summary>
    public async Task WriteHeadAsync(int status, string reason, params (string Name, string Value)[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\n");
        foreach (var (name, value) in headers)
        {
            head.Append(name).Append(": ").Append(value).Append("\r\n");
            chunked |= name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase) && value == "chunked";
        }

        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.FlushAsync();
    }

    /// <summary>Body bytes (framed as one chunk when the response is chunked).</summary>
    public async Task WriteAsync(byte[] bytes)
    {
        if (chunked)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"{bytes.Length:X}\r\n"));
            await stream.WriteAsync(bytes);
            await stream.WriteAsync("\r\n"u8.ToArray());
        }
        else
        {
            await stream.WriteAsync(bytes);
        }

        await stream.FlushAsync();
    }

    /// <summary>Ends a chunked body.</summary>
    public async Task EndChunksAsync()
    {
        await stream.WriteAsync("0\r\n\r\n"u8.ToArray());
        await stream.FlushAsync();
    }
}
