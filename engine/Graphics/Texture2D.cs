using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// A CPU-side RGBA32 image that the renderer uploads after <see cref="Apply"/>. Row 0 is the bottom row, as in
/// texture coordinates, so pixel (0, Height - 1) is the top-left of a decoded image. Main thread only.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] _pixels;
    private int _width;
    private int _height;

    public Texture2D(int width, int height)
        : this(width, height, TextureFormat.RGBA32, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        Format = format;
        MipChain = mipChain;
        _pixels = new Color32[width * height];
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; private set; }

    public bool MipChain { get; }

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => _pixels[Index(x, y)] = color;

    public Color32 GetPixel32(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel32(int x, int y, Color32 color) => _pixels[Index(x, y)] = color;

    /// <summary>Bilinear sample at normalised coordinates (clamped at the edges).</summary>
    public Color GetPixelBilinear(float u, float v) => Sample(u * _width - 0.5f, v * _height - 0.5f);

    /// <summary>All pixels, row by row from the bottom row up.</summary>
    public Color[] GetPixels() => Array.ConvertAll(_pixels, p => (Color)p);

    public void SetPixels(Color[] colors)
    {
        CheckLength(colors?.Length ?? -1);
        for (int i = 0; i < _pixels.Length; i++)
            _pixels[i] = colors![i];
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        CheckLength(colors?.Length ?? -1);
        Array.Copy(colors!, _pixels, _pixels.Length);
    }

    /// <summary>Fills a rectangle of pixels (bottom-up rows) from a block.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > _width || y + blockHeight > _height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Block {blockWidth}x{blockHeight} at ({x}, {y}) lies outside the {_width}x{_height} texture.");
        if (colors.Length < blockWidth * blockHeight)
            throw new ArgumentException($"The block needs {blockWidth * blockHeight} pixels; got {colors.Length}.", nameof(colors));
        for (int row = 0; row < blockHeight; row++)
            Array.Copy(colors, row * blockWidth, _pixels, (y + row) * _width + x, blockWidth);
    }

    /// <summary>Makes the pixel changes visible to the renderer.</summary>
    public void Apply() => Version++;

    public void Apply(bool updateMipmaps) => Apply();

    /// <summary>Changes the size; the pixels become transparent black.</summary>
    public void Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>
    /// Decodes PNG, JPEG (or TGA, BMP) bytes; the texture takes the image's size and is applied.
    /// False, with the texture unchanged, when the bytes are no image.
    /// </summary>
    public bool LoadImage(byte[]? data)
    {
        if (data is null || data.Length == 0)
            return false;
        if (ImageBytes.Check(data) is { } problem)
        {
            EngineLog.Warning($"Texture2D.LoadImage: the {data.Length}-byte image is refused: {problem}.");
            return false;
        }
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder reports corrupt data with assorted exception types; to callers it is simply no image.
            return false;
        }

        if (image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
            return false;
        _width = image.Width;
        _height = image.Height;
        _pixels = FromTopDownRgba(image.Data, _width, _height);
        Apply();
        return true;
    }

    public byte[] EncodeToPNG()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(ToTopDownRgba(), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>JPEG at a quality of 1..100 (clamped); alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        using var ms = new MemoryStream();
        byte[] rgba = ToTopDownRgba();
        var rgb = new byte[_width * _height * 3];
        for (int i = 0, j = 0; i < rgb.Length; i += 3, j += 4)
        {
            rgb[i] = rgba[j];
            rgb[i + 1] = rgba[j + 1];
            rgb[i + 2] = rgba[j + 2];
        }

        new ImageWriter().WriteJpg(rgb, _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    public byte[] EncodeToTGA()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WriteTga(ToTopDownRgba(), _width, _height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>A new texture of the given size, resampled bilinearly (pixel centres aligned) and applied.</summary>
    public Texture2D ResampleBilinear(int width, int height)
    {
        CheckSize(width, height);
        var result = new Texture2D(width, height, Format, false) { Name = Name, FilterMode = FilterMode, WrapMode = WrapMode };
        float sx = (float)_width / width, sy = (float)_height / height;
        for (int y = 0; y < height; y++)
        {
            float fy = (y + 0.5f) * sy - 0.5f;
            for (int x = 0; x < width; x++)
                result._pixels[y * width + x] = Sample((x + 0.5f) * sx - 0.5f, fy);
        }

        result.Apply();
        return result;
    }

    /// <summary>
    /// Copies pixels of the active render texture (<see cref="RenderTexture.Active"/>) from <paramref name="source"/>
    /// (bottom-left origin) into this texture at (destX, destY). Needs the window's graphics device.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        RenderTexture rt = RenderTexture.Active
            ?? throw new InvalidOperationException("ReadPixels needs an active render texture (RenderTexture.Active).");
        Color32[] all = GraphicsDevice.Require().ReadRenderTexture(rt);
        int sx = (int)source.X, sy = (int)source.Y, w = (int)source.Width, h = (int)source.Height;
        if (sx < 0 || sy < 0 || w < 0 || h < 0 || sx + w > rt.Width || sy + h > rt.Height)
            throw new ArgumentOutOfRangeException(nameof(source), $"{source} lies outside the {rt.Width}x{rt.Height} render texture.");
        if (destX < 0 || destY < 0 || destX + w > _width || destY + h > _height)
            throw new ArgumentOutOfRangeException(nameof(destX), $"A {w}x{h} block at ({destX}, {destY}) does not fit the {_width}x{_height} texture.");
        for (int row = 0; row < h; row++)
            Array.Copy(all, (sy + row) * rt.Width + sx, _pixels, (destY + row) * _width + destX, w);
    }

    internal Color32[] RawPixels => _pixels;

    /// <summary>Pixels as RGBA bytes from the top row down, the order of image files and GPU uploads.</summary>
    internal byte[] ToTopDownRgba()
    {
        var bytes = new byte[_width * _height * 4];
        for (int y = 0; y < _height; y++)
        {
            int src = (_height - 1 - y) * _width;
            int dst = y * _width * 4;
            for (int x = 0; x < _width; x++)
            {
                Color32 p = _pixels[src + x];
                bytes[dst++] = p.R;
                bytes[dst++] = p.G;
                bytes[dst++] = p.B;
                bytes[dst++] = p.A;
            }
        }

        return bytes;
    }

    internal static Color32[] FromTopDownRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int dst = (height - 1 - y) * width;
            int src = y * width * 4;
            for (int x = 0; x < width; x++, src += 4)
                pixels[dst + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }

        return pixels;
    }

    private Color Sample(float fx, float fy)
    {
        fx = Math.Clamp(fx, 0f, _width - 1);
        fy = Math.Clamp(fy, 0f, _height - 1);
        int x0 = (int)fx, y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, _width - 1), y1 = Math.Min(y0 + 1, _height - 1);
        float tx = fx - x0, ty = fy - y0;
        Color bottom = Color.LerpUnclamped(_pixels[y0 * _width + x0], _pixels[y0 * _width + x1], tx);
        Color top = Color.LerpUnclamped(_pixels[y1 * _width + x0], _pixels[y1 * _width + x1], tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) lies outside the {_width}x{_height} texture.");
        return y * _width + x;
    }

    private void CheckLength(int length)
    {
        if (length != _pixels.Length)
            throw new ArgumentException($"The texture has {_pixels.Length} pixels; got {length}.");
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16384L * 16384L)
            throw new ArgumentOutOfRangeException(nameof(width), $"Texture size {width}x{height} is not allowed (1 to 16384 per side).");
    }
}
