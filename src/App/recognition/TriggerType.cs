namespace Pellam.App;

/// <summary>
/// The content a trigger asks for, parsed once from the metadata's <c>type</c>. The values are
/// the positions of the metadata's type table, so the order is part of the stored format.
/// </summary>
public enum TriggerType
{
    /// <summary>No type, or one the app does not know (types are compared exactly, case included).</summary>
    Unknown = -1,
    Contest = 0,
    Audio = 1,
    Translation = 2,
    Image = 3,
    ImageGif = 4,
    ImageGifFullscreen = 5,
    Video = 6,
    YoutubeVideo = 7,
    YoutubeVideoFullScreen = 8,
    Movie = 9,
    Website = 10,
    ImageFullScreen = 11,
    ThreeD = 12,
    Button = 13,
    VideoFullScreen = 14,
    Card = 15,
    Local = 16,
    ImageGallery = 17,
}
