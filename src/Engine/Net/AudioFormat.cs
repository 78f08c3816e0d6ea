namespace Pellam.Engine;

/// <summary>Container formats of downloaded audio the media layer knows how to decode.</summary>
public enum AudioFormat
{
    Unknown,
    Wav,
    Mp3,
    Ogg,
}
