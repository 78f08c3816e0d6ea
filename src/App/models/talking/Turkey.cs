/*
 * Drives the talking bird's animator through three flags: HasAudio, Talk and Taunt. The base
 * class's OnEnable sets HasAudio and starts the voice; from then on Update either follows the
 * voice or waits out the idle time. Talk and Taunt each schedule Idle to end them, and Idle clears
 * both flags. The talking field decides whether a tap is accepted.
 */
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The talking harvest bird: with the trigger's voice its beak follows the voice; without one it
/// talks when tapped and taunts after every 20 seconds of idling.
/// </summary>
public class Turkey : TalkingModel
{
    public const float TauntAfterSeconds = 20f;
    public const float TalkSeconds = 10.28f;
    public const float TauntSeconds = 5.22f;

    public Animator? anim;

    /// <summary>Seconds without talking or taunting.</summary>
    public float tauntTimer;

    public bool talking;

    private AudioMeasure? measure;

    protected override void Awake()
    {
        base.Awake();
        anim ??= GetComponent<Animator>();
        measure = GetComponent<AudioMeasure>();
    }

    /// <summary>
    /// Taps are ignored from activation until Idle or Taunt first clears this flag.
    /// </summary>
    protected override void Activated() => talking = true;

    protected override void VoiceFromTrigger(bool fromTrigger) => anim?.SetBool("HasAudio", fromTrigger);

    protected override void Update()
    {
        // Every frame: kept at trace level so the console stays readable.
        Log.Trace("Talking: " + (talking ? "True" : "False"));
        if (anim is null) return;
        if (!anim.GetBool("Talk") && !anim.GetBool("Taunt"))
        {
            tauntTimer += Time.DeltaTime;
            if (tauntTimer > TauntAfterSeconds)
            {
                tauntTimer = 0f;
                Taunt();
            }
        }
        // With a trigger voice the flags are set anew each frame, so the beak closes as soon as no
        // pitch is measured.
        if (anim.GetBool("HasAudio"))
        {
            if (VoiceHeard(measure)) Talk();
            else Idle();
        }
    }

    protected override void OnMouseDown()
    {
        if (talking) return;
        Talk();
        if (audioClip is not null) PlayAudio(audioClip);
    }

    public void Reset()
    {
        SetVisibility(false);
        talking = true;
    }

    public void Talk()
    {
        // Drops an Idle still pending from an earlier Talk or Taunt. A tap 2 s into a taunt would
        // otherwise be cut off 3.22 s later, when the taunt's 5.22 s ran out.
        CancelInvoke(nameof(Idle));
        tauntTimer = 0f;
        anim?.SetBool("Talk", true);
        anim?.SetBool("Taunt", false);
        Invoke(nameof(Idle), TalkSeconds);
        talking = true;
    }

    public void Taunt()
    {
        anim?.SetBool("Talk", false);
        anim?.SetBool("Taunt", true);
        Invoke(nameof(Idle), TauntSeconds);
        talking = false;
    }

    public void Idle()
    {
        anim?.SetBool("Talk", false);
        anim?.SetBool("Taunt", false);
        talking = false;
    }

    public void PlayAudio()
    {
        if (audioPlayer is null) return;
        audioPlayer.Enabled = true;
        audioPlayer.Play();
    }

    public void StopAudio()
    {
        if (audioPlayer is null) return;
        audioPlayer.Stop();
        audioPlayer.Enabled = false;
    }
}
