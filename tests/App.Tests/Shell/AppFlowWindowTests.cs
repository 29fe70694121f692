/*
 * Runs the app in a real window through WindowTestHost: scene work and every look at live objects
 * go through host.Invoke, and StepFrames then lets the app react before anything is asserted. One
 * test loads the chat, customisation and login scenes directly and follows the window's size. The
 * other walks from the language choice through the intro, a lost connection and the accept button
 * to the login scene, so each step needs the screen the step before it left. A picture has to be
 * saved with Shot before ScreenInk reads it back from the same path. Click and WaitFor carry the
 * input and the waiting.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Rendering;
using Engine.UI.Text;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Localization;
using Scene = Tandry.AvatarCreator.Scene;
using TestSupport;

namespace App.Tests.Shell;

/// <summary>
/// Windowed (needs a display): the app from its start scene to the login scene in a real window, driven by scripted
/// clicks, with screenshots of each screen in the test output folder ("screenshots").
/// </summary>
public sealed class AppFlowWindowTests : AppTest
{
    internal static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    [SkippableFact]
    public void The_chat_and_customisation_keep_a_readable_window_and_the_other_screens_let_it_go()
    {
        // Ends the test as skipped on a machine without a display, before any setting or window is
        // touched.
        Skip.IfNot(WindowTestHost.DisplayAvailable, "no display");
        // The chat is loaded directly, without passing the language screen, so both the stored
        // choice and the text store are set by hand.
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "de-DE");
        Assert.True(Engine.Localization.TextStore.SetLanguage("de-DE"));
        using var host = new WindowTestHost(405, 720, "narrow");
        try
        {
            host.Invoke(() =>
            {
                // The renderer goes in before the scene loads, and the finally block takes it out
                // again even when an assertion fails.
                UIRenderer.Install();
                SceneManager.LoadScene(nameof(Scene.Chat));
            });
            // The window opens only 405 wide; these frames give the chat time to enlarge it to at
            // least LandscapeMinimum.
            host.StepFrames(5);
            var size = host.Invoke(() => WindowHost.Size);
            Assert.True(size.X >= AppScenes.LandscapeMinimum.X && size.Y >= AppScenes.LandscapeMinimum.Y, $"the chat runs in a {size} window");
            // The scripted input keeps its own screen size, so it is brought in line with the
            // enlarged window before the layout is pictured.
            host.Input.ScreenSize = size;
            host.StepFrames(3);
            Shot(host, "chat-narrowest");
            // The chat's first text keeps a size one can read.
            var smallest = host.Invoke(() => SceneObject.FindObjectsOfType<Label>().Where(l => l.IsActiveAndEnabled && l.Text.Length > 0)
                .Min(l => l.FontSize * l.RectTransform.Canvas!.ScaleFactor));
            // Font size times the canvas scale gives pixels on screen: a size of 28 at a scale of
            // 0.5 is 14 and just passes.
            Assert.True(smallest >= 14, $"a chat text is drawn at {smallest} px");

            host.Invoke(() => SceneManager.LoadScene(nameof(Scene.Customization)));
            host.StepFrames(30);
            Shot(host, "customisation-narrowest");
            var strip = host.Invoke(() => SceneObject.Find("CategoryStrip")!.GetComponent<ScrollView>()!.RectTransform.ScreenRect);
            // One pixel of slack absorbs rounding in the layout.
            Assert.True(strip.XMax <= size.X + 1, $"the customisation panel ends at {strip.XMax} in a {size.X} px window");

            host.Invoke(() => SceneManager.LoadScene(nameof(Scene.Login)));
            host.StepFrames(3);
            // A zero minimum shows that the login scene released the limit the earlier scenes
            // relied on.
            Assert.Equal(System.Numerics.Vector2.Zero, host.Invoke(() => WindowHost.MinimumSize));
        }
        finally
        {
            host.Invoke(UIRenderer.Uninstall);
        }
    }

    [WindowTheory]
    [InlineData(1280, 720, "de-DE")]
    [InlineData(405, 720, "fi-FI")]
    [InlineData(405, 720, "ja-JP")]
    public void A_person_chooses_a_language_accepts_and_reaches_the_login_scene(int width, int height, string language)
    {
        // This overload removes only an empty folder and throws on one with content, so the walk
        // is sure to begin without a model folder.
        Directory.Delete(ModelFolder);
        using var host = new WindowTestHost(width, height, "app flow");
        var input = host.Input;
        // Goes into each picture's name, for example "fi-FI-405x720", so that the cases do not
        // overwrite one another's files.
        var tag = $"{language}-{width}x{height}";
        try
        {
            host.Invoke(() =>
            {
                UIRenderer.Install();
                SceneManager.LoadScene(AppScenes.LanguageScene);
            });
            host.StepFrames(3);
            Shot(host, $"language-{tag}");
            Assert.Equal(AppScenes.LanguageScene, host.Invoke(() => ActiveScene));
            // Every language's name, each in its own script, draws real glyphs.
            Assert.Empty(host.Invoke(() => ScreenInk.Blank(Path.Combine(Shots, $"language-{tag}.png"),
                SceneObject.FindObjectsOfType<LanguageButton>().Select(b => b.languageText!))));

            Click(host, () => SceneObject.FindObjectsOfType<LanguageButton>().Single(b => b.GetLanguageCode() == language));
            // Single throws unless exactly one button is selected, so this also proves that no
            // second choice is marked.
            Assert.True(host.Invoke(() => SceneObject.FindObjectsOfType<LanguageButton>().Single(b => b.IsSelected).GetLanguageCode() == language));
            Shot(host, $"language-selected-{tag}");
            Click(host, () => SceneObject.FindObjectOfType<LanguageSelectionView>()!.confirmButton!);
            host.StepFrames(3);
            Assert.Equal(nameof(Scene.Intro), host.Invoke(() => ActiveScene));

            WaitFor(host, () => SceneObject.FindObjectOfType<IntroView>()!.progressBar!.Value >= 1f, "the archive");
            host.StepFrames(2);
            Shot(host, $"intro-{tag}");
            // Loaded while the text is read: no full "Loading…" bar under it.
            Assert.False(host.Invoke(() => SceneObject.FindObjectOfType<IntroView>()!.progressBar!.SceneObject.ActiveInHierarchy));
            Assert.False(host.Invoke(() => SceneObject.FindObjectOfType<IntroView>()!.loadingMessage!.SceneObject.ActiveInHierarchy));
            Assert.Empty(host.Invoke(() => FontLibrary.MissingCodepoints));
            Assert.Empty(host.Invoke(() => ScreenInk.Blank(Path.Combine(Shots, $"intro-{tag}.png"),
                SceneObject.FindObjectOfType<IntroView>()!.GetComponentsInChildren<Label>().Where(l => l.Text.Length > 0))));
            Assert.Empty(host.Invoke(ScreenLayout.Problems));

            // Offline: the overlay blocks the screen until the connection is back.
            host.Invoke(() => AppServices.ReachabilityOverride = NetworkReachability.NotReachable);
            // 25 frames of 0.1 s make 2.5 s of app time, in which the watcher has to notice the
            // override and raise the blocker.
            host.StepFrames(25, 0.1f);
            Shot(host, $"offline-{tag}");
            Assert.True(host.Invoke(() => ConnectionCheck.Instance!.displayBlocker!.ActiveInHierarchy));
            Assert.Empty(host.Invoke(ScreenLayout.Problems));
            host.Invoke(() => AppServices.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea);
            host.StepFrames(25, 0.1f);
            Assert.False(host.Invoke(() => ConnectionCheck.Instance!.displayBlocker!.ActiveInHierarchy));

            // The accept button is drawn in the primary colour where the layout put it.
            var accept = host.Invoke(() => SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Accept").RectTransform.ScreenRect);
            // Samples the fill 6 pixels in from the left edge at half height. The test on it takes
            // a range of blues rather than one exact colour.
            var pixel = host.ReadPixel((int)accept.X + 6, (int)accept.Center.Y);
            Assert.True(pixel.B > 150 && pixel.R < 120, $"accept button pixel {pixel}");

            Click(host, () => SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Accept"));
            WaitFor(host, () => ActiveScene == nameof(Scene.Login), "the login scene");
            Assert.Equal(1, host.Invoke(() => SettingsStore.GetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED)));
        }
        finally
        {
            host.Invoke(UIRenderer.Uninstall);
            // The font library is static and would outlive this case, so it is reset along with
            // the renderer.
            FontLibrary.Reset();
        }
    }

    internal static void Shot(WindowTestHost host, string name) => host.Screenshot(Path.Combine(Shots, name + ".png"));

    /// <summary>
    /// Finds the widget and its centre in one call, clicks there in a second, then steps three
    /// frames so that the click is handled before the caller looks at the result.
    /// </summary>
    internal static void Click(WindowTestHost host, Func<Component> widget)
    {
        var at = host.Invoke(() =>
        {
            // Positions may be stale after a scene change or a new text, so the layout is rebuilt
            // before the rectangle is read.
            Engine.UI.Layout.LayoutRebuilder.RebuildAll();
            var target = widget();
            // A UIBehaviour supplies its own rectangle; any other component falls back to the
            // Graphic on the same object, which must therefore exist.
            var rect = (target as UIBehaviour ?? target.GetComponent<RectTransform>()!.SceneObject.GetComponent<Graphic>())!.RectTransform;
            return rect.ScreenRect.Center;
        });
        host.Invoke(() => host.Input.Click(at));
        host.StepFrames(3);
    }

    /// <summary>
    /// Steps frames of 0.1 s until the condition holds, with a limit of 30 seconds; the text names
    /// what was awaited.
    /// </summary>
    internal static void WaitFor(WindowTestHost host, Func<bool> done, string what) =>
        host.StepUntil(done, what, TimeSpan.FromSeconds(30), 0.1f, pauseMilliseconds: 0, followClock: true);
}
