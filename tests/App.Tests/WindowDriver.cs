using System.Numerics;
using Engine;
using Engine.UI;

namespace App.Tests;

/// <summary>Drives a test window the way a user would: clicks on widgets, waits in frames, screenshots.</summary>
internal sealed class WindowDriver(WindowTestHost host, string screenshots)
{
    public WindowTestHost Host { get; } = host;

    /// <summary>Clicks the centre of a widget and lets the click land.</summary>
    public void Click(UIBehaviour widget)
    {
        var at = Host.Invoke(() =>
        {
            Assert.True(widget.IsActiveAndEnabled, $"{widget.Name} is not on screen");
            return widget.RectTransform.ScreenRect.Center;
        });
        Host.Input.Click(at);
        Host.StepFrames(3);
    }

    /// <summary>Steps frames of 0.1 s (letting pool work run between them) until the condition holds; fails after the limit.</summary>
    public void StepUntil(Func<bool> condition, string what, double seconds = 90) =>
        Host.StepUntil(condition, what, TimeSpan.FromSeconds(seconds), 0.1f, pauseMilliseconds: 10, followClock: true);

    /// <summary>Saves a screenshot of the next frame.</summary>
    public string Screenshot(string name) => Host.Screenshot(Path.Combine(screenshots, name + ".png"));

    /// <summary>The pixels a render texture holds after one more frame, bottom-left origin.</summary>
    public Texture2D Grab(RenderTexture target) => Host.Invoke(() =>
    {
        Host.StepFrames(1);
        var copy = new Texture2D(target.Width, target.Height);
        var active = RenderTexture.Active;
        RenderTexture.Active = target;
        try
        {
            copy.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
        }
        finally
        {
            RenderTexture.Active = active;
        }
        return copy;
    });

    public static Vector2 Center(Rect r) => r.Center;
}
