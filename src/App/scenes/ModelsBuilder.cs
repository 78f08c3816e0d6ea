using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>The models on the trigger: the model slots with their drawn models, and the local models.</summary>
internal sealed record TriggerModels(ThreeDModelsController Slots, LocalModelsController Local);

/// <summary>
/// Builds the model slots and the local models on the trigger, drawn by <see cref="SlotModelDrawings"/>
/// and <see cref="LocalModelDrawings"/>, and the model bundle's holder.
/// </summary>
internal static class ModelsBuilder
{
    /// <summary>Where the models stand on the trigger: a little below its centre, so the lean keeps them on the print.</summary>
    private static readonly Vector3 ModelSpot = new(0, 0, -0.25f);

    public static TriggerModels Build(Transform target, MainSceneAssets assets)
    {
        var kit = new ModelKit();
        var slots = BuildModelSlots(target, kit);
        var local = BuildLocalModels(target, kit, assets);
        return new TriggerModels(slots, local);
    }

    /// <summary>The bundle's owner lives across scenes; its models arrive with the bundle, so the feature starts switched off.</summary>
    public static void EnsureModelBundle()
    {
        if (ModelBundleSample.Instance is null)
            new GameObject("ModelBundleSample").AddComponent<ModelBundleSample>().isEnabled = false;
    }

    private static ThreeDModelsController BuildModelSlots(Transform target, ModelKit kit)
    {
        var holder = new GameObject("ThreeDModels");
        holder.Transform.SetParent(target, false);
        holder.Transform.LocalPosition = ModelSpot;
        var models = holder.AddComponent<ThreeDModelsController>();

        foreach (var (slot, draw) in SlotModelDrawings.BySlot)
        {
            var (root, body) = kit.Model(slot, holder.Transform);
            draw(kit, body);
            typeof(ThreeDModelsController).GetField(slot)!.SetValue(models, root);
        }

        // The talking models: their voices and mouths come with the fading and talking behaviours.
        models.halloween!.AddComponent<Halloween>();
        var turkey = models.turkey!.AddComponent<Turkey>();
        var voice = new AnimatorController("Turkey");
        voice.AddParameter("Talk", AnimatorControllerParameterType.Bool);
        voice.AddParameter("Taunt", AnimatorControllerParameterType.Bool);
        voice.AddParameter("HasAudio", AnimatorControllerParameterType.Bool);
        voice.AddState("Idle");
        turkey.anim = models.turkey.AddComponent<Animator>();
        turkey.anim.Controller = voice;
        return models;
    }

    private static LocalModelsController BuildLocalModels(Transform target, ModelKit kit, MainSceneAssets assets)
    {
        var holder = new GameObject("LocalModels");
        holder.Transform.SetParent(target, false);
        holder.Transform.LocalPosition = ModelSpot;
        var local = holder.AddComponent<LocalModelsController>();

        GameObject Make(string name, Action<ModelKit, Transform> draw)
        {
            var (root, body) = kit.Model(name, holder.Transform);
            draw(kit, body);
            return root;
        }
        local.Presenter = Make("Presenter", LocalModelDrawings.Presenter);
        local.Dalvino = Make("Dalvino", LocalModelDrawings.Dalvino);
        local.Kettle = Make("Kettle", LocalModelDrawings.Kettle);
        local.Figure = Make("Figure", SlotModelDrawings.Figure);
        local.Comets = Make("Comets", SlotModelDrawings.Comet);
        // The kettle plays the café's film full screen. The film ships with the app, so the host says
        // where this installation keeps it; without one the video layer reports the empty address.
        local.Kettle.AddComponent<NativeVideoController>().videoURL = assets.KettleFilm;
        return local;
    }
}
