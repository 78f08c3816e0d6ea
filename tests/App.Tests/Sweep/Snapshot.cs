using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App.Tests.Sweep;

/// <summary>
/// What a user could notice of the scene: which objects show, their materials, pictures, colours
/// and texts, the addresses and native calls handed to the system, and the clip's play and pause count.
/// </summary>
internal sealed class Snapshot
{
    private readonly HashSet<string> facts;

    private Snapshot(HashSet<string> facts) => this.facts = facts;

    public static Snapshot Of(SweepRig rig)
    {
        var facts = new HashSet<string>();
        foreach (var t in rig.World.FindObjectsOfType<Transform>())
        {
            var go = t.GameObject;
            // The scan bar comes and goes with every scan; the trigger's frame with every lock.
            if (!go.ActiveInHierarchy || go.Name is "ScanBar" or "TriggerOutline") continue;
            var path = Controls.PathOf(go);
            facts.Add(path);
            if (go.GetComponent<MeshRenderer>() is { } r) facts.Add($"{path} renderer {r.Enabled} {r.SharedMaterial?.GetHashCode()}");
            foreach (var g in go.GetComponents<Graphic>())
            {
                facts.Add($"{path} {g.GetType().Name} {g.Enabled} {g.Color}");
                if (g is Image i) facts.Add($"{path} sprite {i.Sprite?.GetHashCode()}");
                if (g is Text x) facts.Add($"{path} text {x.Content}");
            }
            if (go.GetComponent<Button>() is { } b) facts.Add($"{path} interactable {b.IsInteractable()}");
            // A tapped model may answer by moving: its turn (to the degree) and its animation switches.
            if (go.GetComponent<Collider>() is { Enabled: true })
            {
                var e = t.LocalEulerAngles;
                facts.Add($"{path} turned {MathF.Round(e.X)} {MathF.Round(e.Y)} {MathF.Round(e.Z)}");
            }
            if (go.GetComponent<Animator>() is { Controller: { } controller } animator)
                foreach (var p in controller.Parameters)
                    if (p.Type == AnimatorControllerParameterType.Bool) facts.Add($"{path} {p.Name} {animator.GetBool(p.Name)}");
        }
        facts.Add($"urls {rig.Urls.Opened.Count}");
        facts.Add($"native calls {rig.Android.Calls.Count}");
        facts.Add($"clip {rig.Player.Plays} {rig.Player.Pauses}");
        return new Snapshot(facts);
    }

    public bool DiffersFrom(Snapshot other) => !facts.SetEquals(other.facts);
}
