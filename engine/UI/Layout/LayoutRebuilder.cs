namespace Engine.UI.Layout;

/// <summary>Runs the layout controllers of a UI tree, parents before children.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the tree under <paramref name="root"/> now, so sizes read right after a change are current.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => Rebuild(root.SceneObject);

    /// <summary>Lays out every canvas of the loaded scenes.</summary>
    public static void RebuildAll()
    {
        foreach (var canvas in UICanvases.RootCanvases()) Rebuild(canvas.SceneObject);
    }

    private static void Rebuild(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var c in obj.GetComponents<ILayoutController>().OrderBy(c => c.LayoutOrder)) c.ApplyLayout();
        for (int i = 0; i < obj.Transform.ChildCount; i++) Rebuild(obj.Transform.GetChild(i).SceneObject);
    }
}
