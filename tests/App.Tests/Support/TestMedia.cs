/*
 * Builds clips and pictures as byte arrays, so tests need no media files. The WAV writer and the
 * byte-count helper share one sample rate and one rounding, which keeps predicted sizes equal to
 * the data written after the header.
 */
using System.Buffers.Binary;
using Pellam.Engine;

namespace Pellam.App.Tests.Support;

/// <summary>Small media made in memory: WAV tones and PNG pictures.</summary>
public static class TestMedia
{
    public const int Rate = 8000;

    /// <summary>16-bit mono PCM WAV of a sine tone: 44 header bytes, then 16,000 bytes a second.</summary>
    public static byte[] Wav(double seconds, double frequency = 440)
    {
        // Rounds to whole frames exactly as WavBytes does; change both together.
        var frames = (int)Math.Round(seconds * Rate);
        var data = frames * 2;
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, hence 44 - 8 = 36 plus data: 0.5 s gives
        // 4000 frames, 8000 data bytes and 8036 here.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), Rate);
        // Two bytes per mono frame; this and the block size below must follow any change of
        // channels or sample width.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        for (var i = 0; i < frames; i++)
        {
            // Half scale peaks at 16383, so the cast to short can't overflow.
            var v = (short)(Math.Sin(2 * Math.PI * frequency * i / Rate) * 0.5 * short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), v);
        }
        return b;
    }

    /// <summary>Bytes of <paramref name="seconds"/> of <see cref="Wav"/> audio.</summary>
    public static int WavBytes(double seconds) => (int)Math.Round(seconds * Rate) * 2;

    public static byte[] Png(int width, int height, Color color)
    {
        var t = new Texture2D(width, height);
        t.Fill(color);
        return t.EncodeToPng();
    }
}
