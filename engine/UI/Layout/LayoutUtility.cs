/*
 * Answers what size a rectangle would like on one axis (0 is width, otherwise height) by trying
 * sources in turn, the first that applies winning. A nested group is measured through its own
 * children, so one call can descend several levels.
 */
using Engine.UI.Widgets;

namespace Engine.UI.Layout;

/// <summary>The sizes a rectangle asks its layout group for.</summary>
public static class LayoutUtility
{
    public static float GetPreferredSize(RectTransform rt, int axis)
    {
        var e = rt.GetComponent<LayoutElement>();
        if (e != null && e.Enabled)
        {
            float v = axis == 0 ? e.PreferredWidth : e.PreferredHeight;
            // Zero is a real answer here; a negative value falls through to the group, label,
            // image and current size.
            if (v >= 0) return v;
        }
        var group = rt.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) return group.PreferredSize(axis);
        var label = rt.GetComponent<Label>();
        if (label != null && label.Enabled) return axis == 0 ? label.PreferredWidth : label.PreferredHeight;
        var image = rt.GetComponent<Image>();
        if (image?.Sprite != null) return axis == 0 ? image.Sprite.Rect.Width : image.Sprite.Rect.Height;
        return axis == 0 ? rt.Size.X : rt.Size.Y;
    }

    public static float GetFlexibleSize(RectTransform rt, int axis)
    {
        var e = rt.GetComponent<LayoutElement>();
        if (e == null || !e.Enabled) return 0;
        // The unset value -1 becomes 0, so it claims no share of free space.
        return Math.Max(0, axis == 0 ? e.FlexibleWidth : e.FlexibleHeight);
    }

    internal static bool Ignored(RectTransform rt) =>
        !rt.SceneObject.ActiveSelf || rt.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true };
}
