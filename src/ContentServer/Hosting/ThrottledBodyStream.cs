using System.Net.Http.Headers;

namespace Pellam.ContentServer.Hosting;

/// <summary>A media response's body that sends only the part of its file that its <see cref="MediaThrottle"/> lets through, waiting for the rest.</summary>
internal sealed class ThrottledBodyStream(Stream inner, HttpResponse response, MediaThrottle throttle, CancellationToken aborted) : Stream
{
    // Offset in the file of the next byte; known once the file result has set its headers.
    private long? offset;

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        offset ??= FirstOffset(response);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(aborted, cancellationToken);
        while (!buffer.IsEmpty)
        {
            var take = await throttle.TakeAsync(offset.Value, buffer.Length, both.Token).ConfigureAwait(false);
            await inner.WriteAsync(buffer[..take], both.Token).ConfigureAwait(false);
            buffer = buffer[take..];
            offset += take;
            // What was let through goes out now, not with the next part.
            await inner.FlushAsync(both.Token).ConfigureAwait(false);
        }
    }

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

    public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    /// <summary>A range response starts where its Content-Range says; a whole file at 0.</summary>
    private static long FirstOffset(HttpResponse response) =>
        ContentRangeHeaderValue.TryParse(response.Headers.ContentRange.ToString(), out var range) && range.From is { } from ? from : 0;
}
