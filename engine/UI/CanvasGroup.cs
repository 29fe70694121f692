/*
 * Works out the opacity and input permission of a scene object by walking from the object itself
 * up through its parents and combining the enabled groups found on the way; disabled groups are
 * skipped.
 */
namespace Engine.UI;

/// <summary>Fades and disables a whole subtree: alpha multiplies down the hierarchy, as do the two flags.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>
    /// Starts at 1, so an object with no group stays opaque; two groups of 0.5 on the path give
    /// 0.25.
    /// </summary>
    internal static float AlphaOf(SceneObject obj)
    {
        float a = 1f;
        for (var t = obj.Transform; t != null; t = t.Parent)
            foreach (var g in t.SceneObject.GetComponents<CanvasGroup>())
                if (g.Enabled) a *= g._alpha;
        return a;
    }

    /// <summary>
    /// One refusing group is enough: a nested group set to true cannot undo it.
    /// </summary>
    internal static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            foreach (var g in t.SceneObject.GetComponents<CanvasGroup>())
                if (g.Enabled && !g.Interactable) return false;
        return true;
    }

    internal static bool AllowsRaycasts(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            foreach (var g in t.SceneObject.GetComponents<CanvasGroup>())
                if (g.Enabled && !g.BlocksRaycasts) return false;
        return true;
    }
}
