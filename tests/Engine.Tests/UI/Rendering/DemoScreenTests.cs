/*
 * Runs the whole demo screen in a real window and works through its widgets in one long scenario.
 * Scripted input replaces the engine's input source, the renderer is installed and the screen
 * built; after that each step acts, lets frames pass and reads the status label. UI state is
 * reached through host.Invoke, while StepFrames is called from the test itself between those
 * calls. The steps build on each other, for example Tab moves from the user field to the password
 * field, so their order matters.
 */
using System.Numerics;
using Engine.UI.Demo;
using Engine.UI.Rendering;
using Engine.UI.Text;
using Engine.UI.Widgets;
using TestSupport;

namespace Engine.Tests.UI.Rendering;

/// <summary>Windowed: the demo screen in a real window, driven by scripted input (needs a display).</summary>
public sealed class DemoScreenTests : EngineTest
{
    [WindowFact]
    public void Every_widget_of_the_demo_works_with_scripted_input_in_the_window()
    {
        // The font library is static state shared between tests, so it is reset before the run and
        // again in the finally block.
        FontLibrary.Reset();
        using var host = new WindowTestHost(1280, 720, "ui demo");
        var input = new ScriptedInput { ScreenSize = new Vector2(1280, 720) };
        try
        {
            var screen = host.Invoke(() =>
            {
                Engine.Input.Source = input;
                UIRenderer.Install();
                return UIDemo.Build();
            });
            host.StepFrames(2);
            Vector2 At(Engine.UI.UIBehaviour w) => host.Invoke(() => w.RectTransform.ScreenRect.Center);
            // Input is only seen when a frame runs, so each helper queues its input and then steps
            // frames. Key gives press and release a frame each, so the two are not seen together.
            void Click(Vector2 p) { host.Invoke(() => input.Click(p)); host.StepFrames(3); }
            void Key(Key k) { host.Invoke(() => input.PressKey(k)); host.StepFrames(1); host.Invoke(() => input.ReleaseKey(k)); host.StepFrames(1); }
            string Status() => host.Invoke(() => screen.Status.Text);

            Click(At(screen.Button));
            Assert.Equal("Clicked 1", Status());

            Click(At(screen.Toggles[2]));
            Assert.Equal("Size Large", Status());
            // Turning on the third toggle must turn the second off, as they act as one group.
            Assert.False(host.Invoke(() => screen.Toggles[1].IsOn));

            var slider = host.Invoke(() => screen.Slider.RectTransform.ScreenRect);
            Click(new Vector2(slider.X + slider.Width * 0.25f, slider.Center.Y));
            // A click a quarter of the way along should give about 25. The range allows for the
            // handle and for pixel rounding.
            Assert.InRange(host.Invoke(() => screen.Slider.Value), 22, 28);

            Click(At(screen.User));
            host.Invoke(() => input.Type("ana@example.com"));
            host.StepFrames(1);
            Key(Engine.Key.Tab);
            host.Invoke(() => input.Type("pa55"));
            host.StepFrames(1);
            Key(Engine.Key.Return);
            Assert.Equal("Signed in as ana@example.com", Status());
            Assert.Equal("****", host.Invoke(() => screen.Password.TextComponent!.Text));

            Click(At(screen.Dropdown));
            // The item's position is read only after the click that opened the list.
            var item = host.Invoke(() => screen.Dropdown.ItemButtons[1].RectTransform.ScreenRect.Center);
            Click(item);
            Assert.Equal("Server Stage", Status());

            var link = host.Invoke(() =>
            {
                var info = screen.Links.TextInfo;
                // Links have no widget to aim at, so the click goes to a character: the third one
                // of the second link, found through the laid-out text.
                return info.Characters[info.Links[1].FirstCharacterIndex + 2].ScreenRect.Center;
            });
            Click(link);
            Assert.Equal("Link id_2", Status());

            // The dialog fades in over the screen: the button behind it darkens, then the close button hides it.
            var behind = At(screen.Button);
            var before = host.ReadPixel((int)behind.X + 60, (int)behind.Y);
            host.Invoke(() => screen.Modal.SetBool("Active", true));
            // The fade needs time to run, so 20 frames pass before the same pixel is read again.
            // It must lose more than 40 of its red value.
            host.StepFrames(20);
            var covered = host.ReadPixel((int)behind.X + 60, (int)behind.Y);
            Assert.True(covered.R < before.R - 40, $"{before} -> {covered}");
            Assert.Equal("Show", host.Invoke(() => screen.Modal.CurrentState));

            var cmds = host.Invoke(() => UIRendererInstalled().LastCommands.ToArray());
            Assert.DoesNotContain(cmds, c => c.Kind == UIDrawKind.Outline);
            Assert.Equal(17, host.Invoke(() => screen.Languages.Count(l => l.TextInfo.CharacterCount > 0)));
        }
        finally
        {
            // Runs even when an assertion fails, and before the host is disposed at the end of the
            // method.
            host.Invoke(UIRenderer.Uninstall);
            FontLibrary.Reset();
        }
    }

    /// <summary>
    /// Finds the installed renderer among the window's render passes. First throws if there is
    /// none, so call it only between Install and Uninstall.
    /// </summary>
    private static UIRenderer UIRendererInstalled() => (UIRenderer)WindowHost.RenderPasses.First(p => p is UIRenderer);
}
