/*
 * Checks the Mesh container: blend shape frames, submesh triangle lists, and recalculated bounds
 * and normals. The tests build on the same four-vertex quad, made anew for each use, so changes in
 * one do not reach another. Many of them check that bad input is refused with an exception.
 */
using System.Numerics;

namespace Engine.Tests.Graphics;

public class MeshTests
{
    /// <summary>
    /// Also used by MeshDeformerTests, so changing its vertices or normals alters the numbers
    /// expected there. The triangles run counter-clockwise seen from +Z, which matches the +Z
    /// normals.
    /// </summary>
    internal static Mesh Quad()
    {
        var m = new Mesh("quad")
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
        };
        m.Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        m.Triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    [Fact]
    public void Blend_shape_names_are_indexed_and_duplicates_refused()
    {
        Mesh m = Quad();
        var d = new Vector3[4];
        m.AddBlendShapeFrame("Smile", 100, d, null, null);
        m.AddBlendShapeFrame("Blink", 100, d, null, null);

        Assert.Equal(2, m.BlendShapeCount);
        Assert.Equal(1, m.GetBlendShapeIndex("Blink"));
        // Lookup is case-sensitive, and a name that is not found gives -1, as do empty and null.
        Assert.Equal(-1, m.GetBlendShapeIndex("blink"));
        Assert.Equal(-1, m.GetBlendShapeIndex(""));
        Assert.Equal(-1, m.GetBlendShapeIndex(null));
        // Smile is no longer the last shape, so its name counts as a duplicate and not as a
        // further frame; the count stays at 2.
        Assert.Throws<ArgumentException>(() => m.AddBlendShapeFrame("Smile", 100, d, null, null));
        Assert.Equal(2, m.BlendShapeCount);
    }

    [Fact]
    public void Last_shape_takes_further_frames_in_ascending_weight()
    {
        Mesh m = Quad();
        var d = new Vector3[4];
        m.AddBlendShapeFrame("Jaw", 50, d, null, null);
        m.AddBlendShapeFrame("Jaw", 100, d, null, null);
        // 80 is below the last frame's 100, and the refused frame must not be stored.
        Assert.Throws<ArgumentException>(() => m.AddBlendShapeFrame("Jaw", 80, d, null, null));
        Assert.Equal(2, m.GetBlendShapeFrameCount(0));
        Assert.Equal(100, m.GetBlendShapeFrameWeight(0, 1));
    }

    [Fact]
    public void Frame_deltas_copy_out_and_short_arrays_are_refused()
    {
        Mesh m = Quad();
        m.AddBlendShapeFrame("Up", 100, [new(0, 1, 0), default, default, default], [new(1, 0, 0), default, default, default], null);
        var dv = new Vector3[4];
        var dn = new Vector3[4];
        // Filled with ones so that the zeros checked below prove the call overwrites the array
        // when the frame was added without tangent deltas.
        var dt = new Vector3[4] { Vector3.One, Vector3.One, Vector3.One, Vector3.One };
        m.GetBlendShapeFrameVertices(0, 0, dv, dn, dt);
        Assert.Equal(new Vector3(0, 1, 0), dv[0]);
        Assert.Equal(new Vector3(1, 0, 0), dn[0]);
        Assert.All(dt, v => Assert.Equal(Vector3.Zero, v));
        Assert.Throws<ArgumentException>(() => m.AddBlendShapeFrame("Short", 100, new Vector3[3], null, null));
    }

    [Fact]
    public void Submesh_triangles_are_checked_and_kept_apart()
    {
        Mesh m = Quad();
        m.SubMeshCount = 2;
        m.SetTriangles([0, 1, 2], 0);
        m.SetTriangles([0, 2, 3], 1);
        Assert.Equal([0, 2, 3], m.GetTriangles(1));
        // Triangles joins the submesh lists in order.
        Assert.Equal([0, 1, 2, 0, 2, 3], m.Triangles);
        // Four vertices allow indices 0 to 3, so 4 is out of range; the next call fails because
        // two indices make no whole triangle.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.SetTriangles([0, 1, 4], 0));
        Assert.Throws<ArgumentException>(() => m.SetTriangles([0, 1], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => m.GetTriangles(2));
    }

    [Fact]
    public void Bounds_and_normals_are_recalculated()
    {
        Mesh m = Quad();
        // Cleared first, so the normals checked below can only come from the recalculation.
        m.Normals = [];
        m.RecalculateBounds();
        m.RecalculateNormals();
        Assert.Equal(new Vector3(0.5f, 0.5f, 0f), m.Bounds.Center);
        Assert.Equal(new Vector3(1f, 1f, 0f), m.Bounds.Size);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitZ, n));
    }
}
