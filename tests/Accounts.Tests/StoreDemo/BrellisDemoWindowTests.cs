/*
 * Drives the demo panel with mouse clicks in a 1280 by 720 window and checks the log, the drawn
 * button colours and a saved screenshot. Engine objects are touched through host.Invoke, and
 * frames are stepped by the test. After each action it waits for the fake library to go idle and
 * steps another frame, so that reports reach the panel before the next check.
 */
using Accounts.Tests.Support;
using Engine;
using Engine.UI.Rendering;
using TestSupport;

namespace Accounts.Tests.StoreDemo;

/// <summary>Windowed: the store demo panel in a real window over the fake store library (needs a display; skips without).</summary>
[Collection(AccountsCollection.Name)]
public sealed class BrellisDemoWindowTests : IDisposable
{
    private readonly StoreState _state = new();

    public void Dispose() => _state.Dispose();

    [WindowFact]
    public void The_panel_is_drawn_and_driven_by_clicks()
    {
        var shots = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(shots);
        using var host = new WindowTestHost(1280, 720, "store demo");
        try
        {
            var panel = host.Invoke(() =>
            {
                UIRenderer.Install();
                return new SceneObject("Demo").AddComponent<BrellisDemo>();
            });
            host.StepFrames(2);
            Assert.True(_state.Library.WaitUntilIdle(StoreState.Patience));
            host.StepFrames(1);

            // Looks the button up by label and clicks the centre of its rectangle. The frames
            // before the wait let the click be handled and the call go out; the frame after it
            // lets the outcome show.
            void Click(string label)
            {
                var at = host.Invoke(() => panel.Buttons[label].RectTransform.ScreenRect.Center);
                host.Invoke(() => host.Input.Click(at));
                host.StepFrames(3);
                Assert.True(_state.Library.WaitUntilIdle(StoreState.Patience));
                host.StepFrames(1);
            }

            Click("UserProfile");
            Assert.True(_state.Log.Contains("Please make sure init & isReady are successful."));
            Click("StatIsReady");
            Click("UserProfile");
            Assert.True(_state.Log.Contains("UserId: store-user-0001"));

            host.Screenshot(Path.Combine(shots, "store-demo-ready.png"));
            var init = host.Invoke(() => panel.Buttons["Init"].RectTransform.ScreenRect.Center);
            var shutdown = host.Invoke(() => panel.Buttons["Shutdown"].RectTransform.ScreenRect.Center);
            var greyed = host.ReadPixel((int)init.X, (int)init.Y + 30);
            var live = host.ReadPixel((int)shutdown.X, (int)shutdown.Y + 30);
            // A red value below 170 counts as greyed and one above 200 as live; values between
            // fail either way.
            Assert.True(greyed.R < 170 && live.R > 200, $"Init {greyed}, Shutdown {live}");

            Click("Shutdown");
            host.Screenshot(Path.Combine(shots, "store-demo-stopped.png"));
            Assert.True(host.ReadPixel((int)init.X, (int)init.Y + 30).R > 200);
            Assert.True(File.Exists(Path.Combine(shots, "store-demo-ready.png")));
        }
        finally
        {
            // Runs even after a failed check, and before the host is disposed at the end of the
            // method.
            host.Invoke(UIRenderer.Uninstall);
        }
    }
}
