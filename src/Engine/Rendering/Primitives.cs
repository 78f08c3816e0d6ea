namespace Pellam.Engine;

/// <summary>Makes objects of the built-in shapes, ready to draw and to tap.</summary>
public static class Primitives
{
    /// <summary>
    /// A new object in the current world with a <see cref="MeshFilter"/> holding the shared built-in
    /// mesh, a <see cref="MeshRenderer"/> with a fresh white material, and a fitting collider
    /// (box for the cube, sphere for the sphere, mesh bounds for the rest).
    /// </summary>
    public static GameObject Create(PrimitiveType type, string? name = null)
    {
        var go = new GameObject(name ?? type.ToString());
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Get(type);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material { Name = "Default-Material" };
        switch (type)
        {
            case PrimitiveType.Cube:
                go.AddComponent<BoxCollider>();
                break;
            case PrimitiveType.Sphere:
                go.AddComponent<SphereCollider>();
                break;
            default:
                go.AddComponent<MeshCollider>();
                break;
        }
        return go;
    }
}
