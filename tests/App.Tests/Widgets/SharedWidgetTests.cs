/*
 * Builds small 2D widgets by hand in a headless-style test scene, calls their public methods and
 * checks the sizes, texts, visibility and log entries that result. The tests create a canvas or
 * scene object, add the component under test, assign its parts to the fields and then call it.
 * Order matters in most of them: the language is chosen before texts are read, labels are filled
 * before buttons are measured, and frames are stepped where a widget works on its own. Language,
 * window size, event system and the link opener are reached through static members, so a test sets
 * the ones it depends on. The private Dialog helper prepares the message dialog for the two tests
 * that need known design sizes.
 */
using System.Numerics;
using Conclave.Menu;
using Conclave.NoneVR.UICanvas;
using Engine;
using Engine.Localization;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Widgets;
using Tandry.AvatarCreator;

namespace App.Tests.Widgets;

/// <summary>The shared 2D widgets that no screen of the app places.</summary>
public sealed class SharedWidgetTests : AppTest
{
    /// <summary>
    /// The deciding number is width divided by height, against 600 / 760, about 0.79. 1280 x 720
    /// gives 1.78 and 700 x 720 gives 0.97, so both match height (1). 405 x 720 gives 0.56 and
    /// matches width (0). An exactly equal shape falls on the width side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]  // wider than the reference shape: match height
    [InlineData(700, 720, 1f)]   // still wider than 600:760, though narrower than square
    [InlineData(600, 760, 0f)]   // the reference shape itself: match width
    [InlineData(405, 720, 0f)]   // narrower: match width
    public void The_window_scale_keeps_the_reference_layout_on_screen(int width, int height, float match)
    {
        ScreenLayout.Window(width, height);
        // The canvas starts with a match of 0.5, which is none of the expected values, so a
        // controller that did nothing could not pass.
        var canvas = UIBuilder.Canvas("c", new Vector2(600, 760), 0.5f);
        var scale = canvas.SceneObject.AddComponent<WindowScaleController>();
        scale.Apply(); // as a screen does right after building it, before the first frame
        Assert.Equal(match, canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        // Spoiling the value again and stepping one frame, with no second call to Apply, shows
        // that the controller also sets the match by itself while frames run.
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 0.5f;
        Frames(1);
        Assert.Equal(match, canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= EngineLogLevel.Error); // a canvas with a scaler is fine

        // A controller without a scaler must report it once and not in every frame: two frames
        // pass, yet a single error is expected. The check just before proved the log free of
        // errors, so this one belongs to the new object.
        new SceneObject("no scaler").AddComponent<WindowScaleController>();
        Frames(2);
        Assert.Single(Log.Entries, e => e.Level >= EngineLogLevel.Error);
        Assert.True(Log.Contains(EngineLogLevel.Error, "[WindowScaleController::Awake] need CanvasScaler in this gameobject!"));
    }

    [Fact]
    public void The_message_dialog_sizes_its_buttons_by_their_labels_except_in_russian()
    {
        TextStore.SetLanguage("de-DE");
        var canvas = UIBuilder.Canvas("c", new Vector2(800, 600));
        var dialog = canvas.SceneObject.AddComponent<CommonMessageDlgCanvasView>();
        Button Make(string name)
        {
            // The label starts empty and the button is just 60 wide, so the German words set later
            // need more room than the button has and force it to grow.
            var b = UIBuilder.Button(canvas.Transform, "", 22).At(0, 0, 60, 40);
            b.Name = name;
            return b;
        }
        var (confirm, cancel) = (Make("confirm"), Make("cancel"));
        dialog.confirmButton = confirm.RectTransform;
        dialog.cancelButton = cancel.RectTransform;
        dialog.confirmButtonText = AppUI.ButtonLabel(confirm);
        dialog.cancelButtonText = AppUI.ButtonLabel(cancel);
        // The component was added to an active canvas before it had any buttons. Switching the
        // canvas off and on gives it an activation with its four parts in place.
        canvas.SceneObject.SetActive(false);
        canvas.SceneObject.SetActive(true);

        // No keys have been given to this dialog, so the language change fills in its default
        // labels. It has to come before the layout call, which measures the labels.
        dialog.OnLanguageChange();
        Assert.Equal(("Bestätigen", "Abbrechen"), (dialog.confirmButtonText.Text, dialog.cancelButtonText.Text));
        dialog.UpdateLayoutBySpecialLanguage();
        // The expected width is the label's preferred width plus 20. The check allows 1 unit
        // either way instead of demanding an exact float.
        var wide = dialog.confirmButtonText.PreferredWidth + 20;
        Assert.InRange(confirm.RectTransform.Size.X, wide - 1, wide + 1);
        Assert.Equal(confirm.RectTransform.Size, cancel.RectTransform.Size); // the narrower takes the other's size

        TextStore.SetLanguage("ru-RU"); // Russian keeps the buttons as they are
        // The German layout left both buttons wide, so they are put back to 60 x 40 first. If the
        // layout still widened buttons in Russian, the longer labels would show it.
        confirm.RectTransform.SizeDelta = cancel.RectTransform.SizeDelta = new Vector2(60, 40);
        dialog.OnLanguageChange();
        dialog.UpdateLayoutBySpecialLanguage();
        Assert.Equal(new Vector2(60, 40), confirm.RectTransform.Size);
        TextStore.SetLanguage("de-DE");

        dialog.SetConfirmButtonText(StringKeys.Common.Yes);
        Assert.Equal("Ja", dialog.confirmButtonText.Text);
        dialog.SetExtendFieldActive(true); // no extra field: nothing to do
    }

    /// <summary>
    /// Builds a dialog whose design sizes are the ones passed in. With withCancel false, cancelSize
    /// is ignored, the dialog's cancel fields stay unassigned and the returned Cancel is null
    /// despite its non-nullable type, so such a caller must not use it.
    /// </summary>
    private static (CommonMessageDlgCanvasView Dialog, RectTransform Confirm, RectTransform Cancel) Dialog(Vector2 confirmSize, Vector2 cancelSize, bool withCancel = true)
    {
        var canvas = UIBuilder.Canvas("c", new Vector2(800, 600));
        // The canvas is switched off before the component is added, which delays the dialog's
        // start until its buttons are assigned and sized. Added to an active canvas, it would
        // start with no buttons to take design sizes from.
        canvas.SceneObject.SetActive(false);
        var dialog = canvas.SceneObject.AddComponent<CommonMessageDlgCanvasView>();
        Button Make(string name, Vector2 size)
        {
            var b = UIBuilder.Button(canvas.Transform, "", 22).At(0, 0, size.X, size.Y);
            b.Name = name;
            return b;
        }
        var confirm = Make("confirm", confirmSize);
        (dialog.confirmButton, dialog.confirmButtonText) = (confirm.RectTransform, AppUI.ButtonLabel(confirm));
        RectTransform cancelRect = null!;
        if (withCancel)
        {
            var cancel = Make("cancel", cancelSize);
            (dialog.cancelButton, dialog.cancelButtonText) = (cancel.RectTransform, AppUI.ButtonLabel(cancel));
            cancelRect = cancel.RectTransform;
        }
        canvas.SceneObject.SetActive(true); // created now: the sizes just given are the design sizes
        return (dialog, confirm.RectTransform, cancelRect);
    }

    [Fact]
    public void Short_labels_keep_the_design_sizes_and_the_narrower_button_takes_the_wider_ones_whole_size()
    {
        var (dialog, confirm, cancel) = Dialog(new Vector2(200, 50), new Vector2(180, 40));
        dialog.UpdateLayoutBySpecialLanguage(); // no language loaded yet: nothing changes
        Assert.Equal((new Vector2(200, 50), new Vector2(180, 40)), (confirm.Size, cancel.Size));

        TextStore.SetLanguage("de-DE");
        dialog.SetConfirmButtonText(StringKeys.Common.Yes);
        dialog.SetCancelButtonText(StringKeys.Common.No);
        Assert.Equal(("Ja", "Nein"), (dialog.confirmButtonText!.Text, dialog.cancelButtonText!.Text));
        // "Ja" and "Nein" fit their buttons, so the widths to compare are the design ones, 200 and
        // 180. Cancel is narrower and takes 200 x 50, height included, not merely the 200.
        dialog.UpdateLayoutBySpecialLanguage();
        Assert.Equal((new Vector2(200, 50), new Vector2(200, 50)), (confirm.Size, cancel.Size));

        // Equal widths (in Russian, which keeps the sizes as they are): the confirm button counts as the narrower and
        // takes the other's height too.
        TextStore.SetLanguage("ru-RU");
        (confirm.SizeDelta, cancel.SizeDelta) = (new Vector2(200, 50), new Vector2(200, 30));
        dialog.UpdateLayoutBySpecialLanguage();
        Assert.Equal(new Vector2(200, 30), confirm.Size);
        TextStore.SetLanguage("de-DE");

        // The wider design wins, and a button resized since gets its design size back.
        var wider = Dialog(new Vector2(200, 50), new Vector2(220, 40));
        wider.Dialog.SetConfirmButtonText(StringKeys.Common.Yes);
        wider.Dialog.SetCancelButtonText(StringKeys.Common.No);
        // Cancel is shrunk to 100 to tell design size from current size. The layout restores its
        // 220, finds confirm's 200 narrower and gives confirm 220 x 40. Had it compared the
        // current widths, 100 against 200, both would have ended at 200 x 50.
        wider.Cancel.SizeDelta = new Vector2(100, 40);
        wider.Dialog.UpdateLayoutBySpecialLanguage();
        Assert.Equal((new Vector2(220, 40), new Vector2(220, 40)), (wider.Confirm.Size, wider.Cancel.Size));

        // A long label widens its button to the label and 20, at the button's height; the other follows.
        dialog.SetConfirmButtonText(StringKeys.Customization.Avatar_Confirm_Delete);
        (confirm.SizeDelta, cancel.SizeDelta) = (new Vector2(200, 36), new Vector2(180, 40));
        // Confirm now stands at 36 high while its design height is 50. The widened button keeps
        // 36, so in this case the height comes from the current size, and cancel gives up its own
        // 40 for it.
        dialog.UpdateLayoutBySpecialLanguage();
        var wide = dialog.confirmButtonText.PreferredWidth + 20;
        Assert.InRange(confirm.Size.X, wide - 1, wide + 1);
        Assert.Equal(36, confirm.Size.Y);
        Assert.Equal(confirm.Size, cancel.Size);

        TextStore.SetLanguage("en-US"); // the keys given are read again in the new language
        // The cancel label was last set by key several steps earlier and still comes out as "No",
        // so the dialog remembers the key for both buttons. The dialog in the test above had no
        // keys and got default words from the same call.
        dialog.OnLanguageChange();
        Assert.Equal(("Delete your avatar from the server? This can't be undone.", "No"), (dialog.confirmButtonText.Text, dialog.cancelButtonText.Text));

        dialog.UpdateRectTransformPos(confirm, 5, -6);
        Assert.Equal(new Vector2(5, -6), confirm.AnchoredPosition);
    }

    [Fact]
    public void A_dialog_with_one_button_sizes_that_one_and_shows_its_extra_field_on_request()
    {
        TextStore.SetLanguage("en-US");
        var (dialog, confirm, _) = Dialog(new Vector2(60, 40), default, withCancel: false);
        // A cancel button is assigned but its label field stays null, a half-wired state the
        // layout has to get through. It is removed again below, so the remaining checks cover a
        // dialog with truly one button.
        dialog.cancelButton = new SceneObject("cancel without a label").AddComponent<RectTransform>();
        dialog.UpdateLayoutBySpecialLanguage(); // a button without its label is left alone
        dialog.cancelButton = null;
        dialog.OnLanguageChange();
        dialog.UpdateLayoutBySpecialLanguage();
        // "Confirm" plus 20 has to exceed the design width of 60 for this to hold; a label that
        // fitted would leave the button at 60.
        var wide = dialog.confirmButtonText!.PreferredWidth + 20;
        Assert.Equal("Confirm", dialog.confirmButtonText.Text);
        Assert.InRange(confirm.Size.X, wide - 1, wide + 1);

        dialog.extendField = new SceneObject("extra");
        // Hidden first, so that the later call with true has a change to make.
        dialog.extendField.SetActive(false);
        dialog.extendFieldText = dialog.extendField.AddComponent<Label>();
        dialog.SetExtendFieldActive(true);
        dialog.SetExtendFieldText("details");
        Assert.True(dialog.extendField.ActiveSelf);
        Assert.Equal("details", dialog.extendFieldText.Text);
        dialog.SetExtendFieldActive(false);
        Assert.False(dialog.extendField.ActiveSelf);
        // The missing cancel button and the unlabelled one are accepted states: neither may leave
        // an error in the log.
        Assert.DoesNotContain(Log.Entries, e => e.Level >= EngineLogLevel.Error);
    }

    [Fact]
    public void The_desktop_viewer_overlay_places_its_message_and_warns_about_missing_parts()
    {
        TextStore.SetLanguage("en-US");
        var view = new SceneObject("overlay").AddComponent<DesktopViewer2DMenuView>();
        view.msgText = new SceneObject("msg").AddComponent<Label>();
        // The number picks an entry from the view's list of local positions, counted from 0; entry
        // 1 lies at y -163. The key variant looks the text up in the current language and places
        // the label just as SetMsgText does.
        view.SetMsgTextByKey(StringKeys.Common.Loading, 1);
        Assert.Equal(TextStore.GetText(StringKeys.Common.Loading), view.msgText.Text);
        Assert.Equal(new Vector3(5.4f, -163f, -1f), view.msgText.Transform.LocalPosition);
        // An index outside the list does not throw; the label goes to y -222.5 and the text is
        // still set.
        view.SetMsgText("x", 9);
        Assert.Equal(new Vector3(5.4f, -222.5f, -1f), view.msgText.Transform.LocalPosition);

        // Moves the label back to y -163 first. Otherwise it would still be at -222.5 from the
        // call with 9, and the check after index 2 would pass even if that call moved nothing.
        view.SetMsgText("y", 1);
        view.SetMsgText("z", 2); // one past the last position
        Assert.Equal(new Vector3(5.4f, -222.5f, -1f), view.msgText.Transform.LocalPosition);
        view.SetMsgText("w", -1);
        Assert.Equal((new Vector3(5.4f, -222.5f, -1f), "w"), (view.msgText.Transform.LocalPosition, view.msgText.Text));

        // An empty key is refused with a warning before the label is touched, so the text stays
        // "w".
        view.SetMsgTextByKey("", 0);
        Assert.True(Log.Contains(EngineLogLevel.Warning, "input key is null"));
        Assert.Equal("w", view.msgText.Text);
        // The mirror group is not assigned yet; the view logs an error and carries on, without
        // throwing.
        view.SetMirrorMsgActive(true);
        Assert.True(Log.Contains(EngineLogLevel.Error, "mirrorMessageGroup is null"));

        // Without positions the text still changes; without a label nothing breaks.
        view.msgLocalPositions.Clear();
        view.SetMsgText("v", 0);
        Assert.Equal("v", view.msgText.Text);
        view.msgText = null;
        // With a position back in the list, index 0 is valid again, so the missing label is the
        // sole thing left to cope with.
        view.msgLocalPositions.Add(Vector3.Zero);
        view.SetMsgTextByKey(StringKeys.Common.Loading, 0);
        // Looks for exceptions alone, since the missing mirror group has already logged an
        // ordinary error on purpose.
        Assert.DoesNotContain(Log.Entries, e => e.Level == EngineLogLevel.Exception);
    }

    [Fact]
    public void The_desktop_viewer_overlay_shows_its_hint_groups_logos_and_scaler_match()
    {
        TextStore.SetLanguage("en-US");
        var view = new SceneObject("overlay").AddComponent<DesktopViewer2DMenuView>();
        view.ChangeLanguage(); // no hint label: nothing to set
        view.mirrorHintText = new SceneObject("hint").AddComponent<Label>();
        view.ChangeLanguage();
        Assert.Equal("This view is mirrored for you. Others see you the right way round.", view.mirrorHintText.Text);

        (view.mirrorMessageGroup, view.logoTandryImage, view.logoLUMOImage, view.logoFullTandryImage) =
            (new SceneObject("mirror"), new SceneObject("logo"), new SceneObject("lumo"), new SceneObject("full logo"));
        // New scene objects start active, so finding the four switched off proves that each call
        // reached its own object.
        view.SetMirrorMsgActive(false);
        view.ShowTandryLogo(false);
        view.ShowLUMOLogo(false);
        view.ShowFullTandryLogo(false);
        Assert.Equal([false, false, false, false], new[] { view.mirrorMessageGroup, view.logoTandryImage, view.logoLUMOImage, view.logoFullTandryImage }.Select(o => o.ActiveSelf));
        // Two of the four are switched back on, in alternating places, so a method wired to the
        // wrong object would break the pattern.
        view.SetMirrorMsgActive(true);
        view.ShowLUMOLogo(true);
        Assert.Equal([true, false, true, false], new[] { view.mirrorMessageGroup, view.logoTandryImage, view.logoLUMOImage, view.logoFullTandryImage }.Select(o => o.ActiveSelf));

        view.ChangeCommonUiCanvasMatch(true); // no scaler: nothing to set
        view.commonUiCanvasScaler = UIBuilder.Canvas("common", new Vector2(800, 600)).GetComponent<CanvasScaler>()!;
        // True makes the scaler follow the width (0) and false the height (1).
        view.ChangeCommonUiCanvasMatch(true);
        Assert.Equal(0f, view.commonUiCanvasScaler.MatchWidthOrHeight);
        view.ChangeCommonUiCanvasMatch(false);
        Assert.Equal(1f, view.commonUiCanvasScaler.MatchWidthOrHeight);
        Assert.DoesNotContain(Log.Entries, e => e.Level >= EngineLogLevel.Error);
    }

    [Fact]
    public void A_link_that_no_browser_opens_shows_its_address_once_until_closed()
    {
        TextStore.SetLanguage("en-US");
        var opened = new List<string>();
        // Replaces the real opener with one that records the address, so no browser starts. Single
        // also requires the address to be passed as exactly one argument. An opener that returns
        // normally counts as success: Open gives true and shows no notice.
        AppServices.UrlOpener = psi => opened.Add(psi.ArgumentList.Single());
        Assert.True(LinkNotice.Open("https://example.test/terms"));
        Assert.Equal(["https://example.test/terms"], opened);
        Assert.Null(SceneObject.Find(LinkNotice.Name));

        // Win32Exception is what starting a process throws when the program cannot be run. Open
        // turns it into false and a notice on screen. Two different addresses are tried, so the
        // one left showing tells which notice survived.
        AppServices.UrlOpener = _ => throw new System.ComponentModel.Win32Exception("no opener");
        Assert.False(LinkNotice.Open("https://example.test/terms"));
        Assert.False(LinkNotice.Open("https://example.test/privacy"));
        // A frame passes before the notices are counted, which gives the replaced one time to
        // leave the scene.
        Frames(1);
        var notices = SceneObject.FindObjectsOfType<Canvas>().Where(c => c.SceneObject.Name == LinkNotice.Name).ToArray();
        var notice = Assert.Single(notices); // the second replaces the first
        Assert.Equal(["No browser can be opened here. Open this address in a browser:", "https://example.test/privacy", "Close"],
            notice.SceneObject.GetComponentsInChildren<Label>().Select(l => l.Text).Where(t => t.Length > 0));
        Assert.Equal(AppUI.Link, notice.SceneObject.GetComponentsInChildren<Label>().Single(l => l.Text.StartsWith("https:", StringComparison.Ordinal)).Color);
        Assert.Contains(notice.SceneObject.GetComponentsInChildren<Engine.UI.Widgets.Image>(), i => i.Color == AppUI.ScrimColor); // the screen behind is dimmed

        // Single also checks that Close is the notice's one button. The frame after the click lets
        // the removal take effect before the search by name.
        notice.SceneObject.GetComponentsInChildren<Button>().Single().Click();
        Frames(1);
        Assert.Null(SceneObject.Find(LinkNotice.Name));
    }

    [Fact]
    public void The_debug_overlay_writes_its_lines()
    {
        ScreenLayout.Window(1280, 720);
        // Makes a separate label for each field, so a line written to the wrong field cannot go
        // unnoticed.
        Label L() => new SceneObject("l").AddComponent<Label>();
        var view = new SceneObject("debug").AddComponent<CommonDebugInfo2DView>();
        (view.targetFrameRateText, view.screenInfoText, view.fpsText, view.androidSpeakerModeText, view.voiceDetectThresholdText) = (L(), L(), L(), L(), L());
        (view.vSyncText, view.antiAliasText, view.temperatureText, view.cameraCountText, view.aecText) = (L(), L(), L(), L(), L());
        (view.noiseSuppressionText, view.agcText, view.androidAudioModeText, view.androidHeadsetModeText, view.androidHeadsetHasMicText, view.micListText) = (L(), L(), L(), L(), L(), L());
        (view.fpsRoot, view.screenInfoRoot, view.buttonRoot, view.audioButtonRoot, view.androidAudioInfoRoot) =
            (new SceneObject("fps"), new SceneObject("screen"), new SceneObject("buttons"), new SceneObject("audio"), new SceneObject("android"));

        view.SetRootsVisible(false); // hidden: the lines are not refreshed
        Assert.Equal([false, false, false], new[] { view.fpsRoot, view.screenInfoRoot, view.buttonRoot }.Select(o => o.ActiveSelf));
        Assert.Equal("", view.targetFrameRateText.Text);
        // The frame rate target and the screen size are not passed in by any call here: the view
        // reads them itself, and the target line, empty while hidden, is filled after the roots
        // are shown.
        view.SetRootsVisible(true);
        Assert.Equal([true, true, true], new[] { view.fpsRoot, view.screenInfoRoot, view.buttonRoot }.Select(o => o.ActiveSelf));
        view.SetFpsInfo(59.5f);
        view.UpdateAndroidSpeakerModeText(true);
        view.UpdateVoiceDetectThresholdText(0.25f);
        Assert.Equal(("Target:60", "1280*720", "FPS:59.5", "SP:True", "VDT:0.25"),
            (view.targetFrameRateText.Text, view.screenInfoText.Text, view.fpsText.Text, view.androidSpeakerModeText.Text, view.voiceDetectThresholdText.Text));
        // The window asks for vertical sync and no multisampling.
        Assert.Equal(("vSyncCount:1", "antiAlias:0"), (view.vSyncText.Text, view.antiAliasText.Text));

        view.UpdateTemperatureText("41");
        view.UpdateCameraCountText("2");
        view.UpdateAECText("on");
        view.UpdateNoiseSuppressionText("off");
        view.UpdateAGCText("auto");
        view.UpdateAndroidAudioModeText(3);
        view.UpdateAndroidHeadsetModeText(false);
        view.UpdateAndroidHeadsetHasMicText(true);
        view.UpdateMicListText("mic A, mic B");
        Assert.Equal(["temperature:41", "Cam:2", "AEC:on", "Noise Suppression:off", "AGC:auto", "Mode:3", "Headset:False", "mic:True", "mic A, mic B"],
            new[] { view.temperatureText, view.cameraCountText, view.aecText, view.noiseSuppressionText, view.agcText, view.androidAudioModeText, view.androidHeadsetModeText, view.androidHeadsetHasMicText, view.micListText }.Select(l => l.Text));

        // The roots can also be switched one by one. The button root was made visible above with
        // the group and is now hidden alone.
        view.SetButtonRootVisible(false);
        view.SetAudioButtonRootVisible(false);
        view.SetAndroidAudioInfoVisible(true);
        Assert.Equal([false, false, true], new[] { view.buttonRoot, view.audioButtonRoot, view.androidAudioInfoRoot }.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void Tab_moves_the_focus_up_or_down_from_the_focused_field_only_once_a_press()
    {
        var input = ScreenLayout.Window(800, 600);
        var canvas = UIBuilder.Canvas("c", new Vector2(800, 600));
        // The event system's own Tab handling is switched off, so any move of the focus comes from
        // the InputFieldNavigation components.
        EventSystem.Current!.TabNavigation = false;
        var top = UIBuilder.Button(canvas.Transform, "top").At(0, 100, 300, 40); // y down
        var middle = UIBuilder.InputField(canvas.Transform, "middle").At(0, 200, 300, 40);
        var bottom = UIBuilder.InputField(canvas.Transform, "bottom").At(0, 300, 300, 40);
        middle.SceneObject.AddComponent<InputFieldNavigation>().direction = InputFieldNavigation.Direction.Up;
        bottom.SceneObject.AddComponent<InputFieldNavigation>().direction = InputFieldNavigation.Direction.Up;
        // Lets the components start and settles the widgets' rectangles before the first Tab.
        Frames(2);
        Engine.UI.Layout.LayoutRebuilder.RebuildAll();
        // One full press: the key goes down for a frame and is up for the next. Without the
        // release, the second Tab would be a key still held and not a new press.
        void Tab()
        {
            input.PressKey(Engine.Key.Tab);
            Frames(1);
            input.ReleaseKey(Engine.Key.Tab);
            Frames(1);
        }

        Tab(); // nothing focused: nothing moves
        Assert.Null(EventSystem.Current.CurrentSelected);
        bottom.Select();
        // Both input fields navigate upwards, so the middle one gains the focus while the same
        // press may still be seen. If it reacted too, the focus would run from bottom through
        // middle to top in one press.
        Tab();
        Assert.Same(middle.SceneObject, EventSystem.Current.CurrentSelected); // one move a press, not on to the top
        Assert.True(middle.IsFocused); // a text field starts editing as a click would
        // A new press carries on from middle to top. The target there is a button, so the move is
        // not limited to text fields.
        Tab();
        Assert.Same(top.SceneObject, EventSystem.Current.CurrentSelected);
    }
}
