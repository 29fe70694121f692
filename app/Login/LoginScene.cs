/*
 * Puts together the whole login screen in code: Build makes the canvas and its widgets and wires
 * them to the components that run them. Most helpers both create a widget and store it in fields
 * of the shared form, view, text and login controllers, so those objects carry the results between
 * steps. The text controller and the form come first because later steps fill or call them, and
 * the login controller must exist before the panels whose buttons call it. The panels shown later
 * are canvases of their own, built inactive.
 */
using System.Numerics;
using Conclave.Data;
using Conclave.NoneVR.UICanvas;
using Engine;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Layout;
using Engine.UI.Text;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator;

/// <summary>
/// Builds the login scene from named parts: the sign-in form (title, two fields with floating labels, the keep-account
/// box, the error line, the sign-in button with its loading state, the legal line), the avatar loading panel, the
/// three avatar-data modals, the version line, and (where the settings allow it) the hidden server list. Main thread only.
/// </summary>
internal static class LoginScene
{
    private static readonly Color FormBackground = new(0.09f, 0.13f, 0.19f);
    /// <summary>
    /// Nearly transparent, so the card shows through; the empty keep-account box uses it too.
    /// </summary>
    private static readonly Color FieldBackground = new(1f, 1f, 1f, 0.06f);
    private static readonly Color FormText = Color.White;
    private static readonly Color FormSecondaryText = new(0.72f, 0.78f, 0.86f);
    private static readonly Color FormError = new(1f, 0.55f, 0.55f);
    /// <summary>
    /// One field group is 24 + 40 = 64 units tall: the band on top is room for the raised label,
    /// the rest is the input box.
    /// </summary>
    private const float FieldHeight = 40, LabelBand = 24;
    /// <summary>
    /// A higher order draws on top: a modal (100) covers the server list (60), which covers the
    /// loading panel (40). All stay below the connection blocker of AppRoot (1000).
    /// </summary>
    private const int ModalSortingOrder = 100, LoadingSortingOrder = 40, ServerListSortingOrder = 60;

    // The form's type sizes are those of the sign-in form widget (labels of 12 to 24 units), made for a narrower
    // layout than the other screens: this reference keeps them readable on a phone and in a window alike.
    private static readonly Vector2 FormReference = new(400, 700);
    private const float PhoneFormWidth = 368, WideFormWidth = 480, FormPadding = 20;

    // A wide window has room for a wider form, where the field labels rest at their larger size.
    private static float FormWidth => Portrait ? PhoneFormWidth : WideFormWidth;

    // Legal links by their ids in the texts; the hosts are the web host setting.
    internal static string TermsUrl => ServiceHosts.Url("web/terms");
    /// <summary>
    /// Built anew on each read, and Legal reads it only when a link is clicked, so nothing is fixed
    /// while the scene is being built.
    /// </summary>
    internal static string PrivacyUrl => ServiceHosts.Url("web/privacy");

    /// <summary>Fills the freshly loaded scene.</summary>
    public static void Build(Engine.Scene scene)
    {
        // The chat screen after the sign-in would decode its avatar stage and icons for a second or two; they are
        // decoded on the thread pool while the form is filled in.
        AvatarFactoryContent.Prefetch();
        // Only this canvas passes FormReference. The others made here take the default of
        // AppUI.Canvas, so a modal's width of 480 need not look as wide as a form of 480.
        var canvas = AppUI.Canvas("LoginCanvas", referenceResolution: FormReference);
        AppUI.Fill(canvas.Transform, "Background", AppUI.Background);
        // The form's navigation component handles Tab between the fields.
        EventSystem.Current!.TabNavigation = false;

        // Made before the widgets, since Form and two of the modals store their labels in it.
        var texts = new SceneObject("LoginTexts").AddComponent<LoginSceneLocalizationController>();
        var form = Form(canvas, texts);
        Footer(canvas.Transform);

        // The object is inactive while its fields are filled, so the controller's start-up does
        // not run before the form, the panel and the modals are in place. Any new field has to be
        // set before the SetActive(true) at the end.
        var controllerObject = new SceneObject(nameof(LoginController));
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<LoginController>();
        controller.localizationController = texts;
        controller.loginCanvasController = form;
        controller.avatarLoadingPanel = AvatarLoading(controller);
        (controller.checkOverwriteAvatarDataAnimator, texts.cmOverwriteAvataData) =
            Modal("OverwriteModal", null, controller.ConfirmOverwriteLocalAvatar, controller.CancelOverwriteLocalAvatar);
        (controller.checkSkipRemoteAvatarDataAnimator, texts.cmSkipRemoteAvatarData) =
            Modal("SkipRemoteModal", null, controller.ConfirmSkipRemoteAvatarData, controller.CancelSkipRemoteAvatarData);
        // Kept in locals, unlike the other two modals, because these texts go to a
        // GeneralErrorText component and not to a field of the login text controller.
        var (generalError, generalTexts) = Modal("GeneralErrorModal", StringKeys.Common.Error,
            controller.ContinueForAvatarDataGeneralError, controller.CancelForAvatarDataGeneralError);
        controller.avatarDataGeneralErrorAnimator = generalError;
        // The modal comes back inactive, so the texts are assigned before this component's object
        // is first active.
        generalTexts.SceneObject.AddComponent<GeneralErrorText>().texts = generalTexts;
        if (Settings.Load().EnableServerSelect)
            ServerSelection(form);
        controllerObject.SetActive(true);
    }

    // ---- The form ----

    private static LoginCanvasController Form(Canvas canvas, LoginSceneLocalizationController texts)
    {
        // Form and view sit on the same object, the canvas; ServerSelection relies on this when it
        // looks the view up from the form.
        var formObject = canvas.SceneObject;
        var form = formObject.AddComponent<LoginCanvasController>();
        var view = formObject.AddComponent<LoginCanvasView>();
        // The view gets the same measures that Field lays out with, so the label it slides lines
        // up with the box.
        view.labelBand = LabelBand;
        view.fieldHeight = FieldHeight;
        (view.restSize, view.focusSize) = Portrait ? (18f, 12f) : (24f, 14f);

        // The helpers called below add their rows to this column, so the order of the calls is the
        // order on the card.
        var card = AppUI.Column(canvas.Transform, "UIRoot", 0.5f, width: FormWidth, spacing: 12, padding: FormPadding, background: FormBackground);
        form.UIRoot = card.SceneObject;
        // The chained assignments here and below give one label to both the view and the text
        // controller. A replaced label has to reach both, or one of them keeps working on the old
        // one.
        view.singInDescriptionText = texts.tmpSignInTitle = Title(card.Transform, form);

        // The indexes 0 and 1 are what each field reports on focus changes, and they match the
        // places in view.inputText and view.title. Reorder all of them together.
        var (idField, idLabel, underline) = Field(card.Transform, "UserId", form, 0, password: false);
        var (pwField, pwLabel, _) = Field(card.Transform, "Password", form, 1, password: true);
        form.brellisId = idField;
        form.password = pwField;
        view.inputText = [idField, pwField];
        view.title = [idLabel, pwLabel];
        view.accountTitleText = texts.tmpHintUserId = idLabel;
        view.passwordTitleText = texts.tmpHintPassword = pwLabel;
        view.accountUnderline = underline;
        // Read back from the widget, so the colour given in Field is the only one to change.
        view.baseColor = underline.Color;

        view.rememberDescriptionText = texts.tmpLabelRememberAccount = KeepAccountBox(card.Transform, form);
        // The cast depends on rich: true yielding a RichTextLabel; any other type would throw here
        // and stop the scene from being built.
        form.errMsg = (RichTextLabel)AppUI.Text(card.Transform, "ErrorMessage", AppUI.SmallSize, FormError, TextAlignment.TopLeft, rich: true);
        view.errorMessageText = form.errMsg;
        SignInButton(card.Transform, form, view, texts);
        view.legalDescription = Legal(card.Transform, form);
        return form;
    }

    /// <summary>
    /// Makes the title clickable under the same setting that lets Build create the server list, so
    /// the way in and the panel exist together or not at all.
    /// </summary>
    private static Label Title(Transform card, LoginCanvasController form)
    {
        var title = AppUI.Text(card, "SignInTitle", AppUI.HeadingSize + 2, FormText);
        if (Settings.Load().EnableServerSelect)
        {
            // Ten taps on the title open the server list.
            title.RaycastTarget = true;
            // Every click is passed on; counting them is left to the form's handler.
            title.SceneObject.AddComponent<Button>().OnClick.AddListener(form.OnSecretServerSelectionBtnClick);
        }
        return title;
    }

    /// <summary>
    /// Builds one field from three overlapping parts placed by hand in a group: the input box at
    /// the bottom, a thin line along its lower edge and the label resting over the box. The caller
    /// stores the returned parts, while the focus events are already wired to the form under the
    /// given index.
    /// </summary>
    private static (InputField Field, Label FloatingLabel, Engine.UI.Widgets.Image Underline) Field(Transform card, string name,
        LoginCanvasController form, int index, bool password)
    {
        var group = UIBuilder.Node(card, name);
        // The parts inside are anchored by hand, so the group itself tells the column its height.
        group.SceneObject.AddComponent<LayoutElement>().PreferredHeight = LabelBand + FieldHeight;

        var field = UIBuilder.InputField(group.Transform, "", password, AppUI.SmallSize + 2);
        field.Name = name + "Field";
        // Anchored along the bottom edge with a width delta of 0, the box is as wide as the group
        // and FieldHeight tall, which leaves the label band free above it.
        field.RectTransform.AnchorMin = new Vector2(0, 0);
        field.RectTransform.AnchorMax = new Vector2(1, 0);
        field.RectTransform.Pivot = new Vector2(0.5f, 0);
        field.RectTransform.SizeDelta = new Vector2(0, FieldHeight);
        field.RectTransform.AnchoredPosition = Vector2.Zero;
        ((Engine.UI.Widgets.Image)field.TargetGraphic!).Color = FieldBackground;
        // The tints multiply the box's own colour, whose alpha is 0.06: highlighted gives 0.06 ×
        // 1.6 = 0.096, selected 0.06 × 2 = 0.12, and pressed leaves it at 0.06.
        field.Colors = ColorBlock.Default with
        {
            HighlightedColor = new Color(1, 1, 1, 1.6f),
            SelectedColor = new Color(1, 1, 1, 2f),
            PressedColor = Color.White,
        };
        field.TextComponent!.Color = FormText;
        field.CaretColor = FormText;
        field.SelectionColor = new Color(0.3f, 0.5f, 0.9f, 0.6f);
        field.SceneObject.AddComponent<InputFieldNavigation>();
        // The floating label rests over the same box, so placeholder text would show through it.
        if (field.Placeholder is Label placeholder)
            placeholder.Text = "";
        // A long address shrinks to stay inside its field (the field does not scroll).
        var fit = field.TextComponent.SceneObject.AddComponent<TextFit>();
        // Taken from the text component, so a new font size in the InputField call above carries
        // over; text shrinks from there down to 11 at the least.
        fit.DesignSize = field.TextComponent.FontSize;
        fit.MinimumSize = 11;

        var underline = UIBuilder.Panel(group.Transform, "Underline", new Color(0.47f, 0.73f, 0.87f));
        // The line lies over the lowest 2 units of the box; without this it could catch clicks
        // meant for the field.
        underline.RaycastTarget = false;
        underline.RectTransform.AnchorMin = Vector2.Zero;
        underline.RectTransform.AnchorMax = new Vector2(1, 0);
        underline.RectTransform.Pivot = new Vector2(0.5f, 0);
        underline.RectTransform.SizeDelta = new Vector2(0, 2);

        // The floating label: a box as tall as the field, its text centred; the view slides it with its size.
        var label = UIBuilder.Label(group.Transform, "", RestSize(), TextAlignment.Left);
        label.Name = name + "Label";
        label.WordWrap = false;
        // The parsed colour is that of the underline: 120, 186 and 222 of 255 are about 0.47, 0.73
        // and 0.87. The secondary text colour serves only if parsing fails.
        label.Color = ColorUtility.TryParseHtmlString("#78BADE", out var rest) ? rest : FormSecondaryText;
        var rt = label.RectTransform;
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0, 1);
        // The width delta of -16 and the x offset of 8 leave 8 units free on each side: in a group
        // 328 wide the label runs from 8 to 320. Starting 24 below the top and 40 tall, it ends at
        // 64, exactly covering the input box.
        rt.SizeDelta = new Vector2(-16, FieldHeight);
        rt.AnchoredPosition = new Vector2(8, -LabelBand);

        field.OnSelectField.AddListener(_ =>
        {
            // Portrait is read when the event fires, so a window resized later picks the handler
            // for its present shape, while the form width and label sizes stay as they were built.
            if (Portrait) form.OnMobileSelectInputField(index);
            else form.OnSelectInputField(index);
        });
        field.OnDeselectField.AddListener(_ =>
        {
            if (Portrait) form.OnMobileDeSelectInputField(index);
            else form.OnDeSelectInputField(index);
        });
        return (field, label, underline);
    }

    /// <summary>
    /// A square window counts as wide: 720 by 720 gives false, as does 1280 by 720.
    /// </summary>
    private static bool Portrait => Canvas.ScreenSize.X < Canvas.ScreenSize.Y;

    /// <summary>
    /// Must equal the restSize set on the view in Form, or the label would start at a size other
    /// than the one the view returns it to.
    /// </summary>
    private static float RestSize() => Portrait ? 18 : 24;

    // Two buttons make the box: the ticked one turns it off, the empty one on; each reports to the form.
    private static Label KeepAccountBox(Transform card, LoginCanvasController form)
    {
        var row = UIBuilder.Node(card, "KeepAccount");
        row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 32;
        // Both boxes get the same place at the left of the row, so just one may be active at a
        // time.
        Button Box(string name, bool ticked)
        {
            var box = UIBuilder.Button(row.Transform, ticked ? "✓" : "", 20);
            box.Name = name;
            ((Engine.UI.Widgets.Image)box.TargetGraphic!).Color = ticked ? AppUI.Primary : FieldBackground;
            AppUI.ButtonLabel(box).Color = Color.White;
            // With anchors and pivot on one point, the size delta is the real size, and the box
            // sits centred on the row's left edge.
            box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = box.RectTransform.Pivot = new Vector2(0, 0.5f);
            box.RectTransform.SizeDelta = new Vector2(28, 28);
            box.RectTransform.AnchoredPosition = Vector2.Zero;
            return box;
        }
        var checkbox = Box("Checkbox", ticked: true);
        var unCheckbox = Box("UnCheckbox", ticked: false);
        // The boxes are swapped before the form is told, so its handler already sees the new state
        // on screen.
        checkbox.OnClick.AddListener(() =>
        {
            checkbox.SceneObject.SetActive(false);
            unCheckbox.SceneObject.SetActive(true);
            form.OnKeepAccount(false);
        });
        unCheckbox.OnClick.AddListener(() =>
        {
            unCheckbox.SceneObject.SetActive(false);
            checkbox.SceneObject.SetActive(true);
            form.OnKeepAccount(true);
        });
        // The row starts unticked without a call to OnKeepAccount; here only the clicks make that
        // call. The form gets both boxes, so code that sets the state from there must switch both.
        checkbox.SceneObject.SetActive(false);
        form.checkbox = checkbox;
        form.unCheckbox = unCheckbox;

        var label = UIBuilder.Label(row.Transform, "", AppUI.SmallSize + 1, TextAlignment.Left);
        label.Name = "KeepAccountLabel";
        label.Color = FormSecondaryText;
        label.WordWrap = false;
        label.RectTransform.Stretch();
        // Set after Stretch, which lays down all the offsets: 28 for the box and a gap of 12 make
        // 40.
        label.RectTransform.OffsetMin = new Vector2(40, 0);
        // Has to match the font size passed to the label above.
        label.SceneObject.AddComponent<TextFit>().DesignSize = AppUI.SmallSize + 1;
        return label;
    }

    /// <summary>
    /// Adds two rows for one place, the button and a loading panel that cannot be clicked. The form
    /// holds both, and only the button is active at first.
    /// </summary>
    private static void SignInButton(Transform card, LoginCanvasController form, LoginCanvasView view, LoginSceneLocalizationController texts)
    {
        var button = AppUI.Button(card, "SignIn");
        button.OnClick.AddListener(form.OnLoginButtonClicked);
        form.loginBtn = button;
        view.singInButtonText = texts.tmpBtnSignIn = AppUI.ButtonLabel(button);

        var loading = UIBuilder.Panel(card, "Loading", new Color(1, 1, 1, 0.08f));
        // The button's height, so that swapping the two does not move the rows below.
        loading.SceneObject.AddComponent<LayoutElement>().PreferredHeight = AppUI.ButtonHeight;
        var label = UIBuilder.Label(loading.Transform, "", AppUI.ButtonTextSize, TextAlignment.Center);
        label.Color = FormSecondaryText;
        label.RectTransform.Stretch(8);
        label.SceneObject.AddComponent<LocalizationText>().key = StringKeys.Common.Loading;
        loading.SceneObject.SetActive(false);
        form.loadingBtn = loading.SceneObject;
    }

    private static LinkText Legal(Transform card, LoginCanvasController form)
    {
        var legal = AppUI.Text(card, "Legal", AppUI.SmallSize - 1, FormSecondaryText, TextAlignment.Center, rich: true);
        var links = legal.SceneObject.AddComponent<LinkText>();
        links.LinkColor = new Color(0.49f, 0.74f, 1f);
        // Any id other than "terms" opens the privacy page, so a third link in the text needs a
        // case of its own here.
        links.Clicked += id => form.OnUrlClicked(id == "terms" ? TermsUrl : PrivacyUrl);
        return links;
    }

    private static void Footer(Transform canvas)
    {
        var footer = AppUI.Column(canvas, "Footer", 0f, width: FormWidth);
        footer.Padding = new RectPadding(0, 0, 0, 16);
        var label = AppUI.Text(footer.Transform, "BundleVersion", AppUI.SmallSize, AppUI.SecondaryText);
        label.SceneObject.AddComponent<BundleVersion>();
    }

    // ---- After the sign-in ----

    private static SceneObject AvatarLoading(LoginController controller)
    {
        // The panel has its own canvas, and the returned object is that canvas, so switching it
        // hides or shows the card and everything on it.
        var canvas = AppUI.Canvas("AvatarLoadingCanvas", LoadingSortingOrder);
        var column = AppUI.Column(canvas.Transform, "AvatarLoading", 0.5f, width: 320, spacing: 12, padding: AppUI.Margin, background: AppUI.Card);
        var message = AppUI.Text(column.Transform, "Message", AppUI.BodySize, AppUI.SecondaryText);
        message.SceneObject.AddComponent<LocalizationText>().key = StringKeys.Common.Loading;
        var cancel = AppUI.Button(column.Transform, "Cancel", primary: false);
        AppUI.ButtonLabel(cancel).SceneObject.AddComponent<LocalizationText>().key = StringKeys.Widgets.Message_Cancel;
        // Cancelling here ends the session through DoLogout; the button itself does not hide the
        // panel.
        cancel.OnClick.AddListener(controller.DoLogout);
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    /// <summary>
    /// Builds a yes/no dialog and returns its animator with the holder of its texts. The question
    /// and button texts get no key here, so they are left to that holder; only a heading, when a
    /// key is given, localizes itself. The buttons just call the two actions, so closing the dialog
    /// is up to them.
    /// </summary>
    private static (UIAnimator Animator, ConfirmationModalLocalizationController Texts) Modal(string name, string? headingKey, Action yes, Action no)
    {
        var canvas = AppUI.Canvas(name, ModalSortingOrder);
        AppUI.Scrim(canvas.Transform, "Scrim");
        var card = AppUI.Column(canvas.Transform, "Card", 0.5f, width: 480, spacing: 16, padding: AppUI.Margin, background: AppUI.Card);
        if (headingKey != null)
        {
            var heading = AppUI.Text(card.Transform, "Heading", AppUI.HeadingSize, AppUI.TextColor);
            heading.SceneObject.AddComponent<LocalizationText>().key = headingKey;
        }
        // Placed on the card, which is therefore the object Build reaches through
        // generalTexts.SceneObject.
        var texts = card.SceneObject.AddComponent<ConfirmationModalLocalizationController>();
        texts.textQuestion = AppUI.Text(card.Transform, "Question", AppUI.BodySize, AppUI.TextColor);
        var yesButton = AppUI.Button(card.Transform, "Yes");
        yesButton.OnClick.AddListener(yes);
        texts.textYes = AppUI.ButtonLabel(yesButton);
        var noButton = AppUI.Button(card.Transform, "No", primary: false);
        noButton.OnClick.AddListener(no);
        texts.textNo = AppUI.ButtonLabel(noButton);

        // The animator and HideWhenFadedOut share the canvas object, which starts inactive; it has
        // to be activated before the dialog can be seen.
        var animator = canvas.SceneObject.AddComponent<UIAnimator>();
        canvas.SceneObject.AddComponent<HideWhenFadedOut>();
        canvas.SceneObject.SetActive(false);
        return (animator, texts);
    }

    // Only where the settings allow it: the environments, each stored for the next start, and a close that quits.
    private static void ServerSelection(LoginCanvasController form)
    {
        var canvas = AppUI.Canvas("ServerSelectionCanvas", ServerListSortingOrder);
        AppUI.Scrim(canvas.Transform, "Scrim");
        var list = AppUI.Column(canvas.Transform, "ServerList", 0.5f, width: 320, spacing: 10, padding: AppUI.Margin, background: AppUI.Card);
        // With nothing stored, "Production" is parsed instead. The result only decides which
        // button gets the primary look.
        var stored = RemoteServiceManager.ParseServer(SettingsStore.GetString(RemoteServiceManager.PLAYER_PREF_KEY_REMOTE_SERVER, "Production"));
        // One button for each value of the enum, so a new environment appears without a change
        // here.
        foreach (var server in Enum.GetValues<RemoteConnectionSettings.Server>())
        {
            var choice = AppUI.Button(list.Transform, server.ToString(), primary: server == stored);
            AppUI.ButtonLabel(choice).Text = server.ToString();
            // Declared inside the loop, so each handler keeps its own number. It is the enum's
            // numeric value, not the button's place in the list; the two differ if the values have
            // gaps.
            var index = (int)server;
            choice.OnClick.AddListener(() => form.OnServerSelected(index));
        }
        var close = AppUI.Button(list.Transform, "Close", primary: false);
        AppUI.ButtonLabel(close).SceneObject.AddComponent<LocalizationText>().key = StringKeys.Common.Close;
        close.OnClick.AddListener(form.OnCloseServerSelection);
        canvas.SceneObject.SetActive(false);
        // Needs Form to have run, since that put the view on the form's object; without the view
        // this would throw. When the setting is off, Build does not come here and the field is not
        // set.
        form.GetComponent<LoginCanvasView>()!.serverSelectionPanel = canvas.SceneObject;
    }
}
