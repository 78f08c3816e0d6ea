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

    private static readonly SlabRules SweepRules = SlabRules.Sweep(ContactSlop);

    /// <summary>A solid collider as this step sees it: its world box and the body it moves with.</summary>
    private struct Solid
    {
        public Collider Collider;
        public Rigidbody? Body;
        public Bounds Box;
    }

    // Rebuilt each step and reused, so a step allocates nothing in the steady state.
    private Solid[] solids = Array.Empty<Solid>();
    private int solidCount;
    private readonly List<int> own = new();
    private readonly List<int> near = new();

    public Vector3 Gravity { get; set; } = DefaultGravity;

    public override int Order => -100;

    public override void FixedStep()
    {
        var dt = World.Time.DeltaTime;
        if (dt <= 0) return;
        var index = WorldIndex.For(World);
        var bodies = index.Bodies.Snapshot();
        if (bodies.Length == 0) return;
        CollectSolids(index.Colliders.Snapshot());
        foreach (var body in bodies)
        {
            if (!body.IsActiveAndEnabled || body.IsKinematic) continue;
            try
            {
                StepBody(body, dt);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, body);
            }
        }
    }

    private void CollectSolids(Collider[] colliders)
    {
        if (solids.Length < colliders.Length) solids = new Solid[colliders.Length];
        // Drop last step's references so destroyed colliders are not kept alive.
        Array.Clear(solids, 0, solidCount);
        solidCount = 0;
        foreach (var c in colliders)
        {
            if (!c.IsActiveAndEnabled || c.IsTrigger) continue;
            solids[solidCount++] = new Solid { Collider = c, Body = c.AttachedRigidbody, Box = c.Bounds };
        }
    }

    private void StepBody(Rigidbody body, float dt)
    {
        var v = body.Velocity;
        if (body.UseGravity) v += Gravity * dt;
        v += body.TakePendingAcceleration() * dt;
        if (body.Drag > 0) v /= 1f + body.Drag * dt;
        body.IsGrounded = false;

        var turned = Turn(body, dt);

        if (!BodyBox(body, turned, out var box))
        {
            body.Transform.Position += v * dt;
            body.Velocity = v;
            return;
        }

        // Only solids near the path can matter.
        var reach = box.Encapsulate(new Bounds(box.Center + v * dt, box.Extents)).Expand(new Vector3(ContactSlop * 2));
        near.Clear();
        for (var i = 0; i < solidCount; i++)
            if (solids[i].Body != body && solids[i].Box.Intersects(reach)) near.Add(i);

        var start = box.Center;
        Depenetrate(body, ref box, ref v);

        var remaining = v * dt;
        for (var iteration = 0; iteration < 4 && remaining.LengthSquared() > 1e-16f; iteration++)
        {
            if (!FirstContact(box, remaining, out var t, out var normal))
            {
                box = new Bounds(box.Center + remaining, box.Extents);
                break;
            }
            box = new Bounds(box.Center + remaining * t, box.Extents);
            Touch(body, normal, ref v);
            remaining *= 1f - t;
            remaining -= Vector3.Dot(remaining, normal) * normal;
        }
        var moved = box.Center - start;
        body.Transform.Position += moved;
        body.Velocity = v;
        // Later bodies this step see this one where it ended up.
        foreach (var i in own) solids[i].Box = new Bounds(solids[i].Box.Center + moved, solids[i].Box.Extents);
    }

    private static bool Turn(Rigidbody body, float dt)
    {
        if (body.FreezeRotation) return false;
        var w = body.AngularVelocity;
        if (body.AngularDrag > 0) w /= 1f + body.AngularDrag * dt;
        body.AngularVelocity = w;
        var speed = w.Length();
        if (speed < 1e-9f) return false;
        var turn = Quaternion.CreateFromAxisAngle(w / speed, speed * dt);
        body.Transform.Rotation = Quaternion.Normalize(turn * body.Transform.Rotation);
        return true;
    }

    /// <summary>Removes the velocity into a surface; a floor (normal against gravity) grounds the body.</summary>
    private void Touch(Rigidbody body, Vector3 normal, ref Vector3 v)
    {
        var into = Vector3.Dot(v, normal);
        if (into < 0) v -= into * normal;
        var up = Gravity.LengthSquared() > 0 ? -Vector3.Normalize(Gravity) : Vector3.UnitY;
        if (Vector3.Dot(normal, up) > 0.7f) body.IsGrounded = true;
    }

    /// <summary>The union of the boxes of the body's solid colliders (recomputed when it turned).</summary>
    private bool BodyBox(Rigidbody body, bool turned, out Bounds box)
    {
        box = default;
        own.Clear();
        for (var i = 0; i < solidCount; i++)
        {
            if (solids[i].Body != body) continue;
            if (turned) solids[i].Box = solids[i].Collider.Bounds;
            box = own.Count == 0 ? solids[i].Box : box.Encapsulate(solids[i].Box);
            own.Add(i);
        }
        return own.Count > 0;
    }

    /// <summary>Pushes the box out of every obstacle it sinks into, along the shallowest axis.</summary>
    private void Depenetrate(Rigidbody body, ref Bounds box, ref Vector3 v)
    {
        foreach (var i in near)
        {
            var o = solids[i].Box;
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
    private bool FirstContact(Bounds box, Vector3 motion, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = Vector3.Zero;
        foreach (var i in near)
        {
            // Sweep the centre against the obstacle grown by the body's half-size (Minkowski sum).
            var grown = solids[i].Box.Expand(box.Extents);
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
        if (!BoxMath.Slabs(o, d, b.Min, b.Max, SweepRules, out var enter, out var exit, out var enterAxis, out var enterSign)) return false;
        if (enterAxis < 0 || enter > 1f || exit <= 0) return false;
        // Starting a hair inside the entry face still counts as touching it; deeper starts were pushed out before.
        var along = MathF.Abs(BoxMath.Get(d, enterAxis));
        if (enter < 0 && -enter * along > ContactSlop) return false;
        t = MathF.Max(0f, enter);
        normal = BoxMath.Axis(enterAxis) * enterSign;
        return true;
    }
}
