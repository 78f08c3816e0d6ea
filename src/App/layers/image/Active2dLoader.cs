using Pellam.Engine;

namespace Pellam.App;

/// <summary>Keeps a 2D loading indicator in step with the 3D one: shown exactly while the 3D one is.</summary>
public class Active2dLoader : Behaviour
{
    public GameObject? loader;
    public GameObject? loader2d;

    protected override void Update()
    {
        if (loader is null || loader2d is null) return;
        var shown = loader.ActiveInHierarchy;
        if (loader2d.ActiveSelf != shown) loader2d.SetActive(shown);
    }
}
