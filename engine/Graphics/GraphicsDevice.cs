namespace Engine;

/// <summary>
/// The seam between the engine-neutral graphics types and the window's renderer. The renderer installs itself
/// while a window is open; without one, GPU-only operations fail with a clear error. Main (GL) thread only.
/// </summary>
internal static class GraphicsDevice
{
    public static IGraphicsDevice? Current { get; set; }

    public static IGraphicsDevice Require() =>
        Current ?? throw new InvalidOperationException("No graphics device: rendering and pixel read-back need an open window.");

    /// <summary>No renderer installed (the engine's reset).</summary>
    internal static void Reset() => Current = null;
}
