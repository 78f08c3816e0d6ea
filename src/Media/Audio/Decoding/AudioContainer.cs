namespace Pellam.Media.Audio.Decoding;

/// <summary>The kinds of encoded audio the decoders tell apart by their first bytes.</summary>
public enum AudioContainer
{
    Unknown,
    Wav,
    Mp3,
    OggVorbis,
    Aac,
    Mp4,
}
