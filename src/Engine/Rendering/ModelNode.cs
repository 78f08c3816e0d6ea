using System.Numerics;

namespace Pellam.Engine;

/// <summary>One node of a loaded model: a local pose, optionally a mesh with its materials, and children.</summary>
public sealed class ModelNode
{
    public ModelNode(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public Vector3 LocalPosition { get; set; }

    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;

    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Mesh? Mesh { get; set; }

    /// <summary>One per sub-mesh of <see cref="Mesh"/>.</summary>
    public List<Material> Materials { get; } = new();

    /// <summary>Bound to a skeleton: made into a <see cref="SkinnedMeshRenderer"/>.</summary>
    public bool Skinned { get; set; }

    /// <summary>The skeleton's joints, for a skinned node.</summary>
    public List<ModelNode> Bones { get; } = new();

    public List<ModelNode> Children { get; } = new();

    /// <summary>This node and everything below it, depth first.</summary>
    public IEnumerable<ModelNode> DepthFirst()
    {
        yield return this;
        foreach (var c in Children)
            foreach (var n in c.DepthFirst())
                yield return n;
    }

    public override string ToString() => Name;
}
