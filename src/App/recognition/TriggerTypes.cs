namespace Pellam.App;

/// <summary>The metadata's <c>type</c> values in the order of the dispatcher's lookup table.</summary>
public static class TriggerTypes
{
    public static readonly string[] Table =
    {
        "contest", "audio", "translation", "image", "image_gif", "image_gif_fullscreen", "video",
        "youtube_video", "youtube_video_full_screen", "movie", "website", "image_full_screen", "3d",
        "button", "video_full_screen", "card", "local", "image_gallery",
    };

    /// <summary>The table index of a type, exact and case-sensitive; -1 for an absent or unknown type.</summary>
    public static int IndexOf(string? type) => type is null ? -1 : Array.IndexOf(Table, type);
}
