/*
 * Stores the local pose and derives world values from the parent chain. The world matrix is
 * cached: a setter marks this transform and its descendants dirty, and the next read recomputes
 * the matrix, asking the parent for its own first. World position and rotation setters convert
 * into the parent's space and go through the local setters, so the cache has one way in. SetParent
 * and the sibling methods also keep the scene's root list in step: a transform is either in its
 * parent's ChildList or its object is a root of the scene.
 */
using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, with the world values
/// derived on demand (cached until something above changes).
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> ChildList = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// While this is set, the descendants' flags are set too; MarkDirty relies on that to stop
    /// early.
    /// </summary>
    private bool worldDirty = true;

    public Transform? Parent { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public IReadOnlyList<Transform> Children => ChildList;

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized so that repeated turns do not let rounding errors build up into a scaling
        // rotation.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Engine.Rotation.ToEuler(localRotation);
        set => LocalRotation = Engine.Rotation.Euler(value);
    }

    /// <summary>Local to world, row-vector convention: world = local * LocalToWorld.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                // With row vectors the leftmost factor applies first: scale, then rotate, then
                // move, and after that the parent's matrix.
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
                localToWorld = Parent is null ? local : local * Parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return localToWorld;
        }
    }

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale on an axis, yields identity
    /// instead of invalid numbers.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.LocalToWorldMatrix);
        // Under an unrotated parent at (10, 0, 0) with scale 2, setting world (14, 0, 0) stores
        // local (2, 0, 0).
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocalMatrix);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? localRotation : Quaternion.Normalize(Parent.Rotation * localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Engine.Rotation.ToEuler(Rotation);
        set => Rotation = Engine.Rotation.Euler(value);
    }

    /// <summary>World scale, ignoring any skew that rotated parents introduce.</summary>
    public Vector3 LossyScale => Parent is null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Turns by Euler degrees, about the local axes (or the world's).</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToWorld = false)
    {
        var q = Engine.Rotation.Euler(eulerDegrees);
        // The right-hand quaternion applies first, so a world turn goes in front of the present
        // rotation and a local turn behind it.
        if (relativeToWorld) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>
    /// A local delta is turned by the rotation but not scaled, so its length counts in world units.
    /// </summary>
    public void Translate(Vector3 delta, bool relativeToWorld = false) =>
        Position += relativeToWorld ? delta : TransformDirection(delta);

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target closer than about 1e-6 units gives no usable direction; the rotation stays as
        // it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Engine.Rotation.LookRotation(dir, up);
    }

    public void SetParent(Transform? parent) => SetParent(parent, true);

    /// <summary>Re-parents; keeps the world pose when <paramref name="worldPositionStays"/>, else the local values.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        if (parent == Parent) return;
        // Walks up from the new parent; meeting this transform there would close a loop, and
        // upward walks such as Root would not end.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented under itself");
        // Read before the parent changes, since all three are derived from the old parent chain.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var go = GameObject;
        if (Parent is not null) Parent.ChildList.Remove(this);
        else go.Scene.RemoveRoot(go);
        Parent = parent;
        if (parent is not null)
        {
            parent.ChildList.Add(this);
            go.Scene = parent.GameObject.Scene;
            SetSceneRecursive(go.Scene);
        }
        else
        {
            // A detached object becomes a root of the scene it is already in.
            go.Scene.AddRoot(go);
        }
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = parent?.LossyScale ?? Vector3.One;
            // Written straight to the field, with MarkDirty below covering it. A world scale of 6
            // under a parent scale of 2 gives a local 3.
            localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        // Comes last because a new parent may switch the object on or off, and the callbacks this
        // triggers should see the final pose.
        go.World.RefreshActivation(go);
    }

    private void SetSceneRecursive(Scene scene)
    {
        GameObject.Scene = scene;
        foreach (var c in ChildList) c.SetSceneRecursive(scene);
    }

    public int GetSiblingIndex() => Parent is null ? GameObject.Scene.RootIndexOf(GameObject) : Parent.ChildList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            GameObject.Scene.MoveRoot(GameObject, index);
            return;
        }
        var list = Parent.ChildList;
        list.Remove(this);
        // The index counts after removal: moving A to 2 in [A, B, C] gives [B, C, A]. Clamping
        // lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Child by name or slash path, inactive ones included.</summary>
    public Transform? Find(string nameOrPath)
    {
        var t = this;
        foreach (var part in nameOrPath.Split('/'))
        {
            Transform? next = null;
            // Each path part looks at direct children only and takes the first match, without
            // going back to try a sibling of the same name.
            foreach (var c in t.ChildList)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Copies the local pose of another transform (used when copying templates).</summary>
    internal void CopyLocalPose(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        worldDirty = true;
        // Unconditional, unlike MarkDirty, because the flag was just set by hand and MarkDirty
        // would return at once.
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        foreach (var c in ChildList)
        {
            c.worldDirty = true;
            c.MarkChildrenDirty();
        }
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null) Parent.ChildList.Remove(this);
        else GameObject.Scene.RemoveRoot(GameObject);
        Parent = null;
    }

    private void MarkDirty()
    {
        // A dirty transform's children are dirty too: computing a child cleans its parent first.
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in ChildList) c.MarkDirty();
    }

    /// <summary>
    /// A divisor near zero leaves the value undivided, which avoids infinities under a flattened
    /// parent.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
