using Pellam.ContentServer.Samples;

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

    /// <summary>
    /// The presenter's staged show: the two films it plays in turn (each ends before the show
    /// closes its door, 8 and 14 seconds after the film starts) and its three sounds.
    /// </summary>
    public static IReadOnlyList<AppMedia> Show { get; } = new AppMedia[]
    {
        new(ShowKeys.FirstFilm, new VideoClip("presenter-1.mp4", "The presenter · first film", VideoPattern.Cells, 7, 494)),
        new(ShowKeys.SecondFilm, new VideoClip("presenter-2.mp4", "The presenter · second film", VideoPattern.Tiles, 12, 622)),
        // A creak that rises as the door swings, then the latch.
        new(ShowKeys.DoorOpen, new SoundEffect("door-open.wav",
            "0.3*sin(2*PI*(140+90*t)*t)*(0.6+0.4*sin(2*PI*11*t))*lt(t\\,1.1)+0.5*gte(t\\,1.1)*exp(-40*(t-1.1))*sin(2*PI*900*t)", 1.3)),
        // A low thump with a short rattle.
        new(ShowKeys.DoorClose, new SoundEffect("door-close.wav",
            "0.8*exp(-9*t)*sin(2*PI*70*t)+0.2*exp(-25*t)*sin(2*PI*430*t)", 0.7)),
        // The robot's chirps: a warbling tone in short bursts.
        new(ShowKeys.Robot, new SoundEffect("robot.wav",
            "0.3*sin(2*PI*(620+260*sin(2*PI*7*t))*t)*lt(mod(t\\,0.3)\\,0.2)", 1.5)),
    };
}

/// <summary>One of the app's own media files, under the key the app finds it by.</summary>
public sealed record AppMedia(string Key, MediaItem Item);
