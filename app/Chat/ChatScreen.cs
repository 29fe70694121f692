/*
 * Builds the whole avatar-creation conversation as objects under one canvas and wires its buttons
 * to a ChatPageView, which does the switching between steps. Build makes every panel with the
 * small helpers below it, hands the view and the text controller references to what they drive,
 * hides all steps but the welcome one, and binds the clicks. The view and text objects are kept
 * inactive during this work and switched on at the very end, so their references must be set
 * before that point. Later siblings draw over earlier ones, so the order in which panels are
 * created is also their stacking order.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Rendering;
using Engine.UI.Text;
using Engine.UI.Widgets;
using Morphic.Common;
using Morphic.PhotoProcess;
using Morphic.Request;
using Tandry.AvatarCreator.Customization;
using PhotoShootPanel = Morphic.PhotoShoot.PhotoShoot;

namespace Tandry.AvatarCreator.Chat;

/// <summary>
/// Lays out the chat scene in code, as a scene file would: one panel per step with its chat bubbles, controls and
/// buttons, the camera and photo-pick panels, the generator, and the height step's avatar stage filmed into the
/// display. Main thread only.
/// </summary>
internal static class ChatScreen
{
    /// <summary>
    /// The canvas's design size. The numbers passed to At for a step's direct children are in these
    /// units, as x, y, width, height from the top left with y growing downward, so a button at y
    /// 620 with height 64 ends at 684 of 720. Changing this size means revisiting those positions
    /// and the height display's fill ratio.
    /// </summary>
    internal static readonly Vector2 Reference = new(1280, 720);
    internal static readonly Color Background = new(0.93f, 0.95f, 0.98f);
    internal static readonly Color BubbleColor = Color.White;
    internal static readonly Color Accent = new(0.16f, 0.45f, 0.85f);
    internal static readonly Color AvatarStage = new(0.78f, 0.84f, 0.92f);

    // The height slider's range: head heights of the calibration tables, in metres.
    internal const float MinHeight = 1.3f;
    internal const float MaxHeight = 1.7f;
    /// <summary>
    /// The middle of the range, (1.3 + 1.7) / 2. The slider holds a usable height before the user
    /// touches it, so the height step can show its continue button at once.
    /// </summary>
    internal const float DefaultHeight = 1.5f;

    // Far from the origin, so nothing else of a scene stands in the height camera's picture.
    // Height of an instruction bubble: three lines of the longer translations.
    private const float TallBubble = 90;

    /// <summary>
    /// Both the avatar factory and the height camera are parented to an object placed here, so
    /// moving this value moves the avatar and its picture together.
    /// </summary>
    private static readonly Vector3 StagePosition = new(0f, -100f, 0f);

    /// <summary>What the builder made, for the scene's text controller and for tests.</summary>
    internal sealed class Parts
    {
        /// <summary>
        /// Because the properties are required, the compiler rejects a Parts that leaves one out: a
        /// new property here must also be filled in the return statement of Build.
        /// </summary>
        public required ChatPageView View { get; init; }
        public required AvatarHeightControl Height { get; init; }
        public required ChatLocalizationController Texts { get; init; }
        public required SceneObject Welcome { get; init; }
        public required SceneObject Gender { get; init; }
        public required SceneObject HeightStep { get; init; }
        public required SceneObject Selfie { get; init; }
        public required SceneObject Result { get; init; }
        public required Button StartButton { get; init; }
        public required Button GenderContinue { get; init; }
        public required Button HeightContinue { get; init; }
        public required Button CameraButton { get; init; }
        public required Button GalleryButton { get; init; }
        public required Button CaptureButton { get; init; }
        public required Button AcceptButton { get; init; }
        public required Button PickInsteadButton { get; init; }
        public required Button RetryYes { get; init; }
        public required Button RetryNo { get; init; }
        public required Button HairStyleContinue { get; init; }
        public required Button HairColorContinue { get; init; }
        public required Button EyeColorContinue { get; init; }
        public required Button EyeColorBack { get; init; }
        public required Button GlassesContinue { get; init; }
        public required Button ResultContinue { get; init; }
        public required RawImage AvatarDisplay { get; init; }
    }

    /// <summary>Builds the scene's objects; the view starts at the welcome step (or the gender step when asked).</summary>
    public static Parts Build(Scene nextScene)
    {
        SceneRenderer.Install();
        // The height step's avatar faces its camera; the engine's default light would reach it from behind.
        RenderSettings.LightDirection = CustomizationScreen.AvatarLight;
        UIRenderer.Install();
        AvatarFactoryContent.RegisterResources();
        var canvas = UIBuilder.Canvas("Chat Canvas", Reference, 0f);
        var root = canvas.Transform;
        UIBuilder.Panel(root, "Background", Background).RectTransform.Stretch();
        // Inactive until every label is listed: its first frame sets them all.
        var textsObject = new SceneObject("ChatLocalization", root);
        textsObject.SetActive(false);
        var texts = textsObject.AddComponent<ChatLocalizationController>();

        // The view's object stays inactive until every reference is set: it subscribes when it is created.
        var viewObject = new SceneObject("ChatPageView");
        viewObject.SetActive(false);
        viewObject.Transform.SetParent(root, false);
        var view = viewObject.AddComponent<ChatPageView>();
        view.nextScene = nextScene;

        // Stands at the scene root, outside the canvas and its steps, so hiding a step never
        // switches the generator off while it works.
        var generator = new SceneObject("Generator");
        view.localRequest = generator.AddComponent<LocalRequest>();

        // The common parent of all step panels. Sibling order inside it decides which panel covers
        // which when two are active together.
        var steps = UIBuilder.Node(root, "Steps");
        steps.Stretch();

        // Welcome.
        var welcome = Step(steps, "Welcome");
        texts.tsWelcomPanel.textList.Add(Bubble(welcome, 0));
        texts.tsWelcomPanel.textList.Add(Bubble(welcome, 1));
        // The start label joins the same list after the two bubbles, which makes the order bubble
        // 0, bubble 1, button. The list carries no other key to tell its labels apart, so adding
        // or reordering one has to agree with the order of the texts.
        var start = ActionButton(welcome, "Start", texts.tsWelcomPanel.textList);

        // Gender.
        var gender = Step(steps, "Gender");
        texts.tsGenderSelection.textList.Add(Bubble(gender, 0));
        var genderGroup = UIBuilder.Node(gender.Transform, "GenderToggles").SceneObject.AddComponent<ToggleGroup>();
        genderGroup.At(440, 170, 400, 220);
        // The two toggles fill their 400-unit group: the first spans 0 to 190, the second 210 to
        // 400, which leaves a gap of 20.
        var maleToggle = ChoiceToggle(genderGroup.Transform, "Male", "♂", 0, genderGroup);
        var femaleToggle = ChoiceToggle(genderGroup.Transform, "Female", "♀", 210, genderGroup);
        var maleImages = GenderImage(gender, "MaleImages", "♂");
        var femaleImages = GenderImage(gender, "FemaleImages", "♀");
        // The answer and the continue button appear together once a gender is chosen.
        var chosen = UIBuilder.Node(gender.Transform, "Chosen");
        chosen.Stretch();
        texts.tsGenderSelection.textList.Add(Bubble(chosen.SceneObject, 7));
        var genderContinue = ContinueButton(chosen.SceneObject);
        // ContinueButton returns its button switched off. Here the parent node does the hiding, so
        // the button itself must be on, or showing the parent would reveal the bubble without it.
        genderContinue.SceneObject.SetActive(true);
        chosen.SceneObject.SetActive(false);
        var genderAnimator = gender.AddComponent<UIAnimator>();
        genderAnimator.AddState(ChatPageView.DisplayButton, UIEffect.Show, 0f, chosen.SceneObject);

        // Height: the avatar stage, filmed into the display.
        var height = Step(steps, "Height");
        texts.tsHeightPanel.textList.Add(Bubble(height, 0));
        var displayArea = UIBuilder.Node(height.Transform, "DisplayArea").At(340, 140, 600, 460);
        var display = UIBuilder.Node(displayArea.Transform, "AvatarDisplay").SceneObject.AddComponent<RawImage>();
        // Both anchors sit on one point, so the display doesn't stretch with its area. Its size is
        // free for the height control to set, and an anchored position of zero centres it in the
        // area.
        display.RectTransform.AnchorMin = display.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        var slider = UIBuilder.Slider(height.Transform, MinHeight, MaxHeight, DefaultHeight).At(990, 360, 220, 32);
        slider.Direction = SliderDirection.LeftToRight;
        var heightContinue = ContinueButton(height);
        // No animator reveals this button, unlike those of the option steps. The slider already
        // has a value, so the user may go on without moving it.
        heightContinue.SceneObject.SetActive(true);
        var heightControl = BuildHeightStage(height, view, display, slider);

        // Selfie or photo.
        var selfie = Step(steps, "Selfie");
        texts.tsSelfieInstruction.textList.Add(Bubble(selfie, 0));
        var instruction = Bubble(selfie, 1, rich: true);
        // The instruction bubble goes to a list of its own, so the plain list holds rows 0 and 2
        // only: its index 1 is the bubble of row 2, not of row 1. The photo check splits its
        // bubbles between two lists in the same way.
        texts.tpsSelfieInstruction.textList.Add(instruction);
        // The rich bubble above is 90 units high instead of 54, so this row moves down by the
        // extra 36: 30 + 2 * 62 + 36 = 190. The rich one ends at 92 + 90 = 182, which keeps the
        // usual gap of 8. The example picture below adds the same 36 and starts at 260.
        texts.tsSelfieInstruction.textList.Add(Bubble(selfie, 2, below: TallBubble - 54));
        var example = UIBuilder.Panel(selfie.Transform, "Example", Color.White).At(140, 224 + TallBubble - 54, 150, 150);
        // Takes the second hair style as the sample picture, so the catalogue must hold at least
        // two styles; with fewer, the index throws and the scene isn't built.
        example.Sprite = Resources.Load<Sprite>(Catalogue.HairStyles[1].icon ?? "");
        example.PreserveAspect = true;
        var cameraButton = WordedButton(selfie.Transform, StringKeys.Chat.Take_Selfie).At(370, 560, 260, 56);
        var galleryButton = WordedButton(selfie.Transform, StringKeys.Chat.Choose_Photo).At(650, 560, 260, 56);
        var photoComponents = UIBuilder.Node(selfie.Transform, "PhotoComponents").SceneObject;

        // Photo check.
        var check = Step(steps, "PhotoCheck");
        texts.tsPhotoCheck.textList.Add(Bubble(check, 0));
        var spinner = Spinner.Create(check.Transform, 90, Accent);
        // Centred on the canvas: (1280 - 90) / 2 = 595. The result step's spinner uses the same
        // place.
        spinner.RectTransform.At(595, 220, 90, 90);
        var failedUI = UIBuilder.Node(check.Transform, "PhotoCheckFailed");
        failedUI.Stretch();
        texts.tpsPhotoCheck.textList.Add(Bubble(failedUI.SceneObject, 1, rich: true));
        var (retryTexts, retryYes, retryNo) = ConfirmationModal(failedUI.Transform);
        texts.cmPhotoRetry = retryTexts;

        // Hair style, hair colour, eye colour, glasses.
        var hairStyle = Step(steps, "HairStyle");
        texts.tsHairStylePanel.textList.Add(Bubble(hairStyle, 0));
        // Put together by hand rather than through OptionStep, because this first option step has
        // no back button. Its cells and columns are those of the glasses step.
        var hairStyleList = OptionGrid(hairStyle, 96, 8);
        var hairStyleContinue = ContinueButton(hairStyle);

        var (hairColor, hairColorList, hairColorContinue, hairColorBack) = OptionStep(steps, "HairColor", texts.tsHairColorPanel.textList, 72, 10);
        var (eyeColor, eyeColorList, eyeColorContinue, eyeColorBack) = OptionStep(steps, "EyeColor", texts.tsEyeColorPanel.textList, 72, 10);
        var (glassesStep, glassesList, glassesContinue, glassesBack) = OptionStep(steps, "Glasses", texts.tsGlassPanel.textList, 96, 8);

        // Result and failure.
        var result = Step(steps, "Result");
        texts.tsAvatarProcessedPanel.textList.Add(Bubble(result, 0));
        var resultSpinner = Spinner.Create(result.Transform, 90, Accent);
        resultSpinner.RectTransform.At(595, 220, 90, 90);
        var processed = UIBuilder.Node(result.Transform, "Processed");
        processed.Stretch();
        texts.tsAvatarProcessedPanel.textList.Add(Bubble(processed.SceneObject, 1));
        var resultContinue = ContinueButton(processed.SceneObject);
        // As in the gender step, the enclosing node hides the button, so the button is switched on
        // in itself and appears together with the second bubble when the success state shows that
        // node.
        resultContinue.SceneObject.SetActive(true);
        processed.SceneObject.SetActive(false);
        var loading = result.AddComponent<UIAnimator>();
        loading.AddState(ChatPageView.SuccessState, UIEffect.Show, 0f, processed.SceneObject);
        // The wait is over once the avatar is ready: the spinner goes as the result comes.
        loading.AddTrack(ChatPageView.SuccessState, UIEffect.Hide, resultSpinner.SceneObject);
        var failed = Step(steps, "Failed");
        texts.tsAvatarCreateFailedPanel.textList.Add(Bubble(failed, 0));
        // The label is a symbol that needs no translation, so no text list is passed and the text
        // controller never touches it.
        var failedRetry = ActionButton(failed, "↺", null);

        // Last, so that a retry's camera covers the failed photo check it is opened from.
        var (shoot, capture, accept, pickInstead) = BuildCameraPanel(steps);
        var load = BuildGalleryPanel(steps);

        // Option templates, copied for every option.
        var templates = UIBuilder.Node(root, "Templates").SceneObject;
        // Only this parent is off; the templates under it stay active themselves. They neither
        // draw nor take clicks here, while a copy placed in an active container shows without
        // being switched on.
        templates.SetActive(false);
        view.headToggle = OptionTemplate(templates.Transform, "HeadToggle", 96, icon: true);
        view.iconToggle = OptionTemplate(templates.Transform, "IconToggle", 96, icon: true);
        view.colorToggle = OptionTemplate(templates.Transform, "ColorToggle", 72, icon: false);

        view.photoShoot = shoot;
        view.photoLoad = load;
        view.genderPanel = gender;
        view.genderToggleGroup = genderGroup;
        view.male = maleToggle;
        view.female = femaleToggle;
        view.genderPanelAnimator = genderAnimator;
        view.maleImages = maleImages;
        view.femaleImages = femaleImages;
        view.photoComponents = photoComponents;
        view.selfiePanel = selfie;
        view.photoCheckPanel = check;
        view.photoCheckFailedUI = failedUI.SceneObject;
        view.photoCheckSpinner = spinner.SceneObject;
        // The spread makes a new collection with the catalogue's entries, so adding to or removing
        // from the view's options leaves the catalogue as it is. The other three option sets are
        // filled in the same way.
        view.hairColors = [.. Catalogue.HairColors];
        view.hairColorContainer = hairColorList;
        view.hairColorAnimator = ButtonAnimator(hairColor, hairColorContinue);
        view.hairColorPanel = hairColor;
        view.hairStyles = [.. Catalogue.HairStyles];
        view.hairStyleContainer = hairStyleList;
        view.hairStyleAnimator = ButtonAnimator(hairStyle, hairStyleContinue);
        view.hairStylePanel = hairStyle;
        view.eyeColors = [.. Catalogue.Eyes];
        view.eyeColorContainer = eyeColorList;
        view.eyeColorAnimator = ButtonAnimator(eyeColor, eyeColorContinue);
        view.eyeColorPanel = eyeColor;
        view.glasses = [.. Catalogue.Glasses];
        view.glassesContainer = glassesList;
        view.glassesAnimator = ButtonAnimator(glassesStep, glassesContinue);
        view.loadingAnimator = loading;
        view.failedPanel = failed;

        // The steps are built active and hidden only here, still within Build and before any frame
        // has run. That keeps the height control from having its first frame before the height
        // step opens. A new step has to be added to this array, or it stays visible over the
        // welcome step.
        foreach (var step in new[] { gender, height, selfie, check, hairStyle, hairColor, eyeColor, glassesStep, result, failed, shoot.SceneObject, load.SceneObject })
            step.SetActive(false);
        welcome.SetActive(true);
        // Names the panel that is showing, as the starting point for the first SwitchPanel. It
        // must stay in agreement with the one panel activated above.
        view.currentPanel = welcome;

        // The buttons of the steps, as a scene binds them.
        start.OnClick.AddListener(() => view.SwitchPanel(gender));
        genderContinue.OnClick.AddListener(() => view.SwitchPanel(height));
        heightContinue.OnClick.AddListener(() => view.SwitchPanel(selfie));
        cameraButton.OnClick.AddListener(() => view.SwitchPanel(shoot.SceneObject));
        galleryButton.OnClick.AddListener(() => view.SwitchPanel(load.SceneObject));
        // The camera panel is switched off by hand before the switch. On a retry it lies over the
        // failed photo check, so it may be open without being the panel the view counts as
        // current, and it would then stay on top of the gallery step.
        pickInstead.OnClick.AddListener(() =>
        {
            shoot.SceneObject.SetActive(false);
            view.SwitchPanel(load.SceneObject);
        });
        capture.OnClick.AddListener(() => _ = shoot.TakePhoto());
        accept.OnClick.AddListener(shoot.AcceptPhoto);
        retryYes.OnClick.AddListener(view.PhotoCheckFailedRetry);
        retryNo.OnClick.AddListener(view.PhotoCheckFailedCancel);
        hairStyleContinue.OnClick.AddListener(() => view.SwitchPanel(hairColor));
        hairColorContinue.OnClick.AddListener(() => view.SwitchPanel(eyeColor));
        hairColorBack.OnClick.AddListener(() => view.SwitchPanel(hairStyle));
        eyeColorContinue.OnClick.AddListener(() => view.SwitchPanel(glassesStep));
        eyeColorBack.OnClick.AddListener(() => view.SwitchPanel(hairColor));
        // The result step opens before the wait begins, so its spinner and the animator that plays
        // the success state are on an active panel by the time the view can report a finished
        // avatar.
        glassesContinue.OnClick.AddListener(() =>
        {
            view.SwitchPanel(result);
            view.WaitForAvatarGeneration();
        });
        glassesBack.OnClick.AddListener(() => view.SwitchPanel(eyeColor));
        resultContinue.OnClick.AddListener(view.GoToNextScene);
        // A failed creation goes back to the selfie step, so a new photo is chosen while the
        // gender and height steps are not asked again.
        failedRetry.OnClick.AddListener(() => view.SwitchPanel(selfie));

        // Everything the view and the text controller read has to be in place above this line: a
        // field set or a label listed later may miss their start-up code.
        viewObject.SetActive(true);
        textsObject.SetActive(true);
        return new Parts
        {
            View = view, Height = heightControl, Texts = texts, Welcome = welcome, Gender = gender, HeightStep = height,
            Selfie = selfie, Result = result, StartButton = start, GenderContinue = genderContinue,
            HeightContinue = heightContinue, CameraButton = cameraButton, GalleryButton = galleryButton,
            CaptureButton = capture, AcceptButton = accept, PickInsteadButton = pickInstead, RetryYes = retryYes, RetryNo = retryNo,
            HairStyleContinue = hairStyleContinue, HairColorContinue = hairColorContinue,
            EyeColorContinue = eyeColorContinue, EyeColorBack = eyeColorBack, GlassesContinue = glassesContinue,
            ResultContinue = resultContinue, AvatarDisplay = display,
        };
    }

    private static AvatarHeightControl BuildHeightStage(SceneObject step, ChatPageView view, RawImage display, Slider slider)
    {
        var stage = new SceneObject("AvatarStage");
        stage.Transform.Position = StagePosition;
        var factoryObject = new SceneObject("AvatarFactory", stage.Transform);
        // The factory is added to an inactive object and configured before the object is switched
        // on, so its start-up code finds the configuration in place.
        factoryObject.SetActive(false);
        var factory = factoryObject.AddComponent<AvatarFactory>();
        AvatarFactoryContent.Configure(factory);
        factoryObject.SetActive(true);

        var cameraObject = new SceneObject("AvatarCamera", stage.Transform);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.BackgroundColor = AvatarStage;
        // The 300 by 600 texture has the same 1:2 shape as the aspect ratio given to the control
        // below. Change both together, or the avatar appears stretched in the display.
        camera.TargetTexture = new RenderTexture(300, 600);
        // Only the direction is set here, half a turn about the vertical axis. The camera's
        // position is left alone; the control receives the camera and the offset for it below.
        cameraObject.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        display.Texture = camera.TargetTexture;

        // Inactive until the step opens: its first frame builds the avatar of the gender chosen by then.
        var controlObject = new SceneObject("AvatarHeightControl", step.Transform);
        controlObject.SetActive(false);
        var control = controlObject.AddComponent<AvatarHeightControl>();
        control.chatPageView = view;
        control.avatarFactory = factory;
        control.maleAvatarDataSimple = DefaultRecord(Gender.Male);
        control.femaleAvatarDataSimple = DefaultRecord(Gender.Female);
        control.maleCalibration = AvatarFactoryContent.Calibration(Gender.Male);
        control.femaleCalibration = AvatarFactoryContent.Calibration(Gender.Female);
        control.avatarDisplayRoot = stage.Transform;
        control.avatarCamera = camera;
        // Width to height. A display that fills the 460 units of height is 230 wide at this ratio,
        // well within the area's 600.
        control.avatarCameraAspectRatio = new Vector2(1f, 2f);
        control.avatarDisplayRect = display.RectTransform;
        // The display's size is a share of the canvas: this share fills the display area's 460 units of height.
        control.avatarDisplayFillRatio = 460f / Reference.Y;
        control.avatarDisplayAnchoredPos = Vector2.Zero;
        control.sliderAvatarHeight = slider;
        control.cameraPosOffset = 1f;
        control.avatarHeightModifier = controlObject.AddComponent<AvatarHeightModifier>();
        // The slider got its starting value when it was created, before this listener existed, so
        // only later changes arrive here. For the starting height the control has the slider
        // itself.
        slider.OnValueChanged.AddListener(control.OnAvatarHeightChange);
        // Switches on the object alone. Build hides the height step before it returns, so the
        // control still waits for its first frame until that step is opened.
        controlObject.SetActive(true);
        return control;
    }

    /// <summary>
    /// Turns the gender's default record into JSON and wraps it as a text asset, the form in which
    /// the control takes its starting data. The asset's name comes from the enum value: Gender.Male
    /// gives "MaleAvatarDataSimple".
    /// </summary>
    private static TextAsset DefaultRecord(Gender gender) =>
        new(gender + "AvatarDataSimple", AvatarFactoryContent.DefaultRecord(gender).ToJson());

    private static (PhotoShootPanel Panel, Button Capture, Button Accept, Button Pick) BuildCameraPanel(RectTransform steps)
    {
        var panelObject = Step(steps, "CameraPanel");
        // An opaque backdrop over the full canvas. On a retry the failed photo check is still
        // there underneath and would otherwise show around the camera frame.
        UIBuilder.Panel(panelObject.Transform, "Backdrop", Background).RectTransform.Stretch();
        var frame = UIBuilder.Panel(panelObject.Transform, "Frame", new Color(0.1f, 0.1f, 0.12f)).At(390, 40, 500, 500);
        var feed = UIBuilder.Node(frame.Transform, "Feed").SceneObject.AddComponent<RawImage>();
        feed.RectTransform.Stretch();
        var fitter = feed.SceneObject.AddComponent<AspectRatioFitter>();
        // Fits the whole picture inside the 500 by 500 frame without cropping, and the dark frame
        // shows as bars beside it. A 16:9 feed, for example, becomes 500 wide and about 281 high.
        fitter.AspectMode = AspectMode.FitInParent;
        var previewBox = UIBuilder.Node(frame.Transform, "PreviewContainer");
        previewBox.Stretch();
        var preview = UIBuilder.Node(previewBox.Transform, "Preview").SceneObject.AddComponent<Image>();
        preview.RectTransform.Stretch();
        preview.PreserveAspect = true;
        // The preview is a later sibling of the feed, so it covers the live picture when shown. It
        // starts hidden so that the feed is visible first.
        previewBox.SceneObject.SetActive(false);
        var capture = UIBuilder.Button(panelObject.Transform, "●", 40).At(520, 570, 110, 70);
        var accept = UIBuilder.Button(panelObject.Transform, "✔", 36).At(650, 570, 110, 70);
        var panel = panelObject.AddComponent<PhotoShootPanel>();
        // Without a camera the panel says so over the feed and its buttons, and offers the photo pick.
        var noCamera = UIBuilder.Panel(panelObject.Transform, "NoCamera", Background);
        noCamera.RectTransform.Stretch();
        var bubble = UIBuilder.Panel(noCamera.Transform, "Bubble", BubbleColor).At(140, 30, 1000, 90);
        var message = UIBuilder.Label(bubble.Transform, "", 22);
        message.RectTransform.Stretch(12);
        message.WordWrap = true;
        // This label finds its own text by key, so it isn't listed with the chat text controller.
        // The worded buttons work in the same way, whereas the chat bubbles are filled through the
        // controller's lists.
        message.SceneObject.AddComponent<LocalizationText>().key = StringKeys.Chat.No_Camera;
        var fit = message.SceneObject.AddComponent<TextFit>();
        fit.DesignSize = message.FontSize;
        fit.MinimumSize = 14;
        var pick = WordedButton(noCamera.Transform, StringKeys.Chat.Choose_Photo).At(510, 160, 260, 56);
        noCamera.SceneObject.SetActive(false);
        panel.noCamera = noCamera.SceneObject;
        panel.cameraFeed = feed;
        panel.cameraFitter = fitter;
        panel.previewContainer = previewBox.SceneObject;
        panel.preview = preview;
        panel.PreviewOn = true;
        return (panel, capture, accept, pick);
    }

    private static PhotoLoad BuildGalleryPanel(RectTransform steps)
    {
        var panelObject = Step(steps, "GalleryPanel");
        // The panel is given nothing to draw here: what opening it does comes from PhotoLoad. Both
        // the gallery button and the camera panel's pick button lead to it.
        return panelObject.AddComponent<PhotoLoad>();
    }

    private static SceneObject Step(RectTransform steps, string name)
    {
        // Covers the whole canvas and is left active; Build hides it at the end. Each call adds
        // the panel above the earlier ones, so the order of the calls matters.
        var step = UIBuilder.Node(steps.Transform, name);
        step.Stretch();
        return step.SceneObject;
    }

    // A chat bubble from the app, stacked under the step's earlier ones.
    // A bubble per row; the instructions get a taller one (and the rows below it move down by as much).
    private static Label Bubble(SceneObject step, int row, bool rich = false, float below = 0)
    {
        // Rows are 62 units apart and a plain bubble is 54 high, which leaves 8 between them. Row
        // 0 starts at 30, row 1 at 92, and row 7 at 30 + 7 * 62 = 464, the same height at which
        // GenderImage places its sign. Change the spacing and that sign has to move too.
        var bubble = UIBuilder.Panel(step.Transform, "Bubble " + row, BubbleColor).At(140, 30 + row * 62 + below, 1000, rich ? TallBubble : 54);
        // The bubble is a wide panel that only shows text, so it lets clicks pass to any control
        // lying beneath it.
        bubble.RaycastTarget = false;
        var label = rich ? UIBuilder.RichLabel(bubble.Transform, "", 22) : UIBuilder.Label(bubble.Transform, "", 22);
        label.RectTransform.Stretch(12);
        label.WordWrap = true;
        // The longer translations of the two-line instructions need a third line: they shrink to stay in the bubble.
        var fit = label.SceneObject.AddComponent<TextFit>();
        // The label's own size, 22, is the upper limit and 14 the lower. The text shrinks between
        // the two, so a translation that doesn't fit at 14 needs a taller bubble or a shorter
        // text.
        fit.DesignSize = label.FontSize;
        fit.MinimumSize = 14;
        return label;
    }

    private static Button ContinueButton(SceneObject step)
    {
        // Mirrors the back button: this one ends at 1160, 120 units from the right edge, and the
        // back button starts 120 units from the left.
        var button = UIBuilder.Button(step.Transform, "➜", 34).At(1040, 620, 120, 64);
        button.TargetGraphic!.Color = Accent;
        button.GetComponentInChildren<Label>()!.Color = Color.White;
        // Switched off last, because the label lookup above skips inactive objects. Callers that
        // want the button visible at once must switch it on themselves.
        button.SceneObject.SetActive(false);
        return button;
    }

    // A button whose label is a text of the loaded language; a long translation shrinks to stay inside it.
    private static Button WordedButton(Transform parent, string key)
    {
        var button = UIBuilder.Button(parent, "");
        // Inactive objects are included, so the label is found even when the parent is already
        // hidden.
        var label = button.SceneObject.GetComponentInChildren<Label>(includeInactive: true)!;
        label.SceneObject.AddComponent<LocalizationText>().key = key;
        var fit = label.SceneObject.AddComponent<TextFit>();
        fit.DesignSize = label.FontSize;
        fit.MinimumSize = 14;
        return button;
    }

    // A step that offers a grid of options with its question above and continue and back below.
    private static (SceneObject Step, Transform List, Button Continue, Button Back) OptionStep(
        RectTransform steps, string name, List<Label> question, float cell, int columns)
    {
        var step = Step(steps, name);
        question.Add(Bubble(step, 0));
        var list = OptionGrid(step, cell, columns);
        var next = ContinueButton(step);
        // The back button is visible from the start, while the continue button waits for a choice:
        // a user may return without choosing anything.
        return (step, list, next, BackButton(step));
    }

    private static Button BackButton(SceneObject step) => UIBuilder.Button(step.Transform, "←", 34).At(120, 620, 120, 64);

    private static Button ActionButton(SceneObject step, string text, List<Label>? labels)
    {
        var button = UIBuilder.Button(step.Transform, text, 26).At(540, 560, 200, 60);
        button.TargetGraphic!.Color = Accent;
        var label = button.GetComponentInChildren<Label>()!;
        label.Color = Color.White;
        labels?.Add(label);
        return button;
    }

    // The continue button appears with the animator's "DisplayButton" (state for the gender step, trigger for the others).
    private static UIAnimator ButtonAnimator(SceneObject step, Button button)
    {
        var animator = step.AddComponent<UIAnimator>();
        // Expects a button that starts hidden, as ContinueButton returns it; showing one that is
        // already visible would change nothing. Each step gets its own animator, so a choice in
        // one step doesn't reveal the button of another.
        animator.AddState(ChatPageView.DisplayButton, UIEffect.Show, 0f, button.SceneObject);
        animator.MapTrigger(ChatPageView.DisplayButton, ChatPageView.DisplayButton);
        return animator;
    }

    private static Toggle ChoiceToggle(Transform parent, string name, string symbol, float x, ToggleGroup group)
    {
        var back = UIBuilder.Panel(parent, name, Color.White).At(x, 0, 190, 190);
        var toggle = back.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = back;
        var mark = UIBuilder.Panel(back.Transform, "Selected", Accent);
        mark.RectTransform.At(0, 180, 190, 10);
        mark.RaycastTarget = false;
        toggle.Graphic = mark;
        var label = UIBuilder.Label(back.Transform, symbol, 96, TextAlignment.Center);
        label.RectTransform.Stretch(10);
        label.Color = Accent;
        // The toggle is set to off without raising its event, and the mark is hidden by hand to
        // match. It joins the group only after that, so neither gender is chosen when the step
        // opens.
        toggle.SetIsOnWithoutNotify(false);
        mark.Enabled = false;
        toggle.Group = group;
        return toggle;
    }

    // The chosen gender's sign, shown in the user's answer bubble.
    private static SceneObject GenderImage(SceneObject step, string name, string symbol)
    {
        var group = UIBuilder.Node(step.Transform, name);
        group.Stretch();
        var sign = UIBuilder.Label(group.Transform, symbol, 40, TextAlignment.Center).At(1080, 464, 60, 54);
        sign.Color = Accent;
        group.SceneObject.SetActive(false);
        return group.SceneObject;
    }

    private static (ConfirmationModalLocalizationController Texts, Button Yes, Button No) ConfirmationModal(Transform parent)
    {
        var box = UIBuilder.Panel(parent, "RetryModal", Color.White).At(390, 330, 500, 200);
        var question = UIBuilder.Label(box.Transform, "", 24, TextAlignment.Center).At(20, 20, 460, 70);
        var yes = UIBuilder.Button(box.Transform, "", 24).At(40, 110, 190, 60);
        var no = UIBuilder.Button(box.Transform, "", 24).At(270, 110, 190, 60);
        yes.TargetGraphic!.Color = Accent;
        var yesLabel = yes.GetComponentInChildren<Label>()!;
        yesLabel.Color = Color.White;
        // Looked up before the box goes inactive: an inactive label is not found, and the button would stay blank.
        var noLabel = no.GetComponentInChildren<Label>()!;
        box.SceneObject.SetActive(false);
        // Added while the box is inactive, so the controller's start-up code runs when the box is
        // switched on below, with all three labels already assigned.
        var modalTexts = box.SceneObject.AddComponent<ConfirmationModalLocalizationController>();
        modalTexts.textQuestion = question;
        modalTexts.textYes = yesLabel;
        modalTexts.textNo = noLabel;
        box.SceneObject.SetActive(true);
        return (modalTexts, yes, no);
    }

    // A scrolling grid of option toggles; the returned content is the toggles' container and holds their group.
    private static Transform OptionGrid(SceneObject step, float cell, int columns)
    {
        // Spans y 110 to 600, between the question bubble, which ends at 84, and the buttons,
        // which start at 620.
        var scroll = UIBuilder.ScrollView(step.Transform, false, true).At(140, 110, 1000, 490);
        // The grid sits in the scroll view's column, which sizes the content to the grid's rows: with the column
        // switched off the content has no height, and the rows below the view can't be scrolled to.
        var column = scroll.Content!.SceneObject.GetComponent<VerticalLayoutGroup>()!;
        column.ChildControlHeight = true;
        column.Padding = new RectPadding(0, 0, 0, 0);
        var options = UIBuilder.Node(scroll.Content.Transform, "Options");
        var grid = options.SceneObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(cell, cell);
        grid.CellSpacing = new Vector2(14, 14);
        // The columns must fit the view's 1000 units, since it scrolls only vertically. Eight
        // cells of 96 take 768, plus 7 gaps of 14 and 24 of padding, 890 in all; ten cells of 72
        // take 870.
        grid.ColumnCount = columns;
        grid.Padding = new RectPadding(12, 12, 12, 12);
        // The group sits on the same object that holds the toggles, so the view gets both through
        // the one returned transform. A chosen option can't be switched off by clicking it again,
        // so a choice once made remains.
        options.SceneObject.AddComponent<ToggleGroup>().AllowSwitchOff = false;
        return options.Transform;
    }

    private static SceneObject OptionTemplate(Transform parent, string name, float size, bool icon)
    {
        var back = UIBuilder.Panel(parent, name, Color.White);
        back.RectTransform.SizeDelta = new Vector2(size, size);
        var toggle = back.SceneObject.AddComponent<Toggle>();
        // A bar along the bottom edge, at 88 to 96 for a size of 96. The icon or swatch is added
        // later and so draws over it: an icon inset by 4 ends at 92 and leaves the lowest 4 units
        // of the bar uncovered. A larger inset shows more of the selection.
        var frame = UIBuilder.Panel(back.Transform, "Selected", Accent).At(0, size - 8, size, 8);
        frame.RaycastTarget = false;
        toggle.Graphic = frame;
        if (icon)
        {
            var face = UIBuilder.Panel(back.Transform, "Icon", Color.White);
            face.RectTransform.Stretch(4);
            face.RaycastTarget = false;
            face.PreserveAspect = true;
            toggle.TargetGraphic = back;
        }
        else
        {
            var swatch = UIBuilder.Panel(back.Transform, "Swatch", Color.White);
            swatch.RectTransform.Stretch(6);
            swatch.RaycastTarget = false;
            // The swatch is the graphic the toggle tints, not the white panel behind it. It takes
            // no clicks itself; they land on that panel, which holds the toggle.
            toggle.TargetGraphic = swatch;
        }
        toggle.SetIsOnWithoutNotify(false);
        // Matches the mark to the off state set silently above, so copies of the template start
        // without a selection bar.
        frame.Enabled = false;
        return back.SceneObject;
    }
}
