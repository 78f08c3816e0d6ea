using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// One draw call a camera asks for: sub-mesh <see cref="SubMesh"/> of <see cref="Mesh"/> with
/// <see cref="Material"/>, placed by <see cref="LocalToWorld"/> (row-vector: world = local × M).
/// <see cref="Depth"/> is the camera-space distance of the bounds centre.
/// </summary>
public readonly record struct DrawItem(Renderer Renderer, Mesh Mesh, int SubMesh, Material Material, Matrix4x4 LocalToWorld, float Depth);
