/*
 * Tests that MeshChunker.Split cuts large meshes into chunks within the vertex limit without
 * losing, reordering or breaking triangles, and gives small meshes one chunk per submesh. Chunk
 * indices are local: each one points into SourceVertices, which maps back to the mesh's own
 * vertex.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class MeshChunkerTests
{
    /// <summary>
    /// Neighbouring quads share a column of two vertices, so n quads need (n + 1) * 2; the first
    /// quad becomes triangles 0, 2, 1 and 1, 2, 3.
    /// </summary>
    private static Mesh Strip(int quads)
    {
        var v = new Vector3[(quads + 1) * 2];
        for (int i = 0; i <= quads; i++)
        {
            v[i * 2] = new Vector3(i, 0, 0);
            v[i * 2 + 1] = new Vector3(i, 1, 0);
        }

        var tris = new List<int>();
        for (int i = 0; i < quads; i++)
            tris.AddRange([i * 2, i * 2 + 2, i * 2 + 1, i * 2 + 1, i * 2 + 2, i * 2 + 3]);
        var m = new Mesh { Vertices = v };
        m.Triangles = tris.ToArray();
        return m;
    }

    [Fact]
    public void Meshes_past_the_limit_split_into_whole_triangles()
    {
        Mesh m = Strip(40000); // 80,002 vertices
        List<MeshChunk> chunks = MeshChunker.Split(m);

        Assert.Equal(2, chunks.Count);
        Assert.All(chunks, c => Assert.InRange(c.SourceVertices.Length, 3, MeshChunker.MaxVertices));
        // Every source triangle appears once, rebuilt from the chunks.
        var rebuilt = chunks.SelectMany(c => c.Indices.Select(i => c.SourceVertices[i])).ToArray();
        Assert.Equal(m.Triangles, rebuilt);
    }

    [Fact]
    public void Small_meshes_stay_whole_one_piece_per_submesh()
    {
        Mesh m = Strip(4);
        m.SubMeshCount = 2;
        // This submesh uses 3 of the 10 vertices, and its chunk lists them in ascending order, not
        // in order of first use (0, 2, 1).
        m.SetTriangles([0, 2, 1], 1);
        List<MeshChunk> chunks = MeshChunker.Split(m);
        Assert.Equal([0, 1], chunks.Select(c => c.Submesh));
        Assert.Equal(10, chunks[0].SourceVertices.Length);
        Assert.Equal([0, 1, 2], chunks[1].SourceVertices);
        Assert.Equal([0, 2, 1], chunks[1].Indices.Select(i => chunks[1].SourceVertices[i]));
        // A single small submesh uses every vertex in source order, so it uploads without a gather.
        Assert.Equal(Enumerable.Range(0, 10), chunks[0].SourceVertices);
    }
}
