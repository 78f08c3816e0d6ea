using System.Text;

namespace Pellam.Engine;

/// <summary>
/// Receives the body of a <see cref="WebRequest"/>. The request's background task appends
/// bytes; the main thread reads them at any time, also while the download runs (a streaming
/// decoder reads the bytes so far). Only the engine's own handlers exist: none runs user code
/// on the background thread.
/// </summary>
public abstract class DownloadHandler
{
    // Bodies announced larger than this are not pre-allocated in one go.
    private const long MaxPreallocation = 64L * 1024 * 1024;

    private readonly object gate = new();
    private byte[] buffer = [];
    private int length;
    private byte[]? completeData;
    private string? text;
    private volatile bool isComplete;

    private protected DownloadHandler()
    {
    }

    /// <summary>
    /// Most body bytes this handler takes; a longer body (announced or received) ends the request
    /// with a data-processing error before it is held in memory. Null: no bound beyond an array's.
    /// </summary>
    public long? MaxBytes { get; init; }

    /// <summary>Bytes received so far.</summary>
    public long BytesReceived
    {
        get
        {
            lock (gate)
            {
                return length;
            }
        }
    }

    /// <summary>True once the whole body has arrived.</summary>
    public bool IsComplete => isComplete;

    /// <summary>The value of the response's Content-Type header, when there was one.</summary>
    public string? ContentType { get; private set; }

    /// <summary>The whole body once complete; null before (use <see cref="GetDataSoFar"/> meanwhile).</summary>
    public byte[]? Data
    {
        get
        {
            if (!isComplete)
            {
                return null;
            }

            lock (gate)
            {
                return completeData ??= buffer.AsSpan(0, length).ToArray();
            }
        }
    }

    /// <summary>
    /// The body decoded as text once complete (charset from Content-Type or a byte order mark,
    /// UTF-8 otherwise); null before.
    /// </summary>
    public string? Text
    {
        get
        {
            if (text is not null)
            {
                return text;
            }

            byte[]? data = Data;
            return data is null ? null : text = Decode(data, ContentType);
        }
    }

    /// <summary>A copy of the bytes received so far.</summary>
    public byte[] GetDataSoFar()
    {
        lock (gate)
        {
            return buffer.AsSpan(0, length).ToArray();
        }
    }

    /// <summary>
    /// Copies received bytes from <paramref name="offset"/> into <paramref name="destination"/>
    /// and returns how many were copied (0 when nothing beyond the offset has arrived yet).
    /// Lets a streaming reader take only the new bytes each frame.
    /// </summary>
    public int CopyDataSoFar(long offset, Span<byte> destination)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        lock (gate)
        {
            if (offset >= length)
            {
                return 0;
            }

            int count = (int)Math.Min(destination.Length, length - offset);
            buffer.AsSpan((int)offset, count).CopyTo(destination);
            return count;
        }
    }

    internal void Begin(long? contentLength, string? contentType)
    {
        ContentType = contentType;
        if (contentLength > MaxBytes)
        {
            throw new InvalidDataException($"The response announces {contentLength} bytes; this download takes at most {MaxBytes}.");
        }

        if (contentLength is > 0)
        {
            lock (gate)
            {
                int initial = (int)Math.Min(contentLength.Value, MaxPreallocation);
                if (buffer.Length < initial)
                {
                    Array.Resize(ref buffer, initial);
                }
            }
        }
    }

    internal void Receive(ReadOnlySpan<byte> chunk)
    {
        if (chunk.IsEmpty)
        {
            return;
        }

        lock (gate)
        {
            long needed = (long)length + chunk.Length;
            if (needed > MaxBytes)
            {
                throw new InvalidDataException($"The response body is longer than the {MaxBytes} bytes this download takes.");
            }

            if (needed > Array.MaxLength)
            {
                throw new InvalidDataException("The response body is larger than a download handler can hold.");
            }

            if (needed > buffer.Length)
            {
                long grown = Math.Max(needed, Math.Max(16 * 1024, (long)buffer.Length * 2));
                Array.Resize(ref buffer, (int)Math.Min(grown, Array.MaxLength));
            }

            chunk.CopyTo(buffer.AsSpan(length));
            length += chunk.Length;
            Monitor.PulseAll(gate);
        }
    }

    internal void Complete()
    {
        lock (gate)
        {
            isComplete = true;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Drops the received bytes (the request was disposed).</summary>
    internal void Release()
    {
        lock (gate)
        {
            buffer = [];
            length = 0;
            completeData = null;
            text = null;
        }
    }

    /// <summary>
    /// Blocks until at least <paramref name="count"/> bytes arrived or the body is complete.
    /// For tests and tools that step a download deterministically; the main loop never blocks.
    /// </summary>
    internal bool WaitForBytes(long count, TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (gate)
        {
            while (length < count && !isComplete)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(gate, TimeSpan.FromMilliseconds(left)))
                {
                    return length >= count;
                }
            }

            return length >= count;
        }
    }

    private static string Decode(byte[] data, string? contentType)
    {
        Encoding encoding = Encoding.UTF8;
        string? charset = CharsetOf(contentType);
        if (charset is not null)
        {
            try
            {
                encoding = Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                // An unknown charset name: UTF-8 is the most likely truth.
            }
        }

        using var reader = new StreamReader(new MemoryStream(data), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static string? CharsetOf(string? contentType)
    {
        if (contentType is null)
        {
            return null;
        }

        foreach (string part in contentType.Split(';'))
        {
            string p = part.Trim();
            if (p.StartsWith("charset=", StringComparison.OrdinalIgnoreCase))
            {
                return p["charset=".Length..].Trim('"', ' ');
            }
        }

        return null;
    }
}
