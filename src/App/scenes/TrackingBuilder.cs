using System.Numerics;
using Pellam.Engine;
using Pellam.Platform.AR;

namespace Pellam.App;

/// <summary>What tracks the triggers: the AR camera and its full-screen anchor, the template trigger object and cloud recognition.</summary>
internal sealed record Tracking(
    Transform FullscreenPlaceholder,
    GameObject ImageTarget,
    ImageTargetBehaviour Trackable,
    CustomDefaultTrackableEventHandler TrackingHandler,
    SimpleCloudHandler CloudHandler);

/// <summary>Builds the AR camera with its light and full-screen anchor, the template trigger object with its outline, and cloud recognition.</summary>
internal static class TrackingBuilder
{
    /// <summary>
    /// Scale of the full-screen anchor: layers placed there get scale 80 (sound) or 20, meant for
    /// a canvas-sized anchor; at 10 m in front of the camera this makes the sound layer's picture
    /// 6.4 m across, about half the width of a portrait screen.
    /// </summary>
    public const float FullscreenAnchorScale = 0.008f;

    public static Tracking Build()
    {
        // The AR camera looks along +z from the origin; tracked triggers are placed relative to it.
        var arCamera = new GameObject("ARCamera") { Tag = Camera.MainCameraTag };
        var camera = arCamera.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 100f;
        arCamera.AddComponent<ArCameraBehaviour>();
        // The camera's first child is the night a model may bring over the view (the lit tree's):
        // a dark blue veil just past the near plane, hidden until a model shows it.
        var light = new GameObject("Light");
        light.Transform.SetParent(arCamera.Transform, false);
        var veil = Primitives.Create(PrimitiveType.Quad, "NightVeil");
        veil.Transform.SetParent(light.Transform, false);
        veil.Transform.LocalPosition = new Vector3(0, 0, 0.2f);
        veil.Transform.LocalScale = new Vector3(1f, 1f, 1f);
        veil.Layer = LayerMask.IgnoreRaycast;
        if (veil.GetComponent<Collider>() is { } veilCollider) EngineObject.DestroyImmediate(veilCollider);
        veil.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Unlit")
        {
            Name = "Night", Color = new Color(0.04f, 0.06f, 0.2f, 0.55f), RenderMode = RenderMode.Transparent, DoubleSided = true,
        };
        light.SetActive(false);
        var fullscreen = new GameObject("FullscreenPlaceholder");
        fullscreen.Transform.SetParent(arCamera.Transform, false);
        fullscreen.Transform.LocalPosition = new Vector3(0, 0, 10);
        fullscreen.Transform.LocalScale = new Vector3(FullscreenAnchorScale);
        arCamera.AddComponent<CameraFocusController>();

        // The template trigger object: recognised triggers are tracked with it.
        var target = new GameObject("ImageTarget");
        var imageTarget = target.AddComponent<ImageTargetBehaviour>();
        var trackingHandler = target.AddComponent<CustomDefaultTrackableEventHandler>();
        var outline = Primitives.Create(PrimitiveType.Plane, "TriggerOutline");
        outline.Transform.SetParent(target.Transform, false);
        outline.Transform.LocalScale = new Vector3(0.1f, 1f, 0.1f);
        // Seen from either side: a trigger may be tilted past the camera's axis.
        var outlineMaterial = new Material { Color = Theme.Accent.WithAlpha(0.35f), RenderMode = RenderMode.Transparent, DoubleSided = true };
        outline.GetComponent<MeshRenderer>()!.SharedMaterial = outlineMaterial;
        target.AddComponent<TrackedOutline>().trackable = imageTarget;

        var recognition = new GameObject("CloudRecognition");
        recognition.AddComponent<CloudRecoBehaviour>();
        var handler = recognition.AddComponent<SimpleCloudHandler>();
        handler.ImageTargetTemplate = imageTarget;

        return new Tracking(fullscreen.Transform, target, imageTarget, trackingHandler, handler);
    }
}
