using Pellam.Engine;
using Pellam.Media;
using Pellam.Platform.Video;

namespace Pellam.App;

/// <summary>
/// A layer's video player: the media library's <see cref="VideoPlayer"/> on the same object,
/// seen through <see cref="IVideoPlayer"/>. It also shows each new picture on
/// <see cref="TargetRenderer"/>'s material, as a player rendering into a material would; a
/// material whose picture was taken away gets it back only with the next new frame.
/// </summary>
public sealed class MediaVideoPlayer : Behaviour, IVideoPlayer
{
    public VideoPlayer? Player;

    /// <summary>The surface whose material shows the picture; none leaves the picture to the panels that ask for it.</summary>
    public Renderer? TargetRenderer;

    [NonCloned]
    private Action<IVideoPlayer, long>? frameReady;

    [NonCloned]
    private VideoPlayer? forwarding;

    [NonCloned]
    private int seenVersion = -1;

    public event Action<IVideoPlayer, long>? FrameReady
    {
        add
        {
            Forward();
            frameReady += value;
        }
        remove => frameReady -= value;
    }

    public string? Url
    {
        get => P.Url;
        set => P.Url = value;
    }

    public bool IsPrepared => P.IsPrepared;

    public bool IsPlaying => P.IsPlaying;

    public bool IsLooping
    {
        get => P.IsLooping;
        set => P.IsLooping = value;
    }

    public long Frame
    {
        get => P.Frame;
        set => P.Frame = value;
    }

    public long FrameCount => P.FrameCount;

    public double FrameRate => P.FrameRate;

    public Texture2D? Texture => P.Texture;

    public bool SendFrameReadyEvents
    {
        get => P.SendFrameReadyEvents;
        set => P.SendFrameReadyEvents = value;
    }

    private VideoPlayer P => Player ??= GetComponent<VideoPlayer>() ?? GameObject.AddComponent<VideoPlayer>();

    public void Prepare() => P.Prepare();

    public void Play() => P.Play();

    public void Pause() => P.Pause();

    public void Stop() => P.Stop();

    protected override void Awake() => Forward();

    protected override void LateUpdate()
    {
        var texture = P.Texture;
        if (TargetRenderer is null || texture is null || texture.Version == seenVersion) return;
        seenVersion = texture.Version;
        var material = TargetRenderer.Material;
        if (material is not null && !ReferenceEquals(material.MainTexture, texture)) material.MainTexture = texture;
    }

    private void Forward()
    {
        var player = P;
        if (ReferenceEquals(forwarding, player)) return;
        if (forwarding is not null) forwarding.FrameReady -= Raise;
        player.FrameReady += Raise;
        forwarding = player;
    }

    private void Raise(VideoPlayer source, long frame) => frameReady?.Invoke(this, frame);
}
