using Pellam.Engine;
using Pellam.Media;

namespace Pellam.App;

/// <summary>
/// The behaviours a model of a slot carries, whether the model comes from the bundle (whose
/// files hold meshes and clips, not code) or is one of the app's own: a grip for the finger and
/// its gesture (packaged goods slide across the print; everything else turns under a drag and
/// stands over the content rectangle of the trigger's <c>location</c>), and
/// for the talking lantern and harvest bird their voice, its measure and the state machine over
/// their "Talk" and "Taunt" clips (and for the lantern its treat to tap); the figure fades in; the indoor room turns with the phone's gyroscope. Made once per model.
/// </summary>
public static class ModelBehaviours
{
    /// <summary>The slots whose models are packaged goods: they are moved about the print, not turned.</summary>
    public static readonly IReadOnlySet<string> SlidingSlots = new HashSet<string>(StringComparer.Ordinal)
    {
        nameof(ThreeDModelsController.meadow_box), nameof(ThreeDModelsController.meadow_packet), nameof(ThreeDModelsController.summit_box),
        nameof(ThreeDModelsController.lagoon_bottle), nameof(ThreeDModelsController.orchard_bottle), nameof(ThreeDModelsController.canyon_box),
    };

    public static void Attach(string slot, GameObject model)
    {
        ModelGrip.Fit(model);
        if (model.GetComponent<RotationLerp>() is null && model.GetComponent<MoveOverPlane>() is null)
        {
            if (SlidingSlots.Contains(slot))
            {
                model.AddComponent<MoveOverPlane>();
            }
            else
            {
                // A model that turns in place stands over the trigger's content rectangle when the trigger gives one.
                model.AddComponent<TransformationController>();
                model.AddComponent<RotationLerp>();
            }
        }
        if (slot == nameof(ThreeDModelsController.Figure) && model.GetComponent<FigureAlpha>() is null)
        {
            model.AddComponent<FigureAlpha>();
        }
        else if (slot == nameof(ThreeDModelsController.halloween) && model.GetComponent<Halloween>() is null)
        {
            // The output comes first, so it is live when the model's activation plays the voice.
            var (source, animator) = Voice(model, "Lantern", taunts: false);
            var lantern = model.AddComponent<Halloween>();
            (lantern.audioPlayer, lantern.animator, lantern.defaultClip) = (source, animator, BuiltInVoices.Lantern);
            LanternTreat.Attach(model);
        }
        else if (slot == nameof(ThreeDModelsController.turkey) && model.GetComponent<Turkey>() is null)
        {
            var (source, animator) = Voice(model, "Turkey", taunts: true);
            var bird = model.AddComponent<Turkey>();
            (bird.audioPlayer, bird.anim, bird.defaultClip) = (source, animator, BuiltInVoices.Harvest);
        }
        else if (slot == nameof(ThreeDModelsController.insideView) && model.GetComponent<CustomController>() is null)
        {
            // The room is looked about: tilting the phone turns it, as its gyroscope reports.
            var look = model.AddComponent<CustomController>();
            (look.value, look.rotation) = (1, model.Transform.LocalEulerAngles);
        }
        BehaviourRigs.Attach(slot, model);
    }

    /// <summary>The voice's output with its measure, and the animator that plays the model's clips by the voice's parameters.</summary>
    private static (AudioSource, Animator) Voice(GameObject model, string name, bool taunts)
    {
        var source = model.GetComponent<AudioSource>() ?? model.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        model.AddComponent<AudioMeasure>().source = source;
        var animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        animator.Controller = VoiceStates(name, model.GetComponent<Animation>(), taunts);
        return (source, animator);
    }

    /// <summary>
    /// Idle, Talk and (for the bird) Taunt, each with the model's clip of that name when it has one,
    /// entered from any state as soon as the parameters say so.
    /// </summary>
    public static AnimatorController VoiceStates(string name, Animation? clips, bool taunts)
    {
        var states = new AnimatorController(name);
        states.AddParameter("Talk", AnimatorControllerParameterType.Bool);
        states.AddParameter("Taunt", AnimatorControllerParameterType.Bool);
        states.AddParameter("HasAudio", AnimatorControllerParameterType.Bool);
        var idle = states.AddState("Idle", clips?.GetClip("Idle"));
        var talk = states.AddState("Talk", clips?.GetClip("Talk"));
        states.AddAnyStateTransition(talk).When("Talk");
        if (taunts)
        {
            var taunt = states.AddState("Taunt", clips?.GetClip("Taunt"));
            states.AddAnyStateTransition(taunt).When("Taunt").When("Talk", false);
        }
        states.AddAnyStateTransition(idle).When("Talk", false).When("Taunt", false);
        return states;
    }
}
