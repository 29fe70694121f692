/*
 * Splits an engine mesh into chunks, builds one raylib mesh for each at construction, and later
 * overwrites their vertex buffers in place. Each chunk's SourceVertices maps its own vertex
 * numbers back to the source mesh, so new positions and normals arrive as whole-mesh arrays and
 * are regathered per chunk. Indices, texture coordinates and colours are written only at
 * construction. Dispose releases the raylib meshes.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine;

/// <summary>
/// The raylib side of one engine mesh: a raylib mesh per chunk (16-bit indices), uploaded once with dynamic
/// position and normal buffers that morphing and skinning update in place. GL thread only.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    private readonly List<(MeshChunk Chunk, RlMesh Mesh)> _parts = [];
    /// <summary>
    /// Shared by all chunks and grown but never shrunk, so it can be longer than the current chunk
    /// needs; uploads slice it to n * 3 floats.
    /// </summary>
    private float[] _scratch = [];
    private Bounds _bounds;
    /// <summary>
    /// The GeometryVersion that _bounds was computed for.
    /// </summary>
    private int _boundsVersion = -1;

    public GpuMesh(Mesh mesh)
    {
        Source = mesh;
        TopologyVersion = mesh.TopologyVersion;
        GeometryVersion = mesh.GeometryVersion;
        foreach (MeshChunk chunk in MeshChunker.Split(mesh))
            _parts.Add((chunk, Upload(mesh, chunk)));
    }

    public Mesh Source { get; }

    public int TopologyVersion { get; }

    /// <summary>
    /// UpdateVertices does not advance this; whoever uploads new geometry sets it, and a changed
    /// value is what makes VertexBounds recompute.
    /// </summary>
    public int GeometryVersion { get; set; }

    /// <summary>The box of the positions last uploaded, in the mesh's space (computed when first asked after a change).</summary>
    public Bounds VertexBounds
    {
        get
        {
            if (_boundsVersion != GeometryVersion)
            {
                _bounds = Bounds.FromPoints(Source.RawVertices);
                _boundsVersion = GeometryVersion;
            }

            return _bounds;
        }
    }

    public IEnumerable<(int Submesh, RlMesh Mesh)> Parts => _parts.Select(p => (p.Chunk.Submesh, p.Mesh));

    /// <summary>Replaces positions and normals (full vertex arrays of the source mesh).</summary>
    public void UpdateVertices(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector3> normals)
    {
        foreach ((MeshChunk chunk, RlMesh m) in _parts)
        {
            int n = chunk.SourceVertices.Length;
            // Only the count and the last entry are compared, so this relies on SourceVertices
            // ascending without repeats: three entries ending in 2 can then only be 0, 1, 2.
            if (n == positions.Length && n > 0 && chunk.SourceVertices[n - 1] == n - 1)
            {
                // Every vertex in source order: upload the arrays as they are.
                Raylib.UpdateMeshBuffer(m, 0, MemoryMarshal.Cast<Vector3, float>(positions), 0);
                // Buffer 0 holds positions and 2 holds normals. When too few normals are passed,
                // the ones already uploaded stay.
                if (normals.Length >= n && m.Normals != null)
                    Raylib.UpdateMeshBuffer(m, 2, MemoryMarshal.Cast<Vector3, float>(normals[..n]), 0);
                continue;
            }

            if (_scratch.Length < n * 3)
                _scratch = new float[n * 3];
            Gather(positions, chunk.SourceVertices, _scratch);
            Raylib.UpdateMeshBuffer(m, 0, (ReadOnlySpan<float>)_scratch.AsSpan(0, n * 3), 0);
            if (normals.Length >= positions.Length && m.Normals != null)
            {
                // Reuses the scratch array, so the positions must already have been uploaded.
                Gather(normals, chunk.SourceVertices, _scratch);
                Raylib.UpdateMeshBuffer(m, 2, (ReadOnlySpan<float>)_scratch.AsSpan(0, n * 3), 0);
            }
        }
    }

    public void Dispose()
    {
        foreach ((_, RlMesh m) in _parts)
            Raylib.UnloadMesh(m);
        // Emptying the list keeps a second Dispose from unloading the same meshes again.
        _parts.Clear();
    }

    /// <summary>
    /// Packs the chosen vertices as consecutive floats: indices 5, 2 put source[5] in slots 0 to 2
    /// and source[2] in 3 to 5.
    /// </summary>
    private static void Gather(ReadOnlySpan<Vector3> source, int[] indices, float[] into)
    {
        for (int i = 0, j = 0; i < indices.Length; i++, j += 3)
        {
            Vector3 v = source[indices[i]];
            into[j] = v.X;
            into[j + 1] = v.Y;
            into[j + 2] = v.Z;
        }
    }

    private static RlMesh Upload(Mesh mesh, MeshChunk chunk)
    {
        int n = chunk.SourceVertices.Length;
        var m = new RlMesh { VertexCount = n, TriangleCount = chunk.Indices.Length / 3 };
        m.Vertices = Alloc<float>(n * 3);
        m.Normals = Alloc<float>(n * 3);
        m.TexCoords = Alloc<float>(n * 2);
        m.TexCoords2 = Alloc<float>(n * 2);
        m.Colors = Alloc<byte>(n * 4);
        m.Indices = Alloc<ushort>(chunk.Indices.Length);
        Vector3[] pos = mesh.RawVertices, nrm = mesh.RawNormals;
        Vector2[] uv = mesh.RawUv;
        // Without a pattern layout of its own, a pattern lies in the first channel's layout.
        Vector2[] uv2 = mesh.RawUv2.Length == mesh.RawVertices.Length ? mesh.RawUv2 : uv;
        Color32[] col = mesh.RawColors;
        for (int i = 0; i < n; i++)
        {
            int s = chunk.SourceVertices[i];
            Vector3 p = pos[s];
            // An attribute array whose length differs from the positions' is ignored whole:
            // normals become up, texture coordinates zero, colours opaque white.
            Vector3 q = nrm.Length == pos.Length ? nrm[s] : Vector3.UnitY;
            Vector2 t = uv.Length == pos.Length ? uv[s] : Vector2.Zero;
            Vector2 t2 = uv2.Length == pos.Length ? uv2[s] : Vector2.Zero;
            Color32 c = col.Length == pos.Length ? col[s] : new Color32(255, 255, 255, 255);
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = q.X;
            m.Normals[i * 3 + 1] = q.Y;
            m.Normals[i * 3 + 2] = q.Z;
            m.TexCoords[i * 2] = t.X;
            m.TexCoords[i * 2 + 1] = t.Y;
            m.TexCoords2[i * 2] = t2.X;
            m.TexCoords2[i * 2 + 1] = t2.Y;
            m.Colors[i * 4] = c.R;
            m.Colors[i * 4 + 1] = c.G;
            m.Colors[i * 4 + 2] = c.B;
            m.Colors[i * 4 + 3] = c.A;
        }

        for (int i = 0; i < chunk.Indices.Length; i++)
            m.Indices[i] = chunk.Indices[i];
        // Runs after the arrays are filled, since it copies them to the GPU; true asks for dynamic
        // buffers.
        Raylib.UploadMesh(ref m, true);
        return m;
    }

    /// <summary>
    /// Uses raylib's allocator because UnloadMesh frees these arrays with raylib's own free.
    /// </summary>
    private static T* Alloc<T>(int count) where T : unmanaged => (T*)Raylib.MemAlloc((uint)(count * sizeof(T)));
}
