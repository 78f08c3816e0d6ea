namespace Pellam.Media.Audio.Decoding;

/// <summary>
/// The outcome of decoding a buffer. Failures are reported here (with a readable reason), never
/// thrown: a half-downloaded or damaged file is an everyday input, not an exceptional one.
/// </summary>
public sealed class AudioDecodeResult
{
    private AudioDecodeResult(AudioContainer container, AudioClip? clip, string? error, bool truncated)
    {
        Container = container;
        Clip = clip;
        Error = error;
        Truncated = truncated;
    }

    public AudioContainer Container { get; }

    /// <summary>The decoded clip; null when nothing could be decoded.</summary>
    public AudioClip? Clip { get; }

    /// <summary>Why decoding failed, or null.</summary>
    public string? Error { get; }

    /// <summary>The input ended early or was damaged; <see cref="Clip"/> holds what came before that point.</summary>
    public bool Truncated { get; }

    public bool Succeeded => Clip != null;

    internal static AudioDecodeResult Ok(AudioContainer container, AudioClip clip, bool truncated) => new(container, clip, null, truncated);

    internal static AudioDecodeResult Fail(AudioContainer container, string error) => new(container, null, error, false);

    public override string ToString() => Succeeded ? $"{Container}: {Clip}{(Truncated ? " (truncated)" : string.Empty)}" : $"{Container}: {Error}";
}
