/*
 * Opens real windows through WindowTestHost and checks stepping, drawing, screenshots and which
 * thread owns the engine. While a host is open the engine belongs to the host's thread, so tests
 * reach engine objects through Invoke. Disposing the host gives the engine back to the test
 * thread, and a second host can then open.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Rendering;
using TestSupport;

namespace Engine.Tests.Window;

/// <summary>Windowed: needs a display (the test command provides Xvfb); skips itself without one.</summary>
public sealed class WindowSmokeTests : EngineTest
{
    private sealed class CountingPass : IRenderPass
    {
        public int Renders;
        public void Render() => Renders++;
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;
        /// <summary>
        /// Keeps the id of the thread that ran the last update, to compare with the test's own
        /// thread.
        /// </summary>
        public int Thread;
        protected override void OnUpdate()
        {
            Updates++;
            Thread = Environment.CurrentManagedThreadId;
        }
    }

    [WindowFact]
    public void Window_opens_steps_the_engine_and_draws_the_render_passes()
    {
        using var host = new WindowTestHost(320, 200);
        var counter = host.Invoke(() => new SceneObject("counter").AddComponent<Counter>());
        var pass = new CountingPass();
        host.Invoke(() =>
        {
            // A red square drawn by the UI's pass, next to a pass of our own.
            UIRenderer.Install();
            var canvas = UIBuilder.Canvas("Canvas", new Vector2(320, 200));
            UIBuilder.Panel(canvas.Transform, "Square", Color.Red).At(10, 10, 50, 40);
            WindowHost.RenderPasses.Add(pass);
        });
        host.StepFrames(3);

        var inside = host.ReadPixel(30, 30);
        var outside = host.ReadPixel(200, 150);
        Assert.Equal((255, 0, 0), (inside.R, inside.G, inside.B));
        // Three stepped frames and one for each ReadPixel make 5, so another ReadPixel above would
        // change this number and the counter's.
        Assert.Equal(5, pass.Renders);
        var clear = WindowHost.ClearColor;
        Assert.Equal((clear.R, clear.G, clear.B), (outside.R, outside.G, outside.B));
        Assert.Equal(5, host.Invoke(() => counter.Updates));
        Assert.NotEqual(Environment.CurrentManagedThreadId, counter.Thread);
        // A saved screenshot is the frame upright: the square is near its top, read from an engine texture's bottom row up.
        var shot = host.Screenshot(Path.Combine(Path.GetTempPath(), $"window-smoke-{Environment.ProcessId}.png"));
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(shot)));
        File.Delete(shot);
        Assert.Equal((320, 200), (image.Width, image.Height));
        // GetPixel32 counts rows from the bottom: y 30 from the top is row 200 - 1 - 30 = 169.
        Assert.Equal(new Color32(255, 0, 0, 255), image.GetPixel32(30, 200 - 1 - 30));
        // A second host is refused while the first is open.
        Assert.Throws<InvalidOperationException>(() => new WindowTestHost());
        host.Invoke(UIRenderer.Uninstall);
    }

    [WindowFact]
    public void A_closed_test_window_hands_the_main_thread_back_and_a_new_one_opens()
    {
        using (var first = new WindowTestHost(160, 120))
            first.StepFrames(1);
        // Creating an object here works because the first host has already been disposed.
        var o = new SceneObject("back on the test thread");
        using var second = new WindowTestHost(160, 120);
        second.Invoke(() => WindowHost.ClearColor = new Color32(0, 0, 255, 255));
        Assert.Equal(255, second.ReadPixel(80, 60).B);
        // The same object now refuses a call from the test thread, as the second host has taken
        // the engine over.
        Assert.Throws<InvalidOperationException>(() => o.SetActive(false));
    }
}
