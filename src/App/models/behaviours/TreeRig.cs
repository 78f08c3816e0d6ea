using System.Numerics;
using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// The cottage's lit tree: its lights, its elves with their "Take001", "Sleep" and "Wake" clips,
/// and the day and night sounds. The bundle's cottage brings them as parts, clips and sounds;
/// the app's own gets them made here around its tree.
/// </summary>
internal static class TreeRig
{
    private const int LightCount = 6, ElfCount = 2;
    private static readonly Color[] LightColors = [new(1f, 0.83f, 0.35f), new(1f, 0.6f, 0.18f), new(0.36f, 0.88f, 0.9f), new(1f, 0.35f, 0.48f)];

    /// <summary>Where the app's own tree crown stands, and where its elves wait.</summary>
    private static readonly Vector3 Crown = new(-0.1f, 0.38f, 0.05f);
    private static readonly Vector3[] ElfSpots = [new(0.06f, 0.02f, -0.2f), new(-0.26f, 0.02f, -0.18f)];

    public static void Attach(GameObject model)
    {
        if (model.GetComponent<LightTree>() is not null) return;
        var body = BehaviourRigs.Body(model);
        var lights = Enumerable.Range(0, LightCount).Select(i => BehaviourRigs.Part(model, "Light" + i) ?? OwnLight(body, i)).ToArray();
        for (var i = 0; i < lights.Length; i++)
        {
            foreach (var c in lights[i].GetComponentsInChildren<Collider>(true)) c.Enabled = false;
            // Each bulb tints the branches and the snow around it while it is the lit one.
            var shine = lights[i].GetComponent<Light>() ?? lights[i].AddComponent<Light>();
            (shine.Color, shine.Intensity, shine.Range) = (LightColors[i % LightColors.Length], 1.2f, 0.3f);
        }
        var clips = model.GetComponent<Animation>();
        var elves = Enumerable.Range(0, ElfCount).Select(i =>
        {
            var elf = BehaviourRigs.Part(model, "Elf" + i) ?? OwnElf(body, i);
            foreach (var c in elf.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
            var anim = elf.GetComponent<Animation>() ?? elf.AddComponent<Animation>();
            anim.PlayAutomatically = false;
            foreach (var (name, wrap) in new[] { ("Take001", WrapMode.Loop), ("Sleep", WrapMode.ClampForever), ("Wake", WrapMode.Once) })
            {
                var clip = clips?.GetClip(name)?.Below(elf.Name) ?? anim.GetClip(name) ?? OwnClip(name);
                clip.WrapMode = wrap;
                anim.AddClip(clip, name);
            }
            return elf.AddComponent<Elf>();
        }).ToArray();
        var day = BehaviourRigs.Sound(model, "DaySound", 659.25, 0.18f);
        var night = BehaviourRigs.Sound(model, "NightSound", 196, 0.15f);
        day.PlayOnAwake = night.PlayOnAwake = true;

        var tree = model.AddComponent<LightTree>();
        tree.lights = lights;
        tree.elfs = elves;
        tree.dayAudio = day;
        tree.nightAudio = night;
    }

    private static GameObject OwnLight(Transform body, int i)
    {
        var a = i * 2.1f;
        var r = 0.16f - i * 0.012f;
        var at = Crown + new Vector3(MathF.Cos(a) * r, -0.1f + i * 0.045f, MathF.Sin(a) * r);
        return BehaviourRigs.Piece(body, PrimitiveType.Sphere, at, Vector3.One * 0.035f, LightColors[i % LightColors.Length], true, "Light" + i);
    }

    /// <summary>A small elf: red coat, face and green hat.</summary>
    private static GameObject OwnElf(Transform body, int i)
    {
        var elf = BehaviourRigs.Group(body, "Elf" + i, ElfSpots[i]);
        BehaviourRigs.Piece(elf.Transform, PrimitiveType.Cylinder, new Vector3(0, 0.04f, 0), new Vector3(0.06f, 0.08f, 0.06f), new Color(0.75f, 0.22f, 0.17f), false, "Coat");
        BehaviourRigs.Piece(elf.Transform, PrimitiveType.Sphere, new Vector3(0, 0.1f, 0), Vector3.One * 0.045f, new Color(0.9f, 0.78f, 0.56f), false, "Face");
        BehaviourRigs.Piece(elf.Transform, PrimitiveType.Cylinder, new Vector3(0, 0.14f, 0), new Vector3(0.04f, 0.02f, 0.04f), new Color(0.31f, 0.54f, 0.23f), false, "Hat");
        return elf;
    }

    /// <summary>The elf's own clips: a small bob while idle, tipping over to sleep and back up on waking.</summary>
    private static AnimationClip OwnClip(string name)
    {
        var clip = new AnimationClip(name);
        switch (name)
        {
            case "Take001":
                clip.SetCurve("", typeof(Transform), "LocalScale.y", AnimationCurve.EaseInOut(0, 1, 0.8f, 1.12f));
                break;
            case "Sleep":
                clip.SetCurve("", typeof(Transform), "LocalEulerAngles.z", AnimationCurve.EaseInOut(0, 0, 0.6f, 75));
                break;
            default:
                clip.SetCurve("", typeof(Transform), "LocalEulerAngles.z", AnimationCurve.EaseInOut(0, 75, 0.75f, 0));
                break;
        }
        return clip;
    }
}
