using Engine;

namespace Morphic.PhotoShoot;

/// <summary>
/// The EXIF orientation of a JPEG: how its stored pixels must be turned or mirrored to be viewed. A phone held upright
/// stores its photo sideways and says so only here, and the face library finds no face in a sideways photo.
/// </summary>
internal static class ExifOrientation
{
    /// <summary>The orientation tag (1 to 8) of the JPEG's Exif block; 1 (upright) when there is none or it is unreadable.</summary>
    public static int Read(byte[] bytes)
    {
        if (!ImageBytes.IsJpeg(bytes))
            return 1;
        var i = 2;
        while (i + 4 <= bytes.Length && bytes[i] == 0xFF)
        {
            var marker = bytes[i + 1];
            if (marker is 0xFF or 0x01 or >= 0xD0 and <= 0xD8)
            {
                i += marker == 0xFF ? 1 : 2;
                continue;
            }
            var length = (bytes[i + 2] << 8) | bytes[i + 3];
            if (length < 2 || i + 2 + length > bytes.Length || marker == 0xDA)
                return 1;
            if (marker == 0xE1 && FromExif(bytes.AsSpan(i + 4, length - 2)) is { } found)
                return found;
            i += 2 + length;
        }
        return 1;
    }

    // "Exif\0\0", then a TIFF structure whose first directory may hold tag 0x0112.
    private static int? FromExif(ReadOnlySpan<byte> b)
    {
        if (b.Length < 14 || !b[..6].SequenceEqual("Exif\0\0"u8))
            return null;
        var tiff = b[6..];
        var little = tiff[0] == 'I' && tiff[1] == 'I';
        if (!little && !(tiff[0] == 'M' && tiff[1] == 'M'))
            return null;
        int U16(ReadOnlySpan<byte> t, int at) => little ? t[at] | (t[at + 1] << 8) : (t[at] << 8) | t[at + 1];
        long U32(ReadOnlySpan<byte> t, int at) => little
            ? (uint)(U16(t, at) | (U16(t, at + 2) << 16))
            : ((long)U16(t, at) << 16) | (uint)U16(t, at + 2);
        var directory = U32(tiff, 4);
        if (directory + 2 > tiff.Length)
            return null;
        var count = U16(tiff, (int)directory);
        for (var e = 0; e < count; e++)
        {
            var entry = (int)directory + 2 + e * 12;
            if (entry + 12 > tiff.Length)
                return null;
            if (U16(tiff, entry) != 0x0112)
                continue;
            var value = U16(tiff, entry + 8);
            return value is >= 1 and <= 8 ? value : null;
        }
        return null;
    }

    /// <summary>The texture as it is to be viewed under <paramref name="orientation"/>: itself when that is upright (1).</summary>
    public static Texture2D Upright(Texture2D stored, int orientation)
    {
        if (orientation is < 2 or > 8)
            return stored;
        int w = stored.Width, h = stored.Height;
        var sideways = orientation >= 5;
        int dw = sideways ? h : w, dh = sideways ? w : h;
        var source = stored.GetPixels32();
        var pixels = new Color32[dw * dh];
        // Worked in rows from the top, as the tag counts them; texture rows count from the bottom.
        for (var row = 0; row < dh; row++)
            for (var x = 0; x < dw; x++)
            {
                var (sx, srow) = orientation switch
                {
                    2 => (w - 1 - x, row),
                    3 => (w - 1 - x, h - 1 - row),
                    4 => (x, h - 1 - row),
                    5 => (row, x),
                    6 => (row, h - 1 - x),
                    7 => (w - 1 - row, h - 1 - x),
                    _ => (w - 1 - row, x),
                };
                pixels[(dh - 1 - row) * dw + x] = source[(h - 1 - srow) * w + sx];
            }
        var upright = new Texture2D(dw, dh);
        upright.SetPixels32(pixels);
        upright.Apply();
        return upright;
    }
}
