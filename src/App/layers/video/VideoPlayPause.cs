using Pellam.Engine;
using Pellam.Platform.Video;

namespace Pellam.App;

/// <summary>The play/pause button beside the video on the trigger; resuming puts the on-trigger controls away.</summary>
public class VideoPlayPause : Behaviour
{
    /// <summary>The pause icon, shown while playing.</summary>
    public Material? PauseMat;

    /// <summary>The play icon, shown while paused.</summary>
    public Material? PlayMat;

    public IVideoPlayer? AttacedPlayer;

    public MeshRenderer? mainImage;

    public bool paused;

    /// <summary>Where the button sits.</summary>
    public Transform? Anchor;

    /// <summary>The video layer the button stands beside; handed in by the scene set-up.</summary>
    public Pellam.VideoController? VideoLayer { get; set; }

    protected override void OnEnable()
    {
        Show(AttacedPlayer?.IsPlaying ?? false ? PauseMat : PlayMat);
        if (Anchor is not null) Transform.Position = Anchor.Position;
    }

    protected override void OnMouseUpAsButton()
    {
        if (AttacedPlayer?.IsPlaying ?? false)
        {
            PauseVideo();
            return;
        }
        AttacedPlayer?.Play();
        Show(PauseMat);
        paused = false;
        var layer = VideoLayer;
        if (layer is null) return;
        layer.PlayPause?.SetActive(false);
        layer.MuteUnmute?.SetActive(false);
        layer.Expand?.SetActive(false);
        layer.ShowControls = false;
    }

    public void PauseVideo()
    {
        AttacedPlayer?.Pause();
        Show(PlayMat);
        paused = true;
    }

    private void Show(Material? material)
    {
        if (mainImage is not null && material is not null) mainImage.SharedMaterial = material;
    }
}
