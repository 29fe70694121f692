namespace Engine;

/// <summary>Anything that can be drawn as an image: a <see cref="Texture2D"/> or a <see cref="RenderTexture"/>.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Bumped when the pixels to draw change (Apply, resize, decode).</summary>
    internal int Version { get; private protected set; }

    /// <summary>GPU-side state kept by the renderer; never touched by anything else.</summary>
    internal object? GpuState { get; set; }
}
