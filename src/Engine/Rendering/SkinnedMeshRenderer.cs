namespace Pellam.Engine;

/// <summary>
/// A renderer for meshes bound to a skeleton. The bones are kept for later; for now the mesh is
/// drawn in its bind pose with this object's transform, like a <see cref="MeshRenderer"/>.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }

    public Transform? RootBone { get; set; }

    public Transform[] Bones { get; set; } = Array.Empty<Transform>();

    public override Mesh? GetMesh() => SharedMesh;
}
