using Pellam.Engine;

namespace Pellam.App;

/// <summary>
/// A box collider on a model's root around all its meshes, so that a finger on any part of the
/// model reaches the behaviours on the root (the parts' own colliders lie inside it).
/// </summary>
public static class ModelGrip
{
    public static BoxCollider Fit(GameObject model)
    {
        var box = model.GetComponent<BoxCollider>() ?? model.AddComponent<BoxCollider>();
        var toRoot = model.Transform.WorldToLocalMatrix;
        Bounds? all = null;
        foreach (var r in model.GetComponentsInChildren<Renderer>(true))
        {
            if (r.GetMesh() is not { } mesh) continue;
            var b = mesh.Bounds.Transform(r.Transform.LocalToWorldMatrix * toRoot);
            all = all is { } a ? a.Encapsulate(b) : b;
        }
        if (all is { } found)
        {
            box.Center = found.Center;
            box.Size = found.Size;
        }
        return box;
    }
}
