/*
 * Assembles the scene from a single call to Build, which returns the pieces it made in Parts. The
 * category list drives everything: Categories orders it, Viewpoints makes a camera position for
 * each entry, and CategoryIcon and CategoryPage add an icon and a page in the same order, so one
 * index serves all three. CategoryPage picks a factory method by category name. Components are
 * configured on inactive objects and switched on once their references are set; panels go in the
 * order given by EnableOrder, because some paint what others have dressed.
 */
using System.Numerics;
using App;
using Engine;
using Engine.UI;
using Engine.UI.Rendering;
using Engine.UI.Text;
using Engine.UI.Widgets;
using Morphic.Common;
using Morphic.Customization;
using Tandry.AvatarCreator.Chat;

namespace Tandry.AvatarCreator.Customization;

/// <summary>
/// Lays out the customisation scene in code, as a scene file would: the saved avatar on its turntable with the
/// customisation camera's viewpoints, the category icon strip driving a strip of category pages, the edit and
/// preview bars, the two confirmation modals and the debug panel. Main thread only.
/// </summary>
internal static class CustomizationScreen
{
    /// <summary>
    /// The layout's coordinates are in these canvas units. The side panel, for example, starts at
    /// 680 and is 580 wide, so it ends at 1260, 20 short of the right edge.
    /// </summary>
    internal static readonly Vector2 Reference = new(1280, 720);

    /// <summary>How far right of the window's middle the preview bar starts (canvas units): clear of the avatar's shoes.</summary>
    internal const float PreviewBarFromMiddle = 100;
    internal static readonly Color Backdrop = new(0.80f, 0.85f, 0.92f);
    internal static readonly Color PanelColor = new(0.97f, 0.98f, 0.99f, 0.96f);
    internal static readonly Color Accent = ChatScreen.Accent;

    /// <summary>
    /// Strip width and page height also size what is inside the pages: a page's holder is inset by
    /// 8 on each side, which is why the factories below work with StripWidth - 16 = 544 and
    /// PageHeight - 16 = 424.
    /// </summary>
    internal const float StripWidth = 560f;
    internal const float IconStripHeight = 110f;
    internal const float PageHeight = 440f;

    /// <summary>One category: its name (the page object's), the camera viewpoint it shows and the icon of its strip item.</summary>
    internal sealed record Category(string Name, string Viewpoint, string? Icon, Color? Swatch);

    /// <summary>What the builder made, for the scene and for tests.</summary>
    internal sealed class Parts
    {
        public required CustomizationView View { get; init; }
        public required CustomizationCharacterController Turntable { get; init; }
        public required ScrollSnap Icons { get; init; }
        public required ScrollSnap Pages { get; init; }
        public required LerpCamera Camera { get; init; }
        public required Avatar Avatar { get; init; }
        public required IReadOnlyList<Category> Categories { get; init; }
        public required Button Preview { get; init; }
        public required Button Edit { get; init; }
        public required Button Save { get; init; }
        public required Button NewAvatar { get; init; }
        public required Button Logout { get; init; }
        public required Button WebPage { get; init; }
        public required Button NewAvatarYes { get; init; }
        public required Button NewAvatarNo { get; init; }
        public required Button LogoutYes { get; init; }
        public required Button LogoutNo { get; init; }
        public required SceneObject DebugPanel { get; init; }
        public required IReadOnlyList<CustomizationBase> Panels { get; init; }
        public required UploadControls Upload { get; init; }
    }

    /// <summary>The categories in strip order; the viewpoint tags are the customisation camera's.</summary>
    internal static IReadOnlyList<Category> Categories(Gender gender)
    {
        // Read by plain index, so the catalogue must hold at least two hair styles; the other
        // icons use ElementAtOrDefault and become null when the entry is absent, which
        // CategoryIcon shows as a swatch.
        var hair = Catalogue.HairStyles[1].icon;
        // The names are keys for the switch in CategoryPage: a name it doesn't know gets an empty
        // page. The viewpoints are keys for the table in Viewpoints. Reordering entries moves
        // icon, page and camera position together, but a renamed one must be changed in both
        // places.
        return
        [
            new("FaceShapes", "Head", "Icons/FaceShapes/FaceShape_Oval", null),
            new("SkinTone", "Head", null, new Color(0.85f, 0.65f, 0.52f)),
            new("Eyes", "Head", null, new Color(0.35f, 0.55f, 0.75f)),
            new("Eyebrows", "Head", Catalogue.Eyebrows.ElementAtOrDefault(1)?.icon, null),
            new("HairStyle", "Head", hair, null),
            new("HairColor", "Head", null, new Color(0.45f, 0.3f, 0.18f)),
            new("Glasses", "Head", Catalogue.Glasses.ElementAtOrDefault(1)?.icon, null),
            gender == Gender.Male
                ? new("Beard", "Head", Catalogue.Beards.ElementAtOrDefault(1)?.icon, null)
                : new("Makeup", "Head", Catalogue.Makeup.ElementAtOrDefault(1)?.icon, null),
            new("LipColor", "Head", null, new Color(0.75f, 0.35f, 0.38f)),
            new("BodyType", "Body", null, new Color(0.55f, 0.6f, 0.7f)),
            new("Outfit", "Torso", (gender == Gender.Male ? Catalogue.MaleOutfits : Catalogue.FemaleOutfits).ElementAtOrDefault(0)?.icon, null),
            new("Shirt", "Torso", null, new Color(0.3f, 0.6f, 0.4f)),
            new("Shoes", "Feet", (gender == Gender.Male ? Catalogue.MaleFeet : Catalogue.FemaleFeet).ElementAtOrDefault(0)?.icon, null),
        ];
    }

    /// <summary>The light on the avatar wherever it is shown: from in front (it faces +Z), a little from above and its right.</summary>
    internal static readonly Vector3 AvatarLight = Vector3.Normalize(new Vector3(0.3f, -0.4f, -1f));

    public static Parts Build()
    {
        SceneRenderer.Install();
        UIRenderer.Install();
        // Comes before the first Resources.Load: CategoryIcon looks up sprites by path and Outfit
        // its mask textures, and an icon that is not found turns into a swatch without an error.
        AvatarFactoryContent.RegisterResources();
        RenderSettings.LightDirection = AvatarLight;

        // A missing or rejected file leaves the description as it was; the avatar shows what is current.
        var file = new SaveFile();
        // Must precede the reads of the gender below, which decides the avatar template, the Beard
        // or Makeup category and the outfit and shoe icons.
        AvatarDescription.EnsureLoaded();
        var mainCamera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        mainCamera.BackgroundColor = Backdrop;
        mainCamera.FieldOfView = 30f;
        // The same position as the "Body" viewpoint; the half turn about Y makes the camera look
        // down -Z at the avatar, which faces +Z.
        mainCamera.Transform.Position = new Vector3(-0.9f, 0.95f, 4.2f);
        mainCamera.Transform.EulerAngles = new Vector3(0f, 180f, 0f);

        // The panels dress it (outfit, shoes) when it announces itself on its first frame.
        var avatarObject = SceneObject.Instantiate(AvatarTemplates.SceneAvatar(file.Gender));
        var avatar = avatarObject.GetComponent<Avatar>()!;
        var categories = Categories(file.Gender);
        var camera = Viewpoints(categories);

        var canvas = UIBuilder.Canvas("Customization Canvas", Reference, 0.5f);
        // A window narrower than the reference scales by its width, so the panel at the right edge stays on screen.
        canvas.SceneObject.AddComponent<Conclave.NoneVR.UICanvas.WindowScaleController>();
        var root = canvas.Transform;
        var textsObject = new SceneObject("CustomizationLocalization", root);
        // Kept inactive until the end of the method, because the modals and the upload controls
        // only receive or fill this controller further down.
        textsObject.SetActive(false);
        var texts = textsObject.AddComponent<CustomizationLocalizationController>();

        var viewObject = new SceneObject("CustomizationView", root);
        // Inactive for the same reason: the notice, both interfaces, the animators and the camera
        // are assigned later, and the view should not start without them.
        viewObject.SetActive(false);
        var view = viewObject.AddComponent<CustomizationView>();

        // The editing interface: the category icons over the pages, and the action bar.
        var editing = UIBuilder.Node(root, "CustomizationUI");
        editing.Stretch();
        // The height is 110 + 440 plus three gaps of 10, 580 in all, so the panel spans 20 to 600.
        // The icon strip takes 20 units with its upper gaps, and the page strip starts at 130
        // inside the panel.
        var side = UIBuilder.Panel(editing.Transform, "Side", PanelColor).At(680, 20, StripWidth + 20, IconStripHeight + PageHeight + 30);
        var (icons, iconsContent) = Strip(side.Transform, "CategoryStrip", horizontal: true, 10, 10, IconStripHeight);
        var (pages, pagesContent) = Strip(side.Transform, "PageStrip", horizontal: false, 10, IconStripHeight + 20, PageHeight);
        var templates = OptionTemplates(root);
        var panels = new List<CustomizationBase>();
        foreach (var category in categories)
        {
            // Icon and page are added in the same pass, which keeps item n of the icon strip
            // paired with item n of the page strip.
            CategoryIcon(iconsContent, category);
            panels.AddRange(CategoryPage(pagesContent, category, templates));
        }
        // The garments come first: the body type and the shirt paint the outfit's garments, the skin the shoes.
        var outfit = panels.OfType<CustomizationOutfit>().FirstOrDefault();
        // The links are set before the enabling loop, because a panel builds its options as soon
        // as it is enabled. Without an outfit panel the links are null.
        foreach (var body in panels.OfType<CustomizationBodyType>())
            body.outfit = outfit;
        foreach (var shirts in panels.OfType<CustomizationShirts>())
            shirts.clothing = outfit;
        foreach (var panel in EnableOrder(panels))
            panel.SceneObject.SetActive(true);
        // The icons serve both as the strip's pages and as its selection buttons, so both fields
        // point at the same object.
        icons.content = iconsContent.SceneObject;
        icons.pageSelectionButtonsParent = iconsContent.SceneObject;
        icons.targetScrollSnap = pages.SceneObject;
        icons.activeItemColor = new Color32(255, 255, 255, 255);
        icons.nonActiveItemColor = new Color32(200, 205, 215, 255);
        // The icons are swiped; the page strip follows them page for page and is not dragged itself, so the two
        // never disagree. Only the page strip hides pages away from the current one.
        pages.GetComponent<ScrollView>()!.Vertical = false;
        icons.updateVisibility = false;

        // Sits below the side panel, which ends at 600; the saved notice fills the gap between
        // them, from 601 to 625.
        var bar = UIBuilder.Node(editing.Transform, "ActionBar").At(680, 626, 580, 70);
        var preview = BarButton(bar.Transform, "◉", 0);
        var save = BarButton(bar.Transform, "✔", 1);
        var newAvatar = BarButton(bar.Transform, "✚", 2);
        var web = BarButton(bar.Transform, "⌂", 3);
        var logout = BarButton(bar.Transform, "⇦", 4);
        var saved = UIBuilder.Label(editing.Transform, "", 17, Engine.UI.Text.TextAlignment.Center).At(680, 601, 580, 24);
        saved.Name = "SavedNotice";
        saved.RaycastTarget = false;
        saved.SceneObject.SetActive(false);
        view.savedNotice = saved;

        var previewing = UIBuilder.Node(root, "PreviewUI");
        previewing.Stretch();
        // The previewed avatar stands at the window's middle whatever its size: the bar starts right of its feet and
        // ends at the right edge, so the send button never covers them.
        var previewBar = UIBuilder.Node(previewing.Transform, "PreviewBar");
        // Anchored from the middle to the right edge, so the bar's width follows the window: at
        // 1280 units it runs from 740 to 1260, and from 24 to 94 above the bottom.
        previewBar.AnchorMin = new Vector2(0.5f, 0);
        previewBar.AnchorMax = new Vector2(1, 0);
        previewBar.Pivot = new Vector2(0, 0);
        previewBar.OffsetMin = new Vector2(PreviewBarFromMiddle, 24);
        previewBar.OffsetMax = new Vector2(-20, 24 + 70);
        var edit = BarButton(previewBar.Transform, "✎", 0);
        // BarButton places slot 0 at the left; moving anchors and pivot to the top right corner
        // and clearing the position pins the button there, whatever the bar's width.
        edit.RectTransform.AnchorMin = edit.RectTransform.AnchorMax = edit.RectTransform.Pivot = new Vector2(1, 1);
        edit.RectTransform.AnchoredPosition = Vector2.Zero;
        previewing.SceneObject.SetActive(false);

        var (newModal, newTexts, newYes, newNo) = Modal(root, "NewAvatarModal");
        var (logoutModal, logoutTexts, logoutYes, logoutNo) = Modal(root, "LogoutModal");
        texts.cmCreateNewAvatar = newTexts;
        texts.cmLogout = logoutTexts;

        var debug = DebugPanel(root);
        // The last viewpoint is the overview, because Viewpoints appends "Done" after the
        // categories. A viewpoint added behind it would change the position the upload controls
        // are given.
        var doneView = camera.targetContainer!.GetChild(camera.targetContainer.ChildCount - 1).Position;
        var upload = UploadControls.Build(root, previewBar.Transform, doneView, texts);

        view.customizationUI = editing.SceneObject;
        view.previewUI = previewing.SceneObject;
        view.confirmationAnimator = newModal;
        view.logoutConfirmationAnimator = logoutModal;
        view.lerpCamera = camera;

        var turntableObject = new SceneObject("CharacterController", root);
        turntableObject.SetActive(false);
        var turntable = turntableObject.AddComponent<CustomizationCharacterController>();
        turntable.customizationView = view;
        // With both references given here, the turntable's OnStart doesn't search for them. A
        // search for a strip could find the page strip instead of the icons.
        turntable.scrollSnap = icons;
        turntable.avatarTransform = avatarObject.Transform;

        // The view answers the bar and modal buttons, except the web page button, which belongs to
        // the turntable. New avatar and logout only open a modal; the action itself hangs on that
        // modal's yes button.
        preview.OnClick.AddListener(view.PreviewAvatar);
        edit.OnClick.AddListener(view.EditAvatar);
        save.OnClick.AddListener(view.SaveAvatarData);
        newAvatar.OnClick.AddListener(() => view.DisplayConfirmationModal(true));
        newYes.OnClick.AddListener(view.GoToChatScene);
        newNo.OnClick.AddListener(() => view.DisplayConfirmationModal(false));
        logout.OnClick.AddListener(() => view.DisplayLogoutConfirmationModal(true));
        logoutYes.OnClick.AddListener(view.Logout);
        logoutNo.OnClick.AddListener(() => view.DisplayLogoutConfirmationModal(false));
        web.OnClick.AddListener(turntable.OpenTandryWebPage);

        // From here on the components may run: their fields and the button listeners are in place.
        // Anything new that they need has to be assigned above this line.
        viewObject.SetActive(true);
        turntableObject.SetActive(true);
        textsObject.SetActive(true);
        return new Parts
        {
            View = view, Turntable = turntable, Icons = icons, Pages = pages, Camera = camera, Avatar = avatar,
            Categories = categories, Preview = preview, Edit = edit, Save = save, NewAvatar = newAvatar, Logout = logout,
            WebPage = web, NewAvatarYes = newYes, NewAvatarNo = newNo, LogoutYes = logoutYes, LogoutNo = logoutNo,
            DebugPanel = debug, Panels = panels, Upload = upload,
        };
    }

    // The camera's viewpoints in front of the avatar (which faces +Z): one per category, then the overview.
    private static LerpCamera Viewpoints(IReadOnlyList<Category> categories)
    {
        // Off to the side (the camera looks down -Z, so -X puts the avatar on the screen's left, clear of the panel);
        // the overview of the preview is centred, with no panel beside it.
        var points = new Dictionary<string, Vector3>
        {
            ["Head"] = new(-0.24f, 1.5f, 1.1f),
            ["Body"] = new(-0.9f, 0.95f, 4.2f),
            ["Torso"] = new(-0.5f, 1.2f, 2.4f),
            ["Feet"] = new(-0.4f, 0.3f, 1.8f),
        };
        // "Body" and "Done" are both tagged "Untagged", but the position is looked up by the
        // viewpoint before that swap. Body therefore gets its own point at x -0.9, while "Done",
        // which is not in the table, falls back to x 0 at the same height and distance.
        return CustomizationCameraRig.Create(categories.Append(new Category("Done", "Untagged", null, null)).Select(category =>
            (category.Name, category.Viewpoint == "Body" ? "Untagged" : category.Viewpoint,
                points.GetValueOrDefault(category.Viewpoint, new Vector3(0f, 0.95f, 4.2f)))));
    }

    // A paged strip: a scroll view whose content the page strip lays out; the content's pivot is the pages' anchor.
    private static (ScrollSnap Snap, RectTransform Content) Strip(Transform parent, string name, bool horizontal, float x, float y, float height)
    {
        // The strip scrolls along one axis only, so the second flag is the opposite of the first.
        var scroll = UIBuilder.ScrollView(parent, horizontal, !horizontal).At(x, y, StripWidth, height);
        scroll.SceneObject.Name = name;
        scroll.MovementType = ScrollMovementType.Unrestricted;
        scroll.Inertia = false;
        scroll.TargetGraphic().Color = new Color(1f, 1f, 1f, 0f);
        var content = scroll.Content!;
        // The scroll view's own column and size fitter are switched off, as they would otherwise
        // compete with ScrollSnap over the position and size of the content.
        content.SceneObject.GetComponent<Engine.UI.Layout.VerticalLayoutGroup>()!.Enabled = false;
        content.SceneObject.GetComponent<Engine.UI.Layout.ContentSizeFitter>()!.Enabled = false;
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 0.5f);
        content.Pivot = horizontal ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0.5f);
        var snap = scroll.SceneObject.AddComponent<ScrollSnap>();
        return (snap, content);
    }

    /// <summary>
    /// Expects the scroll view's object to carry an Image; without one the caller's colour
    /// assignment fails with a null reference.
    /// </summary>
    private static Image TargetGraphic(this ScrollView scroll) => scroll.SceneObject.GetComponent<Image>()!;

    private static void CategoryIcon(RectTransform content, Category category)
    {
        var item = UIBuilder.Panel(content.Transform, category.Name, Color.White);
        var rt = item.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0f, 0.5f);
        // A square of 94 units, leaving 8 above and below it in the strip of 110.
        rt.SizeDelta = new Vector2(IconStripHeight - 16, IconStripHeight - 16);
        var button = item.SceneObject.AddComponent<Button>();
        button.TargetGraphic = item;
        // The picture needs both a path and a sprite that loads. Otherwise a swatch is drawn in
        // the category's colour, or in Accent when it has none: "Eyes" shows its blue, while
        // "Glasses" with a missing sprite shows Accent.
        if (category.Icon is { } icon && Resources.Load<Sprite>(icon) is { } sprite)
        {
            var picture = UIBuilder.Panel(item.Transform, "Icon", Color.White);
            picture.RectTransform.Stretch(6);
            picture.Sprite = sprite;
            picture.PreserveAspect = true;
            // Switched off here and on the swatch, so that a click reaches the button underneath.
            picture.RaycastTarget = false;
        }
        else
        {
            var swatch = UIBuilder.Panel(item.Transform, "Swatch", category.Swatch ?? Accent);
            swatch.RectTransform.Stretch(22);
            swatch.RaycastTarget = false;
        }
    }

    /// <summary>The option toggle templates the panels copy: a colour swatch and a style icon.</summary>
    internal sealed record Templates(SceneObject Color, SceneObject Style);

    private static Templates OptionTemplates(Transform root)
    {
        var holder = UIBuilder.Node(root, "OptionTemplates").SceneObject;
        // The inactive parent keeps the templates themselves off the screen; the panels copy them
        // under their own active containers.
        holder.SetActive(false);

        var color = UIBuilder.Panel(holder.Transform, "ColorOption", Color.White);
        color.RectTransform.SizeDelta = new Vector2(64, 64);
        var colorToggle = color.SceneObject.AddComponent<Toggle>();
        var swatch = UIBuilder.Panel(color.Transform, "Swatch", Color.White);
        swatch.RectTransform.Stretch(6);
        swatch.RaycastTarget = false;
        // CustomizationBase.CreateColorToggle paints the target graphic, so this must be the inner
        // swatch: the option then keeps a white frame of 6 units around its colour.
        colorToggle.TargetGraphic = swatch;
        colorToggle.Graphic = SelectedBar(color.Transform);

        var style = UIBuilder.Panel(holder.Transform, "StyleOption", Color.White);
        style.RectTransform.SizeDelta = new Vector2(96, 96);
        var styleToggle = style.SceneObject.AddComponent<Toggle>();
        var icon = UIBuilder.Panel(style.Transform, "Icon", Color.White);
        icon.RectTransform.Stretch(4);
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        styleToggle.TargetGraphic = style;
        styleToggle.Graphic = SelectedBar(style.Transform);
        var item = style.SceneObject.AddComponent<ToggleItem>();
        // The overlay is where CreateStyleToggle puts the option's icon. The toggle is stored here
        // too, which spares the panels a component lookup on each copy.
        item.overlay = icon;
        item.backImage = style;
        item.toggle = styleToggle;
        return new Templates(color.SceneObject, style.SceneObject);
    }

    private static Image SelectedBar(Transform option)
    {
        var bar = UIBuilder.Panel(option, "Selected", Accent);
        // Along the bottom edge whatever size the option's grid gives it.
        var rt = bar.RectTransform;
        // Anchored across the full width, so a size delta of 0 means "as wide as the option": 64
        // by 6 on a colour swatch, 96 by 6 on a style cell of 96.
        rt.AnchorMin = new Vector2(0f, 0f);
        rt.AnchorMax = new Vector2(1f, 0f);
        rt.Pivot = new Vector2(0.5f, 0f);
        rt.SizeDelta = new Vector2(0f, 6f);
        rt.AnchoredPosition = Vector2.Zero;
        bar.RaycastTarget = false;
        // Starts hidden; it is handed to the toggle as its Graphic, which shows it while the
        // toggle is on.
        bar.Enabled = false;
        return bar;
    }

    // A category's page with its panels, for the categories whose panels exist.
    private static IReadOnlyList<CustomizationBase> CategoryPage(RectTransform content, Category category, Templates templates)
    {
        var page = UIBuilder.Panel(content.Transform, category.Name, new Color(1f, 1f, 1f, 0f));
        var rt = page.RectTransform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(StripWidth, PageHeight);
        // The holder carries the panel component while the page remains a separate object, so the
        // holder can be inactive while the strip already has its page.
        var holder = UIBuilder.Node(page.Transform, "Panel");
        holder.Stretch(8);
        var panelObject = holder.SceneObject;
        // Set up inactive: a panel builds its options and subscribes when it is enabled.
        panelObject.SetActive(false);
        // Each factory adds its component to the inactive holder and returns it, except
        // FaceShapes, which puts its panels on row objects below the holder. Build activates only
        // the objects the panels sit on, so for several panels the holder has to be activated here
        // as well.
        IReadOnlyList<CustomizationBase> panels = category.Name switch
        {
            "FaceShapes" => FaceShapes(panelObject, templates),
            "Eyes" => [Eyes(panelObject, templates)],
            "Eyebrows" => [Eyebrows(panelObject, templates)],
            "HairStyle" => [HairStyles(panelObject, templates)],
            "HairColor" => [HairColors(panelObject, templates)],
            "Glasses" => [Glasses(panelObject, templates)],
            "LipColor" => [LipColors(panelObject, templates)],
            "Beard" => [Face(panelObject, templates, CustomizationFace.Type.Beard)],
            "Makeup" => [Face(panelObject, templates, CustomizationFace.Type.Makeup)],
            "SkinTone" => [SkinTone(panelObject)],
            "BodyType" => [BodyType(panelObject)],
            "Outfit" => [Outfit(panelObject, templates)],
            "Shirt" => [Shirts(panelObject, templates)],
            "Shoes" => [Feet(panelObject, templates)],
            _ => [],
        };
        // Enabled by the builder, in the order the panels depend on one another.
        if (panels.Count > 1)
            panelObject.SetActive(true);
        return panels;
    }

    /// <summary>The outfit first, then the shoes, then every other panel in page order.</summary>
    internal static IEnumerable<CustomizationBase> EnableOrder(IReadOnlyList<CustomizationBase> panels) =>
        panels.OfType<CustomizationOutfit>().Cast<CustomizationBase>()
            .Concat(panels.OfType<CustomizationFeet>())
            .Concat(panels.Where(p => p is not (CustomizationOutfit or CustomizationFeet)));

    private static CustomizationOutfit Outfit(SceneObject o, Templates t)
    {
        var panel = o.AddComponent<CustomizationOutfit>();
        panel.maleClothing = [.. Catalogue.MaleOutfits];
        panel.femaleClothing = [.. Catalogue.FemaleOutfits];
        panel.maleClothingDebug = [.. Catalogue.MaleOutfitsDebug];
        panel.femaleClothingDebug = [.. Catalogue.FemaleOutfitsDebug];
        panel.styleToggle = t.Style;
        panel.container = Grid(o, "Styles", 0, PageHeight - 16, 88);
        // A mask name the table doesn't list yields null and loads nothing.
        panel.LoadMasks(name => AvatarFactoryContent.MaskNames.TryGetValue(name, out var mask) ? Resources.Load<Texture>(mask) : null);
        return panel;
    }

    private static CustomizationShirts Shirts(SceneObject o, Templates t)
    {
        var panel = o.AddComponent<CustomizationShirts>();
        panel.colors = [.. Catalogue.Patterns];
        panel.colorToggle = t.Color;
        panel.container = Grid(o, "Colors", 0, PageHeight - 16, 64);
        return panel;
    }

    private static CustomizationFeet Feet(SceneObject o, Templates t)
    {
        var panel = o.AddComponent<CustomizationFeet>();
        panel.maleFeet = [.. Catalogue.MaleFeet];
        panel.femaleFeet = [.. Catalogue.FemaleFeet];
        panel.colors = [.. Catalogue.Patterns];
        panel.styleToggle = t.Style;
        panel.colorToggle = t.Color;
        // One row of 96 needs 108 units with its padding and fits the 120 given. The colours start
        // at 130 and end at 420, inside the holder's 424.
        panel.styleContainer = Grid(o, "Styles", 0, 120, 96);
        panel.colorContainer = Grid(o, "Colors", 130, PageHeight - 150, 64);
        return panel;
    }

    /// <summary>The skin tones from none (the photo's own skin) to deep, multiplied into the face texture.</summary>
    internal static Gradient SkinTones()
    {
        var gradient = new Gradient();
        // White at 0 leaves the face texture unchanged, since the tones are multiplied into it;
        // both alpha keys are 1, so the tone stays opaque throughout.
        gradient.SetKeys(
        [
            new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(0.88f, 0.76f, 0.66f), 0.4f),
            new GradientColorKey(new Color(0.66f, 0.5f, 0.4f), 0.7f), new GradientColorKey(new Color(0.42f, 0.3f, 0.24f), 1f),
        ], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return gradient;
    }

    private static CustomizationSkinTone SkinTone(SceneObject o)
    {
        var panel = o.AddComponent<CustomizationSkinTone>();
        panel.colors = SkinTones();
        var strip = UIBuilder.Node(o.Transform, "Tones").At(20, 40, StripWidth - 56, 24);
        for (var i = 0; i < 24; i++)
        {
            // Dividing by 23 makes the 24 samples reach both ends of the gradient, 0 and 1.
            var swatch = UIBuilder.Panel(strip.Transform, "Tone " + i, panel.colors.Evaluate(i / 23f));
            // Each swatch is 504 / 24 = 21 units wide plus one of overlap, which hides seams
            // between neighbours.
            swatch.RectTransform.At(i * (StripWidth - 56) / 24f, 0, (StripWidth - 56) / 24f + 1, 24);
            swatch.RaycastTarget = false;
        }
        // Shares the strip's left edge and width, so the handle stands roughly below the tone it
        // picks; its range 0 to 1 is the gradient's.
        panel.slider = UIBuilder.Slider(o.Transform, 0f, 1f, 0f).At(20, 80, StripWidth - 56, 32);
        return panel;
    }

    private static CustomizationBodyType BodyType(SceneObject o)
    {
        var panel = o.AddComponent<CustomizationBodyType>();
        // Fat rate runs both ways from a neutral 0, muscle rate only upwards from it.
        panel.sliderFatRate = UIBuilder.Slider(o.Transform, -100f, 100f, 0f).At(20, 60, StripWidth - 56, 32);
        panel.sliderMuscleRate = UIBuilder.Slider(o.Transform, 0f, 100f, 0f).At(20, 160, StripWidth - 56, 32);
        // The modifiers live on the panel's own object, which is still inactive, so they are in
        // place before the panel is enabled.
        panel.bodyTypeModifier = o.AddComponent<AvatarBodyTypeModifier>();
        panel.heightModifier = o.AddComponent<AvatarHeightModifier>();
        panel.maleCalibrationData = AvatarFactoryContent.Calibration(Gender.Male);
        panel.femaleCalibrationData = AvatarFactoryContent.Calibration(Gender.Female);
        return panel;
    }

    // Face, nose, lips and eyes presets, one row each.
    private static IReadOnlyList<CustomizationBase> FaceShapes(SceneObject o, Templates t)
    {
        (FaceShapeCategory Category, IReadOnlyList<FaceShape> Presets)[] rows =
        [
            (FaceShapeCategory.Face, Catalogue.FaceShapes), (FaceShapeCategory.Nose, Catalogue.NoseShapes),
            (FaceShapeCategory.Lips, Catalogue.LipsShapes), (FaceShapeCategory.Eyes, Catalogue.EyesShapes),
        ];
        // Every row's presets on one line: a wrapped line would lie under the next row, out of reach.
        var most = rows.Max(r => r.Presets.Count);
        // Padding and gaps add up to 12 per preset, so this is 544 / most - 12, rounded down and
        // capped at 88. Six presets give 78, and Grid then computes 544 / 90 = 6 columns, so the
        // longest row stays on one line.
        var cell = MathF.Min(88f, MathF.Floor((StripWidth - 16f - 12f - 12f * (most - 1)) / most));
        var panels = new List<CustomizationBase>();
        for (var i = 0; i < rows.Length; i++)
        {
            // Each row has its own object, since each needs its own panel component and its own
            // toggle group for an independent choice.
            var row = new SceneObject(rows[i].Category + "Shapes", o.Transform);
            row.AddComponent<RectTransform>().Stretch();
            row.SetActive(false);
            var panel = row.AddComponent<CustomizationFaceShapes>();
            panel.category = rows[i].Category;
            panel.faceShapes = [.. rows[i].Presets];
            panel.styleToggle = t.Style;
            // Rows are 104 apart and 100 high, exactly one 88 cell with its padding; the fourth
            // ends at 412, inside the holder.
            panel.container = Grid(row, "Presets", i * 104, 100, cell);
            // Nothing starts yet, because the holder above is still inactive; CategoryPage
            // switches it on when the rows are complete.
            row.SetActive(true);
            panels.Add(panel);
        }
        return panels;
    }

    private static CustomizationGlasses Glasses(SceneObject o, Templates t)
    {
        var panel = o.AddComponent<CustomizationGlasses>();
        panel.glasses = [.. Catalogue.Glasses];
        panel.styleToggle = t.Style;
        panel.container = Grid(o, "Styles", 0, PageHeight - 16, 88);
        return panel;
    }

    private static CustomizationHairStyles HairStyles(SceneObject o, Templates t)
    {
        var panel = o.AddComponent<CustomizationHairStyles>();
        panel.styles = [.. Catalogue.HairStyles];
        panel.styleToggle = t.Style;
        // Sixty styles: a grid that scrolls inside the page.
        var scroll = UIBuilder.ScrollView(o.Transform, false, true).At(0, 0, StripWidth - 16, PageHeight - 16);
        scroll.SceneObject.GetComponent<Image>()!.Color = new Color(1f, 1f, 1f, 0f);
        // The grid sits in the scroll view's column, which sizes the content to the grid's rows so all of them
        // can be scrolled to (a disabled column on the content itself would leave the content no height).
        var column = scroll.Content!.SceneObject.GetComponent<Engine.UI.Layout.VerticalLayoutGroup>()!;
        // Lets the column take its child's height from the grid's layout instead of a fixed size,
        // which the scrolling depends on.
        column.ChildControlHeight = true;
        column.Padding = new Engine.UI.Layout.RectPadding(0, 0, 0, 0);
        var grid = UIBuilder.Node(scroll.Content.Transform, "Styles");
        var layout = grid.SceneObject.AddComponent<Engine.UI.Layout.GridLayoutGroup>();
        layout.CellSize = new Vector2(88, 88);
        layout.CellSpacing = new Vector2(12, 12);
        // Matches what Grid would compute for cells of 88. Five take 500 of the 544 units.
        layout.ColumnCount = 5;
        layout.Padding = new Engine.UI.Layout.RectPadding(6, 6, 6, 6);
        // Placed on the container itself, because JoinGroup looks for the group on the direct
        // parent of the options.
        grid.SceneObject.AddComponent<ToggleGroup>();
        panel.container = grid.Transform;
        return panel;
    }

    private static Transform Grid(SceneObject panel, string name, float y, float height, float cell)
    {
        var node = UIBuilder.Node(panel.Transform, name).At(0, y, StripWidth - 16, height);
        var grid = node.SceneObject.AddComponent<Engine.UI.Layout.GridLayoutGroup>();
        grid.CellSize = new Vector2(cell, cell);
        grid.CellSpacing = new Vector2(12, 12);
        // Padding and gaps together come to 12 per column, so n columns need n * (cell + 12)
        // units: cells of 64 give 7 columns, 88 and 96 give 5. A cell wider than 532 would give 0.
        grid.ColumnCount = (int)((StripWidth - 16) / (cell + 12));
        grid.Padding = new Engine.UI.Layout.RectPadding(6, 6, 6, 6);
        // CustomizationBase.JoinGroup reads the group from the options' parent, so it has to be on
        // the node returned as the container; without it the options would not exclude one
        // another.
        node.SceneObject.AddComponent<ToggleGroup>();
        return node.Transform;
    }

    private static CustomizationEyes Eyes(SceneObject o, Templates t)
    {
        var panel = o.AddComponent<CustomizationEyes>();
        panel.eyes = [.. Catalogue.Eyes];
        panel.colorToggle = t.Color;
        // Room for three rows of seven swatches, 228 units; a fourth row would need 304. The lip
        // and hair colour pages use the same measure.
        panel.container = Grid(o, "Colors", 0, 300, 64);
        return panel;
    }

    private static CustomizationLipColors LipColors(SceneObject o, Templates t)
    {
        var panel = o.AddComponent<CustomizationLipColors>();
        panel.colors = [.. Catalogue.LipColors];
        panel.colorToggle = t.Color;
        panel.container = Grid(o, "Colors", 0, 300, 64);
        return panel;
    }

    private static CustomizationHairColors HairColors(SceneObject o, Templates t)
    {
        var panel = o.AddComponent<CustomizationHairColors>();
        panel.colors = [.. Catalogue.HairColors];
        panel.colorToggle = t.Color;
        panel.container = Grid(o, "Colors", 0, 300, 64);
        return panel;
    }

    private static CustomizationFace Face(SceneObject o, Templates t, CustomizationFace.Type type)
    {
        var panel = o.AddComponent<CustomizationFace>();
        panel.type = type;
        // One flag picks both lists, so styles and colours always belong together; a type other
        // than Beard takes the makeup lists.
        var beard = type == CustomizationFace.Type.Beard;
        panel.styles = [.. beard ? Catalogue.Beards : Catalogue.Makeup];
        panel.colors = [.. beard ? Catalogue.BeardColors : Catalogue.MakeupColors];
        panel.styleToggle = t.Style;
        panel.colorToggle = t.Color;
        // Two rows of styles need 216 of these 230 units; the colours below start at 240 and end
        // at 420.
        panel.styleContainer = Grid(o, "Styles", 0, 230, 96);
        panel.colorContainer = Grid(o, "Colors", 240, 180, 64);
        return panel;
    }

    private static CustomizationEyebrows Eyebrows(SceneObject o, Templates t)
    {
        var panel = o.AddComponent<CustomizationEyebrows>();
        panel.eyebrowShapes = [.. Catalogue.Eyebrows];
        panel.eyebrowColors = [.. Catalogue.EyebrowColors];
        panel.styleToggle = t.Style;
        panel.colorToggle = t.Color;
        panel.styleContainer = Grid(o, "Styles", 0, 230, 96);
        // Lower than the colour grid in Face, to leave room for the slider: the grid ends at 380
        // and the slider runs from 390 to 422, just inside the holder's 424. One row of swatches
        // fits; two would need 152.
        panel.colorContainer = Grid(o, "Colors", 240, 140, 64);
        panel.slider = UIBuilder.Slider(o.Transform, 0f, 1f, 0f).At(10, 390, StripWidth - 40, 32);
        return panel;
    }

    private static Button BarButton(Transform bar, string symbol, int slot)
    {
        // A slot is 119 units, 104 of button and 15 of gap, so slots 0 to 4 fill the action bar's
        // 580 exactly. A sixth button needs a smaller step.
        var button = UIBuilder.Button(bar, symbol, 32).At(slot * 119, 0, 104, 64);
        button.TargetGraphic!.Color = Color.White;
        button.GetComponentInChildren<Label>()!.Color = Accent;
        return button;
    }

    private static (UIAnimator Animator, ConfirmationModalLocalizationController Texts, Button Yes, Button No) Modal(Transform root, string name)
    {
        var shade = UIBuilder.Panel(root, name, new Color(0f, 0f, 0f, 0.45f));
        shade.RectTransform.Stretch();
        var box = UIBuilder.Panel(shade.Transform, "Box", Color.White);
        box.RectTransform.SizeDelta = new Vector2(520, 220);
        var question = UIBuilder.Label(box.Transform, "", 24, TextAlignment.Center).At(20, 24, 480, 90);
        // The two buttons mirror each other in the box of 520: 50 of margin, 190 of button, 40
        // between them. Question and buttons start blank and get their words from the localization
        // controller.
        var yes = UIBuilder.Button(box.Transform, "", 24).At(50, 136, 190, 60);
        var no = UIBuilder.Button(box.Transform, "", 24).At(280, 136, 190, 60);
        yes.TargetGraphic!.Color = Accent;
        var yesLabel = yes.GetComponentInChildren<Label>()!;
        yesLabel.Color = Color.White;
        // Found while the modal is still active: a search under a put-away object finds nothing.
        var noLabel = no.GetComponentInChildren<Label>()!;
        var animator = shade.SceneObject.AddComponent<UIAnimator>();
        // Both states take no time, so the modal appears and goes at once. The parameter name is
        // shared with CustomizationView and has to stay the same on both sides.
        animator.AddState("Show", UIEffect.Show, 0f);
        animator.AddState("Hide", UIEffect.Hide, 0f);
        animator.SetBool(CustomizationView.ActiveParameter, false);
        var texts = shade.SceneObject.AddComponent<ConfirmationModalLocalizationController>();
        // Put away until first asked for: a modal faded out to nothing still costs its text every frame.
        shade.SceneObject.SetActive(false);
        // The labels are assigned from references taken earlier, so this works although the modal
        // is already inactive.
        texts.textQuestion = question;
        texts.textYes = yesLabel;
        texts.textNo = noLabel;
        return (animator, texts, yes, no);
    }

    private static SceneObject DebugPanel(Transform root)
    {
        var panelObject = new SceneObject("DebugSettings", root);
        panelObject.SetActive(false);
        panelObject.AddComponent<RectTransform>().At(20, 20, 240, 90);
        var toggle = UIBuilder.Toggle(panelObject.Transform, "Debug outfits");
        toggle.RectTransform.At(0, 0, 240, 36);
        // CustomizationOptionDebugSettingsView ignores changes while the toggle isn't
        // interactable, so its OnStart can set the stored state without triggering the handler; it
        // makes the toggle interactable afterwards.
        toggle.Interactable = false;
        var quit = UIBuilder.Button(panelObject.Transform, "Quit", 20);
        quit.RectTransform.At(0, 44, 120, 40);
        var debug = panelObject.AddComponent<CustomizationOptionDebugSettingsView>();
        debug.toggleDebug = toggle;
        toggle.OnValueChanged.AddListener(debug.OnToggleDebug);
        quit.OnClick.AddListener(debug.OnQuitAppClick);
        // Comes after the wiring, because it starts the view, whose OnCreate puts the object away
        // again when the settings don't allow the panel. The returned object can therefore be
        // inactive.
        panelObject.SetActive(true);
        return panelObject;
    }
}
