/*
 * Keeps a single position between 0 and the length, which reads advance and seeks move, so slicing
 * from it stays in range.
 */
namespace Pellam.Media.Audio.Decoding;

/// <summary>A seekable read-only stream over bytes we already hold, without copying them.</summary>
internal sealed class ReadOnlyMemoryStream(ReadOnlyMemory<byte> data) : Stream
{
    private long position;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => data.Length;

    public override long Position
    {
        get => position;
        // Out-of-range values are clamped, not refused: with 100 bytes, 150 becomes 100 and -5
        // becomes 0.
        set => position = Math.Clamp(value, 0, data.Length);
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // With 10 bytes, position 8 and a 4-byte buffer, this gives 2; the next call gives 0, the
        // end-of-stream signal.
        int n = (int)Math.Min(buffer.Length, data.Length - position);
        if (n <= 0)
        {
            return 0;
        }

        data.Span.Slice((int)position, n).CopyTo(buffer);
        position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        // Goes through the property to get its clamping, so the returned position can differ from
        // the one asked for. From the end, offset -10 in 100 bytes lands on 90.
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => position + offset,
            _ => data.Length + offset,
        };
        return position;
    }

    /// <summary>
    /// Nothing is buffered, so flushing does nothing.
    /// </summary>
    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
