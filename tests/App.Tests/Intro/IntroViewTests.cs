/*
 * Launches the app into the intro and follows it until it moves on, fails or quits. Stored
 * settings, the version, the service root and the files on disk decide what the intro does, so
 * each test arranges them before LaunchApp. Time then passes only through Frames and StepUntil,
 * which lets a test look at the middle of a fade or wait for the transfer's result. Leaving for
 * the login scene takes both a stored acceptance and a prepared archive, and the tests withhold
 * one or the other to show that the intro waits.
 */
using Engine;
using Engine.Localization;
using Morphic.Common;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Localization;
using static Morphic.Request.LocalRequest;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Intro;

/// <summary>The intro: acceptance asked once, the model archive prepared with its progress, then the login scene.</summary>
public sealed class IntroViewTests : AppTest
{
    /// <summary>
    /// Looked up afresh on each use, so it follows restarts and scene changes. It finds a view only
    /// while the intro is loaded; after the move to the next scene it must not be used.
    /// </summary>
    private static IntroView View => SceneObject.FindObjectOfType<IntroView>()!;

    /// <summary>
    /// Storing a language before the launch takes the start past the language panel and straight to
    /// the intro, which the last line confirms.
    /// </summary>
    private void StartAtIntro(string language = "en-US")
    {
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, language);
        LaunchApp();
        Assert.Equal(nameof(Scene.Intro), ActiveScene);
    }

    [Fact]
    public void Acceptance_is_asked_once_and_the_archive_is_unpacked_before_the_login_scene()
    {
        // Without the model folder the launch has real work to do, so the progress bar and the
        // transfer can be observed.
        Directory.Delete(ModelFolder);
        AppServices.AppVersion = "3.4.5";
        StartAtIntro();
        Assert.True(View.inputContainer!.ActiveInHierarchy);
        Assert.Equal("v3.4.5", View.version!.Text);
        Assert.True(View.progressBar!.SceneObject.ActiveSelf && View.loadingMessage!.SceneObject.ActiveSelf);
        Assert.False(View.transferFailed!.ActiveSelf);
        View.RetryTransfer(); // nothing failed yet: the running transfer goes on
        StepUntil(() => View.assetTransferResult == SDKAssetsTransferResult.Success, "the archive");
        Assert.Equal(1f, View.progressBar!.Value);
        Assert.False(View.progressBar.SceneObject.ActiveSelf || View.loadingMessage.SceneObject.ActiveSelf); // loaded: no bar, no "Loading…"
        Assert.False(View.transferFailed.ActiveSelf);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= EngineLogLevel.Error && e.Message.StartsWith("IntroView", StringComparison.Ordinal));
        Assert.True(Directory.Exists(Path.Combine(DataFolder, "Assets")));
        Assert.Single(Log.Entries, e => e.Message.StartsWith("Request: ", StringComparison.Ordinal)); // one transfer
        Frames(100, 0.1f); // ten seconds: without acceptance the intro stays
        Assert.Equal(nameof(Scene.Intro), ActiveScene);

        SceneObject.FindObjectsOfType<Engine.UI.Widgets.Button>().Single(b => b.Name == "Accept").Click();
        Assert.Equal(1, SettingsStore.GetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED));
        // The fade is sampled by time since the click: after 0.1 s the controls are still active
        // and in transition, after 0.5 s they are inactive, and by 2.5 s the login scene must be
        // there.
        Frames(1, 0.1f);
        Assert.True(View.inputContainer.ActiveSelf); // fading out, still in place
        Assert.True(View.animator!.IsInTransition);
        Assert.Equal(IntroView.InputContainerHideState, View.animator.CurrentState);
        Frames(4, 0.1f);
        Assert.False(View.inputContainer!.ActiveSelf); // faded out and gone from the layout
        Frames(20, 0.1f);
        Assert.Equal(nameof(Scene.Login), ActiveScene);

        StartProcess(); // killed, not quit: the acceptance was written when it was given
        LaunchApp(); // language scene, then the intro, which leaves on its first frame
        Frames(1);
        Assert.Equal(nameof(Scene.Login), ActiveScene);
    }

    [Fact]
    public void A_failed_transfer_shows_the_error_and_the_retry_button_instead_of_retrying_silently()
    {
        // With acceptance already stored, only the failed transfer can keep the app in the intro.
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        Directory.Delete(ModelFolder);
        // The archive is renamed, not deleted, so that the retry further down can find it again.
        File.Move(Path.Combine(StreamingFolder, "Assets.zip"), Path.Combine(StreamingFolder, "Assets.zip.away"));
        StartAtIntro();
        Assert.False(View.inputContainer!.ActiveSelf); // accepted before: no acceptance controls while it loads
        StepUntil(() => View.assetTransferResult == SDKAssetsTransferResult.AssetMoveFailed, "the failed transfer");
        // Five more seconds pass after the failure. A silent retry in that time would fail again
        // and log a second error, which Assert.Single would catch.
        Frames(50, 0.1f);
        Assert.Single(Log.Entries, e => e.Level == EngineLogLevel.Error && e.Message.Contains("IntroView: the face model archive could not be prepared (AssetMoveFailed)", StringComparison.Ordinal));

        Assert.Equal(nameof(Scene.Intro), ActiveScene);
        Assert.True(View.transferFailed!.ActiveInHierarchy);
        var texts = SceneObject.FindObjectOfType<IntroViewLocalizationController>()!;
        Assert.Equal(TextStore.GetText(StringKeys.Common.Error_Try_Again), texts.textTransferFailed!.Text);
        Assert.Equal(TextStore.GetText(StringKeys.Common.Try_Again), texts.textRetry!.Text);

        // The archive must be back before the click, because the retry starts its transfer at
        // once.
        File.Move(Path.Combine(StreamingFolder, "Assets.zip.away"), Path.Combine(StreamingFolder, "Assets.zip"));
        // Setting the bar to half makes the later check for 0 prove a reset; otherwise a bar that
        // had never moved would pass too.
        View.progressBar!.Value = 0.5f;
        View.retryButton!.Click();
        Assert.False(View.transferFailed.ActiveSelf);
        Assert.True(View.progressBar.SceneObject.ActiveSelf && View.loadingMessage!.SceneObject.ActiveSelf);
        Assert.Equal(0f, View.progressBar.Value); // a new transfer's bar starts empty
        View.UpdateLoadingMessage("still working");
        Assert.Equal("still working", View.loadingMessage.Text);
        StepUntil(() => ActiveScene == nameof(Scene.Login), "the login scene after the retry");
    }

    [Theory]
    [InlineData(false, nameof(Scene.Chat))]
    [InlineData(true, nameof(Scene.Customization))]
    public void With_web_requests_no_transfer_starts_and_skip_login_picks_the_scene_by_the_saved_avatar(bool saved, string next)
    {
        // The avatar has to be saved before the launch, since its presence decides between the
        // customisation and the chat scene.
        if (saved)
            App.Tests.Login.LoginTest.MakeLocalAvatar();
        Directory.Delete(ModelFolder);
        Resources.Register(Settings.ResourceName, new Settings { UseWebRequest = true });
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "en-US");
        // The view exists only once its scene is loaded, and with acceptance stored and no
        // transfer the intro may leave within the first frames. The flag is therefore set from the
        // load event, subscribed before the launch.
        SceneManager.SceneLoaded += scene =>
        {
            if (scene.Name == nameof(Scene.Intro))
                SceneObject.FindObjectOfType<IntroView>(includeInactive: true)!.skipLogin = true;
        };
        LaunchApp();
        Frames(2);

        Assert.Equal(next, ActiveScene);
        // Neither the unpacked folder nor a copied archive may appear, which shows that the
        // transfer was skipped and not merely finished early.
        Assert.False(Directory.Exists(Path.Combine(DataFolder, "Assets")));
        Assert.False(File.Exists(Path.Combine(DataFolder, "Assets.zip")));
    }

    [Fact]
    public void Close_quits_without_accepting_and_says_so_in_the_log()
    {
        Directory.Delete(ModelFolder);
        StartAtIntro();
        var close = SceneObject.FindObjectsOfType<Engine.UI.Widgets.Button>().Single(b => b.Name == "Close");
        close.OnClick.Invoke();
        Assert.True(AppServices.QuitRequested);
        Assert.True(Log.Contains("the privacy policy was not accepted; the app quits"));
        // Reading 0 means that no acceptance was stored; accepting writes 1.
        Assert.Equal(0, SettingsStore.GetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED));
    }

    /// <summary>
    /// The two Chinese variants each have their own document; French stands for a language that
    /// gets the one without a suffix.
    /// </summary>
    [Theory]
    [InlineData("zh-TW", "tandry_avatar_creator_eula_zhtw.pdf")]
    [InlineData("zh-CN", "tandry_avatar_creator_eula_zhcn.pdf")]
    [InlineData("fr-FR", "tandry_avatar_creator_eula.pdf")]
    public void The_licence_link_opens_the_document_of_the_language(string language, string document)
    {
        // A fixed root set before the launch makes the whole expected address predictable.
        ServiceHosts.Root = "http://127.0.0.1:5999/";
        var input = ScreenLayout.Window(1280, 720);
        StartAtIntro(language);
        // A click on the link in the privacy text, as the user reads it.
        var privacy = SceneObject.FindObjectOfType<IntroViewLocalizationController>()!.textAgreePrivatePolicy!.Label!;
        // Character rectangles come from the layout, so it has to be up to date before the click
        // position is read from them.
        Engine.UI.Layout.LayoutRebuilder.RebuildAll();
        var link = Assert.Single(privacy.TextInfo.Links);
        Assert.Equal("eula", link.Id);
        // The click goes to the middle of the link's second character, well inside the link and
        // not on its border with the text before it.
        input.Click(privacy.TextInfo.Characters[link.FirstCharacterIndex + 1].ScreenRect.Center);
        Frames(2, 1 / 60f);
        Assert.Equal("http://127.0.0.1:5999/assets/static-misc/tndry/document/" + document, AppServices.LastOpenedUrl);
    }
}
