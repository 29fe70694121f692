using System.Numerics;
using Conclave.Menu;
using Conclave.NoneVR.UICanvas;
using Engine;
using Engine.Localization;
using Engine.UI;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;

namespace App.Tests.Widgets;

/// <summary>The shared 2D widgets that no screen of the app places.</summary>
public sealed class SharedWidgetTests : AppTest
{
    [Theory]
    [InlineData(1280, 720, 1f)]  // wider than the reference shape: match height
    [InlineData(405, 720, 0f)]   // narrower: match width
    public void TheWindowScaleKeepsTheReferenceLayoutOnScreen(int width, int height, float match)
    {
        ScreenLayout.Window(width, height);
        var canvas = UIBuilder.Canvas("c", new Vector2(600, 760), 0.5f);
        canvas.SceneObject.AddComponent<WindowScaleController>();
        Frames(1);
        Assert.Equal(match, canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);

        new SceneObject("no scaler").AddComponent<WindowScaleController>();
        Assert.True(Log.Contains(EngineLogLevel.Error, "[WindowScaleController::Awake] need CanvasScaler in this gameobject!"));
    }

    [Fact]
    public void TheMessageDialogSizesItsButtonsByTheirLabelsExceptInRussian()
    {
        TextStore.SetLanguage("de-DE");
        var canvas = UIBuilder.Canvas("c", new Vector2(800, 600));
        var dialog = canvas.SceneObject.AddComponent<CommonMessageDlgCanvasView>();
        Button Make(string name)
        {
            var b = UIBuilder.Button(canvas.Transform, "", 22).At(0, 0, 60, 40);
            b.Name = name;
            return b;
        }
        var (confirm, cancel) = (Make("confirm"), Make("cancel"));
        dialog.confirmButton = confirm.RectTransform;
        dialog.cancelButton = cancel.RectTransform;
        dialog.confirmButtonText = AppUI.ButtonLabel(confirm);
        dialog.cancelButtonText = AppUI.ButtonLabel(cancel);
        canvas.SceneObject.SetActive(false);
        canvas.SceneObject.SetActive(true);

        dialog.OnLanguageChange();
        Assert.Equal(("Bestätigen", "Abbrechen"), (dialog.confirmButtonText.Text, dialog.cancelButtonText.Text));
        dialog.UpdateLayoutBySpecialLanguage();
        var wide = dialog.confirmButtonText.PreferredWidth + 20;
        Assert.InRange(confirm.RectTransform.Size.X, wide - 1, wide + 1);
        Assert.Equal(confirm.RectTransform.Size, cancel.RectTransform.Size); // the narrower takes the other's size

        TextStore.SetLanguage("ru-RU"); // Russian keeps the buttons as they are
        confirm.RectTransform.SizeDelta = cancel.RectTransform.SizeDelta = new Vector2(60, 40);
        dialog.OnLanguageChange();
        dialog.UpdateLayoutBySpecialLanguage();
        Assert.Equal(new Vector2(60, 40), confirm.RectTransform.Size);
        TextStore.SetLanguage("de-DE");

        dialog.SetConfirmButtonText(StringKeys.Common.Yes);
        Assert.Equal("Ja", dialog.confirmButtonText.Text);
        dialog.SetExtendFieldActive(true); // no extra field: nothing to do
    }

    [Fact]
    public void TheDesktopViewerOverlayPlacesItsMessageAndWarnsAboutMissingParts()
    {
        TextStore.SetLanguage("en-US");
        var view = new SceneObject("overlay").AddComponent<DesktopViewer2DMenuView>();
        view.msgText = new SceneObject("msg").AddComponent<Label>();
        view.SetMsgTextByKey(StringKeys.Common.Loading, 1);
        Assert.Equal(TextStore.GetText(StringKeys.Common.Loading), view.msgText.Text);
        Assert.Equal(new Vector3(5.4f, -163f, -1f), view.msgText.Transform.LocalPosition);
        view.SetMsgText("x", 9);
        Assert.Equal(new Vector3(5.4f, -222.5f, -1f), view.msgText.Transform.LocalPosition);

        view.SetMsgTextByKey("", 0);
        Assert.True(Log.Contains(EngineLogLevel.Warning, "input key is null"));
        Assert.Equal("x", view.msgText.Text);
        view.SetMirrorMsgActive(true);
        Assert.True(Log.Contains(EngineLogLevel.Error, "mirrorMessageGroup is null"));
    }

    [Fact]
    public void TheDebugOverlayWritesItsLines()
    {
        ScreenLayout.Window(1280, 720);
        Label L() => new SceneObject("l").AddComponent<Label>();
        var view = new SceneObject("debug").AddComponent<CommonDebugInfo2DView>();
        (view.targetFrameRateText, view.screenInfoText, view.fpsText, view.androidSpeakerModeText, view.voiceDetectThresholdText) = (L(), L(), L(), L(), L());
        view.SetRootsVisible(true);
        view.SetFpsInfo(59.5f);
        view.UpdateAndroidSpeakerModeText(true);
        view.UpdateVoiceDetectThresholdText(0.25f);
        Assert.Equal(("Target:60", "1280*720", "FPS:59.5", "SP:True", "VDT:0.25"),
            (view.targetFrameRateText.Text, view.screenInfoText.Text, view.fpsText.Text, view.androidSpeakerModeText.Text, view.voiceDetectThresholdText.Text));
    }
}
