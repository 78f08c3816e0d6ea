/*
 * Switches a lamp's lights, animation and sound together, with the active flag of lightObjects as
 * the only record of whether it is on. Start finds the sound and puts the lamp out, and OnMouseUp
 * toggles it. Update watches a static flag on RecordingController and keeps the lamp off while it
 * is set; a tap clears that flag.
 */
using Pellam.Engine;
using Pellam.Media;

namespace Pellam.App;

/// <summary>
/// The lamp device: a released tap switches its lights, its looping animation and its sound on
/// or off. Opening the device gallery switches it off, and it stays off while the gallery opens.
/// </summary>
public class LightController : Behaviour
{
    public GameObject? sheenraSpund;
    public GameObject? lightObjects;
    public GameObject? colliderObject;
    public Animation? animController;
    public Animator? animControllerLight;
    public Animator? bottomLightAnim;
    public AudioSource? limiAS;

    protected override void Start()
    {
        Log.Info("Light Controller Started");
        // The search is by name and not limited to this model; without a match limiAS keeps its
        // value and the lamp may work silently.
        sheenraSpund = GameObject.Find("SheenraSound");
        if (sheenraSpund is not null)
        {
            limiAS = sheenraSpund.GetComponent<AudioSource>();
            Log.Info(limiAS);
        }
        lightObjects?.SetActive(false);
        animController?.Stop();
        Log.Info("Light Controller End");
    }

    protected override void Update()
    {
        // Runs again on each frame while the flag is set, not just once when it changes.
        if (!RecordingController._openGallerybool) return;
        Log.Info("disable");
        DisableModelAnimationAndSound();
    }

    protected override void OnMouseUp()
    {
        Log.Error("Button pressed ");
        // Cleared before switching on, or the next Update would put the lamp straight out again.
        RecordingController._openGallerybool = false;
        // Without lightObjects this is never true, so each tap then takes the switch-on path.
        if (lightObjects is { ActiveSelf: true })
        {
            lightObjects.SetActive(false);
            animController?.Stop();
            limiAS?.Stop();
            return;
        }
        if (limiAS is not null)
        {
            Log.Error("limiAS is not null");
            limiAS.Play();
        }
        if (lightObjects is not null)
        {
            Log.Info("lightObjects is not null");
            lightObjects.SetActive(true);
        }
        if (animController is not null)
        {
            Log.Info("animController is not null");
            // Set on each start, so the animation loops whatever wrap mode it came with.
            animController.WrapMode = WrapMode.Loop;
            animController.Play();
            animControllerLight?.Play(animControllerLight.CurrentStateName);
        }
        bottomLightAnim?.Play(bottomLightAnim.CurrentStateName);
        Log.Info("sound play");
    }

    /// <summary>
    /// Stops the sound and animation when the lamp is hidden, so it comes back switched off.
    /// </summary>
    protected override void OnDisable() => DisableModelAnimationAndSound();

    public void DisableModelAnimationAndSound()
    {
        limiAS?.Stop();
        lightObjects?.SetActive(false);
        animController?.Stop();
    }
}
