namespace Engine;

/// <summary>What the graphics types ask of the renderer. Called on the thread that owns the GL context.</summary>
internal interface IGraphicsDevice
{
    /// <summary>The render texture's pixels, bottom row first.</summary>
    Color32[] ReadRenderTexture(RenderTexture renderTexture);

    /// <summary>Frees the GPU side of a texture (the CPU side stays usable).</summary>
    void Release(Texture texture);

    /// <summary>Draws the scene through one camera into its target, now.</summary>
    void RenderCamera(Camera camera);
}
