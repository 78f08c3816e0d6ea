namespace Pellam.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Mesh? GetMesh() => GameObject.GetComponent<MeshFilter>()?.SharedMesh;
}
