/*
 * Draws a tiny two-colour texture and a masked panel in a real window, then checks single pixels
 * of the result. The scene is built inside host.Invoke, two frames are stepped and pixels are read
 * back by window position, with y counted down from the top. Window and canvas are both 400 x 300,
 * so canvas units and pixels are the same. Three areas are tested side by side: a raw image, a
 * tinted sprite and a clipped panel.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Rendering;
using Engine.UI.Widgets;
using TestSupport;

namespace Engine.Tests.UI.Rendering;

/// <summary>Windowed: images and raw images come out upright, tinted and clipped (needs a display).</summary>
public sealed class ImageRenderingTests : EngineTest
{
    [WindowFact]
    public void Textures_draw_upright_and_masks_clip_their_children()
    {
        using var host = new WindowTestHost(400, 300, "images");
        try
        {
            host.Invoke(() =>
            {
                Engine.Input.Source = new ScriptedInput { ScreenSize = new Vector2(400, 300) };
                var canvas = UIBuilder.Canvas("Canvas", new Vector2(400, 300));
                // Point filtering keeps the two colours from blending. At 100 pixels high, each
                // texel row covers exactly 50 pixels.
                var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
                tex.SetPixel32(0, 0, new Color32(255, 0, 0, 255));     // row 0 is the bottom row
                tex.SetPixel32(1, 0, new Color32(255, 0, 0, 255));
                tex.SetPixel32(0, 1, new Color32(0, 255, 0, 255));
                tex.SetPixel32(1, 1, new Color32(0, 255, 0, 255));
                tex.Apply();
                var raw = UIBuilder.Node(canvas.Transform, "raw").SceneObject.AddComponent<RawImage>().At(0, 0, 100, 100);
                raw.Texture = tex;
                var img = UIBuilder.Node(canvas.Transform, "img").SceneObject.AddComponent<Image>().At(120, 0, 100, 100);
                img.Sprite = Sprite.Create(tex, new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
                img.Color = new Color(0.5f, 0.5f, 0.5f, 1);
                var mask = UIBuilder.Node(canvas.Transform, "mask").At(240, 0, 50, 50);
                mask.SceneObject.AddComponent<RectMask>();
                // The child is 150 x 150 inside a 50 x 50 mask, so it would reach well past the
                // mask if clipping failed.
                UIBuilder.Panel(mask.Transform, "big", new Color(0, 0, 1)).At(0, 0, 150, 150);
                UIRenderer.Install();
            });
            host.StepFrames(2);
            // Green is the texture's top row, so it must show at y 20 and red at y 80. A flipped
            // image would swap them.
            Assert.Equal((0, 255, 0), Rgb(host.ReadPixel(50, 20)));
            Assert.Equal((255, 0, 0), Rgb(host.ReadPixel(50, 80)));
            // Half of 255 is 127.5, which may round either way, so this check uses a tolerance.
            Assert.Equal((0, 128, 0), Rgb(host.ReadPixel(170, 20)), new Near());
            Assert.Equal((0, 0, 255), Rgb(host.ReadPixel(260, 20)));
            var clear = WindowHost.ClearColor;
            // This point lies inside the child but below the mask's bottom edge at 50, so the
            // window's clear colour must show.
            Assert.Equal((clear.R, clear.G, clear.B), Rgb(host.ReadPixel(260, 80)));
        }
        finally
        {
            host.Invoke(UIRenderer.Uninstall);
        }
    }

    private static (int, int, int) Rgb(Color32 c) => (c.R, c.G, c.B);

    private sealed class Near : IEqualityComparer<(int, int, int)>
    {
        public bool Equals((int, int, int) a, (int, int, int) b) =>
            Math.Abs(a.Item1 - b.Item1) <= 2 && Math.Abs(a.Item2 - b.Item2) <= 2 && Math.Abs(a.Item3 - b.Item3) <= 2;
        /// <summary>
        /// A tolerance does not sort values into fixed groups, so no useful hash fits it. A
        /// constant keeps the rule that equal values have equal hashes.
        /// </summary>
        public int GetHashCode((int, int, int) v) => 0;
    }
}
