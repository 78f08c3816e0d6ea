using System.Collections;
using Pellam.Engine;
using Pellam.Media;
using Pellam.Media.Audio;

namespace Pellam.App;

/// <summary>
/// A staged scene: a door opens, a light beam comes on, a video plays after a delay, and then the
/// door animation runs backwards and the video goes away. The timed steps are delayed calls on
/// this component, so deactivating it cancels whatever is still to come.
/// </summary>
public class PlayDelayedVideo : Behaviour
{
    private const string ComeOut = "ComeOutAnimNew";

    public VideoPlayer? vp;

    /// <summary>Seconds before the video starts.</summary>
    public int delaytime;

    public GameObject? videoobj;

    public Animation? RoboAnim;

    public AudioSource? Audioplayer;

    public AudioSource? AudioplayerRobo;

    public AudioClip? doorOpen;

    public AudioClip? doorClose;

    public AudioClip? RoboSound;

    public AnimationClip? ComeoutAnim;

    public GameObject? Lightbeam;

    protected override void OnEnable()
    {
        Log.TraceError("start  calledddddd");
        if (RoboAnim?[ComeOut] is { } state)
        {
            state.Speed = 1f;
            state.Time = 0f;
            RoboAnim.Play(ComeOut);
        }
        videoobj?.SetActive(false);
        vp?.Prepare();
        PlayDelayed(Audioplayer, doorOpen, 0f);
        PlayDelayed(AudioplayerRobo, RoboSound, 3f);
        Invoke(nameof(OnLightBeam), 7f);
        if (vp?.IsPrepared ?? false) Invoke(nameof(DelayedVideo), delaytime);
        else StartCoroutine(ScheduleVideoLater());
    }

    private IEnumerator ScheduleVideoLater()
    {
        yield return new WaitForSeconds(1f);
        Invoke(nameof(DelayedVideo), delaytime);
    }

    public void OnLightBeam() => Lightbeam?.SetActive(true);

    public void DelayedVideo()
    {
        if (vp is not null && !vp.IsPlaying)
        {
            videoobj?.SetActive(true);
            vp.Play();
            vp.IsLooping = false;
        }
        // The first clip of the pair is the shorter one.
        Invoke(nameof(PlayAnimationReverse), InteractiveVideoCounter.VideoPlayCounter == 1 ? 8f : 14f);
    }

    public void PlayAnimationReverse()
    {
        Lightbeam?.SetActive(false);
        if (RoboAnim?[ComeOut] is { } state)
        {
            state.Speed = -1f;
            state.Time = state.Length;
            RoboAnim.Play(ComeOut);
        }
        videoobj?.SetActive(false);
        PlayDelayed(AudioplayerRobo, RoboSound, 0.3f);
        PlayDelayed(Audioplayer, doorClose, 1f);
    }

    protected override void OnDisable()
    {
        Log.TraceError("disable calledddddd");
        Lightbeam?.SetActive(false);
        vp?.Stop();
        videoobj?.SetActive(false);
        RoboAnim?.Stop();
        AudioplayerRobo?.Stop();
        Audioplayer?.Stop();
        CancelInvoke();
    }

    private static void PlayDelayed(AudioSource? source, AudioClip? clip, float delay)
    {
        if (source is null) return;
        source.Clip = clip;
        source.PlayDelayed(delay);
    }
}
