/*
 * Keeps engine meshes on the graphics card, keyed by object identity, uploading a mesh when it is
 * first asked for and again when it has changed. Get compares the mesh with what was recorded at
 * the last upload and calls Upload, which cuts each sub-mesh into pieces whose vertices are
 * renumbered from zero. The remap and chunk fields carry one piece from UploadSubMesh to
 * UploadPiece. EndFrame advances the frame count that ages the copies, so it belongs after a
 * frame's draws, and Dispose needs the graphics context still alive.
 */
using System.Numerics;
using Raylib_cs;
using EngineMesh = Pellam.Engine.Mesh;
using GpuMesh = Raylib_cs.Mesh;

namespace Pellam.Desktop.Rendering;

/// <summary>
/// GPU copies of engine meshes, one set of buffers per sub-mesh (split further when a sub-mesh
/// uses more vertices than 16-bit indices reach). Re-uploaded when the mesh's version changes;
/// copies not drawn for a while are released.
/// </summary>
public sealed class MeshCache : IDisposable
{
    public const int EvictAfterFrames = 600;
    /// <summary>
    /// A piece numbers its vertices 0 to 65534 at most, so each index fits the ushort cast in
    /// UploadPiece.
    /// </summary>
    private const int MaxChunkVertices = 65535;

    private sealed class Entry
    {
        public int Version;
        public int VertexCount;
        public GpuMesh[][] SubMeshes = Array.Empty<GpuMesh[]>();
        public int LastUsedFrame;
    }

    private readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> evict = new();
    /// <summary>
    /// Maps a vertex index of the engine mesh to its index in the current piece. A new vertex takes
    /// the current count, so local indices have no gaps.
    /// </summary>
    private readonly Dictionary<int, int> remap = new();
    private readonly List<int> chunk = new();
    private int frame;

    public int Count => entries.Count;

    /// <summary>The GPU pieces of one sub-mesh (empty when it has no triangles).</summary>
    public ReadOnlySpan<GpuMesh> Get(EngineMesh mesh, int subMesh)
    {
        if (!entries.TryGetValue(mesh, out var entry))
        {
            entry = new Entry();
            entries.Add(mesh, entry);
            Upload(mesh, entry);
        }
        else if (entry.Version != mesh.Version || entry.VertexCount != mesh.VertexCount || entry.SubMeshes.Length != mesh.SubMeshCount)
        {
            // The old buffers go first: Upload overwrites the array that holds their handles,
            // after which they could not be unloaded.
            Release(entry);
            Upload(mesh, entry);
        }
        entry.LastUsedFrame = frame;
        return subMesh >= 0 && subMesh < entry.SubMeshes.Length ? entry.SubMeshes[subMesh] : ReadOnlySpan<GpuMesh>.Empty;
    }

    public void EndFrame()
    {
        frame++;
        // The sweep runs every 60th frame, so a copy last used at frame 0 survives the sweep at
        // 600 (600 > 600 is false) and goes at 660.
        if (frame % 60 != 0) return;
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsedFrame > EvictAfterFrames) evict.Add(mesh);
        foreach (var mesh in evict)
        {
            Release(entries[mesh]);
            entries.Remove(mesh);
        }
        evict.Clear();
    }

    private void Upload(EngineMesh mesh, Entry entry)
    {
        entry.Version = mesh.Version;
        entry.VertexCount = mesh.VertexCount;
        entry.SubMeshes = new GpuMesh[mesh.SubMeshCount][];
        for (var s = 0; s < mesh.SubMeshCount; s++) entry.SubMeshes[s] = UploadSubMesh(mesh, mesh.GetTriangles(s));
    }

    private GpuMesh[] UploadSubMesh(EngineMesh mesh, int[] triangles)
    {
        var pieces = new List<GpuMesh>(1);
        var start = 0;
        // One or two indices left over at the end form no triangle and are ignored. Three new
        // vertices always fit an empty piece, so each round moves forward.
        while (start + 2 < triangles.Length)
        {
            // Gather whole triangles until the piece's distinct vertices would overflow 16-bit indices.
            remap.Clear();
            chunk.Clear();
            var end = start;
            while (end + 2 < triangles.Length)
            {
                var added = 0;
                // A new vertex repeated within the triangle is counted each time: (7, 7, 8) counts
                // three where two are new. A piece may close slightly early but cannot overflow.
                for (var k = 0; k < 3; k++) if (!remap.ContainsKey(triangles[end + k])) added++;
                if (remap.Count + added > MaxChunkVertices) break;
                for (var k = 0; k < 3; k++)
                {
                    var v = triangles[end + k];
                    // The unsigned cast also catches negative indices. A bad index ends the
                    // sub-mesh: pieces already uploaded are kept, the one being gathered is
                    // dropped.
                    if ((uint)v >= (uint)mesh.VertexCount) { chunk.Clear(); remap.Clear(); return pieces.ToArray(); }
                    if (!remap.TryGetValue(v, out var local))
                    {
                        local = remap.Count;
                        remap.Add(v, local);
                    }
                    chunk.Add(local);
                }
                end += 3;
            }
            pieces.Add(UploadPiece(mesh));
            start = end;
        }
        return pieces.ToArray();
    }

    private unsafe GpuMesh UploadPiece(EngineMesh mesh)
    {
        var vertices = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        // The counts must be set before the Alloc calls, which size their buffers from them.
        var gpu = new GpuMesh { VertexCount = remap.Count, TriangleCount = chunk.Count / 3 };
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocNormals();
        gpu.AllocIndices();
        // Colours are used only when there is one per vertex; without them raylib feeds the shader
        // white.
        var hasColors = colors.Length == vertices.Length;
        if (hasColors) gpu.AllocColors();
        var pos = gpu.VerticesAs<Vector3>();
        var tex = gpu.TexCoordsAs<Vector2>();
        var nor = gpu.NormalsAs<Vector3>();
        var col = hasColors ? gpu.ColorsAs<byte>() : Span<byte>.Empty;
        foreach (var (source, local) in remap)
        {
            pos[local] = vertices[source];
            tex[local] = source < uvs.Length ? uvs[source] : Vector2.Zero;
            // A missing normal becomes zero, and the fragment shader skips lighting for a normal
            // of no length.
            nor[local] = source < normals.Length ? normals[source] : Vector3.Zero;
            if (hasColors)
            {
                var (r, g, b, a) = colors[source].ToBytes();
                col[local * 4] = r;
                col[local * 4 + 1] = g;
                col[local * 4 + 2] = b;
                col[local * 4 + 3] = a;
            }
        }
        var idx = gpu.IndicesAs<ushort>();
        for (var i = 0; i < chunk.Count; i++) idx[i] = (ushort)chunk[i];
        Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static void Release(Entry entry)
    {
        foreach (var pieces in entry.SubMeshes)
            foreach (var m in pieces)
                Raylib.UnloadMesh(m);
        // Emptied so that the same handles cannot be unloaded twice.
        entry.SubMeshes = Array.Empty<GpuMesh[]>();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}
