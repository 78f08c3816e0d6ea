using Pellam.Engine;
using Pellam.Platform.Video;

namespace Pellam.App.Tests;

/// <summary>
/// A video player whose progress the test decides: it prepares when told, delivers the frames it
/// is given (only while playing, as a real player does), and notes what the app asked of it.
/// </summary>
public sealed class ScriptedVideoPlayer : Behaviour, IVideoPlayer
{
    private string? url;
    private long frame;

    public readonly List<string?> UrlsSet = new();
    public readonly List<long> Seeks = new();
    public int Plays;
    public int Pauses;
    public int Stops;

    public event Action<IVideoPlayer, long>? FrameReady;

    public string? Url
    {
        get => url;
        set
        {
            url = value;
            UrlsSet.Add(value);
            IsPrepared = false;
            IsPlaying = false;
            frame = 0;
        }
    }

    public bool IsPrepared { get; private set; }

    public bool IsPlaying { get; private set; }

    public bool IsLooping { get; set; }

    public long Frame
    {
        get => frame;
        set
        {
            Seeks.Add(value);
            frame = value;
        }
    }

    public long FrameCount { get; set; }

    public double FrameRate { get; set; }

    public Texture2D? Texture { get; private set; }

    public bool SendFrameReadyEvents { get; set; }

    public int FrameReadyHandlers => FrameReady?.GetInvocationList().Length ?? 0;

    /// <summary>The clip's first picture is in: prepared and, as the layer's player is set to, playing.</summary>
    public void BecomeReady(int width = 1280, int height = 720, double rate = 25, long frames = 1625)
    {
        Texture ??= new Texture2D(width, height);
        Texture.Reinitialize(width, height);
        FrameRate = rate;
        FrameCount = frames;
        IsPrepared = true;
        IsPlaying = true;
    }

    /// <summary>Shows <paramref name="count"/> new frames, announced one by one, if playing.</summary>
    public void Deliver(int count)
    {
        for (var i = 0; i < count && IsPlaying; i++) Announce(++frame);
    }

    /// <summary>Announces a frame whatever the state, as a player catching up after a pause might.</summary>
    public void Announce(long index)
    {
        if (SendFrameReadyEvents) FrameReady?.Invoke(this, index);
    }

    /// <summary>Moves the position without it counting as a seek by the app.</summary>
    public void ShowFrame(long index) => frame = index;

    public void Prepare()
    {
    }

    public void Play()
    {
        Plays++;
        if (IsPrepared) IsPlaying = true;
    }

    public void Pause()
    {
        Pauses++;
        IsPlaying = false;
    }

    public void Stop()
    {
        Stops++;
        IsPrepared = false;
        IsPlaying = false;
        frame = 0;
    }
}
