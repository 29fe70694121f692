namespace Engine;

/// <summary>
/// The pixels of one drawn window frame, for tests and tools that check what was on screen. Coordinates are the
/// screen's (origin top-left, as the UI's rects), unlike engine textures, whose row 0 is the bottom.
/// </summary>
public sealed class FrameCapture
{
    private readonly Texture2D _pixels;

    internal FrameCapture(int width, int height, ReadOnlySpan<byte> topDownRgba)
    {
        _pixels = new Texture2D(width, height);
        _pixels.SetPixels32(Texture2D.FromTopDownRgba(topDownRgba, width, height));
        _pixels.Apply();
    }

    public int Width => _pixels.Width;

    public int Height => _pixels.Height;

    /// <summary>The colour at (x, y) from the top-left corner; coordinates outside the frame are clamped to its edge.</summary>
    public Color32 GetPixel(int x, int y) =>
        _pixels.GetPixel32(Math.Clamp(x, 0, Width - 1), Height - 1 - Math.Clamp(y, 0, Height - 1));

    /// <summary>A copy as an engine texture (row 0 at the bottom).</summary>
    public Texture2D ToTexture()
    {
        var copy = new Texture2D(Width, Height);
        copy.SetPixels32(_pixels.GetPixels32());
        copy.Apply();
        return copy;
    }

    /// <summary>Writes the frame as a PNG file, making its folder; returns the full path.</summary>
    public string SavePng(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, _pixels.EncodeToPNG());
        return full;
    }
}
