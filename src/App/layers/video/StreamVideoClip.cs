/*
 * Each activation starts a coroutine that adds a player and an audio source to this object,
 * prepares the clip, hands its texture to the image and starts picture and sound together. Once
 * IsPlaying turns false, it calls SkipClick on the TutorialController it finds, or logs an error
 * if there is none.
 */
using System.Collections;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;

namespace Pellam.App;

/// <summary>Plays an app clip into a raw image; when it has played to the end the tutorial is done.</summary>
public class StreamVideoClip : Behaviour
{
    public RawImage? image;

    public VideoPlayer? videoPlayer;

    public VideoSource videoSource;

    public VideoClip? videoToPlay;

    public AudioSource? audioSource;

    protected override void OnEnable() => StartCoroutine(playVideo());

    public IEnumerator playVideo()
    {
        // Both fields are overwritten here, so components assigned to them beforehand are not
        // used.
        var player = videoPlayer = GameObject.AddComponent<VideoPlayer>();
        var sound = audioSource = GameObject.AddComponent<AudioSource>();
        player.WaitForFirstFrame = true;
        player.IsLooping = false;
        player.PlayOnAwake = false;
        sound.PlayOnAwake = false;
        sound.Pause();
        sound.Volume = 1f;
        player.Source = VideoSource.VideoClip;
        player.SetTargetAudioSource(sound);
        player.Clip = videoToPlay;
        player.Prepare();

        // Waits one second at most once, so preparation may still be running afterwards; the loop
        // on Texture is what holds playback back until there is a picture.
        if (!player.IsPrepared)
        {
            Log.Info(Pellam.VideoController.PreparingLine);
            yield return new WaitForSeconds(1f);
        }
        Log.Info("Done Preparing Video");
        while (player.Texture is null) yield return null;
        if (image is not null) image.Texture = player.Texture;

        player.Play();
        sound.Play();
        Log.Info("Playing Video");
        while (player.IsPlaying) yield return null;

        Log.Info("Done Playing Video");
        var tutorial = FindObjectOfType<TutorialController>();
        if (tutorial is not null) tutorial.SkipClick();
        else Log.Error(Constants.Exceptions.ReferenceException + nameof(TutorialController));
    }
}
