using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App.Tests.Sweep;

/// <summary>What a user could press right now: UI buttons on top at their centre, and app objects on the trigger in front of the camera.</summary>
internal static class Controls
{
    public static IEnumerable<Control> InSight(SweepRig rig)
    {
        var events = EventSystem.Ensure(rig.World);
        var screen = rig.World.Screen;
        // UI buttons, and the app's own pieces of screen that take a press themselves (the custom button, the 2D panels).
        var pressable = rig.World.FindObjectsOfType<Behaviour>()
            .Where(b => b is Button || (b is IPointerClickHandler or IPointerDownHandler && b.GetType().Namespace is "Pellam.App" or "Pellam"));
        foreach (var target in pressable)
        {
            var go = target.GameObject;
            if (!go.ActiveInHierarchy || !target.Enabled || (target is Button button && !button.IsInteractable()) || go.Name == "ScanButton") continue;
            var centre = RectTransform.Ensure(go).ScreenRect.Center;
            if (centre.X < 0 || centre.Y < 0 || centre.X > screen.Width || centre.Y > screen.Height) continue;
            // Only the button the finger would meet: the topmost graphic there belongs to it.
            var top = events.RaycastAll(centre).FirstOrDefault();
            if (top.Graphic is null || Receiver(top.Graphic.GameObject) != go) continue;
            yield return new Control(PathOf(go), go, OnScreen: true);
        }
        var camera = Pellam.Engine.Camera.Main;
        if (camera is null) yield break;
        foreach (var collider in rig.World.FindObjectsOfType<Collider>())
        {
            var go = collider.GameObject;
            if (!go.ActiveInHierarchy || !collider.Enabled) continue;
            // Only what can be seen: a drawn surface on the object or under it.
            if (!go.GetComponentsInChildren<MeshRenderer>().Any(r => r.Enabled)) continue;
            // Only the app's own tappable objects, not physics props.
            if (!go.GetComponents<Behaviour>().Any(b => b.GetType().Namespace is "Pellam.App" or "Pellam" && !Gestures.Contains(b.GetType().Name))) continue;
            var p = camera.WorldToScreenPoint(go.Transform.Position);
            if (p.Z <= 0 || p.X < 0 || p.Y < 0 || p.X > screen.Width || p.Y > screen.Height) continue;
            if (events.IsPointerOverUi(new System.Numerics.Vector2(p.X, p.Y))) continue;
            yield return new Control(PathOf(go), go, OnScreen: false);
        }
    }

    /// <summary>
    /// What a model carries that follows a held finger, a drag or a pinch, or answers a tap only at
    /// some moments (the harvest bird talks when tapped only once idle), or plays by itself and
    /// takes no tap at all (the rose's delayed burst): a single tap proves nothing of them, and
    /// their own tests drive them.
    /// </summary>
    private static readonly HashSet<string> Gestures = new(StringComparer.Ordinal)
    {
        nameof(RotationLerp), nameof(MoveOverPlane), nameof(TransformationController), nameof(Pinch), nameof(Rotator), nameof(CustomController),
        nameof(FigureAlpha), nameof(FadeSystem), nameof(FadeComponentData), nameof(AudioMeasure), nameof(Halloween), nameof(Turkey),
        nameof(ValentiensDayAnimationScript),
    };

    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The object a press on <paramref name="hit"/> reaches: the nearest one up the hierarchy that takes presses.</summary>
    private static GameObject? Receiver(GameObject hit)
    {
        for (var t = hit.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponents<Behaviour>().Any(b => b is IPointerClickHandler or IPointerDownHandler)) return t.GameObject;
        return null;
    }
}
