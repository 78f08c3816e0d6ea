using Pellam.Engine;
using Pellam.Media.Audio.Decoding;
using Pellam.Media.Diagnostics;

namespace Pellam.Media.Audio;

/// <summary>
/// A clip that grows with its download. Bytes are appended as they arrive; <see cref="Rebuild"/>
/// decodes everything received so far into a fresh <see cref="AudioClip"/> that ends at the last
/// whole frame, so playback can start early and be resumed on a longer clip when it runs dry.
/// A failed rebuild keeps the previous clip.
/// </summary>
public sealed class StreamingAudioClip
{
    private byte[] buffer = new byte[64 * 1024];
    private long decodedAt = -1;

    public StreamingAudioClip(string name) => Name = name;

    public string Name { get; }

    public long BytesReceived { get; private set; }

    /// <summary>Set once the download has finished; the clip then stops growing.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The clip from the last successful rebuild, or null before the first one.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>Why the last rebuild produced nothing new, or null.</summary>
    public string? LastError { get; private set; }

    /// <summary>True when bytes have arrived since the last rebuild.</summary>
    public bool HasNewData => BytesReceived != decodedAt;

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (IsComplete)
        {
            throw new InvalidOperationException($"{Name}: the download was already marked complete");
        }

        if (BytesReceived + bytes.Length > buffer.Length)
        {
            Array.Resize(ref buffer, (int)Math.Min(Math.Max(buffer.Length * 2L, BytesReceived + bytes.Length), Array.MaxLength));
        }

        bytes.CopyTo(buffer.AsSpan((int)BytesReceived));
        BytesReceived += bytes.Length;
    }

    /// <summary>
    /// Takes a download's whole buffer so far (which only ever grows); only the part beyond what
    /// was already received is copied.
    /// </summary>
    public void UpdateFrom(ReadOnlySpan<byte> bytesSoFar)
    {
        if (bytesSoFar.Length > BytesReceived)
        {
            Append(bytesSoFar[(int)BytesReceived..]);
        }
    }

    /// <summary>
    /// Takes the bytes a running download has received beyond what this clip already holds, and
    /// notes when the download has finished. Cheap to call every frame.
    /// </summary>
    public void UpdateFrom(DownloadHandler download)
    {
        ArgumentNullException.ThrowIfNull(download);
        if (IsComplete)
        {
            return;
        }

        bool complete = download.IsComplete;
        Span<byte> chunk = stackalloc byte[16 * 1024];
        int n;
        while ((n = download.CopyDataSoFar(BytesReceived, chunk)) > 0)
        {
            Append(chunk[..n]);
        }

        if (complete)
        {
            MarkComplete();
        }
    }

    public void MarkComplete() => IsComplete = true;

    /// <summary>Decodes all bytes received so far. Returns the current clip (new or previous).</summary>
    public AudioClip? Rebuild()
    {
        if (!HasNewData)
        {
            return Clip;
        }

        decodedAt = BytesReceived;
        var result = AudioDecoder.Decode(buffer.AsMemory(0, (int)BytesReceived), Name);
        if (result.Clip is { } clip && (Clip == null || clip.Frames >= Clip.Frames))
        {
            Clip = clip;
            LastError = null;
        }
        else if (!result.Succeeded)
        {
            LastError = result.Error;
            MediaLog.Info($"{Name}: nothing playable in the first {BytesReceived} bytes yet ({result.Error})");
        }

        return Clip;
    }
}
