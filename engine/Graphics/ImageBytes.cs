namespace Engine;

/// <summary>Structural checks on encoded image bytes, made before they reach the decoder.</summary>
public static class ImageBytes
{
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
