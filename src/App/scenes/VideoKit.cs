using System.Numerics;
using Pellam.Engine;
using Pellam.Engine.UI;
using Pellam.Media;
using static Pellam.App.SceneKit;
using static Pellam.App.WorldKit;

namespace Pellam.App;

/// <summary>A streamed picture over the trigger: its object, surface, sound and player, sized like every layer.</summary>
internal sealed record VideoSurface(GameObject Layer, MeshRenderer Surface, AudioSource Sound, MediaVideoPlayer Player, AspectRatioController Aspect);

/// <summary>The pieces the trigger video and the YouTube video are both made of.</summary>
internal static class VideoKit
{
    /// <summary>
    /// The built-in plane under the trigger, turned half about y like every layer at rest, with
    /// the media library's player (picture onto the surface, sound into the mixer). Made
    /// inactive, so that no behaviour starts before the scene is wired.
    /// </summary>
    public static VideoSurface Surface(string name, Transform trigger, Canvas canvas, bool looping)
    {
        // The media system is made now, if the host has none, rather than by the first sound that
        // needs it, which may come while the world is running its systems.
        MediaSystem.For(World.Current);
        var layer = Primitives.Create(PrimitiveType.Plane, name);
        layer.SetActive(false);
        layer.Transform.SetParent(trigger, false);
        // Just above the trigger's outline, so the outline never tints the picture.
        layer.Transform.LocalPosition = new Vector3(0, 0.002f, 0);
        layer.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var surface = layer.GetComponent<MeshRenderer>()!;
        surface.SharedMaterial = FaceTheViewer(new Material("Unlit/Texture") { Name = name + " surface", DoubleSided = true });
        var (sound, media) = Player(layer, playOnAwake: true, looping);
        var player = layer.AddComponent<MediaVideoPlayer>();
        player.Player = media;
        player.TargetRenderer = surface;
        var aspect = layer.AddComponent<AspectRatioController>();
        aspect.canvasScaler = canvas.GameObject;
        layer.AddComponent<RotationController>();
        return new VideoSurface(layer, surface, sound, player, aspect);
    }

    /// <summary>The media library's player on <paramref name="on"/>, its sound into an output of its own that waits for the player.</summary>
    public static (AudioSource Sound, VideoPlayer Player) Player(GameObject on, bool playOnAwake, bool looping)
    {
        var sound = on.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        var media = on.AddComponent<VideoPlayer>();
        media.PlayOnAwake = playOnAwake;
        media.IsLooping = looping;
        media.SetTargetAudioSource(sound);
        return (sound, media);
    }

    /// <summary>
    /// A control beside the picture on the trigger (made inactive), and its anchor below the
    /// picture, which follows the picture's size; <paramref name="stand"/> moves it there each time it shows.
    /// </summary>
    public static (GameObject Control, Transform Anchor) Control(string name, string glyph, Transform parent, GameObject layer, float x, bool stand)
    {
        // Anchors are in the layer's own units; the half turn puts its +z at the bottom of the picture and +x on the left.
        var anchor = new GameObject(name + "Anchor");
        anchor.Transform.SetParent(layer.Transform, false);
        anchor.Transform.LocalPosition = new Vector3(-x, 0, 6.6f);
        // Not under the surface, so that its scale does not squash the control.
        var c = Primitives.Create(PrimitiveType.Plane, name);
        c.Transform.SetParent(parent, false);
        c.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        c.Transform.LocalScale = new Vector3(0.011f, 1f, 0.011f);
        c.GetComponent<MeshRenderer>()!.SharedMaterial = IconMaterial(glyph);
        c.SetActive(false);
        if (stand) c.AddComponent<StandAtAnchor>().Anchor = anchor.Transform;
        return (c, anchor.Transform);
    }

    /// <summary>The loading indicator, turning in the middle of the screen.</summary>
    public static GameObject Loader(Canvas canvas, string name)
    {
        var loader = Glyph(UiFactory.CreateText(name, canvas.Transform, Theme.Icons.Spinner, 96, TextAnchor.MiddleCenter));
        loader.RaycastTarget = false;
        Place(loader.RectTransform, new Vector2(0.5f, 0.5f), new Vector2(140, 140));
        loader.GameObject.AddComponent<LoaderSpin>();
        loader.GameObject.SetActive(false);
        return loader.GameObject;
    }

    /// <summary>The layer's learn-more button, low on the right.</summary>
    public static GameObject WebsiteButton(Canvas canvas, Transform backButton, string name)
    {
        var website = IconButton(canvas.Transform, name, Theme.Icons.Web, Theme.RoundButtonSize);
        Place(website.RectTransform, new Vector2(1f, 0f), new Vector2(Theme.RoundButtonSize, Theme.RoundButtonSize),
            new Vector2(-(Theme.Spacing + Theme.RoundButtonSize / 2), 240));
        website.OnClick.AddListener(website.GameObject.AddComponent<WebsiteButtonController>().Tap);
        website.GameObject.SetActive(false);
        BelowBackButton(backButton, website.GameObject);
        return website.GameObject;
    }

    /// <summary>
    /// Drawn under the back button, which must stay reachable over every panel (a full-screen
    /// type is left through it); the loading indicator stays on top of everything.
    /// </summary>
    public static void BelowBackButton(Transform backButton, GameObject element) =>
        element.Transform.SetSiblingIndex(backButton.GetSiblingIndex());
}
