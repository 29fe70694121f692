/*
 * Tests that LODGroup chooses a level from the height its bounds take up on a camera's screen,
 * hides the renderers of the levels not chosen, and refers to the copied renderers after
 * Instantiate. Both tests put two renderers under one root, with thresholds 0.5 and 0.05.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class LODGroupTests : EngineTest
{
    /// <summary>
    /// Two opposite corners and no triangles are enough, because only the bounds count here: 1 by 1
    /// by 0, which gives the group its Size of 1.
    /// </summary>
    private static MeshRenderer Renderer(string name, Transform parent)
    {
        var o = new SceneObject(name, parent);
        var mesh = new Mesh { Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, 0.5f, 0)] };
        mesh.RecalculateBounds();
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        return o.AddComponent<MeshRenderer>();
    }

    [Theory]
    [InlineData(1f, 0)]
    [InlineData(4f, 1)]
    [InlineData(40f, -1)]
    public void Level_follows_screen_height(float distance, int expected)
    {
        var root = new SceneObject("hair");
        MeshRenderer near = Renderer("LOD0", root.Transform), far = Renderer("LOD1", root.Transform);
        var group = root.AddComponent<LODGroup>();
        group.SetLODs([new LODLevel(0.5f, [near]), new LODLevel(0.05f, [far])]);
        group.RecalculateBounds();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -distance);

        Assert.Equal(1f, group.Size, 4);
        // At distance 1 the height is above 0.5, at 4 it lies between 0.05 and 0.5, and at 40 it
        // is under the last threshold, so the result is -1 and both renderers are hidden.
        Assert.Equal(expected, group.SelectLevel(cam));
        var hidden = new HashSet<Renderer>();
        group.CollectHidden(cam, hidden);
        Assert.Equal(expected != 0, hidden.Contains(near));
        Assert.Equal(expected != 1, hidden.Contains(far));

        // A forced level wins over distance, even at 40 units where nothing was selected.
        group.ForceLOD(1);
        Assert.Equal(1, group.SelectLevel(cam));
    }

    [Fact]
    public void Copy_shows_and_hides_its_own_renderers()
    {
        var root = new SceneObject("hair");
        MeshRenderer near = Renderer("LOD0", root.Transform), far = Renderer("LOD1", root.Transform);
        root.AddComponent<LODGroup>().SetLODs([new LODLevel(0.5f, [near]), new LODLevel(0.05f, [far])]);

        var copy = SceneObject.Instantiate(root);
        var levels = copy.GetComponent<LODGroup>()!.GetLODs();

        Assert.Same(copy.Transform.Find("LOD0")!.GetComponent<MeshRenderer>(), levels[0].Renderers[0]);
        Assert.Same(copy.Transform.Find("LOD1")!.GetComponent<MeshRenderer>(), levels[1].Renderers[0]);
    }
}
