using System.Collections.Concurrent;

namespace Pellam.Desktop.Recording;

/// <summary>
/// The picture buffers of one recorder: at most a few, made for one frame size and kept from one
/// recording to the next (each is megabytes, and new ones at every start would wake the garbage
/// collector in the middle of the frame loop). Taken on the frame loop, returned by the encoder.
/// </summary>
internal sealed class FramePool(int capacity)
{
    private readonly object gate = new();
    private ConcurrentBag<byte[]> free = new();
    private int size;
    private int made;

    public bool TryTake(int bytes, out byte[] buffer)
    {
        ConcurrentBag<byte[]> bag;
        lock (gate)
        {
            if (bytes != size) (free, size, made) = (new ConcurrentBag<byte[]>(), bytes, 0);
            bag = free;
        }
        if (bag.TryTake(out buffer!)) return true;
        lock (gate)
        {
            if (made >= capacity) return false;
            made++;
        }
        buffer = new byte[bytes];
        return true;
    }

    /// <summary>A buffer back for reuse; one of an earlier frame size is let go.</summary>
    public void Return(byte[] buffer)
    {
        lock (gate)
        {
            if (buffer.Length == size) free.Add(buffer);
        }
    }
}
