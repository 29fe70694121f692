/*
 * Renders small scenes in a real window and compares single pixels, covering render texture
 * orientation, alpha blending, the skin shader's scalp mask and the demo scene. Scene building,
 * rendering and readback run inside host.Invoke after SceneRenderer.Install, and only plain
 * results come out to be asserted. The render texture tests disable the camera and call Render
 * themselves, then read through RenderTexture.Active; the demo test steps whole window frames and
 * reads the window instead.
 */
using System.Numerics;
using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>Windowed: needs a display (the test command provides Xvfb); skips itself without one.</summary>
public sealed class SceneRendererWindowTests : EngineTest
{
    // A quad facing the camera (which looks along +Z from z = -2): clockwise seen from -Z.
    private static Mesh Quad(float x0, float y0, float x1, float y1)
    {
        var m = new Mesh("quad") { Vertices = [new(x0, y0, 0), new(x0, y1, 0), new(x1, y1, 0), new(x1, y0, 0)] };
        // Both triangles share the diagonal from corner 0 to corner 2 and keep the same winding;
        // reversing one would make it face away from the camera.
        m.Triangles = [0, 1, 2, 0, 2, 3];
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>
    /// The unlit shader returns the material colour without shading, which is what lets a test
    /// compare pixels for exact equality.
    /// </summary>
    private static void AddQuad(Mesh mesh, Color color)
    {
        var o = new SceneObject("quad");
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Color = color };
    }

    [WindowFact]
    public void Render_texture_read_back_has_row_zero_at_the_bottom()
    {
        using var host = new WindowTestHost(320, 200);
        Texture2D read = host.Invoke(() =>
        {
            SceneRenderer.Install();
            // Lower half red, upper half green, seen through a 90 degree camera 2 units away.
            AddQuad(Quad(-1f, -1f, 1f, 0f), Color.Red);
            AddQuad(Quad(-1f, 0f, 1f, 1f), Color.Green);
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -2);
            cam.FieldOfView = 90f;
            cam.BackgroundColor = Color.Blue;
            var rt = new RenderTexture(64, 64, 24);
            cam.TargetTexture = rt;
            cam.Enabled = false; // rendered on request only
            cam.Render();
            // Active decides where ReadPixels reads from, so it is set first, and it is cleared
            // again before rt is released.
            RenderTexture.Active = rt;
            var tex = new Texture2D(64, 64, TextureFormat.ARGB32, false);
            tex.ReadPixels(new Rect(0, 0, 64, 64), 0, 0);
            tex.Apply();
            RenderTexture.Active = null;
            rt.Release();
            return tex;
        });

        // The view is 4 units high at this distance, so 64 rows give 16 per unit: row 24 is y =
        // (24 - 32) / 16 = -0.5, in the red half, and row 40 is y = 0.5, in the green half. A
        // flipped readback would swap the two colours.
        Assert.Equal(new Color32(255, 0, 0, 255), read.GetPixel32(32, 24));
        Assert.Equal(new Color32(0, 255, 0, 255), read.GetPixel32(32, 40));
        // At 90 degrees and distance 2 the quads span the middle half of the view; the corners show the background.
        Assert.Equal(new Color32(0, 0, 255, 255), read.GetPixel32(2, 2));
        Assert.Equal(new Color32(0, 0, 255, 255), read.GetPixel32(61, 61));
    }

    [WindowFact]
    public void A_half_transparent_quad_over_an_opaque_clear_leaves_the_render_texture_opaque()
    {
        using var host = new WindowTestHost(320, 200);
        Color32 read = host.Invoke(() =>
        {
            SceneRenderer.Install();
            var o = new SceneObject("glass");
            o.AddComponent<MeshFilter>().SharedMesh = Quad(-1f, -1f, 1f, 1f);
            o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Color = new Color(1f, 0f, 0f, 0.5f), RenderQueue = 3000 };
            var cam = new SceneObject("cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -2);
            cam.FieldOfView = 90f;
            cam.BackgroundColor = Color.Blue;
            var rt = new RenderTexture(32, 32, 24);
            cam.TargetTexture = rt;
            cam.Enabled = false;
            cam.Render();
            RenderTexture.Active = rt;
            var tex = new Texture2D(32, 32, TextureFormat.ARGB32, false);
            tex.ReadPixels(new Rect(0, 0, 32, 32), 0, 0);
            RenderTexture.Active = null;
            rt.Release();
            return tex.GetPixel32(16, 16);
        });

        // The colour blends half and half; the coverage stays full (plain alpha blending would leave 0.75).
        Assert.Equal(255, read.A);
        // Half of 255 is 127.5 for both the red quad and the blue clear; the range leaves room for
        // rounding.
        Assert.InRange(read.R, 120, 135);
        Assert.InRange(read.B, 120, 135);
    }

    [WindowFact]
    public void Skin_shader_paints_the_scalp_mask_in_the_scalp_colour_or_as_a_buzz_cut_in_the_hair_colour()
    {
        using var host = new WindowTestHost(320, 200);
        // Each call builds its own scene in the shared window and returns the centre pixel. The
        // quad and camera are destroyed at once, before returning, so the second call does not
        // draw the first call's quad as well.
        Color32 Render(Color scalp)
        {
            return host.Invoke(() =>
            {
                SceneRenderer.Install();
                var mask = new Texture2D(2, 2);
                // White in all four texels puts the whole quad under the mask, so the centre pixel
                // shows the masked colour wherever the texture is sampled.
                mask.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 4).ToArray());
                mask.Apply();
                var o = new SceneObject("scalp");
                o.AddComponent<MeshFilter>().SharedMesh = Quad(-1f, -1f, 1f, 1f);
                var material = new Material(Shader.LitSkin) { Color = Color.White };
                material.SetTexture("_BuzzCutTex", mask);
                material.SetColor("_ScalpColor", scalp);
                material.SetColor("_HairColor", new Color(0f, 0f, 1f, 1f));
                o.AddComponent<MeshRenderer>().SharedMaterial = material;
                var cam = new SceneObject("cam").AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 0, -2);
                cam.FieldOfView = 90f;
                var rt = new RenderTexture(32, 32, 24);
                cam.TargetTexture = rt;
                cam.Enabled = false;
                cam.Render();
                RenderTexture.Active = rt;
                var tex = new Texture2D(32, 32, TextureFormat.ARGB32, false);
                tex.ReadPixels(new Rect(0, 0, 32, 32), 0, 0);
                RenderTexture.Active = null;
                rt.Release();
                SceneObject.DestroyImmediate(o);
                SceneObject.DestroyImmediate(cam.SceneObject);
                return tex.GetPixel32(16, 16);
            });
        }

        // The alpha of _ScalpColor makes the choice: at 1 the mask takes the scalp's red, at 0 it
        // takes the blue _HairColor. The second colour has white RGB, so a shader that ignored
        // alpha would fail the red < 60 check.
        var underHair = Render(new Color(1f, 0f, 0f, 1f));
        var buzzCut = Render(new Color(1f, 1f, 1f, 0f));

        Assert.True(underHair.R > 100 && underHair.B < 60, $"scalp colour expected, got {underHair}");
        Assert.True(buzzCut.B > 100 && buzzCut.R < 60, $"hair colour expected, got {buzzCut}");
    }

    [WindowFact]
    public void Demo_scene_draws_a_lit_textured_morphing_skinned_mesh()
    {
        using var host = new WindowTestHost(320, 240);
        List<SkinnedMeshRenderer> spheres = host.Invoke(() =>
        {
            SceneRenderer.Install();
            return GraphicsDemo.Build(count: 1, animate: false);
        });
        SkinnedMeshRenderer sphere = spheres[0];
        // The scene must have been drawn before the window's pixels are read.
        host.StepFrames(2);
        Color32 bg = host.ReadPixel(5, 5);

        Color32 centre = host.ReadPixel(160, 120);
        // Above the sphere's top: background until the top shape pushes the cap up into it.
        Color32 aboveBefore = host.ReadPixel(160, 20);

        host.Invoke(() =>
        {
            // Weight and bone change together in one Invoke, so both belong to the same new pose
            // and should cost a single vertex upload.
            sphere.SetBlendShapeWeight(0, 100f);
            sphere.Bones[1]!.LocalEulerAngles = new Vector3(0, 0, 30f);
        });
        // Taken after the pose change but before the next pixel read, so the upload for the new
        // pose falls between the two counts, while the further frames with the same pose must add
        // none.
        int uploadsBefore = host.Invoke(() => WindowHost.RenderPasses.OfType<SceneRenderer>().Single().VertexUploads);
        Color32 aboveAfter = host.ReadPixel(160, 20);
        host.StepFrames(2);
        int uploadsAfter = host.Invoke(() => WindowHost.RenderPasses.OfType<SceneRenderer>().Single().VertexUploads);
        // The process id in the name keeps test runs in parallel processes from overwriting each
        // other's screenshot.
        string shot = Path.Combine(Path.GetTempPath(), $"graphics-demo-{Environment.ProcessId}.png");
        host.Invoke(() => WindowHost.RequestScreenshot(shot));
        // The request is followed by one frame before the test looks for the file.
        host.StepFrames(1);

        Assert.Equal((26, 31, 41), (bg.R, bg.G, bg.B));
        // Lit skin texture: warm (red above blue), neither black nor background.
        Assert.True(centre.R > centre.B + 30 && centre.R > 90, $"centre {centre.R},{centre.G},{centre.B}");
        Assert.Equal((bg.R, bg.G, bg.B), (aboveBefore.R, aboveBefore.G, aboveBefore.B));
        Assert.NotEqual((bg.R, bg.G, bg.B), (aboveAfter.R, aboveAfter.G, aboveAfter.B));
        // Unchanged weights and bones upload nothing more.
        Assert.Equal(uploadsBefore + 1, uploadsAfter);
        Assert.True(File.Exists(shot));
        // The 1 by 1 size is only a start: LoadImage resizes the texture to the decoded image, as
        // the size check below shows.
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        Assert.Equal((320, 240), (image.Width, image.Height));
        // Window pixels count rows from the top and texture pixels from the bottom, so window row
        // 120 is texture row 240 - 1 - 120 = 119.
        Color32 shotCentre = image.GetPixel32(160, 240 - 1 - 120);
        Assert.True(shotCentre.R > shotCentre.B + 30, "the screenshot shows the sphere");
        File.Delete(shot);
    }
}
