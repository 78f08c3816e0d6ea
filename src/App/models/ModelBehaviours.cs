using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The behaviours a model of a slot carries, whether the model comes from the bundle (whose
/// files hold meshes and clips, not code) or is one of the app's own: the talking lantern and
/// the harvest bird with its voice parameters. Made once per model.
/// </summary>
public static class ModelBehaviours
{
    /// <summary>Slots whose own behaviour the app's scene models carry as well as the bundle's.</summary>
    public static readonly string[] Slots =
    [
        nameof(ThreeDModelsController.Sheenra), nameof(ThreeDModelsController.Lybrnth), nameof(ThreeDModelsController.molecular),
        nameof(ThreeDModelsController.iPhoneX), nameof(ThreeDModelsController.Rosebud),
    ];

    public static void Attach(string slot, GameObject model)
    {
        switch (slot)
        {
            case nameof(ThreeDModelsController.Sheenra):
                BehaviourRigs.Sheenra(model);
                break;
            case nameof(ThreeDModelsController.Lybrnth):
                BehaviourRigs.Riddle(model);
                break;
            case nameof(ThreeDModelsController.molecular):
                BehaviourRigs.Crystal(model);
                break;
            case nameof(ThreeDModelsController.iPhoneX):
                BehaviourRigs.Handset(model);
                break;
            case nameof(ThreeDModelsController.Rosebud):
                BehaviourRigs.Rosebud(model);
                break;
            case nameof(ThreeDModelsController.halloween):
                if (model.GetComponent<Halloween>() is null) model.AddComponent<Halloween>();
                break;
            case nameof(ThreeDModelsController.turkey):
                if (model.GetComponent<Turkey>() is not null) break;
                var turkey = model.AddComponent<Turkey>();
                var voice = new AnimatorController("Turkey");
                voice.AddParameter("Talk", AnimatorControllerParameterType.Bool);
                voice.AddParameter("Taunt", AnimatorControllerParameterType.Bool);
                voice.AddParameter("HasAudio", AnimatorControllerParameterType.Bool);
                voice.AddState("Idle");
                turkey.anim = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
                turkey.anim.Controller = voice;
                break;
        }
    }
}
