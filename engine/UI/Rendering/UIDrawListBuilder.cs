/*
 * Fills the draw list for a frame by first settling the layout and then walking each canvas layer
 * depth first, so a parent's graphics come before, and thus under, those of its children.
 */
using Engine.UI.Layout;
using Engine.UI.Widgets;

namespace Engine.UI.Rendering;

/// <summary>Walks the canvases in drawing order and collects what each active graphic draws.</summary>
internal static class UIDrawListBuilder
{
    public static void Build(UIDrawList list)
    {
        LayoutRebuilder.RebuildAll();
        foreach (var canvas in UICanvases.Layers())
            Collect(canvas.SceneObject, list, layerRoot: true);
    }

    private static void Collect(SceneObject obj, UIDrawList list, bool layerRoot = false)
    {
        if (!obj.ActiveInHierarchy) return;
        // Build visits such an object as a layer of its own; walking it here too would draw it
        // twice.
        if (!layerRoot && UICanvases.StartsOwnLayer(obj)) return;
        foreach (var g in obj.GetComponents<Graphic>())
            if (g.Enabled) g.Populate(list);
        var mask = obj.GetComponent<RectMask>();
        bool clip = mask is { Enabled: true };
        if (clip) list.PushClip(mask!.RectTransform.ScreenRect);
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            Collect(obj.Transform.GetChild(i).SceneObject, list);
        if (clip) list.PopClip();
        // Added after the clip is popped, so the object's own mask does not cut the caret.
        var field = obj.GetComponent<InputField>();
        if (field is { Enabled: true }) field.PopulateCaret(list);
    }
}
