namespace Engine.UI;

/// <summary>Finds the canvases that are drawn and hit-tested this frame.</summary>
internal static class UICanvases
{
    public static IEnumerable<Canvas> RootCanvases() =>
        SceneObject.FindObjectsOfType<Canvas>().Where(c => c.IsActiveAndEnabled && c.IsRootCanvas);

    /// <summary>
    /// The canvases drawn as layers of their own, bottom first: root canvases and nested ones that override sorting,
    /// by sorting order; at one order a nested layer goes above the roots.
    /// </summary>
    public static List<Canvas> Layers() =>
        SceneObject.FindObjectsOfType<Canvas>()
            .Where(c => c.IsActiveAndEnabled && c.IsSortingLayer)
            .OrderBy(c => c.SortingOrder).ThenBy(c => c.IsRootCanvas ? 0 : 1)
            .ToList();

    /// <summary>True when <paramref name="obj"/> starts a layer of its own and so is left out of its parent's walk.</summary>
    public static bool StartsOwnLayer(SceneObject obj) =>
        obj.GetComponent<Canvas>() is { Enabled: true, OverrideSorting: true } canvas && !canvas.IsRootCanvas;
}
