namespace Pellam.Tools.Content;

/// <summary>One media file a trigger folder holds; each kind knows how it is made.</summary>
public abstract record MediaItem(string File);

/// <summary>The moving picture under a clip's overlays (all ffmpeg synthetic sources).</summary>
public enum VideoPattern
{
    TestCard,
    Bars,
    RgbBars,
    Cells,
    Life,
    Tiles,
}

/// <summary>
/// An H.264/AAC clip at 1280 × 720, 30 frames a second: the caption, a running timecode and
/// frame number, a progress bar, and once a second a white "SYNC" square with a 1 kHz beep so
/// that picture and sound can be checked against each other. Under it a steady tone of its own
/// pitch tells clips apart by ear; an optional narration is mixed on top.
/// </summary>
public sealed record VideoClip(
    string File,
    string Caption,
    VideoPattern Pattern,
    int Seconds,
    int ToneHz,
    bool WithAudio = true,
    int Width = 1280,
    int Height = 720,
    Narration? Narration = null) : MediaItem(File);

/// <summary>
/// A short sound effect: an ffmpeg <c>aevalsrc</c> expression of t (commas escaped as in a filter
/// graph), rendered for <paramref name="Seconds"/> into a 16-bit stereo WAV.
/// </summary>
public sealed record SoundEffect(string File, string Expression, double Seconds) : MediaItem(File);

/// <summary>Text spoken by espeak-ng with one of its voices.</summary>
public sealed record Narration(string Voice, string Text, int Pitch = 50, int WordsPerMinute = 160);

/// <summary>A spoken track (MP3), optionally over a soft chord so the level never drops to silence.</summary>
public sealed record SpeechTrack(string File, Narration Speech, bool Chord = false) : MediaItem(File);

/// <summary>What a picture is for, which decides its size, format and look.</summary>
public enum PictureKind
{
    /// <summary>PNG with transparent corners, shown over the trigger.</summary>
    Overlay,

    /// <summary>Portrait JPEG shown full screen.</summary>
    FullScreen,

    /// <summary>Landscape JPEG, one page of a gallery.</summary>
    Gallery,
}

public sealed record Picture(string File, PictureKind Kind, string Title, string Caption, ArtStyle Style, int PaletteIndex) : MediaItem(File);
