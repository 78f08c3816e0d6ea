namespace Pellam.Desktop.Recording;

/// <summary>
/// Reads a frame for the recording at the start of the next frame instead of at its end. Read at
/// its end, the frame is still being drawn (a software GL draws on its own threads), so the loop
/// waits for the GPU; at the start of the next frame it has been drawn and shown, and reading it
/// is only a copy. That relies on the back buffer keeping its picture through the swap, which
/// some drivers do not promise: the first frame of each recording is read both ways and compared,
/// and where they differ frames are read at once from then on.
/// </summary>
public sealed class DeferredReadback
{
    private enum Mode { Unproven, Deferred, AtOnce }

    // The window's picture into a buffer (width, height, into): the GL's, or a test's stand-in.
    private readonly Action<int, int, byte[]> read;

    public DeferredReadback(Action<int, int, byte[]>? read = null) => this.read = read ?? FrameReadback.Read;

    private Mode mode;
    private byte[]? pending;
    private byte[]? proof;
    private byte[]? proofStore; // kept between recordings
    private int pendingTag;
    private int width;
    private int height;

    public bool Deferring => mode != Mode.AtOnce;

    public bool HasPending => pending is not null;

    /// <summary>Takes the frame just drawn into <paramref name="into"/>: at once (true), or at the next <see cref="FrameStarting"/> (false).</summary>
    public bool Take(int w, int h, byte[] into, int tag)
    {
        if (mode == Mode.AtOnce || pending is not null)
        {
            read(w, h, into);
            return true;
        }
        if (mode == Mode.Unproven)
        {
            if (proofStore?.Length != into.Length) proofStore = new byte[into.Length];
            proof = proofStore;
            read(w, h, proof);
        }
        (pending, pendingTag, width, height) = (into, tag, w, h);
        return false;
    }

    /// <summary>The frame set aside, now read (false when none was).</summary>
    public bool FrameStarting(out byte[] pixels, out int tag)
    {
        pixels = null!;
        tag = pendingTag;
        if (pending is not { } into) return false;
        pending = null;
        read(width, height, into);
        if (proof is { } seen)
        {
            proof = null;
            if (seen.AsSpan().SequenceEqual(into))
            {
                mode = Mode.Deferred;
            }
            else
            {
                mode = Mode.AtOnce;
                seen.CopyTo(into, 0);
                Pellam.Engine.Log.Info("Recorder: this GL does not keep the frame through the swap; frames are read as they are drawn");
            }
        }
        pixels = into;
        return true;
    }

    /// <summary>Forgets a frame set aside (its recording is gone).</summary>
    public void Reset()
    {
        pending = null;
        proof = null;
    }
}
