using Pellam.Engine;

namespace Pellam.Platform.Qr;

/// <summary>
/// Reads QR codes off the main loop: a picture offered while no reading runs is copied and read
/// on the thread pool; the main loop takes the answer when it is there. Pictures offered while a
/// reading runs are skipped, so a slow reading never queues frames up.
/// </summary>
public sealed class QrScanner
{
    private readonly QrDecoder decoder = new();
    private byte[] buffer = Array.Empty<byte>();
    private Task<string?>? running;

    /// <summary>The reading on its way, if any (tests and stepped runs wait for it before the next frame).</summary>
    public Task? Running => running;

    /// <summary>Starts reading <paramref name="picture"/> unless a reading runs; true when it started.</summary>
    public bool Offer(Texture2D picture)
    {
        if (running is not null || picture.Width <= 0 || picture.Height <= 0) return false;
        var bytes = picture.Width * picture.Height * 4;
        if (buffer.Length != bytes) buffer = new byte[bytes];
        Buffer.BlockCopy(picture.Pixels, 0, buffer, 0, Math.Min(bytes, picture.Pixels.Length));
        int w = picture.Width, h = picture.Height;
        var pixels = buffer;
        running = Task.Run(() => decoder.Decode(pixels, w, h));
        return true;
    }

    /// <summary>True when a reading has finished; <paramref name="text"/> is what it read (null: no code found).</summary>
    public bool TryTake(out string? text)
    {
        text = null;
        if (running is not { IsCompleted: true } done) return false;
        running = null;
        if (done.IsFaulted)
        {
            Log.Error("QR reading failed: " + done.Exception!.GetBaseException().Message);
            return true;
        }
        text = done.Result;
        return true;
    }
}
