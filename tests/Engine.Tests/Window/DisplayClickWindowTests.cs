using System.Numerics;
using System.Runtime.InteropServices;
using Engine.UI;
using Engine.UI.Rendering;

namespace Engine.Tests.Window;

/// <summary>Windowed, with input from the display: clicks are sent to the X server as a pointer device would send them.</summary>
public sealed partial class DisplayClickWindowTests : EngineTest
{
    private static string ShotFolder => Path.Combine(AppContext.BaseDirectory, "screenshots", "input");

    [SkippableFact]
    public void Clicks_pressed_and_released_between_frames_reach_the_button_once_each()
    {
        Skip.IfNot(WindowTestHost.DisplayAvailable && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display");
        var pointer = XOpenDisplay(0);
        Skip.If(pointer == 0, "no X display");
        try
        {
            using var host = new WindowTestHost(320, 200, displayInput: true);
            var clicks = 0;
            host.Invoke(() =>
            {
                UIRenderer.Install();
                var canvas = UIBuilder.Canvas("Canvas", new Vector2(320, 200));
                var button = UIBuilder.Button(canvas.Transform, "Press", 20).At(100, 80, 120, 40);
                button.OnClick.AddListener(() => clicks++);
            });
            host.StepFrames(2);
            var corner = host.Invoke(() => WindowHost.ScreenPosition);

            void Send(Action action)
            {
                action();
                XSync(pointer, 0); // the server has queued the events for the window before the next frame polls
                host.StepFrames(3);
            }
            // The events reach the window's own connection a moment after the server took them: frames run until the
            // click arrives (or a time limit), then a few more show that no second one follows.
            void Click(int expected, Action action)
            {
                action();
                XSync(pointer, 0);
                host.StepUntil(() => clicks >= expected, $"click {expected}", TimeSpan.FromSeconds(5));
                host.StepFrames(3);
            }
            Send(() => XTestFakeMotionEvent(pointer, -1, (int)corner.X + 160, (int)corner.Y + 100, 0));

            // Press and release land in one event poll.
            Click(1, () =>
            {
                XTestFakeButtonEvent(pointer, 1, 1, 0);
                XTestFakeButtonEvent(pointer, 1, 0, 0);
            });
            Assert.Equal(1, clicks);

            // A press held over frames, then released, is still one click.
            Send(() => XTestFakeButtonEvent(pointer, 1, 1, 0));
            Click(2, () => XTestFakeButtonEvent(pointer, 1, 0, 0));
            Assert.Equal(2, clicks);

            // A quick click beside the button clicks nothing; a quick right click is no click either.
            Send(() => XTestFakeMotionEvent(pointer, -1, (int)corner.X + 20, (int)corner.Y + 20, 0));
            Send(() =>
            {
                XTestFakeButtonEvent(pointer, 1, 1, 0);
                XTestFakeButtonEvent(pointer, 1, 0, 0);
            });
            Send(() => XTestFakeMotionEvent(pointer, -1, (int)corner.X + 160, (int)corner.Y + 100, 0));
            Send(() =>
            {
                XTestFakeButtonEvent(pointer, 3, 1, 0);
                XTestFakeButtonEvent(pointer, 3, 0, 0);
            });
            Assert.Equal(2, clicks);

            Directory.CreateDirectory(ShotFolder);
            host.Screenshot(Path.Combine(ShotFolder, "quick-click.png"));
            host.Invoke(UIRenderer.Uninstall);
        }
        finally
        {
            XCloseDisplay(pointer);
        }
    }

    [Theory]
    [InlineData(1, 1, false, true, true)]   // both edges inside one poll: the lost click
    [InlineData(1, 0, false, true, false)]  // a press alone is the window's to report
    [InlineData(0, 1, false, true, false)]
    [InlineData(1, 1, true, true, false)]   // the window saw it: not twice
    [InlineData(1, 1, false, false, false)] // clicked somewhere else on the screen
    [InlineData(2, 2, false, true, true)]
    public void A_lost_click_is_told_from_the_window_state(int presses, int releases, bool seen, bool inWindow, bool lost) =>
        Assert.Equal(lost, RaylibInput.LostClick(presses, releases, seen, inWindow));

    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XSync(nint display, int discard);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
    [LibraryImport("libXtst.so.6")] private static partial int XTestFakeButtonEvent(nint display, uint button, int press, nuint delay);
}
