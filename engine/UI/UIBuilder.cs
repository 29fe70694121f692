/*
 * Assembles ready-to-use widgets as small trees of scene objects. Node creates a child with a rect
 * transform, Panel and the label helpers put a graphic on it, and the widget methods combine these
 * and connect the parts to the control component they return. Starting sizes are defaults that a
 * caller can replace by chaining At on the result. Within a widget, parts are created and wired up
 * before its starting value or options are set. Apart from the shared colours the class holds no
 * state.
 */
using System.Numerics;
using Engine.UI.Events;
using Engine.UI.Layout;
using Engine.UI.Text;
using Engine.UI.Widgets;

namespace Engine.UI;

/// <summary>Builds the common widgets in code, each from its parts (background, label, check mark, handle).</summary>
public static class UIBuilder
{
    public static readonly Color TextColor = new(0.13f, 0.15f, 0.2f);
    public static readonly Color ButtonColor = new(0.89f, 0.92f, 0.96f);
    public static readonly Color AccentColor = new(0.2f, 0.5f, 0.85f);

    /// <summary>A root canvas scaled from a reference resolution, with an event system in the scene.</summary>
    public static Canvas Canvas(string name, Vector2 referenceResolution, float matchWidthOrHeight = 0.5f)
    {
        var obj = new SceneObject(name);
        var canvas = obj.AddComponent<Canvas>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = referenceResolution;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        // An event system that is already current is reused, so further canvases don't add their
        // own.
        if (EventSystem.Current == null)
            new SceneObject("EventSystem").AddComponent<EventSystem>();
        return canvas;
    }

    /// <summary>A child object with a rect transform.</summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent, false);
        return obj.AddComponent<RectTransform>();
    }

    /// <summary>Places a rectangle by its top-left corner from the parent's top-left (y down), with a size.</summary>
    public static T At<T>(this T component, float x, float y, float width, float height) where T : UIBehaviour
    {
        // Returns the component itself, so placement can be chained onto the call that builds it.
        component.RectTransform.At(x, y, width, height);
        return component;
    }

    /// <summary>Places a rectangle by its top-left corner from the parent's top-left (y down), with a size.</summary>
    public static RectTransform At(this RectTransform rt, float x, float y, float width, float height)
    {
        // Both anchors sit on the parent's top-left corner, so SizeDelta is the actual size and
        // doesn't follow the parent's.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.SizeDelta = new Vector2(width, height);
        // Anchored positions grow upwards, so y is negated: At(4, 4, 28, 28) gives the position
        // (4, -4).
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    /// <summary>
    /// Base of the widgets below: the control component goes on the same object as this image, or
    /// the image serves as one of its parts.
    /// </summary>
    public static Image Panel(Transform parent, string name, Color color)
    {
        var img = Node(parent, name).SceneObject.AddComponent<Image>();
        img.Color = color;
        return img;
    }

    public static Label Label(Transform parent, string text, float fontSize = 24, TextAlignment alignment = TextAlignment.Left)
    {
        var l = Node(parent, "Label").SceneObject.AddComponent<Label>();
        Setup(l, text, fontSize, alignment);
        return l;
    }

    /// <summary>
    /// Markup in the text is interpreted, so text from outside should go through RichText.Escape
    /// first.
    /// </summary>
    public static RichTextLabel RichLabel(Transform parent, string text, float fontSize = 24, TextAlignment alignment = TextAlignment.Left)
    {
        var l = Node(parent, "Rich Label").SceneObject.AddComponent<RichTextLabel>();
        Setup(l, text, fontSize, alignment);
        return l;
    }

    /// <summary>
    /// Shared by plain and rich labels, so that both start with the same look.
    /// </summary>
    private static void Setup(Label l, string text, float fontSize, TextAlignment alignment)
    {
        l.Text = text;
        l.FontSize = fontSize;
        l.Alignment = alignment;
        l.Color = TextColor;
        // Keeps the label from being a raycast target, which leaves that to the graphic behind it,
        // such as a button's background.
        l.RaycastTarget = false;
    }

    /// <summary>
    /// Covers the parent except for a margin of inset pixels on each side. Wrapping is off, so a
    /// long caption stays on one line.
    /// </summary>
    private static Label FillLabel(Transform parent, string text, float fontSize, TextAlignment alignment, float inset = 6)
    {
        var l = Label(parent, text, fontSize, alignment);
        l.RectTransform.Stretch(inset);
        l.WordWrap = false;
        return l;
    }

    public static Button Button(Transform parent, string text, float fontSize = 24)
    {
        var bg = Panel(parent, "Button", ButtonColor);
        var b = bg.SceneObject.AddComponent<Button>();
        // The background is the button's target graphic; the caption is only a child on top of it.
        b.TargetGraphic = bg;
        FillLabel(bg.Transform, text, fontSize, TextAlignment.Center);
        return b;
    }

    public static Toggle Toggle(Transform parent, string text, ToggleGroup? group = null, float fontSize = 24)
    {
        // The image has zero alpha, so the row itself is invisible, yet it spans box and label.
        // Its RaycastTarget isn't switched off here, unlike those of the check mark and the label.
        var root = Panel(parent, "Toggle", new Color(1, 1, 1, 0));
        root.SizeTo(220, 36);
        var t = root.SceneObject.AddComponent<Toggle>();
        // 4 + 28 + 4 fills the row's height of 36. The inset of 6 then leaves a 16 pixel check
        // mark inside the box.
        var box = Panel(root.Transform, "Box", ButtonColor).At(4, 4, 28, 28);
        var check = Panel(box.Transform, "Checkmark", AccentColor);
        check.RectTransform.Stretch(6);
        check.RaycastTarget = false;
        var label = Label(root.Transform, text, fontSize);
        label.RectTransform.Stretch();
        // The box ends at 4 + 28 = 32, so starting at 40 leaves a gap of 8. This comes after the
        // stretch, which lays out all four edges.
        label.RectTransform.OffsetMin = new Vector2(40, 0);
        label.WordWrap = false;
        t.TargetGraphic = box;
        t.Graphic = check;
        // Starts switched off without raising a change event, and the mark is hidden explicitly to
        // match. The group is joined last, when the toggle is already off.
        t.SetIsOnWithoutNotify(false);
        check.Enabled = false;
        if (group != null) t.Group = group;
        return t;
    }

    public static Slider Slider(Transform parent, float min, float max, float value)
    {
        var root = Panel(parent, "Slider", new Color(1, 1, 1, 0));
        root.SizeTo(240, 32);
        var s = root.SceneObject.AddComponent<Slider>();
        var track = Panel(root.Transform, "Track", ButtonColor);
        track.RectTransform.Stretch();
        // Cuts 11 pixels from the top and bottom, which leaves a 10 pixel strip in the middle of
        // the 32 pixel slider.
        track.RectTransform.OffsetMin = new Vector2(0, 11); track.RectTransform.OffsetMax = new Vector2(0, -11);
        track.RaycastTarget = false;
        var fill = Panel(track.Transform, "Fill", AccentColor);
        fill.RaycastTarget = false;
        // With no extra size, the fill is exactly as large as its anchors make it within the
        // track.
        fill.RectTransform.SizeDelta = Vector2.Zero;
        // The handle gets its own full-height area instead of sitting in the track, where it would
        // be only 10 pixels high.
        var handleArea = Node(root.Transform, "Handle Area");
        handleArea.Stretch();
        var handle = Panel(handleArea.Transform, "Handle", Color.White);
        // 20 pixels wide; the height delta of 0 with anchors from 0 to 1 makes it as tall as the
        // area.
        handle.RectTransform.SizeDelta = new Vector2(20, 0);
        handle.RectTransform.AnchorMin = new Vector2(0, 0); handle.RectTransform.AnchorMax = new Vector2(0, 1);
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        // The range goes in before the value, so the value is set against the caller's limits and
        // not the defaults. Both rects are already assigned by then.
        s.MinValue = min; s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static InputField InputField(Transform parent, string placeholder, bool password = false, float fontSize = 22)
    {
        var bg = Panel(parent, "Input Field", Color.White);
        bg.SizeTo(300, 40);
        var f = bg.SceneObject.AddComponent<InputField>();
        // Text longer than the field scrolls inside it instead of running past its edges.
        bg.SceneObject.AddComponent<RectMask>();
        // Placeholder and typed text share font size, alignment and inset, so the text appears
        // exactly where the hint was.
        var ph = FillLabel(bg.Transform, placeholder, fontSize, TextAlignment.Left, 8);
        ph.Color = new Color(0.55f, 0.58f, 0.62f);
        var text = FillLabel(bg.Transform, "", fontSize, TextAlignment.Left, 8);
        f.TextComponent = text;
        f.Placeholder = ph;
        f.TargetGraphic = bg;
        f.ContentType = password ? InputContentType.Password : InputContentType.Standard;
        // The with expression makes a changed copy, so it has to be assigned back; the other state
        // colours keep their values.
        f.Colors = f.Colors with { SelectedColor = new Color(0.93f, 0.96f, 1f) };
        return f;
    }

    /// <summary>A scroll view with a clipping viewport and a content column that grows with its children.</summary>
    public static ScrollView ScrollView(Transform parent, bool horizontal, bool vertical)
    {
        var bg = Panel(parent, "Scroll View", new Color(0.97f, 0.98f, 0.99f));
        bg.SizeTo(300, 200);
        var sv = bg.SceneObject.AddComponent<ScrollView>();
        var viewport = Node(bg.Transform, "Viewport");
        viewport.Stretch();
        // Clips the content to the viewport, which fills the whole background.
        viewport.SceneObject.AddComponent<RectMask>();
        var content = Node(viewport.Transform, "Content");
        // Anchored along the viewport's top edge with a top-left pivot, so the column takes the
        // viewport's width and extra height extends downwards.
        content.AnchorMin = new Vector2(0, 1); content.AnchorMax = new Vector2(1, 1); content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(0, 0);
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.ChildControlWidth = true; column.ChildForceExpandWidth = true;
        column.Spacing = 4;
        column.Padding = new RectPadding(4, 4, 4, 4);
        // Only the height is fitted to the children; the width still comes from the anchors.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        sv.Content = content;
        sv.Viewport = viewport;
        sv.Horizontal = horizontal;
        sv.Vertical = vertical;
        return sv;
    }

    public static Dropdown Dropdown(Transform parent, IEnumerable<string> options, float fontSize = 22)
    {
        var bg = Panel(parent, "Dropdown", ButtonColor);
        bg.SizeTo(240, 40);
        var d = bg.SceneObject.AddComponent<Dropdown>();
        d.TargetGraphic = bg;
        d.CaptionText = FillLabel(bg.Transform, "", fontSize, TextAlignment.Left, 8);
        // At the default size of 22 the arrow is 15.4 high and the caption's right edge moves in
        // by 15.4 + 18 = 33.4. The arrow's own inset is 10, which leaves about 8 between them.
        var arrow = Label(bg.Transform, "▼", fontSize * 0.7f, TextAlignment.Right);
        arrow.RectTransform.Stretch(10);
        // The caption ends where the arrow's column begins, so a long option doesn't run under it.
        d.CaptionText.RectTransform.OffsetMax = new Vector2(-(fontSize * 0.7f + 18), d.CaptionText.RectTransform.OffsetMax.Y);
        // Set before the options are added, so the caption label and item size are in place when
        // AddOptions runs.
        d.ItemFontSize = fontSize;
        d.AddOptions(options);
        return d;
    }

    /// <summary>
    /// Changes only SizeDelta, so the numbers are the real size as long as the anchors coincide;
    /// with stretched anchors they would be added to the parent's extent.
    /// </summary>
    private static T SizeTo<T>(this T c, float w, float h) where T : UIBehaviour
    {
        c.RectTransform.SizeDelta = new Vector2(w, h);
        return c;
    }
}
