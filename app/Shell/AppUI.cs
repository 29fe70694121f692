using System.Numerics;
using Conclave.NoneVR.UICanvas;
using Engine;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Layout;
using Engine.UI.Text;
using Engine.UI.Widgets;

namespace Tandry.AvatarCreator;

/// <summary>
/// The app's look in one place (colours, type sizes, margins) and the builders the screens are made of. Every screen
/// is laid out for a 600 × 760 reference that the canvas keeps whole on screen, so the same layout reads in a
/// landscape window and on a portrait phone. Main thread only.
/// </summary>
internal static class AppUI
{
    public static readonly Vector2 ReferenceResolution = new(600, 760);

    public const float Margin = 24;
    public const float ColumnWidth = 552; // the reference width less the margins
    public const float ButtonHeight = 52;

    public const float TitleSize = 34;
    public const float HeadingSize = 26;
    public const float BodySize = 20;
    public const float ButtonTextSize = 22;
    public const float SmallSize = 15;

    public static readonly Color Background = new(0.953f, 0.961f, 0.976f);
    public static readonly Color Card = Color.White;
    public static readonly Color Primary = new(0.169f, 0.42f, 0.855f);
    public static readonly Color PrimaryText = Color.White;
    public static readonly Color TextColor = new(0.12f, 0.14f, 0.19f);
    public static readonly Color SecondaryText = new(0.42f, 0.45f, 0.5f);
    public static readonly Color Link = new(0.13f, 0.4f, 0.82f);
    public static readonly Color Error = new(0.8f, 0.22f, 0.22f);
    public static readonly Color Track = new(0.86f, 0.88f, 0.92f);
    public static readonly Color ScrimColor = new(0.08f, 0.1f, 0.14f, 0.45f);

    /// <summary>A root canvas over the whole window, drawn above canvases of a lower order, with an event system in the scene.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Vector2? referenceResolution = null)
    {
        var canvas = UIBuilder.Canvas(name, referenceResolution ?? ReferenceResolution, 0f);
        canvas.SortingOrder = sortingOrder;
        canvas.SceneObject.AddComponent<WindowScaleController>().Apply();
        return canvas;
    }

    /// <summary>A full-size panel of one colour under <paramref name="parent"/>.</summary>
    public static Image Fill(Transform parent, string name, Color color)
    {
        var image = UIBuilder.Panel(parent, name, color);
        image.RectTransform.Stretch();
        return image;
    }

    /// <summary>
    /// A column that stacks its children top to bottom, as wide as <paramref name="width"/> and as tall as they
    /// need, centred on its anchor (vertical position 0 bottom to 1 top of the parent).
    /// </summary>
    public static VerticalLayoutGroup Column(Transform parent, string name, float anchorY, float width = ColumnWidth,
        float spacing = 16, float padding = 0, Color? background = null)
    {
        var rt = UIBuilder.Node(parent, name);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, anchorY);
        rt.Pivot = new Vector2(0.5f, anchorY);
        rt.SizeDelta = new Vector2(width, 0);
        if (background is { } color)
        {
            var image = rt.SceneObject.AddComponent<Image>();
            image.Color = color;
        }
        var column = rt.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = spacing;
        column.Padding = new RectPadding(padding, padding, padding, padding);
        column.ChildControlWidth = column.ChildForceExpandWidth = true;
        column.ChildControlHeight = true;
        rt.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return column;
    }

    /// <summary>A wrapping text whose height follows its text inside a column.</summary>
    public static Label Text(Transform parent, string name, float size, Color color, TextAlignment alignment = TextAlignment.Center, bool rich = false)
    {
        var label = rich ? UIBuilder.RichLabel(parent, "", size, alignment) : UIBuilder.Label(parent, "", size, alignment);
        label.Name = name;
        label.Color = color;
        label.WordWrap = true;
        return label;
    }

    /// <summary>A filled button with a one-line label that shrinks to fit long translations.</summary>
    public static Button Button(Transform parent, string name, bool primary = true)
    {
        var button = UIBuilder.Button(parent, "", ButtonTextSize);
        button.Name = name;
        var background = (Image)button.TargetGraphic!;
        background.Color = primary ? Primary : Card;
        button.Colors = button.Colors with
        {
            HighlightedColor = new Color(0.92f, 0.94f, 0.98f),
            PressedColor = new Color(0.8f, 0.84f, 0.92f),
            SelectedColor = Color.White,
        };
        var label = ButtonLabel(button);
        label.Color = primary ? PrimaryText : Primary;
        label.RectTransform.Stretch(10);
        var fit = label.SceneObject.AddComponent<TextFit>();
        fit.DesignSize = ButtonTextSize;
        button.SceneObject.AddComponent<LayoutElement>().PreferredHeight = ButtonHeight;
        return button;
    }

    /// <summary>The label of a button made by <see cref="Button"/>.</summary>
    public static Label ButtonLabel(Button button) => button.GetComponentInChildren<Label>(includeInactive: true)!;

    /// <summary>A fixed-height gap in a column.</summary>
    public static void Gap(Transform parent, float height)
    {
        var rt = UIBuilder.Node(parent, "Gap");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
    }

    /// <summary>A horizontal bar whose fill shows a fraction 0..1.</summary>
    public static ProgressBar ProgressBar(Transform parent, string name)
    {
        var track = UIBuilder.Panel(parent, name, Track);
        track.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 10;
        var fill = UIBuilder.Panel(track.Transform, "Fill", Primary);
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        fill.RectTransform.SizeDelta = Vector2.Zero;
        fill.RaycastTarget = false;
        var bar = track.SceneObject.AddComponent<ProgressBar>();
        bar.Fill = fill.RectTransform;
        return bar;
    }

    /// <summary>A full-window layer that dims what is under it and catches every pointer event while shown.</summary>
    public static Image Scrim(Transform parent, string name)
    {
        var scrim = Fill(parent, name, ScrimColor);
        scrim.RaycastTarget = true;
        return scrim;
    }
}
