using App.Tests.Login;
using Engine;
using Engine.Localization;
using Engine.Media;
using Engine.UI.Layout;
using Engine.UI.Rendering;
using Engine.UI.Text;
using Engine.UI.Widgets;
using Morphic.Chat;
using Morphic.Common;
using Morphic.Tandry;
using Standins.Camera;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Chat;
using Tandry.AvatarCreator.Localization;
using Scene = Tandry.AvatarCreator.Scene;
using TestSupport;

namespace App.Tests;

/// <summary>
/// Windowed (needs a display): the main road end to end. The app's scenes start as the app starts them, against the
/// local services on a free port, and a scripted person goes through every screen with clicks at the widgets' screen
/// positions, typed text and key presses only: language, privacy text, sign-in, a photo from the virtual front camera,
/// the chat steps, customisation, upload; then on an empty data folder a new sign-in brings the same avatar back.
/// Screenshots of each screen go to the test output's "screenshots/main-road" folder.
/// </summary>
public sealed class MainRoadTests(LoginServicesFixture services) : LoginTest(services)
{
    private const string Language = "de-DE";
    private static readonly string Shots = AppState.ScreenshotFolder("main-road");
    private static readonly string PackagedStreamingAssets = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    private WindowTestHost? _host;
    private WindowTestHost Host => _host!;

    public override void Dispose()
    {
        CloseApp();
        base.Dispose();
    }

    [WindowFact]
    public void A_person_makes_an_avatar_uploads_it_and_gets_it_back_on_another_data_folder()
    {
        var mail = Services.FreshAccount();

        OpenApp();
        ChooseLanguageAndAccept("1");
        SignIn(mail, "1");
        Assert.Equal(nameof(Scene.Chat), Host.Invoke(() => ActiveScene));
        GoThroughTheChat();
        WaitFor(() => ActiveScene == nameof(Scene.Customization), "the customisation scene", 30);
        Host.StepFrames(40, 0.02f);
        Shot("11-customisation");
        CustomiseAndUpload();
        var made = Host.Invoke(() => SceneObject.FindObjectOfType<AvatarDataUpdateController>()!.CreateAvatarDataForCurrentAvatar());
        made.faceTexture = null;

        // The same device again: the avatar here is the one uploaded, so no question comes, the customisation does.
        CloseApp();
        OpenApp();
        SignIn(mail, "1b");
        Assert.False(Host.Invoke(ModalShown), "the avatar that made the only upload is taken for a different one: " +
            string.Join("; ", Log.Entries.Where(e => e.Message.StartsWith("Face value", StringComparison.Ordinal) || e.Message.StartsWith("Avatar field", StringComparison.Ordinal)).Select(e => e.Message)));
        WaitFor(() => ActiveScene == nameof(Scene.Customization), "the customisation scene on the same data folder", 30);
        Host.StepFrames(40, 0.02f);
        Shot("1b-06-same-avatar");

        // Another device: the app starts on an empty data folder and the same account signs in; the services have
        // been restarted meanwhile, on the records they kept.
        CloseApp();
        Services.Restart();
        foreach (var entry in Directory.EnumerateFileSystemEntries(DataFolder))
        {
            if (Directory.Exists(entry))
                Directory.Delete(entry, recursive: true);
            else
                File.Delete(entry);
        }
        OpenApp();
        ChooseLanguageAndAccept("2");
        SignIn(mail, "2");
        if (Host.Invoke(() => ActiveScene) == nameof(Scene.Login))
        {
            // The avatar in the account differs from none on this device: the person takes the account's.
            Shot("2-05-overwrite");
            Click(() => Active<Button>(b => b.Name == "Yes"));
        }
        WaitFor(() => ActiveScene == nameof(Scene.Customization), "the customisation scene after the second sign-in", 30);
        Host.StepFrames(40, 0.02f);
        Shot("2-06-avatar-back");
        var back = Host.Invoke(() => SceneObject.FindObjectOfType<AvatarDataUpdateController>()!.CreateAvatarDataForCurrentAvatar());
        back.faceTexture = null;
        Assert.Equal(made.ToJson(), back.ToJson());
        Assert.Equal(Gender.Female, Host.Invoke(() => SaveFile.currentData.gender));
    }

    // What the app does at start: a fresh process, the packaged face model archive, the desktop camera stand-in playing
    // a portrait, the window, and the language scene first.
    private void OpenApp()
    {
        StartProcess();
        // The base's stand-in model folder would tell the intro the archive is already out.
        if (Directory.Exists(ModelFolder) && !Directory.EnumerateFileSystemEntries(ModelFolder).Any())
            Directory.Delete(ModelFolder);
        AppPaths.Override(DataFolder, PackagedStreamingAssets);
        ServiceHosts.Root = Services.Server.BaseUrl;
        CameraServices.Current = new DesktopCameraService();
        SettingsStore.SetString(DesktopCameraService.VirtualSourceKey, AppState.Photo("astronaut.png"));
        _host = new WindowTestHost(1280, 720, "main road");
        Host.Invoke(() =>
        {
            UIRenderer.Install();
            SceneManager.LoadScene(AppScenes.LanguageScene);
        });
        Host.StepFrames(3);
    }

    private void CloseApp()
    {
        if (_host == null)
            return;
        _host.Invoke(() =>
        {
            SettingsStore.Save();
            UIRenderer.Uninstall();
        });
        _host.Dispose();
        _host = null;
        FontLibrary.Reset();
    }

    private void ChooseLanguageAndAccept(string run)
    {
        Assert.Equal(AppScenes.LanguageScene, Host.Invoke(() => ActiveScene));
        Shot(run + "-01-language");
        Click(() => SceneObject.FindObjectsOfType<LanguageButton>().Single(b => b.GetLanguageCode() == Language).languageButton);
        Click(() => SceneObject.FindObjectOfType<LanguageSelectionView>()!.confirmButton!);
        WaitFor(() => ActiveScene == nameof(Scene.Intro), "the intro scene", 10);
        Assert.Equal(Language, Host.Invoke(() => TextStore.CurrentLanguage));
        // The face model comes out of its archive while the privacy text is read.
        WaitFor(() => Active<Button>(b => b.Name == "Accept") is { Interactable: true }, "the accept button", 120);
        Shot(run + "-02-privacy");
        Click(() => Active<Button>(b => b.Name == "Accept"));
        WaitFor(() => ActiveScene == nameof(Scene.Login), "the login scene", 120);
    }

    private void SignIn(string mail, string run)
    {
        // The saved sign-in check runs first; a person takes a few seconds to reach the form anyway.
        Host.StepFrames(60, 0.1f);
        Shot(run + "-03-login");
        Click(() => Active<InputField>(f => f.Name == "UserIdField"));
        Host.Invoke(() => Host.Input.Type(mail));
        Host.StepFrames(5);
        Key(Engine.Key.Tab);
        Host.Invoke(() => Host.Input.Type(Services.Password));
        Host.StepFrames(5);
        Shot(run + "-04-login-typed");
        Key(Engine.Key.Return);
        WaitFor(() => ActiveScene != nameof(Scene.Login) || ModalShown(), "the sign-in", 30);
        Host.StepFrames(10);
    }

    private bool ModalShown() => SceneObject.FindObjectsOfType<Button>().Any(b => b.Name == "Yes" && b.IsActiveAndEnabled);

    private void GoThroughTheChat()
    {
        Host.StepFrames(10);
        Shot("1-05-welcome");
        Click(() => Labelled(TextStore.GetText(StringKeys.Chat.Start)!));
        Click(() => SceneObject.FindObjectOfType<ChatPageView>()!.female!);
        Shot("1-06-gender");
        Continue();
        Host.StepFrames(5);
        Shot("1-07-height");
        Continue();
        Shot("1-08-selfie");
        Click(() => Labelled(TextStore.GetText(StringKeys.Chat.Take_Selfie)!));
        Host.StepFrames(10, 0.1f);
        Shot("1-09-camera");
        Click(() => Labelled("●"));
        Click(() => Labelled("✔"));
        var view = Host.Invoke(() => SceneObject.FindObjectOfType<ChatPageView>()!);
        WaitFor(() => view.hairStylePanel!.ActiveSelf, "the generated face", 120);
        Host.StepFrames(10);
        Shot("1-10-generated-face");
        File.WriteAllBytes(Path.Combine(Shots, "1-10-face-texture.png"), Host.Invoke(() => Convert.FromBase64String(SaveFile.currentData.faceData!.texture!)));
        Assert.Equal(AvatarGenerationStatus.SUCCESS, Host.Invoke(() => view.generationStatus));

        foreach (var (container, option) in new[] { (view.hairStyleContainer!, 2), (view.hairColorContainer!, 3), (view.eyeColorContainer!, 1), (view.glassesContainer!, 4) })
        {
            Click(() => container.GetChild(option).GetComponent<Toggle>()!);
            Shot("1-10-" + container.SceneObject.Name + "-" + option);
            Continue();
        }
        WaitFor(() => ActiveContinue() != null, "the result step", 120);
        Shot("1-10-result");
        Continue();
    }

    private void CustomiseAndUpload()
    {
        // The hair colour page, five swipes along the category strip, then a colour.
        var strip = Host.Invoke(() => SceneObject.Find("CategoryStrip")!.GetComponent<ScrollView>()!.RectTransform.ScreenRect.Center);
        for (var page = 1; page <= 5; page++)
        {
            Swipe(strip, -150f);
            Host.StepFrames(45, 0.02f);
        }
        Shot("1-12-hair-colour-page");
        Click(() => SceneObject.FindObjectsOfType<Toggle>().Where(t => t.IsActiveAndEnabled && t.Transform.Parent?.SceneObject.Name == "Colors").ElementAt(4));
        Host.StepFrames(10, 0.02f);
        Shot("1-13-customised");
        Click(() => SceneObject.Find("ActionBar")!.Transform.GetChild(0).GetComponent<Button>()!);
        Host.StepFrames(40, 0.02f);
        Shot("1-14-preview");
        Click(() => Active<Button>(b => b.Name == "FirstUseButton"));
        var upload = Host.Invoke(() => SceneObject.FindObjectOfType<AvatarDataUpdateController>()!);
        WaitFor(() => !upload.IsBusy, "the upload", 60);
        Host.StepFrames(15, 0.02f);
        Shot("1-15-uploaded");
        Assert.True(Host.Invoke(() => upload.successModal!.ActiveInHierarchy), "the upload did not succeed");
        Click(() => upload.successModal!.GetComponentInChildren<Button>()!);
        Host.StepFrames(20, 0.02f);
        Assert.True(Host.Invoke(() => Active<Button>(b => b.Name == "UpdateButton") != null));
    }

    private void Continue() => Click(() => ActiveContinue() ?? throw new InvalidOperationException("no continue arrow on screen"));

    private static Button? ActiveContinue() => SceneObject.FindObjectsOfType<Button>()
        .FirstOrDefault(b => b.IsActiveAndEnabled && b.Interactable && b.GetComponentInChildren<Label>()?.Text == "➜");

    private static Button Labelled(string text) => Active<Button>(b => b.Interactable && b.GetComponentInChildren<Label>()?.Text == text)
        ?? throw new InvalidOperationException($"no button \"{text}\" on screen");

    private static T? Active<T>(Func<T, bool> which) where T : Engine.UI.UIBehaviour =>
        SceneObject.FindObjectsOfType<T>().FirstOrDefault(w => w.IsActiveAndEnabled && which(w));

    private void Click(Func<Component?> widget)
    {
        var at = Host.Invoke(() =>
        {
            LayoutRebuilder.RebuildAll();
            var target = widget() ?? throw new InvalidOperationException("the widget is not on screen");
            return ((Engine.UI.UIBehaviour)target).RectTransform.ScreenRect.Center;
        });
        Host.Invoke(() => Host.Input.Click(at));
        Host.StepFrames(3);
    }

    // Presses at `from`, drags `dx` pixels sideways over six frames, releases: a swipe.
    private void Swipe(System.Numerics.Vector2 from, float dx)
    {
        Host.Invoke(() =>
        {
            Host.Input.MoveMouse(from);
            Host.Input.PressMouseButton(0);
        });
        Host.StepFrames(1);
        for (var f = 1; f <= 6; f++)
        {
            Host.Invoke(() => Host.Input.MoveMouse(from + new System.Numerics.Vector2(dx * f / 6, 0)));
            Host.StepFrames(1);
        }
        Host.Invoke(() => Host.Input.ReleaseMouseButton(0));
        Host.StepFrames(1);
    }

    private void Key(Key key)
    {
        Host.Invoke(() => Host.Input.PressKey(key));
        Host.StepFrames(1);
        Host.Invoke(() => Host.Input.ReleaseKey(key));
        Host.StepFrames(1);
    }

    // The host's frame loop, with a screenshot and the end of the log when it gives up; the pause gives the pool work
    // (the archive, the face generation, the transfers) the processor.
    private void WaitFor(Func<bool> done, string what, double seconds)
    {
        try
        {
            Host.StepUntil(done, what, TimeSpan.FromSeconds(seconds), deltaSeconds: 0.1f, pauseMilliseconds: 10, followClock: true);
        }
        catch (TimeoutException e)
        {
            Shot("timeout");
            throw new TimeoutException(e.Message + " The log ends: " + string.Join(" | ", Log.Entries.TakeLast(6).Select(l => l.Message)), e);
        }
    }

    private void Shot(string name)
    {
        WindowHost.RequestScreenshot(Path.Combine(Shots, name + ".png"));
        Host.StepFrames(1);
    }
}
