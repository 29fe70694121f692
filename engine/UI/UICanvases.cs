namespace Engine.UI;

/// <summary>Finds the canvases that are drawn and hit-tested this frame.</summary>
internal static class UICanvases
{
    public static IEnumerable<Canvas> RootCanvases() =>
        SceneObject.FindObjectsOfType<Canvas>().Where(c => c.IsActiveAndEnabled && c.IsRootCanvas);
}
