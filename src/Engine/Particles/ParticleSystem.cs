using System.Numerics;

namespace Pellam.Engine;

/// <summary>
/// A pool of short-lived points (sparks, petals, confetti) emitted from the object's position,
/// each moving with its own velocity under an optional pull, fading from the start colour to the
/// end colour over its lifetime. Drawn as camera-facing squares through a mesh of its own on the
/// same object, rebuilt in place each frame: once made, running it allocates nothing.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    private Particle[] particles = Array.Empty<Particle>();
    private int alive;
    private float emitDebt;
    private uint seed = 0x9E3779B9u;
    [NonCloned] private Mesh? mesh;
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Color[] colors = Array.Empty<Color>();

    /// <summary>The most points alive at once; set before playing.</summary>
    public int MaxParticles { get; set; } = 500;

    /// <summary>Points emitted per second while playing (0: bursts only).</summary>
    public float EmissionRate { get; set; } = 40f;

    /// <summary>Points emitted at once when play starts.</summary>
    public int Burst { get; set; }

    public float Lifetime { get; set; } = 1.5f;

    /// <summary>Speed along a random direction of the cone about <see cref="Direction"/>.</summary>
    public float StartSpeed { get; set; } = 0.4f;

    /// <summary>Local direction the points leave in.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;

    /// <summary>0: straight along the direction; 1: any direction of the half-space.</summary>
    public float Spread { get; set; } = 0.5f;

    /// <summary>Acceleration in local space (a pull down for falling petals, up for rising sparks).</summary>
    public Vector3 Acceleration { get; set; }

    public float Size { get; set; } = 0.03f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Colour at the end of life; a clear alpha fades the points out.</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    public bool Loop { get; set; } = true;

    /// <summary>Starts afresh (with its burst) each time the object is shown.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying { get; private set; }

    public int ParticleCount => alive;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public void Play()
    {
        Reserve();
        IsPlaying = true;
        emitDebt = 0;
        Emit(Burst);
    }

    /// <summary>Stops emitting; the points alive finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear()
    {
        alive = 0;
        Draw();
    }

    /// <summary>Emits up to <paramref name="count"/> points now (fewer when the pool is full).</summary>
    public void Emit(int count)
    {
        Reserve();
        for (var i = 0; i < count && alive < particles.Length; i++)
            particles[alive++] = new Particle { Position = Vector3.Zero, Velocity = RandomDirection() * StartSpeed, Life = Lifetime };
    }

    protected internal override void Update() => Simulate(World.Time.DeltaTime);

    protected internal override void LateUpdate() => Draw();

    /// <summary>Advances the points by <paramref name="dt"/> seconds: ages, moves, emits.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        for (var i = 0; i < alive;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.Velocity += Acceleration * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        if (!IsPlaying || EmissionRate <= 0) return;
        emitDebt += EmissionRate * dt;
        var whole = (int)emitDebt;
        emitDebt -= whole;
        Emit(whole);
        if (!Loop) IsPlaying = false;
    }

    /// <summary>Writes one camera-facing square per live point into the mesh; dead slots collapse to nothing.</summary>
    public void Draw()
    {
        if (mesh is null) return;
        var right = Vector3.UnitX * Size * 0.5f;
        var up = Vector3.UnitY * Size * 0.5f;
        if (Camera.GetMain(World) is { } camera)
        {
            right = Transform.InverseTransformDirection(camera.Transform.Right) * Size * 0.5f;
            up = Transform.InverseTransformDirection(camera.Transform.Up) * Size * 0.5f;
        }
        for (var i = 0; i < particles.Length; i++)
        {
            var v = i * 4;
            if (i >= alive)
            {
                vertices[v] = vertices[v + 1] = vertices[v + 2] = vertices[v + 3] = Vector3.Zero;
                continue;
            }
            ref var p = ref particles[i];
            var c = Color.Lerp(StartColor, EndColor, p.Age / p.Life);
            vertices[v] = p.Position - right - up;
            vertices[v + 1] = p.Position + right - up;
            vertices[v + 2] = p.Position + right + up;
            vertices[v + 3] = p.Position - right + up;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = c;
        }
        mesh.Vertices = vertices;
        mesh.Colors = colors;
    }

    private void Reserve()
    {
        var count = Math.Max(1, MaxParticles);
        if (particles.Length == count && mesh is not null) return;
        particles = new Particle[count];
        alive = 0;
        vertices = new Vector3[count * 4];
        colors = new Color[count * 4];
        var uvs = new Vector2[count * 4];
        var triangles = new int[count * 6];
        int[] quad = [0, 1, 2, 0, 2, 3];
        for (var i = 0; i < count; i++)
        {
            uvs[i * 4] = new Vector2(0, 0);
            uvs[i * 4 + 1] = new Vector2(1, 0);
            uvs[i * 4 + 2] = new Vector2(1, 1);
            uvs[i * 4 + 3] = new Vector2(0, 1);
            for (var k = 0; k < 6; k++) triangles[i * 6 + k] = i * 4 + quad[k];
        }
        mesh ??= new Mesh("Particles");
        mesh.Clear();
        mesh.Vertices = vertices;
        mesh.Uvs = uvs;
        mesh.Colors = colors;
        mesh.Triangles = triangles;
        var filter = GameObject.GetComponent<MeshFilter>() ?? GameObject.AddComponent<MeshFilter>();
        filter.SharedMesh = mesh;
        if (GameObject.GetComponent<MeshRenderer>() is null)
        {
            var material = new Material("Unlit") { RenderMode = RenderMode.Transparent, DoubleSided = true, Color = Color.White };
            GameObject.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
    }

    private Vector3 RandomDirection()
    {
        var axis = Direction.LengthSquared() > 0 ? Vector3.Normalize(Direction) : Vector3.UnitY;
        var r = new Vector3(Next() * 2 - 1, Next() * 2 - 1, Next() * 2 - 1);
        var d = Vector3.Normalize(axis + r * Spread + axis * 1e-3f);
        return d;
    }

    /// <summary>A small fixed-seed generator: the same run gives the same sparks.</summary>
    private float Next()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }
}
