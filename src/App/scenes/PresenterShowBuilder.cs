using System.Numerics;
using Pellam.Engine;
using Pellam.Media;
using Pellam.Media.Audio;
using Pellam.Media.Audio.Decoding;
using M = Pellam.App.Theme.Models;

namespace Pellam.App;

/// <summary>
/// The presenter's staged show: beside the board a door swings open and the presenter walks out,
/// a light beam comes on, the board plays one of the app's two films, then the door closes on the
/// presenter again. The player and the sounds sit on the model itself, which stays active for the
/// whole show; the film's picture is a surface on the board that the show switches on and off.
/// </summary>
internal static class PresenterShowBuilder
{
    /// <summary>Seconds between the door opening and the film starting.</summary>
    public const int FilmDelay = 9;

    public const string ComeOutClip = "ComeOutAnimNew";

    public static PlayDelayedVideo Build(GameObject presenter, ModelKit kit, StagedShowFiles? files)
    {
        if (World.Current.GetSystem<AnimationSystem>() is null) World.Current.AddSystem(new AnimationSystem());
        var body = presenter.Transform.Find("Body")!;

        // The doorway behind the presenter, and its door on a hinge at its left edge.
        kit.Box(body, V(-0.16f, 0.23f, 0.03f), V(0.22f, 0.46f, 0.01f), M.Ink);
        var hinge = kit.Group(body, "Door", V(-0.27f, 0, -0.01f));
        kit.Box(hinge, V(0.11f, 0.23f, 0), V(0.22f, 0.46f, 0.015f), M.Wood);
        kit.Ball(hinge, V(0.19f, 0.23f, -0.012f), 0.025f, M.Brass);
        // The light beam falls from the doorway's lintel; it takes its place there when it first comes on.
        var lintel = kit.Group(body, "BeamAnchor", V(-0.16f, 0.32f, -0.05f));
        var beam = kit.Rod(body, Vector3.Zero, 0.24f, 0.64f, new Color(1f, 0.86f, 0.45f, 0.3f), glow: M.Glow);
        beam.Name = "Lightbeam";
        WorldKit.RemoveCollider(beam);
        beam.AddComponent<UIPlacement>().anchor = lintel;
        beam.SetActive(false);

        // The film's surface, over the board's face (which looks along −z).
        var screen = Primitives.Create(PrimitiveType.Plane, "ShowScreen");
        screen.Transform.SetParent(body, false);
        screen.Transform.LocalPosition = V(0.18f, 0.4f, 0.035f);
        screen.Transform.LocalEulerAngles = V(-90f, 0, 0);
        screen.Transform.LocalScale = V(0.03f, 1f, 0.0169f);
        WorldKit.RemoveCollider(screen);
        var surface = screen.GetComponent<MeshRenderer>()!;
        surface.SharedMaterial = new Material("Unlit/Texture") { Name = "show screen", DoubleSided = true };
        screen.SetActive(false);

        var (_, player) = VideoKit.Player(presenter, playOnAwake: false, looping: false);
        var picture = screen.AddComponent<MediaVideoPlayer>();
        picture.Player = player;
        picture.TargetRenderer = surface;

        var animation = presenter.AddComponent<Animation>();
        animation.PlayAutomatically = false;
        animation.AddClip(ComeOut());

        // The counter chooses the film before the show prepares it, so it is added first.
        var counter = presenter.AddComponent<InteractiveVideoCounter>();
        counter.vp = player;
        counter.clip1 = Film(files?.FirstFilm);
        counter.clip2 = Film(files?.SecondFilm);

        var show = presenter.AddComponent<PlayDelayedVideo>();
        show.vp = player;
        show.delaytime = FilmDelay;
        show.videoobj = screen;
        show.RoboAnim = animation;
        show.Audioplayer = Quiet(presenter);
        show.AudioplayerRobo = Quiet(presenter);
        show.doorOpen = Sound(files?.DoorOpen);
        show.doorClose = Sound(files?.DoorClose);
        show.RoboSound = Sound(files?.RobotSound);
        show.ComeoutAnim = animation.GetClip(ComeOutClip);
        show.Lightbeam = beam;
        return show;
    }

    /// <summary>The door swings open while the presenter grows out of the doorway and steps forward.</summary>
    private static AnimationClip ComeOut()
    {
        var clip = new AnimationClip(ComeOutClip);
        clip.SetCurve("Body/Door", typeof(Transform), AnimatedProperty.LocalEulerAnglesY, AnimationCurve.EaseInOut(0, 0, 1.2f, 105f));
        foreach (var axis in new[] { AnimatedProperty.LocalScaleX, AnimatedProperty.LocalScaleY, AnimatedProperty.LocalScaleZ })
            clip.SetCurve("Body/Person", typeof(Transform), axis, AnimationCurve.Linear((0, 0.01f), (0.8f, 0.01f), (2.4f, 0.85f)));
        clip.SetCurve("Body/Person", typeof(Transform), AnimatedProperty.LocalPositionZ, AnimationCurve.EaseInOut(0.8f, 0.03f, 2.4f, -0.06f));
        return clip;
    }

    private static AudioSource Quiet(GameObject on)
    {
        var source = on.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        return source;
    }

    private static VideoClip? Film(string? path)
    {
        if (path is null) return null;
        if (!File.Exists(path)) Log.Error($"The presenter's film is missing: {path}");
        return new VideoClip(path);
    }

    private static AudioClip? Sound(string? path)
    {
        if (path is null) return null;
        if (!File.Exists(path))
        {
            Log.Error($"The presenter's sound is missing: {path}");
            return null;
        }
        var decoded = AudioDecoder.DecodeFile(path);
        if (decoded.Clip is null) Log.Error($"The presenter's sound {path} cannot be played: {decoded.Error}");
        return decoded.Clip;
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
}
