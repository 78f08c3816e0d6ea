namespace Pellam.Engine;

/// <summary>The built-in shapes (see <see cref="PrimitiveMeshes"/> for sizes and facing).</summary>
public enum PrimitiveType
{
    Plane,
    Quad,
    Cube,
    Sphere,
    Cylinder,
}
