namespace Pellam.Engine;

/// <summary>
/// Draws geometry with materials. Turning it off (<see cref="Behaviour.Enabled"/>) or deactivating
/// its object hides it. Sub-mesh i is drawn with material i (the last one when there are fewer).
/// The object's <see cref="GameObject.Layer"/> decides which cameras draw it. Subclasses that
/// override OnEnable or OnDisable call the base, which lists the renderer for the host.
/// </summary>
public abstract class Renderer : Behaviour
{
    private List<Material> materials = new();
    [NonCloned] private bool instanced;

    /// <summary>The first shared material (the asset; editing it changes every renderer using it).</summary>
    public Material? SharedMaterial
    {
        get => materials.Count > 0 ? materials[0] : null;
        set
        {
            materials = value is null ? new List<Material>() : new List<Material> { value };
            instanced = false;
        }
    }

    public IReadOnlyList<Material> SharedMaterials
    {
        get => materials;
        set
        {
            materials = value is null ? new List<Material>() : new List<Material>(value);
            instanced = false;
        }
    }

    /// <summary>
    /// This renderer's own first material: on first use the shared materials are copied, so edits
    /// here change only this renderer (the copies then become its shared materials).
    /// </summary>
    public Material? Material
    {
        get
        {
            MakeInstances();
            return SharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of all its materials (see <see cref="Material"/>).</summary>
    public IReadOnlyList<Material> Materials
    {
        get
        {
            MakeInstances();
            return materials;
        }
        set => SharedMaterials = value;
    }

    /// <summary>Order among transparent renderers of the same queue: higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>True when a host should draw it: enabled on an active object with a mesh.</summary>
    public bool IsVisible => IsActiveAndEnabled && GetMesh() is not null;

    /// <summary>The mesh this renderer draws, or null.</summary>
    public abstract Mesh? GetMesh();

    /// <summary>World-space bounds of the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = GetMesh();
            return mesh is null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transform(Transform.LocalToWorldMatrix);
        }
    }

    /// <summary>The material that draws the given sub-mesh, or null when there are none.</summary>
    public Material? MaterialForSubMesh(int subMesh) =>
        materials.Count == 0 ? null : materials[Math.Min(subMesh, materials.Count - 1)];

    private void MakeInstances()
    {
        if (instanced) return;
        instanced = true;
        for (var i = 0; i < materials.Count; i++)
            materials[i] = new Material(materials[i]) { Name = materials[i].Name + " (Instance)" };
    }

    protected internal override void OnEnable() => WorldIndex.For(World).Renderers.Add(this);

    protected internal override void OnDisable() => WorldIndex.For(World).Renderers.Remove(this);

    /// <summary>Renderers currently enabled on active objects, in the order they became so.</summary>
    public static IReadOnlyList<Renderer> AllEnabled(World world) => WorldIndex.For(world).Renderers.Items;
}
