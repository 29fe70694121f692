namespace Engine;

/// <summary>Drawing added to each window frame by the layers above the core (3D scene, UI), in list order.</summary>
public interface IRenderPass
{
    /// <summary>Draws; called on the window thread between the frame's begin and end of drawing.</summary>
    void Render();

    /// <summary>
    /// True when this pass, run first, clears the whole screen itself before drawing on it; the window then skips its
    /// own clear, which would only be painted over.
    /// </summary>
    bool ClearsScreen => false;
}
