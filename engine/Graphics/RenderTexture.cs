namespace Engine;

/// <summary>
/// An off-screen colour and depth target that cameras render into; the UI can show it like any texture, and
/// <see cref="Texture2D.ReadPixels"/> reads it back. GPU memory is made on first use and freed by
/// <see cref="Release"/>. Main thread only.
/// </summary>
public sealed class RenderTexture : Texture
{
    internal static void Reset() => Active = null;

    public RenderTexture(int width, int height, int depth = 24)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size {width}x{height} is not allowed (1 to 16384 per side).");
        if (depth is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depth), depth, "Depth buffer bits must be 0, 16, 24 or 32.");
        Width = width;
        Height = height;
        Depth = depth;
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Depth buffer bits (0 for none).</summary>
    public int Depth { get; }

    /// <summary>The render texture that <see cref="Texture2D.ReadPixels"/> reads from; null for none.</summary>
    public static RenderTexture? Active { get; set; }

    /// <summary>True while GPU memory is held.</summary>
    public bool IsCreated => GpuState is not null;

    /// <summary>Frees the GPU memory; the next render makes it again.</summary>
    public void Release()
    {
        if (GpuState is not null)
            GraphicsDevice.Current?.Release(this);
        GpuState = null;
        if (ReferenceEquals(Active, this))
            Active = null;
    }

    /// <summary>Called by the renderer after it drew into this target.</summary>
    internal void MarkRendered() => Version++;
}
