using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// Moves the rigid bodies once per physics step (after the behaviours' FixedUpdate): gravity and
/// forces change the velocity, then the body's box sweeps along its motion and stops at the first
/// solid collider in the way, losing the velocity into that surface and sliding along it.
/// Bodies start each step pushed out of anything they sink into. Deterministic: the same steps
/// give the same result.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    public static readonly Vector3 DefaultGravity = new(0, -9.81f, 0);

    /// <summary>Gaps and overlaps below this count as touching.</summary>
    private const float ContactSlop = 1e-4f;

    private readonly List<Collider> own = new();

    public Vector3 Gravity { get; set; } = DefaultGravity;

    public override int Order => -100;

    public override void FixedStep()
    {
        var dt = World.Time.DeltaTime;
        if (dt <= 0) return;
        var index = WorldIndex.For(World);
        foreach (var body in index.Bodies.Snapshot())
        {
            if (!body.IsActiveAndEnabled || body.IsKinematic) continue;
            try
            {
                StepBody(body, index, dt);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, body);
            }
        }
    }

    private void StepBody(Rigidbody body, WorldIndex index, float dt)
    {
        var v = body.Velocity;
        if (body.UseGravity) v += Gravity * dt;
        v += body.TakePendingAcceleration() * dt;
        if (body.Drag > 0) v /= 1f + body.Drag * dt;
        body.IsGrounded = false;

        Turn(body, dt);

        if (!BodyBox(body, out var box))
        {
            body.Transform.Position += v * dt;
            body.Velocity = v;
            return;
        }

        var obstacles = index.Colliders.Snapshot();
        var start = box.Center;
        Depenetrate(body, ref box, ref v, obstacles);

        var remaining = v * dt;
        for (var iteration = 0; iteration < 4 && remaining.LengthSquared() > 1e-16f; iteration++)
        {
            if (!FirstContact(body, box, remaining, obstacles, out var t, out var normal))
            {
                box = new Bounds(box.Center + remaining, box.Extents);
                break;
            }
            box = new Bounds(box.Center + remaining * t, box.Extents);
            Touch(body, normal, ref v);
            remaining *= 1f - t;
            remaining -= Vector3.Dot(remaining, normal) * normal;
        }
        body.Transform.Position += box.Center - start;
        body.Velocity = v;
    }

    private static void Turn(Rigidbody body, float dt)
    {
        if (body.FreezeRotation) return;
        var w = body.AngularVelocity;
        if (body.AngularDrag > 0) w /= 1f + body.AngularDrag * dt;
        body.AngularVelocity = w;
        var speed = w.Length();
        if (speed < 1e-9f) return;
        var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * dt);
        body.Transform.Rotation = Quaternion.Normalize(turn * body.Transform.Rotation);
    }

    /// <summary>Removes the velocity into a surface; a floor (normal against gravity) grounds the body.</summary>
    private void Touch(Rigidbody body, Vector3 normal, ref Vector3 v)
    {
        var into = Vector3.Dot(v, normal);
        if (into < 0) v -= into * normal;
        var up = Gravity.LengthSquared() > 0 ? -Vector3.Normalize(Gravity) : Vector3.UnitY;
        if (Vector3.Dot(normal, up) > 0.7f) body.IsGrounded = true;
    }

    /// <summary>The union of the boxes of the body's solid colliders.</summary>
    private bool BodyBox(Rigidbody body, out Bounds box)
    {
        box = default;
        own.Clear();
        foreach (var c in body.GameObject.GetComponentsInChildren<Collider>())
            if (c.IsActiveAndEnabled && !c.IsTrigger && c.AttachedRigidbody == body) own.Add(c);
        if (own.Count == 0) return false;
        box = own[0].Bounds;
        for (var i = 1; i < own.Count; i++) box = box.Encapsulate(own[i].Bounds);
        return true;
    }

    private bool IsObstacle(Rigidbody body, Collider c) =>
        c.IsActiveAndEnabled && !c.IsTrigger && !own.Contains(c) && c.AttachedRigidbody != body;

    /// <summary>Pushes the box out of every obstacle it sinks into, along the shallowest axis.</summary>
    private void Depenetrate(Rigidbody body, ref Bounds box, ref Vector3 v, Collider[] obstacles)
    {
        foreach (var c in obstacles)
        {
            if (!IsObstacle(body, c)) continue;
            var o = c.Bounds;
            var best = float.PositiveInfinity;
            var push = Vector3.Zero;
            for (var axis = 0; axis < 3; axis++)
            {
                var aMin = BoxMath.Get(box.Min, axis);
                var aMax = BoxMath.Get(box.Max, axis);
                var bMin = BoxMath.Get(o.Min, axis);
                var bMax = BoxMath.Get(o.Max, axis);
                var up = bMax - aMin;
                var down = aMax - bMin;
                if (up <= ContactSlop || down <= ContactSlop)
                {
                    best = float.NaN;
                    break;
                }
                var centerA = BoxMath.Get(box.Center, axis);
                var centerB = BoxMath.Get(o.Center, axis);
                var depth = centerA >= centerB ? up : down;
                if (depth < best)
                {
                    best = depth;
                    push = BoxMath.Axis(axis) * (centerA >= centerB ? depth : -depth);
                }
            }
            if (float.IsNaN(best) || float.IsInfinity(best)) continue;
            box = new Bounds(box.Center + push, box.Extents);
            Touch(body, Vector3.Normalize(push), ref v);
        }
    }

    /// <summary>The earliest fraction of <paramref name="motion"/> at which the box meets an obstacle it moves into.</summary>
    private bool FirstContact(Rigidbody body, Bounds box, Vector3 motion, Collider[] obstacles, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = Vector3.Zero;
        foreach (var c in obstacles)
        {
            if (!IsObstacle(body, c)) continue;
            // Sweep the centre against the obstacle grown by the body's half-size (Minkowski sum).
            var grown = c.Bounds.Expand(box.Extents);
            if (!Sweep(box.Center, motion, grown, out var ct, out var cn)) continue;
            if (ct < t)
            {
                t = ct;
                normal = cn;
            }
        }
        return !float.IsPositiveInfinity(t);
    }

    private static bool Sweep(Vector3 o, Vector3 d, Bounds b, out float t, out Vector3 normal)
    {
        t = 0;
        normal = Vector3.Zero;
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var enterAxis = -1;
        var enterSign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oi = BoxMath.Get(o, axis);
            var di = BoxMath.Get(d, axis);
            var lo = BoxMath.Get(b.Min, axis);
            var hi = BoxMath.Get(b.Max, axis);
            if (MathF.Abs(di) < 1e-12f)
            {
                // Sliding along a face, or beside it, is no contact.
                if (oi <= lo + ContactSlop || oi >= hi - ContactSlop) return false;
                continue;
            }
            float near, far, sign;
            if (di > 0)
            {
                near = (lo - oi) / di;
                far = (hi - oi) / di;
                sign = -1f;
            }
            else
            {
                near = (hi - oi) / di;
                far = (lo - oi) / di;
                sign = 1f;
            }
            if (near > enter)
            {
                enter = near;
                enterAxis = axis;
                enterSign = sign;
            }
            exit = MathF.Min(exit, far);
        }
        if (enterAxis < 0 || enter > exit || enter > 1f || exit <= 0) return false;
        // Starting a hair inside the entry face still counts as touching it; deeper starts were pushed out before.
        var along = MathF.Abs(BoxMath.Get(d, enterAxis));
        if (enter < 0 && -enter * along > ContactSlop) return false;
        t = MathF.Max(0f, enter);
        normal = BoxMath.Axis(enterAxis) * enterSign;
        return true;
    }
}
