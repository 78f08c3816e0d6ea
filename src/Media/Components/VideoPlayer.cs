using Pellam.Engine;
using Pellam.Media.Video;

namespace Pellam.Media;

/// <summary>
/// A video player component: plays a URL or an app clip into <see cref="Texture"/>, with its sound
/// routed to an <see cref="AudioSource"/>. With <see cref="PlayOnAwake"/> set it prepares and plays
/// as soon as it is active and has a source (setting a source while active starts it). All events
/// are raised on the main thread, before the behaviours' updates. A source that cannot be played
/// never becomes prepared; the reason is logged and raised through <see cref="ErrorReceived"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    [NonCloned]
    private VideoDecoder? decoder;

    [NonCloned]
    private Texture2D? texture;

    [NonCloned]
    private long seenVersion;

    [NonCloned]
    private bool registered;

    private VideoSource source = VideoSource.Url;
    private string? url;
    private VideoClip? clip;
    private AudioSource? targetAudio;
    private bool looping;
    private bool sendFrameReady;

    /// <summary>Raised for each new frame while playing, when <see cref="SendFrameReadyEvents"/> is set; the argument is the frame index.</summary>
    public event Action<VideoPlayer, long>? FrameReady;

    /// <summary>Raised once the first picture is decoded.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised when the clip reaches its end (on every pass when looping).</summary>
    public event Action<VideoPlayer>? LoopPointReached;

    /// <summary>Raised when the source cannot be opened or breaks off.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    public VideoSource Source
    {
        get => source;
        set
        {
            if (source == value)
            {
                return;
            }

            source = value;
            SourceChanged();
        }
    }

    /// <summary>The streamed address; setting it makes the source a URL.</summary>
    public string? Url
    {
        get => url;
        set
        {
            url = value;
            source = VideoSource.Url;
            SourceChanged();
        }
    }

    /// <summary>The app clip; setting it makes the source a clip.</summary>
    public VideoClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            source = VideoSource.VideoClip;
            SourceChanged();
        }
    }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Playback starts only once the first picture is there; LibVLC always works that way.</summary>
    public bool WaitForFirstFrame { get; set; } = true;

    public bool IsLooping
    {
        get => looping;
        set
        {
            looping = value;
            if (decoder != null)
            {
                decoder.IsLooping = value;
            }
        }
    }

    public bool SendFrameReadyEvents
    {
        get => sendFrameReady;
        set
        {
            sendFrameReady = value;
            if (decoder != null)
            {
                decoder.SendFrameReadyEvents = value;
            }
        }
    }

    public bool IsPrepared => decoder?.IsPrepared ?? false;

    public bool IsPlaying => decoder?.IsPlaying ?? false;

    public bool IsPaused => decoder?.IsPaused ?? false;

    public VideoState PlaybackState => decoder?.State ?? VideoState.Idle;

    public string? Error => decoder?.Error;

    /// <summary>Position of the shown picture in seconds; setting it seeks.</summary>
    public double Time
    {
        get => decoder?.Time ?? 0;
        set
        {
            if (decoder != null)
            {
                decoder.Time = value;
            }
        }
    }

    /// <summary>Index of the shown frame; setting it seeks.</summary>
    public long Frame
    {
        get => decoder?.FrameIndex ?? 0;
        set
        {
            if (decoder != null)
            {
                decoder.FrameIndex = value;
            }
        }
    }

    public long FrameCount => decoder?.FrameCount ?? 0;

    public double FrameRate => decoder?.FrameRate ?? 0;

    /// <summary>Length of the clip in seconds.</summary>
    public double Length => decoder?.Length ?? 0;

    public int Width => decoder?.Width ?? 0;

    public int Height => decoder?.Height ?? 0;

    /// <summary>The picture, as an engine texture; null until the first picture arrives.</summary>
    public Texture2D? Texture => texture;

    /// <summary>The decoder's own frame buffer (RGBA, with a version), for hosts that upload from it directly.</summary>
    public VideoFrameBuffer? FrameBuffer => decoder?.Frame;

    public AudioSource? TargetAudioSource => targetAudio;

    /// <summary>Routes the clip's sound to <paramref name="audioSource"/> (null drops it). Takes effect at the next prepare.</summary>
    public void SetTargetAudioSource(AudioSource? audioSource)
    {
        targetAudio = audioSource;
        if (decoder != null && !decoder.IsPrepared && decoder.State != VideoState.Preparing)
        {
            decoder.AudioOutput = audioSource?.Output;
        }
    }

    public void Prepare()
    {
        if (Ready())
        {
            decoder!.Prepare();
        }
    }

    public void Play()
    {
        if (Ready())
        {
            decoder!.Play();
        }
    }

    public void Pause() => decoder?.Pause();

    public void Stop() => decoder?.Stop();

    protected override void Awake() => EnsureDecoder();

    protected override void OnEnable()
    {
        EnsureDecoder();
        Register();
        if (PlayOnAwake && HasSource)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        decoder?.Stop();
        Unregister();
    }

    protected override void OnDestroy() => ReleaseDecoder();

    internal void PumpDecoder()
    {
        if (decoder == null)
        {
            return;
        }

        decoder.Pump();
    }

    private void CopyPicture()
    {
        var frame = decoder!.Frame;
        if (frame.HasPicture && frame.Version != seenVersion)
        {
            seenVersion = frame.Version;
            texture ??= new Texture2D(frame.Width, frame.Height) { Name = $"{GameObject.Name} video" };
            // Only a change of picture size allocates; each new frame is a copy into the same pixels.
            texture.Reinitialize(frame.Width, frame.Height);
            frame.Pixels.CopyTo(texture.Pixels);
            texture.MarkChanged();
        }
    }

    internal void ReleaseDecoder()
    {
        Unregister();
        decoder?.Dispose();
        decoder = null;
    }

    /// <summary>The decoder behind the component, for tests and tools that wait on it.</summary>
    internal VideoDecoder? Decoder => decoder;

    private bool HasSource => source == VideoSource.Url ? !string.IsNullOrWhiteSpace(url) : clip != null;

    private string? CurrentLocation => source == VideoSource.Url ? url : clip?.Path;

    private bool Ready()
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Can not play a disabled video player ({Name})");
            return false;
        }

        EnsureDecoder();
        Register();
        if (decoder!.State is VideoState.Idle or VideoState.Failed)
        {
            decoder.Url = CurrentLocation;
            decoder.AudioOutput = targetAudio?.Output;
        }

        return true;
    }

    private void SourceChanged()
    {
        if (decoder == null)
        {
            return;
        }

        decoder.Stop();
        decoder.Url = CurrentLocation;
        seenVersion = decoder.Frame.Version;
        if (PlayOnAwake && IsActiveAndEnabled && HasSource)
        {
            Play();
        }
    }

    private void EnsureDecoder()
    {
        if (decoder != null)
        {
            return;
        }

        decoder = new VideoDecoder { IsLooping = looping, SendFrameReadyEvents = sendFrameReady };
        decoder.PicturePublished = CopyPicture;
        decoder.FrameReady += (_, index) => FrameReady?.Invoke(this, index);
        decoder.PrepareCompleted += _ => PrepareCompleted?.Invoke(this);
        decoder.EndReached += _ => LoopPointReached?.Invoke(this);
        decoder.ErrorReceived += (_, message) =>
        {
            Log.Warning($"Video player {Name}: {message}");
            ErrorReceived?.Invoke(this, message);
        };
    }

    private void Register()
    {
        if (!registered)
        {
            MediaSystem.For(World).Register(this);
            registered = true;
        }
    }

    private void Unregister()
    {
        if (registered)
        {
            World.GetSystem<MediaSystem>()?.Unregister(this);
            registered = false;
        }
    }
}
