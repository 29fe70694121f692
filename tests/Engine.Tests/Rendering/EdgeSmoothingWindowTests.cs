using System.Numerics;
using Engine.UI;
using Engine.UI.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

/// <summary>Windowed: needs a display (the test command provides Xvfb); skips itself without one.</summary>
public sealed class EdgeSmoothingWindowTests : EngineTest
{
    private static readonly Color32 Background = new(0, 0, 255, 255);
    private static readonly Color32 Shape = new(255, 255, 255, 255);
    private static readonly Color32 UiRed = new(255, 0, 0, 255);

    private static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots", "edges");

    // Where the square's centre lands, in pixels from the bottom left: off the middle, so a region measured upside
    // down or mirrored would miss part of it.
    private const int CentreX = 115, CentreY = 115;

    // A square turned 20 degrees, facing the camera at z = -2 (50 px per unit): every edge of it is a stair on the pixel grid.
    private static void AddTurnedSquare()
    {
        var corners = new[] { new Vector2(-0.6f, -0.6f), new Vector2(-0.6f, 0.6f), new Vector2(0.6f, 0.6f), new Vector2(0.6f, -0.6f) };
        var turn = Matrix3x2.CreateRotation(20f * MathF.PI / 180f);
        var m = new Mesh("turned square") { Vertices = corners.Select(c => Vector2.Transform(c, turn)).Select(c => new Vector3(c + new Vector2(0.3f, 0.3f), 0)).ToArray() };
        m.Triangles = [0, 1, 2, 0, 2, 3];
        m.RecalculateNormals();
        m.RecalculateBounds();
        var o = new SceneObject("square");
        o.AddComponent<MeshFilter>().SharedMesh = m;
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Unlit) { Color = Color.White };
    }

    private static Camera AddCamera()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -2);
        cam.FieldOfView = 90f;
        cam.BackgroundColor = Background;
        return cam;
    }

    private static Color32[] ReadTexture(RenderTexture rt)
    {
        RenderTexture.Active = rt;
        var tex = new Texture2D(rt.Width, rt.Height, TextureFormat.ARGB32, false);
        tex.ReadPixels(new Rect(0, 0, rt.Width, rt.Height), 0, 0);
        tex.Apply();
        RenderTexture.Active = null;
        return tex.GetPixels32();
    }

    private static bool Between(Color32 c) => !c.Equals(Background) && !c.Equals(Shape);

    private static void Save(Color32[] pixels, int w, int h, string name)
    {
        var tex = new Texture2D(w, h);
        tex.SetPixels32(pixels);
        tex.Apply();
        Directory.CreateDirectory(ShotFolder);
        File.WriteAllBytes(Path.Combine(ShotFolder, name + ".png"), tex.EncodeToPNG());
    }

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Smoothing_softens_a_stair_stepped_outline_and_keeps_flat_colours(bool intoTexture)
    {
        const int w = 200, h = 200;
        using var host = new WindowTestHost(w, h);
        // A multisampled window has soft edges of its own; render textures never do.
        Skip.If(!intoTexture && host.Invoke(() => WindowHost.Multisampled), "the window is multisampled");
        Camera cam = host.Invoke(() =>
        {
            SceneRenderer.Install();
            AddTurnedSquare();
            Camera c = AddCamera();
            if (intoTexture)
            {
                c.TargetTexture = new RenderTexture(w, h, 24);
                c.Enabled = false; // rendered on request only
            }
            return c;
        });
        Color32[] Render(bool smooth)
        {
            host.Invoke(() => RenderSettings.EdgeSmoothing = smooth);
            Color32[] pixels = intoTexture
                ? host.Invoke(() =>
                {
                    cam.Render();
                    return ReadTexture(cam.TargetTexture!);
                })
                : host.Capture().ToTexture().GetPixels32();
            Save(pixels, w, h, $"turned_square_{(intoTexture ? "texture" : "window")}_{(smooth ? "smoothed" : "plain")}");
            return pixels;
        }

        Color32[] plain = Render(smooth: false);
        Color32[] smoothed = Render(smooth: true);

        // Unsmoothed, the shape and the background are all there is; the square's outline is 4 * 0.6 * 2 * 100 px long.
        Assert.DoesNotContain(plain, Between);
        int between = smoothed.Count(Between);
        Assert.True(between > 300, $"only {between} pixels between the shape's and the background's colour");
        // Each quarter of the picture holds a corner of the square and parts of two sides: all are smoothed.
        var quarters = new[] { (0, 0, CentreX, CentreY), (CentreX, 0, w, CentreY), (0, CentreY, CentreX, h), (CentreX, CentreY, w, h) };
        foreach (var (x0, y0, x1, y1) in quarters)
        {
            int n = Enumerable.Range(y0, y1 - y0).Sum(y => Enumerable.Range(x0, x1 - x0).Count(x => Between(smoothed[y * w + x])));
            Assert.True(n > 40, $"only {n} smoothed pixels in ({x0}, {y0})-({x1}, {y1})");
        }
        // The inside of the shape and the background away from it keep their exact colours.
        Assert.Equal(Shape, smoothed[CentreY * w + CentreX]);
        Assert.Equal(Background, smoothed[5 * w + 5]);
        Assert.Equal(Background, smoothed[(h - 6) * w + w - 6]);
        // Only pixels next to the outline change.
        for (int y = 1; y < h - 1; y++)
        {
            for (int x = 1; x < w - 1; x++)
            {
                int i = y * w + x;
                if (smoothed[i].Equals(plain[i]))
                    continue;
                bool nearEdge = new[] { i - 1, i + 1, i - w, i + w }.Any(j => !plain[j].Equals(plain[i]));
                Assert.True(nearEdge, $"pixel ({x}, {y}) changed away from the outline");
            }
        }
    }

    [WindowFact]
    public void Window_smoothing_runs_under_the_UI_and_can_be_turned_off()
    {
        using var host = new WindowTestHost(200, 200);
        SceneRenderer renderer = host.Invoke(() =>
        {
            SceneRenderer r = SceneRenderer.Install();
            UIRenderer.Install();
            AddTurnedSquare();
            AddCamera();
            // A UI square over one corner of the turned square: its edges must stay crisp.
            var canvas = UIBuilder.Canvas("Canvas", new Vector2(200, 200));
            UIBuilder.Panel(canvas.Transform, "Square", Color.Red).At(30, 30, 40, 40);
            return r;
        });

        FrameCapture frame = host.Capture();
        frame.SavePng(Path.Combine(ShotFolder, "window_with_ui.png"));
        int passes = host.Invoke(() => renderer.SmoothingPasses);
        host.Invoke(() => RenderSettings.EdgeSmoothing = false);
        host.StepFrames(2);
        int passesOff = host.Invoke(() => renderer.SmoothingPasses);

        // The window could ask GL what draws it; on a CPU renderer (this machine's) it has no multisampling, so the pass runs.
        (string glName, bool multisampled) = host.Invoke(() => (WindowHost.Renderer, WindowHost.Multisampled));
        Assert.NotEqual("", glName);
        Assert.Equal(!GlRenderer.IsSoftware(glName), multisampled);
        Assert.Equal(multisampled ? 0 : 1, passes);
        Assert.Equal(passes, passesOff);
        if (multisampled)
            return;
        // Just inside each side of the UI square: exactly its colour, however the scene behind it was smoothed.
        foreach (var (x, y) in new[] { (30, 30), (69, 30), (30, 69), (69, 69), (50, 30), (30, 50) })
            Assert.Equal(UiRed, frame.GetPixel(x, y));
        Assert.NotEqual(UiRed, frame.GetPixel(29, 50));
    }
}
