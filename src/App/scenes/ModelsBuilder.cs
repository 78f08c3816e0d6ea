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
    /// <summary>
    /// Where the models stand on the trigger unless its <c>location</c> says otherwise: a little below
    /// its centre, so the lean keeps them on the print. The holders sit at the trigger's origin, so a
    /// model's local space is the trigger's own.
    /// </summary>
    private static readonly Vector3 ModelSpot = new(0, 0, -0.25f);

    public static TriggerModels Build(Transform target, MainSceneAssets assets)
    {
        var kit = new ModelKit();
        var slots = BuildModelSlots(target, kit, withBundle: BundleHost(assets) is not null, assets);
        var local = BuildLocalModels(target, kit, assets);
        return new TriggerModels(slots, local);
    }

    /// <summary>
    /// The bundle's owner lives across scenes and is made once. With a storage host it polls the
    /// version there and fetches the bundle from its folder; without one the feature is off.
    /// </summary>
    public static ModelBundleSample EnsureModelBundle(MainSceneAssets assets)
    {
        if (ModelBundleSample.IsLive(ModelBundleSample.Instance)) return ModelBundleSample.Instance!;
        var bundle = new GameObject("ModelBundleSample").AddComponent<ModelBundleSample>();
        if (BundleHost(assets) is { } host)
        {
            var root = host.TrimEnd('/');
            bundle.isEnabled = true;
            bundle.url_Metadata = root + ModelBundleSample.VersionPath;
            bundle.bundleAddress = root + ModelBundleSample.BundlePath;
            bundle.url_Asset = bundle.bundleAddress;
        }
        return bundle;
    }

    /// <summary>
    /// The storage host when this build delivers models in the bundle. The client build never asks
    /// for the bundle nor loads it, so it keeps the app's own models in every slot.
    /// </summary>
    private static string? BundleHost(MainSceneAssets assets) =>
        assets.BundleStorage is { Length: > 0 } host && Application.Current.Identifier != TrackablesController.ClientIdentifier ? host : null;

    /// <summary>
    /// The bundle models' sizes where they differ from 1. Every bundle model but the compass gets a
    /// placement template that leans it toward the print's top like the app's own models; the
    /// compass has none and lies flat at the holder's origin, its face up.
    /// </summary>
    private static readonly Dictionary<string, float> Sizes = new(StringComparer.Ordinal)
    {
        ["marble"] = 1.2f, ["pebble"] = 1.1f, ["riddle"] = 0.95f, ["harbor"] = 1.1f, ["handset"] = 1.1f, ["lantern"] = 1.1f,
        ["thistle"] = 1.2f, ["harvest"] = 1.15f, ["crystal"] = 1.2f, ["quill"] = 1.15f, ["windmill"] = 1.1f,
    };

    /// <summary>Bundle models not filed by name (they land in the bundle's own slot) that the sample bundle brings.</summary>
    private static readonly string[] NamelessAssets = ["windmill", "tiger"];

    private static ThreeDModelsController BuildModelSlots(Transform target, ModelKit kit, bool withBundle, MainSceneAssets assets)
    {
        var holder = new GameObject("ThreeDModels");
        holder.Transform.SetParent(target, false);
        var models = holder.AddComponent<ThreeDModelsController>();
        // Pinches act on the models, never on the buttons beside them.
        holder.AddComponent<Pinch>();

        // With a bundle, the slots it fills start empty and only the app's own models are drawn here.
        var fromBundle = ThreeDModelsController.BundleAssets.Select(a => a.Slot).ToHashSet(StringComparer.Ordinal);
        foreach (var (slot, draw) in SlotModelDrawings.BySlot)
        {
            if (withBundle && fromBundle.Contains(slot)) continue;
            var (root, body) = kit.Model(slot, holder.Transform);
            root.Transform.LocalPosition = ModelSpot;
            (slot == nameof(ThreeDModelsController.Figure) ? FigureDrawing.For(assets.FigureFilm) : draw)(kit, body);
            models.SetSlot(slot, root);
            // The app's own models get what the bundle's get when they are filed: grip, gesture, voice.
            ModelBehaviours.Attach(slot, root);
        }
        if (models.insideView is { } room) RoomScreen(room, assets.KettleFilm);
        if (withBundle)
        {
            foreach (var asset in ThreeDModelsController.BundleAssets.Select(a => a.Asset).Concat(NamelessAssets))
            {
                if (asset == "compass") continue;
                var template = new GameObject(asset + ModelPlacement.TemplateSuffix).Transform;
                template.SetParent(holder.Transform, false);
                template.LocalPosition = ModelSpot;
                template.LocalEulerAngles = new Vector3(ModelKit.Lean, 0, 0);
                template.LocalScale = Vector3.One * Sizes.GetValueOrDefault(asset, 1f);
            }
            return models;
        }

        return models;
    }

    /// <summary>The winery's page, opened from the sign on its model.</summary>
    private const string DalvinoPage = "https://www.dalvino.example";

    private static LocalModelsController BuildLocalModels(Transform target, ModelKit kit, MainSceneAssets assets)
    {
        var holder = new GameObject("LocalModels");
        holder.Transform.SetParent(target, false);
        var local = holder.AddComponent<LocalModelsController>();

        GameObject Make(string name, Action<ModelKit, Transform> draw)
        {
            var (root, body) = kit.Model(name, holder.Transform);
            root.Transform.LocalPosition = ModelSpot;
            draw(kit, body);
            return root;
        }
        local.Presenter = Make("Presenter", LocalModelDrawings.Presenter);
        local.Dalvino = Make("Dalvino", LocalModelDrawings.Dalvino);
        var sign = local.Dalvino.Transform.Find("Body/Logo")!.GameObject.AddComponent<LogoLink>();
        sign.handler = local.Dalvino.AddComponent<DalvinoHandler>();
        sign.url = DalvinoPage;
        local.Kettle = Make("Kettle", LocalModelDrawings.Kettle);
        local.Figure = Make("Figure", FigureDrawing.For(assets.FigureFilm));
        ModelBehaviours.Attach(nameof(ThreeDModelsController.Figure), local.Figure);
        local.Comets = Make("Comets", SlotModelDrawings.Comet);
        // The built-in comet circles slowly about its own axis while it shows.
        if (local.Comets.Transform.Find("Body") is { } flight) flight.GameObject.AddComponent<Rotator>().rotationSpeed = 20f;
        // The kettle plays the café's film full screen. The film ships with the app, so the host says
        // where this installation keeps it; without one the video layer reports the empty address.
        local.Kettle.AddComponent<NativeVideoController>().videoURL = assets.KettleFilm;
        PresenterShowBuilder.Build(local.Presenter, kit, assets.PresenterShow);
        return local;
    }

    /// <summary>
    /// The room's television: a screen in front of the set on the back wall that shows the café's
    /// film through its emission and fades in once the film has a picture. Silent: the room is no
    /// place for the café's sound.
    /// </summary>
    private static void RoomScreen(GameObject room, string? film)
    {
        var body = room.Transform.Find("Body") ?? room.Transform;
        var screen = Primitives.Create(PrimitiveType.Quad, "Screen");
        screen.Transform.SetParent(body, false);
        screen.Transform.LocalPosition = new Vector3(0.1f, 0.38f, 0.214f);
        // The quad's front faces −z of the engine's axes; the window draws x mirrored, so it is turned to face the room.
        screen.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        screen.Transform.LocalScale = new Vector3(0.18f, 0.14f, 1f);
        var renderer = screen.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterial = new Material("Unlit") { Name = "Screen", Color = new Color(0.05f, 0.05f, 0.06f) };
        var player = screen.AddComponent<Pellam.Media.VideoPlayer>();
        player.IsLooping = true;
        player.SetTargetAudioSource(null);
        if (film is not null) player.Url = film;
        var data = screen.AddComponent<FadeComponentData>();
        data.renderer = renderer;
        data.videoPlayer = player;
        data.fadeSpeed = 1.2f;
        data.emission = 1f;
        screen.AddComponent<FadeSystem>().component = data;
    }
}
