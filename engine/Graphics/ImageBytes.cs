using StbImageSharp;

namespace Engine;

/// <summary>Structural checks on encoded image bytes, made before they reach the decoder.</summary>
public static class ImageBytes
{
    /// <summary>The engine's texture limit: 16384 pixels a side.</summary>
    public const long MaxTexturePixels = 16384L * 16384L;

    // A decoded pixel takes 4 bytes. Real images compress far less than these ratios; past them the file is a
    // decompression bomb that would take gigabytes to decode. Small images may be flat colour and compress anything.
    private const long MaxInflation = 4096;
    private const long LargeImagePixels = 4096L * 4096L;
    private const long MaxLargeImageInflation = 1024;

    /// <summary>
    /// Why <paramref name="bytes"/> can't be decoded safely as a PNG or JPEG image, or null when they can: read from
    /// the header before any decoder allocates for the pixels.
    /// </summary>
    public static string? Check(byte[] bytes, long maxPixels = MaxTexturePixels)
    {
        // Checked before the header reader runs: on a JPEG cut off inside its header it never returns.
        if (IsJpeg(bytes) && !HasWholeJpegHeader(bytes))
            return "the JPEG data is cut off";

        ImageInfo? info;
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(stream);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The header reader reports damage with assorted exception types (an I/O error for a chunk length past
            // 2 GB among them); to callers it is simply no image.
            info = null;
        }
        if (info is not { Width: > 0, Height: > 0 } header)
            return "it is not a PNG or JPEG image";

        var pixels = (long)header.Width * header.Height;
        var decoded = pixels * 4;
        if (header.Width > 16384 || header.Height > 16384 || pixels > maxPixels || decoded > bytes.LongLength * MaxInflation ||
            (pixels > LargeImagePixels && decoded > bytes.LongLength * MaxLargeImageInflation))
            return $"its size of {header.Width} x {header.Height} pixels is too large for a {bytes.Length}-byte file";

        if (IsJpeg(bytes) && !EndsWithJpegEnd(bytes))
            return "the JPEG data is cut off";
        if (IsPng(bytes) && !ContainsPngEnd(bytes))
            return "the PNG data is cut off";
        return null;
    }

    public static bool IsPng(byte[] b) => b.Length > 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N';

    // Cameras may pad after the end marker, so look for it near the end rather than at the last two bytes.
    private static bool EndsWithJpegEnd(byte[] b)
    {
        var from = Math.Max(2, b.Length - 4096);
        for (var i = b.Length - 2; i >= from; i--)
            if (b[i] == 0xFF && b[i + 1] == 0xD9) return true;
        return false;
    }

    private static bool ContainsPngEnd(byte[] b)
    {
        ReadOnlySpan<byte> iend = "IEND"u8;
        return b.AsSpan(Math.Max(0, b.Length - 64)).IndexOf(iend) >= 0;
    }

    public static bool IsJpeg(byte[] b) => b.Length > 2 && b[0] == 0xFF && b[1] == 0xD8;

    /// <summary>
    /// True when the JPEG's marker segments up to the start of the scan lie wholly inside the bytes. The decoder
    /// never returns on a JPEG cut off inside its header, so such bytes must not reach it.
    /// </summary>
    public static bool HasWholeJpegHeader(byte[] b)
    {
        var i = 2;
        while (i + 1 < b.Length)
        {
            if (b[i] != 0xFF) return false;
            var marker = b[i + 1];
            if (marker == 0xFF) { i++; continue; }
            if (marker is 0x01 or >= 0xD0 and <= 0xD7) { i += 2; continue; }
            if (i + 3 >= b.Length) return false;
            var length = (b[i + 2] << 8) | b[i + 3];
            if (length < 2 || i + 2 + length > b.Length) return false;
            if (marker == 0xDA) return true;
            i += 2 + length;
        }
        return false;
    }
}
