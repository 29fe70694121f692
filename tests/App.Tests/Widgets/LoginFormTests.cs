using System.Numerics;
using Conclave.NoneVR.UICanvas;
using Engine;
using Engine.UI.Events;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;
using Tandry.AvatarCreator.Localization;
using Scene = Tandry.AvatarCreator.Scene;

namespace App.Tests.Widgets;

/// <summary>The sign-in form widget in the login scene (no services needed), driven by scripted input.</summary>
public sealed class LoginFormTests : AppTest
{
    private ScriptedInput _input = null!;

    private static LoginCanvasController Form => LoginCanvasController.Instance!;
    private static LoginCanvasView View => Form.GetComponent<LoginCanvasView>()!;

    private void StartAtLogin(int width = 405, int height = 720, bool serverSelect = false)
    {
        _input = ScreenLayout.Window(width, height);
        Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = serverSelect });
        ServiceHosts.Root = "http://127.0.0.1:9/";
        SettingsStore.SetString(LanguageSelectionController.PLAYER_PREF_KEY_CURRENT_LANGUAGE, "en-US");
        SettingsStore.SetInt(IntroView.PLAYER_PREF_KEY_PRIVACY_POLICY_ACCEPTED, 1);
        LaunchApp();
        Frames(3);
        Assert.Equal(nameof(Scene.Login), ActiveScene);
    }

    private void Click(Engine.UI.UIBehaviour widget)
    {
        Engine.UI.Layout.LayoutRebuilder.RebuildAll();
        _input.Click(widget.RectTransform.ScreenRect.Center);
        Frames(2, 1 / 60f);
    }

    private void Key(Key key)
    {
        _input.PressKey(key);
        Frames(1, 1 / 60f);
        _input.ReleaseKey(key);
        Frames(1, 1 / 60f);
    }

    [Fact]
    public void OnAPhoneAFocusedLabelShrinksInATenthOfASecondAndAnEmptyFieldGivesItBack()
    {
        StartAtLogin();
        var label = View.title[1];
        Assert.Equal(18, label.FontSize);

        Form.OnMobileSelectInputField(1);
        Frames(3, 0.03f);
        Assert.InRange(label.FontSize, 12.01f, 17.99f); // under way after 0.09 s
        Frames(1, 0.03f);
        Assert.Equal(12, label.FontSize);
        Assert.Equal(Color.White, label.Color);

        Form.OnMobileDeSelectInputField(1);
        Frames(5, 0.03f);
        Assert.Equal(18, label.FontSize);
        Assert.True(ColorUtility.TryParseHtmlString("#78BADE", out var rest));
        Assert.Equal(rest, label.Color);

        Form.OnMobileSelectInputField(1);
        Form.password!.Text = "x";
        Frames(5, 0.03f);
        Form.OnMobileDeSelectInputField(1);
        Frames(5, 0.03f);
        Assert.Equal(12, label.FontSize); // a field with text keeps its small, white label
        Assert.Equal(Color.White, label.Color);
    }

    [Fact]
    public void FocusingAnotherFieldWithinATenthStopsTheFirstLabelsAnimation()
    {
        StartAtLogin(1280, 720);
        Form.OnSelectInputField(0);
        Frames(1, 0.03f);
        var first = View.lastCoroutine;
        Form.OnSelectInputField(1);
        Assert.True(first!.IsDone);
        Assert.NotSame(first, View.lastCoroutine);
        Assert.Equal(14, View.title[0].FontSize); // left at the size it was going to
    }

    [Fact]
    public void TabAndEnterWorkAsTheFormSays()
    {
        StartAtLogin(1280, 720);
        Assert.False(EventSystem.Current!.TabNavigation);
        var confirmed = new List<(string, string, bool)>();
        Form.OnLoginConfirmed += (id, pw, keep) => confirmed.Add((id, pw, keep));

        Click(Form.brellisId!);
        _input.Type("ana@example.test");
        Frames(1, 1 / 60f);
        Key(Engine.Key.Tab);
        Assert.True(Form.password!.IsFocused);
        Assert.False(Form.brellisId!.IsFocused);
        _input.Type("pa55");
        Frames(1, 1 / 60f);
        Click(Form.unCheckbox!);
        Assert.True(Form.isKeepAccount);
        Assert.True(Form.checkbox!.SceneObject.ActiveSelf);

        Key(Engine.Key.Return);
        Assert.Equal([("ana@example.test", "pa55", true)], confirmed);
        Assert.True(Form.loadingBtn!.ActiveSelf);
        Key(Engine.Key.KeypadEnter); // while the sign-in runs, Enter does nothing
        Assert.Single(confirmed);
    }

    [Fact]
    public void AFailureWithoutAKnownUserTurnsTheKeepBoxOffAndAKeptMailFillsTheForm()
    {
        StartAtLogin();
        Form.RefreshLoginInfoByUserId("kept@example.test");
        Assert.True(Form.isKeepAccount);
        Assert.Equal("kept@example.test", Form.brellisId!.Text);

        Form.targetUserId = null;
        Form.OnLoginError(12, "no");
        Assert.False(Form.isKeepAccount);
        Assert.False(Form.checkbox!.SceneObject.ActiveSelf);
        Assert.True(Form.unCheckbox!.SceneObject.ActiveSelf);
        Assert.True(Log.Contains(EngineLogLevel.Error, "LoginCanvasController OnLoginError: no"));
    }

    [Fact]
    public void TheTenthTapShowsTheServerListWhereTheSettingsAllowItAndClosingResetsTheCount()
    {
        StartAtLogin(serverSelect: true);
        var panel = View.serverSelectionPanel!;
        var (selected, closed) = (new List<int>(), 0);
        Form.OnServerSelectedCallback += selected.Add;
        Form.OnCloseServerSelectionCallback += () => closed++;

        for (var i = 0; i < 9; i++)
            Form.OnSecretServerSelectionBtnClick();
        Assert.False(panel.ActiveSelf);
        Form.OnSecretServerSelectionBtnClick();
        Assert.True(panel.ActiveSelf);
        Form.OnSecretServerSelectionBtnClick();
        Assert.Equal(10, Form.serverListSelectCount);

        Click(SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Stage"));
        Assert.Equal([1], selected);
        Assert.Equal("Stage", SettingsStore.GetString(RemoteServiceManager.PLAYER_PREF_KEY_REMOTE_SERVER));
        Click(SceneObject.FindObjectsOfType<Button>().Single(b => b.Name == "Close" && b.IsActiveAndEnabled));
        Assert.Equal(1, closed);
        Assert.Equal(0, Form.serverListSelectCount);
        Assert.True(AppServices.QuitRequested);
    }

    [Fact]
    public void WithoutTheSettingsFlagThereIsNoServerList()
    {
        StartAtLogin();
        for (var i = 0; i < 12; i++)
            Form.OnSecretServerSelectionBtnClick();
        Assert.Null(View.serverSelectionPanel);
        Assert.Equal(0, Form.serverListSelectCount);
    }

    [Fact]
    public void LegalLinksOpenTheirPages()
    {
        StartAtLogin(1280, 720);
        var legal = View.legalDescription!.Label!;
        var info = legal.TextInfo;
        var terms = info.Links.Single(l => l.Id == "terms");
        _input.Click(info.Characters[terms.FirstCharacterIndex + 1].ScreenRect.Center);
        Frames(2, 1 / 60f);
        Assert.Equal(LoginScene.TermsUrl, AppServices.LastOpenedUrl);
    }
}
