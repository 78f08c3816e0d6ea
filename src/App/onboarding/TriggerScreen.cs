using Pellam.Engine;
using Pellam.Engine.UI;

namespace Pellam.App;

/// <summary>
/// The tutorial's trigger screen: the root object "Tutorial" of the active scene with its child
/// "TriggerScreen". The root stays active; its canvas and the child follow the request.
/// </summary>
public static class TriggerScreen
{
    public const string RootName = "Tutorial";
    public const string ChildName = "TriggerScreen";

    public static void Show(bool show)
    {
        var root = Root();
        if (root is null) return;
        if (!root.ActiveSelf) root.SetActive(true);
        if (root.GetComponent<Canvas>() is { } canvas) canvas.Enabled = show;
        root.Transform.Find(ChildName)?.GameObject.SetActive(show);
    }

    /// <summary>True while the trigger screen is up.</summary>
    public static bool IsShown() =>
        Root() is { ActiveSelf: true } root && root.GetComponent<Canvas>() is not { Enabled: false } && root.Transform.Find(ChildName)?.GameObject.ActiveSelf == true;

    private static GameObject? Root() => World.Current.Scenes.ActiveScene.RootObjects.FirstOrDefault(o => o.Name == RootName);
}
