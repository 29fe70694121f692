/*
 * Checks how image files become textures, using small files built in memory, written to the test's
 * own folder and read back through TextureLoader. Tga builds the header and pixel bytes, so a test
 * can vary one property, such as depth, row order or a false size, and Write turns the result into
 * a path. Good files are compared pixel by pixel or by size, while bad ones must throw an
 * InvalidDataException that names the file. Load is used where the choice by extension matters,
 * LoadTGA where only the TGA reader does.
 */
using Engine;
using Morphic.Customization;

namespace App.Tests.Customization;

[Collection(AppStateCollection.Name)]
public sealed class TextureLoaderTests : IDisposable
{
    private readonly AppState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// Writing the same name twice in a test replaces the first file, so load the first texture
    /// before reusing its name.
    /// </summary>
    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_state.Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>An uncompressed TGA: type, size, depth and descriptor in the header, then the pixel bytes.</summary>
    internal static byte[] Tga(int width, int height, int bits, byte[] pixels, byte type = 2, byte descriptor = 0, byte idLength = 0, byte colorMap = 0)
    {
        // The id field sits between the 18 header bytes and the pixels, so its length shifts where
        // the pixels start. Header bytes not set below stay 0.
        var header = new byte[18 + idLength];
        header[0] = idLength;
        header[1] = colorMap;
        header[2] = type;
        // The cast to short keeps the sign, so a height of -3 reaches the loader as a negative
        // number; sizes above 32767 would wrap.
        BitConverter.TryWriteBytes(header.AsSpan(12), (short)width);
        BitConverter.TryWriteBytes(header.AsSpan(14), (short)height);
        header[16] = (byte)bits;
        header[17] = descriptor;
        // The filler is a visible value: a loader that failed to skip the three id bytes would
        // read the first pixel as (238, 238, 238).
        for (var i = 0; i < idLength; i++)
            header[18 + i] = 0xEE;
        return [.. header, .. pixels];
    }

    [Fact]
    public void A_24_bit_tga_reads_bgr_into_rgb_from_the_bottom_row_and_an_id_field_is_skipped()
    {
        // The upper-case extension must still choose the TGA reader, since Load decides by the
        // file's name.
        var texture = TextureLoader.Load(Write("IMAGE.TGA", Tga(2, 1, 24, [10, 20, 30, 40, 50, 60], idLength: 3)))!;
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal(new Color32(30, 20, 10, 255), texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(60, 50, 40, 255), texture.GetPixel32(1, 0));
    }

    [Theory]
    [InlineData((byte)0, 255, 0)]
    [InlineData((byte)0x20, 0, 255)]
    public void Thirty_two_and_eight_bit_tgas_come_out_upright_whichever_origin_they_are_marked_with(byte descriptor, int bottomRed, int topRed)
    {
        // Two rows of one pixel: the first stored row is red at alpha 7, the second black.
        var path = Write("two.tga", Tga(1, 2, 32, [0, 0, 255, 7, 0, 0, 0, 255], descriptor: descriptor));
        var texture = TextureLoader.LoadTGA(path);
        // Row 0 of a texture is its bottom row. With descriptor 0 the first stored row belongs
        // there; with 0x20 it is the top row, so the red pixel moves to y = 1.
        Assert.Equal(bottomRed, texture.GetPixel32(0, 0).R);
        Assert.Equal(topRed, texture.GetPixel32(0, 1).R);

        // An 8-bit file of type 3 has one byte per pixel, which goes to red, green and blue alike,
        // with alpha 255.
        var grey = TextureLoader.LoadTGA(Write("grey.tga", Tga(1, 1, 8, [99], type: 3)));
        Assert.Equal(new Color32(99, 99, 99, 255), grey.GetPixel32(0, 0));
    }

    // Four pixels of distinct bytes, two rows of two, in file order B, G, R (, A).
    [Theory]
    [InlineData(24, (byte)0)]
    [InlineData(32, (byte)0)]
    [InlineData(24, (byte)0x20)]
    [InlineData(32, (byte)0x20)]
    public void Every_pixel_of_a_two_by_two_tga_lands_where_its_row_and_column_say(int bits, byte descriptor)
    {
        var size = bits / 8;
        // Values run 10, 20, 30 and so on up to 160 at 32 bits, so they fit a byte and no two are
        // equal; a swapped channel, row or column shows.
        var bytes = Enumerable.Range(1, 4 * size).Select(b => (byte)(b * 10)).ToArray();
        var texture = TextureLoader.LoadTGA(Write("four.tga", Tga(2, 2, bits, bytes, descriptor: descriptor)));
        for (var stored = 0; stored < 4; stored++)
        {
            var at = stored * size;
            var (row, column) = (stored / 2, stored % 2);
            // Example at 24 bits with 0x20: stored pixel 2 starts at byte 6 (70, 80, 90) in row 1,
            // column 0, so (90, 80, 70) is expected at x 0, y 0.
            var y = descriptor == 0x20 ? 1 - row : row;
            var alpha = bits == 32 ? bytes[at + 3] : (byte)255;
            Assert.Equal(new Color32(bytes[at + 2], bytes[at + 1], bytes[at], alpha), texture.GetPixel32(column, y));
        }
    }

    [Fact]
    public void A_16_bit_tga_is_a_transparent_texture_of_its_size_with_one_warning()
    {
        // 3 × 2 pixels of 2 bytes are the 12 bytes given, so the file is complete and only its
        // depth is unsupported.
        var texture = TextureLoader.LoadTGA(Write("deep.tga", Tga(3, 2, 16, new byte[12])));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.All(texture.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 0), p));
        Assert.Single(_state.Log.Entries, e => e.Level == EngineLogLevel.Warning && e.Message.Contains("TGA texture had non 32/24 bit depth."));
    }

    /// <summary>
    /// Each row holds a name, the file's bytes and a part of the message expected. The byte counts
    /// include the header: 2 × 2 × 4 + 18 = 34 needed against 15 + 18 = 33 present. The files that
    /// are too wide or too tall carry all their pixels, so the size is refused and not a lack of
    /// data.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "short header", new byte[10], "fewer than the 18" },
        { "run-length", Tga(2, 2, 24, new byte[12], type: 10), "image type 10" },
        { "colour-mapped", Tga(2, 2, 8, new byte[4], type: 1, colorMap: 1), "image type 1" },
        { "no width", Tga(0, 4, 24, [], type: 2), "size of 0 x 4" },
        { "negative height", Tga(4, -3, 24, [], type: 2), "size of 4 x -3" },
        { "no height", Tga(4, 0, 24, [], type: 2), "size of 4 x 0" },
        { "cut-off pixels", Tga(2, 2, 32, new byte[15]), "need 34 bytes, but the file has 33" },
        { "a huge claim", Tga(16000, 16000, 32, new byte[64]), "need 1024000018 bytes" },
        { "too wide", Tga(16385, 1, 8, new byte[16385], type: 3), "size of 16385 x 1" },
        { "too tall", Tga(1, 16385, 8, new byte[16385], type: 3), "size of 1 x 16385" },
        // An unread depth still needs its own bytes: 3 × 2 pixels of 2 bytes.
        { "cut-off unread depth", Tga(3, 2, 16, new byte[11]), "need 30 bytes, but the file has 29" },
    };

    /// <summary>
    /// The accepted side of the limit; BadFiles has 16385 on the refused side.
    /// </summary>
    [Theory]
    [InlineData(16384, 1)]
    [InlineData(1, 16384)]
    public void The_largest_side_a_texture_can_have_loads(int width, int height)
    {
        var texture = TextureLoader.LoadTGA(Write("long.tga", Tga(width, height, 8, new byte[width * height], type: 3)));
        Assert.Equal((width, height), (texture.Width, texture.Height));
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_tga_is_an_error_that_names_the_file(string name, byte[] bytes, string reason)
    {
        // The row's name becomes the file name, and its .tga ending sends Load to the TGA reader.
        var path = Write(name.Replace(' ', '_') + ".tga", bytes);
        var e = Assert.Throws<InvalidDataException>(() => TextureLoader.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Other_extensions_go_to_the_image_decoder_and_no_path_gives_no_texture()
    {
        var png = new Texture2D(3, 2);
        png.SetPixel32(0, 0, new Color32(1, 2, 3, 255));
        // Only the last extension counts: "image.tga.png" must reach the image decoder, not the
        // TGA reader.
        var texture = TextureLoader.Load(Write("image.tga.png", png.EncodeToPNG()))!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        var sprite = TextureLoader.LoadSprite(Write("again.png", png.EncodeToPNG()))!;
        // The sprite covers the whole 3 × 2 texture, with its pivot at zero.
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.Rect);
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);

        // No path is a normal case that gives null, unlike an unreadable file, which throws.
        Assert.Null(TextureLoader.Load(null));
        Assert.Null(TextureLoader.LoadSprite(null));
        Assert.Null(TextureLoader.Load(""));
        // Bytes that are no image: an error with the name, not an empty texture.
        var e = Assert.Throws<InvalidDataException>(() => TextureLoader.Load(Write("fake.png", "plain text"u8.ToArray())));
        Assert.Contains("fake.png", e.Message);
    }
}
