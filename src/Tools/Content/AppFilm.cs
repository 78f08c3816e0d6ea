namespace Pellam.Tools.Content;

/// <summary>
/// A film that ships with the app itself rather than with a trigger: a title card, then the
/// drawn subject with steam rising and a whistle building under a running timecode. H.264/AAC,
/// 30 frames a second. <see cref="Key"/> is the local model that plays it.
/// </summary>
public sealed record AppFilm(
    string Key,
    string File,
    string Title,
    string Tagline,
    string Caption,
    int Seconds,
    int Width = 1280,
    int Height = 720)
{
    /// <summary>Seconds the title card stands before it fades into the picture.</summary>
    public double TitleSeconds => Math.Min(2.5, Seconds / 3.0);
}

/// <summary>The app's own assets, written beside the sample triggers in their own folder.</summary>
public static class AppAssets
{
    /// <summary>The folder (inside the content folder) the app's own assets go to.</summary>
    public const string Folder = "app";

    public static IReadOnlyList<AppFilm> Films { get; } = new[]
    {
        new AppFilm("kettle", "kettle.mp4", "Copper Kettle Café", "Fresh from the kettle, every morning",
            "Copper Kettle Café · the kettle's film", 8),
    };
}
