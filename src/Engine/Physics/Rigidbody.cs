using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// Makes an object move under gravity and forces in the physics steps. Its shape is the union of
/// the boxes around its own colliders (on the object and its children); it stops against other
/// solid colliders and rests on what is below it. Kinematic bodies are moved by code only and
/// act as obstacles. Rotation is turned by <see cref="AngularVelocity"/> only (no torque from contacts).
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float mass = 1f;
    [NonCloned] private Vector3 pendingAcceleration;

    public float Mass
    {
        get => mass;
        set => mass = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "mass must be positive");
    }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    /// <summary>Metres per second, world space.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity { get; set; }

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public bool FreezeRotation { get; set; }

    /// <summary>True after a step in which the body stood on something below it.</summary>
    [field: NonCloned] public bool IsGrounded { get; internal set; }

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force / mass; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / mass; break;
            default: Velocity += force; break;
        }
    }

    /// <summary>Moves a kinematic body (or teleports a dynamic one) to a world position.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    internal Vector3 TakePendingAcceleration()
    {
        var a = pendingAcceleration;
        pendingAcceleration = Vector3.Zero;
        return a;
    }

    protected internal override void OnEnable() => WorldIndex.For(World).Bodies.Add(this);

    protected internal override void OnDisable() => WorldIndex.For(World).Bodies.Remove(this);
}
