using System.Buffers.Binary;
using System.Numerics;
using Engine;

namespace Morphic.Customization;

/// <summary>
/// Loads image files into textures: PNG and JPEG through the engine's decoder, uncompressed TGA through a reader of
/// its own. Every file is checked against its real length before pixels are read; a bad file fails with an
/// <see cref="InvalidDataException"/> that names it. Main thread only, like the textures it makes.
/// </summary>
internal static class TextureLoader
{
    private const int TgaHeaderLength = 18;
    private const int MaxSide = 16384;
    private const byte TrueColor = 2;
    private const byte Grey = 3;
    private const byte TopLeftOrigin = 0x20;

    /// <summary>The texture of the file; null for an absent or empty path. ".tga" (any case) goes to the TGA reader.</summary>
    public static Texture2D? Load(string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        return string.Equals(Path.GetExtension(path), ".tga", StringComparison.OrdinalIgnoreCase) ? LoadTGA(path) : LoadTexture(path);
    }

    /// <summary>A PNG or JPEG file; the texture takes the image's size.</summary>
    public static Texture2D LoadTexture(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var problem = ImageBytes.Check(bytes);
        var texture = new Texture2D(2, 2) { Name = Path.GetFileNameWithoutExtension(path) };
        if (problem == null && !texture.LoadImage(bytes))
            problem = "it is not a PNG or JPEG image";
        if (problem != null)
            throw new InvalidDataException($"The image file \"{path}\" can't be loaded: {problem}.");
        return texture;
    }

    /// <summary>A sprite over the whole texture of the file, pivot at its bottom-left corner; null for no path.</summary>
    public static Sprite? LoadSprite(string? path)
    {
        var texture = Load(path);
        return texture == null ? null : Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), Vector2.Zero);
    }

    /// <summary>
    /// An uncompressed true-colour (8, 24 or 32 bits) or grey TGA file, upright whichever origin it is marked with.
    /// Another depth gives a transparent black texture of the file's size and a warning.
    /// </summary>
    public static Texture2D LoadTGA(string path)
    {
        var bytes = File.ReadAllBytes(path);
        InvalidDataException fail(string reason) => new($"The TGA file \"{path}\" can't be loaded: {reason}.");
        if (bytes.Length < TgaHeaderLength)
            throw fail($"it has {bytes.Length} bytes, fewer than the {TgaHeaderLength} of a TGA header");
        int idLength = bytes[0], colorMapType = bytes[1], imageType = bytes[2];
        int width = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(12));
        int height = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(14));
        int bits = bytes[16];
        var descriptor = bytes[17];
        // Colour-mapped and run-length files would be read as garbage by the plain reader below.
        if (colorMapType != 0 || (imageType != TrueColor && imageType != Grey))
            throw fail($"its image type {imageType} (colour map {colorMapType}) is not an uncompressed true-colour or grey image");
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw fail($"its size of {width} x {height} pixels is not one a texture can have");

        var bytesPerPixel = bits switch { 32 => 4, 24 => 3, 8 => 1, _ => 0 };
        // Checked before anything is allocated: a header may claim a size its file does not hold. An unread depth
        // still counts its own bytes, so it can't make a huge empty texture out of a small file either.
        var start = TgaHeaderLength + idLength;
        var needed = (long)width * height * (bytesPerPixel > 0 ? bytesPerPixel : Math.Max(1, (bits + 7) / 8));
        if (start + needed > bytes.Length)
            throw fail($"its {width} x {height} pixels of {bits} bits need {start + needed} bytes, but the file has {bytes.Length}");

        var texture = new Texture2D(width, height) { Name = Path.GetFileNameWithoutExtension(path) };
        var pixels = new Color32[width * height];
        if (bytesPerPixel == 0)
        {
            EngineLog.Warning(path + "\nTGA texture had non 32/24 bit depth.");
        }
        else
        {
            var topDown = (descriptor & TopLeftOrigin) != 0;
            for (var row = 0; row < height; row++)
            {
                // Textures fill from the bottom row up: a file stored from the top comes out upright when its rows turn.
                var target = (topDown ? height - 1 - row : row) * width;
                var source = start + (long)row * width * bytesPerPixel;
                for (var x = 0; x < width; x++)
                {
                    var at = (int)(source + (long)x * bytesPerPixel);
                    pixels[target + x] = bytesPerPixel switch
                    {
                        4 => new Color32(bytes[at + 2], bytes[at + 1], bytes[at], bytes[at + 3]),
                        3 => new Color32(bytes[at + 2], bytes[at + 1], bytes[at], 255),
                        _ => new Color32(bytes[at], bytes[at], bytes[at], 255),
                    };
                }
            }
        }
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
