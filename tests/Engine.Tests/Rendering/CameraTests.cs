/*
 * Checks Camera's projection, view matrix and selection of the main camera, and that drawing
 * without a window throws. No test opens a window; the cameras come from Make, which fixes aspect
 * and field of view so that expected pixels can be worked out by hand.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public sealed class CameraTests : EngineTest
{
    private static Camera Make(string tag = "MainCamera")
    {
        var o = new SceneObject("cam") { Tag = tag };
        var c = o.AddComponent<Camera>();
        c.Aspect = 2f;
        c.FieldOfView = 90f;
        return c;
    }

    /// <summary>
    /// At 90 degrees the visible half height equals the depth, and aspect 2 doubles the half width.
    /// For (-10, -5, 10), x is -10 / 20 = -0.5, giving pixel 50 of 200, and y is -5 / 10 = -0.5,
    /// giving 25 of 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f, 100f, 50f)]
    [InlineData(20f, 0f, 10f, 200f, 50f)]   // on the right edge at 90 degrees and aspect 2: x = 2 * z
    [InlineData(0f, 5f, 5f, 100f, 100f)]    // top edge
    [InlineData(-10f, -5f, 10f, 50f, 25f)]
    public void World_points_map_to_pixels_from_the_bottom_left(float x, float y, float z, float px, float py)
    {
        Camera cam = Make();
        cam.TargetTexture = new RenderTexture(200, 100);
        Vector3 p = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.Equal(px, p.X, 3);
        Assert.Equal(py, p.Y, 3);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void Camera_looks_along_its_forward()
    {
        Camera cam = Make();
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.Rotation = EngineMath.QuaternionFromEuler(new Vector3(0, 90, 0));
        Vector3 ahead = cam.Transform.Position + cam.Transform.Forward * 4f;
        Vector3 view = Vector3.Transform(ahead, cam.WorldToCameraMatrix);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), view) < 1e-4f, view.ToString());
    }

    [Fact]
    public void Main_is_the_first_enabled_tagged_camera()
    {
        // Created first, so being first is not enough without the tag.
        Camera other = Make("Untagged");
        Camera main = Make();
        EngineRuntime.Step(0f);
        Assert.Same(main, Camera.Main);
        main.Enabled = false;
        Assert.Null(Camera.Main);
        Assert.Equal([other], Camera.AllCameras);
    }

    [Fact]
    public void Rendering_without_a_window_fails_clearly()
    {
        Camera cam = Make();
        var e = Assert.Throws<InvalidOperationException>(cam.Render);
        Assert.Contains("open window", e.Message);
        RenderTexture.Active = new RenderTexture(4, 4);
        Assert.Throws<InvalidOperationException>(() => new Texture2D(4, 4).ReadPixels(new Rect(0, 0, 4, 4), 0, 0));
    }
}
