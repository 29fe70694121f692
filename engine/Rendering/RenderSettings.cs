using System.Numerics;

namespace Engine;

/// <summary>The scene's one directional light and ambient term, read by the lit shaders. Main thread only.</summary>
public static class RenderSettings
{
    /// <summary>World direction the light travels in.</summary>
    public static Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.3f, -0.5f, 1f));

    public static Color LightColor { get; set; } = new(0.85f, 0.85f, 0.82f, 1f);

    public static Color AmbientLight { get; set; } = new(0.38f, 0.38f, 0.42f, 1f);

    /// <summary>
    /// Smooths the stair-stepped outlines of the 3D scene (in the window and in render-texture shots) where the window
    /// has no multisampling; the UI drawn over the scene stays sharp. On by default.
    /// </summary>
    public static bool EdgeSmoothing { get; set; } = true;

    internal static void Reset()
    {
        LightDirection = Vector3.Normalize(new Vector3(-0.3f, -0.5f, 1f));
        LightColor = new Color(0.85f, 0.85f, 0.82f, 1f);
        AmbientLight = new Color(0.38f, 0.38f, 0.42f, 1f);
        EdgeSmoothing = true;
    }
}
