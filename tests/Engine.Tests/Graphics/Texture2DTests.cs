/*
 * Checks Texture2D end to end: decoding and encoding PNG and JPEG, refusing damaged or oversized
 * images, resampling, pixel access, and cutting sprites. Row 0 is the bottom row throughout, while
 * image files store the top row first, so loading must flip the rows. LoadImage answers false for
 * bad data instead of throwing, and several tests then check that the texture kept its old size.
 * Encoded inputs are made in memory, so no image files are needed.
 */
using StbImageWriteSharp;

namespace Engine.Tests.Graphics;

public class Texture2DTests
{
    // A 3x2 PNG written top row first: red, green, blue / white, black, gray.
    private static byte[] KnownPng()
    {
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
            255, 255, 255, 255, 0, 0, 0, 255, 128, 128, 128, 255,
        ];
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, 3, 2, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    [Fact]
    public void Decoded_image_has_row_zero_at_the_bottom()
    {
        var t = new Texture2D(16, 16);
        // Loading replaces the size as well as the pixels: the 16x16 texture becomes 3x2.
        Assert.True(t.LoadImage(KnownPng()));

        Assert.Equal((3, 2), (t.Width, t.Height));
        // Red was written first, in the top row, so it must land at y = 1; white, first in the
        // second row, lands at (0, 0) and at array index 0.
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel32(0, t.Height - 1));
        Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel32(2, 1));
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixels32()[0]);
    }

    [Fact]
    public void Png_round_trip_is_exact()
    {
        var t = new Texture2D(5, 4);
        // The fixed seed repeats the same pixels on each run. Alpha is random too, so a change to
        // colours under partial alpha would show up.
        var rng = new Random(7);
        var pixels = new Color32[20];
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        t.SetPixels32(pixels);

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(t.EncodeToPNG()));

        Assert.Equal(pixels, back.GetPixels32());
    }

    [Fact]
    public void Jpeg_round_trip_keeps_size_orientation_and_colour_approximately()
    {
        var t = new Texture2D(32, 16);
        // The upper half is red and the lower half blue, so a vertical flip would swap the two
        // samples below.
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 32; x++)
                t.SetPixel32(x, y, y >= 8 ? new Color32(220, 30, 30, 255) : new Color32(30, 30, 220, 255));

        var back = new Texture2D(2, 2);
        Assert.True(back.LoadImage(t.EncodeToJPG(90)));

        Assert.Equal((32, 16), (back.Width, back.Height));
        // Rows 12 and 3 lie well inside their halves, away from the colour edge where JPEG
        // compression smears, and the ranges allow for lossy colours.
        Color32 top = back.GetPixel32(16, 12), bottom = back.GetPixel32(16, 3);
        Assert.InRange(top.R, 190, 255);
        Assert.InRange(top.B, 0, 70);
        Assert.InRange(bottom.B, 190, 255);
        Assert.InRange(bottom.R, 0, 70);
        Assert.True(t.EncodeToJPG(10).Length < t.EncodeToJPG(95).Length);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0 })]
    public void Bytes_that_are_no_image_leave_the_texture_unchanged(byte[] data)
    {
        var t = new Texture2D(2, 2);
        // A marker pixel, to show that a failed load changes neither contents nor size.
        t.SetPixel32(1, 1, new Color32(9, 8, 7, 6));
        Assert.False(t.LoadImage(data));
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(new Color32(9, 8, 7, 6), t.GetPixel32(1, 1));
    }

    /// <summary>
    /// 16384 × 16384 at 4 bytes a pixel would take 1 GiB. 16385 × 2 is only 32,770 pixels, so it is
    /// refused for its side length and not its area.
    /// </summary>
    [Theory]
    [InlineData(16384, 16384)]
    [InlineData(20000, 20000)]
    [InlineData(16385, 2)]
    public void A_bomb_is_refused_from_its_header_before_the_decoder_allocates(int width, int height)
    {
        var png = new Texture2D(64, 64).EncodeToPNG();
        // In a PNG the 8-byte signature and the 4-byte length and 4-byte type of the first chunk
        // come before the width, which puts it at offset 16 and the height at 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        var t = new Texture2D(2, 2);

        // Read after the target texture exists, so only the load itself is counted. The counter
        // covers the current thread alone.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(t.LoadImage(png));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The shift binds tighter than the comparison, so the limit is 4 MiB.
        Assert.True(allocated < 4 << 20, $"{allocated} bytes allocated for a refused image");
        Assert.NotNull(ImageBytes.Check(png));
        Assert.Equal((2, 2), (t.Width, t.Height));
    }

    [Fact]
    public void A_large_flat_image_of_an_honest_size_still_loads()
    {
        var png = new Texture2D(1024, 1024).EncodeToPNG();
        // Check returns null for an acceptable image. A single-colour image compresses very
        // strongly, so a tiny file with large dimensions must not be refused for that alone.
        Assert.Null(ImageBytes.Check(png));
        Assert.True(new Texture2D(2, 2).LoadImage(png));
    }

    [Fact]
    public async Task Jpeg_cut_off_inside_its_header_is_refused_instead_of_hanging_the_decoder()
    {
        var jpeg = new Texture2D(16, 16).EncodeToJPG();
        // Keeps the first 3 to 62 bytes, one length per run of the decoder.
        var cuts = Enumerable.Range(3, 60).ToArray();
        // The decoder never returns on some of these, so the whole run is bounded.
        var run = Task.Run(() => cuts.Select(n => new Texture2D(2, 2).LoadImage(jpeg[..n])).ToArray());
        // WhenAny gives back whichever task ends first, so a stuck decoder fails the assertion
        // below instead of blocking the test run.
        var finished = await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(20)));
        Assert.True(finished == run, "decoding a cut-off JPEG did not return");
        Assert.All(await run, Assert.False);
        // The uncut file must load, which shows that the refusals come from the cuts.
        Assert.True(new Texture2D(2, 2).LoadImage(jpeg));
    }

    [Fact]
    public void Bilinear_resample_blends_neighbours()
    {
        var t = new Texture2D(2, 1);
        t.SetPixel32(0, 0, new Color32(0, 0, 0, 255));
        t.SetPixel32(1, 0, new Color32(200, 100, 0, 255));

        Texture2D r = t.ResampleBilinear(4, 2);

        Assert.Equal((4, 2), (r.Width, r.Height));
        // Centres of the 4 samples fall at source x = -0.25, 0.25, 0.75, 1.25 -> clamped to 0 and 1 at the ends.
        Assert.Equal(new Color32(0, 0, 0, 255), r.GetPixel32(0, 1));
        // Source x = 0.25 takes a quarter of the right pixel: 200 × 0.25 = 50 and 100 × 0.25 = 25.
        Assert.Equal(new Color32(50, 25, 0, 255), r.GetPixel32(1, 0));
        Assert.Equal(new Color32(150, 75, 0, 255), r.GetPixel32(2, 0));
        Assert.Equal(new Color32(200, 100, 0, 255), r.GetPixel32(3, 1));
        // At an unchanged size the samples fall on pixel centres, so the result is exact.
        Assert.Equal(t.GetPixels32(), t.ResampleBilinear(2, 1).GetPixels32());
    }

    [Fact]
    public void Pixel_access_outside_the_texture_fails()
    {
        var t = new Texture2D(2, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(0, -1, Color.Red));
        // A 2x3 texture needs 6 colours, so 5 are refused.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[5]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(0, 4));
    }

    [Fact]
    public void Sprite_takes_a_rectangle_inside_the_texture()
    {
        var t = new Texture2D(64, 32);
        Sprite s = Sprite.Create(t, new Rect(16, 0, 32, 16), new System.Numerics.Vector2(0.5f, 0.25f));
        // The pivot is a fraction of the rectangle, not of the texture: 0.5 × 32 = 16 and 0.25 ×
        // 16 = 4. TextureRect divides by the texture size instead, so x is 16 / 64 = 0.25.
        Assert.Equal(new System.Numerics.Vector2(16, 4), s.PivotPixels);
        Assert.Equal(new Rect(0.25f, 0f, 0.5f, 0.5f), s.TextureRect);
        // 40 + 32 = 72 runs past the width of 64.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Create(t, new Rect(40, 0, 32, 16), default));
    }
}
