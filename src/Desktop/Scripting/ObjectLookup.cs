using Pellam.Engine;

namespace Pellam.Desktop.Scripting;

/// <summary>Finds objects by name or path suffix ("Canvas/Panel/Button"), inactive ones included.</summary>
public static class ObjectLookup
{
    public static GameObject? Find(World world, string nameOrPath)
    {
        var parts = nameOrPath.Trim('/').Split('/');
        foreach (var go in world.AllObjects(includeInactive: true))
        {
            if (go.IsHidden || go.Name != parts[^1]) continue;
            var t = go.Transform;
            var matches = true;
            for (var i = parts.Length - 1; i >= 0; i--)
            {
                if (t is null || t.GameObject.Name != parts[i]) { matches = false; break; }
                t = t.Parent;
            }
            if (matches) return go;
        }
        return null;
    }

    /// <summary>The active object when one with the name is active, else the first match.</summary>
    public static GameObject? FindPreferActive(World world, string nameOrPath)
    {
        var active = world.FindActive(nameOrPath);
        return active ?? Find(world, nameOrPath);
    }
}
