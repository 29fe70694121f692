using Engine;
using Morphic.Customization;

namespace App.Tests.Customization;

[Collection(AppStateCollection.Name)]
public sealed class TextureLoaderTests : IDisposable
{
    private readonly AppState _state = new();

    public void Dispose() => _state.Dispose();

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_state.Folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>An uncompressed TGA: type, size, depth and descriptor in the header, then the pixel bytes.</summary>
    internal static byte[] Tga(int width, int height, int bits, byte[] pixels, byte type = 2, byte descriptor = 0, byte idLength = 0, byte colorMap = 0)
    {
        var header = new byte[18 + idLength];
        header[0] = idLength;
        header[1] = colorMap;
        header[2] = type;
        BitConverter.TryWriteBytes(header.AsSpan(12), (short)width);
        BitConverter.TryWriteBytes(header.AsSpan(14), (short)height);
        header[16] = (byte)bits;
        header[17] = descriptor;
        for (var i = 0; i < idLength; i++)
            header[18 + i] = 0xEE;
        return [.. header, .. pixels];
    }

    [Fact]
    public void A24BitTgaReadsBgrIntoRgbFromTheBottomRow_AndAnIdFieldIsSkipped()
    {
        var texture = TextureLoader.Load(Write("IMAGE.TGA", Tga(2, 1, 24, [10, 20, 30, 40, 50, 60], idLength: 3)))!;
        Assert.Equal((2, 1), (texture.Width, texture.Height));
        Assert.Equal(new Color32(30, 20, 10, 255), texture.GetPixel32(0, 0));
        Assert.Equal(new Color32(60, 50, 40, 255), texture.GetPixel32(1, 0));
    }

    [Theory]
    [InlineData((byte)0, 255, 0)]
    [InlineData((byte)0x20, 0, 255)]
    public void ThirtyTwoAndEightBitTgasComeOutUprightWhicheverOriginTheyAreMarkedWith(byte descriptor, int bottomRed, int topRed)
    {
        // Two rows of one pixel: the first stored row is red at alpha 7, the second black.
        var path = Write("two.tga", Tga(1, 2, 32, [0, 0, 255, 7, 0, 0, 0, 255], descriptor: descriptor));
        var texture = TextureLoader.LoadTGA(path);
        Assert.Equal(bottomRed, texture.GetPixel32(0, 0).R);
        Assert.Equal(topRed, texture.GetPixel32(0, 1).R);

        var grey = TextureLoader.LoadTGA(Write("grey.tga", Tga(1, 1, 8, [99], type: 3)));
        Assert.Equal(new Color32(99, 99, 99, 255), grey.GetPixel32(0, 0));
    }

    [Fact]
    public void A16BitTgaIsATransparentTextureOfItsSizeWithOneWarning()
    {
        var texture = TextureLoader.LoadTGA(Write("deep.tga", Tga(3, 2, 16, new byte[12])));
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.All(texture.GetPixels32(), p => Assert.Equal(new Color32(0, 0, 0, 0), p));
        Assert.Single(_state.Log.Entries, e => e.Level == EngineLogLevel.Warning && e.Message.Contains("TGA texture had non 32/24 bit depth."));
    }

    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "short header", new byte[10], "fewer than the 18" },
        { "run-length", Tga(2, 2, 24, new byte[12], type: 10), "image type 10" },
        { "colour-mapped", Tga(2, 2, 8, new byte[4], type: 1, colorMap: 1), "image type 1" },
        { "no width", Tga(0, 4, 24, [], type: 2), "size of 0 x 4" },
        { "negative height", Tga(4, -3, 24, [], type: 2), "size of 4 x -3" },
        { "cut-off pixels", Tga(2, 2, 32, new byte[15]), "need 34 bytes, but the file has 33" },
        { "a huge claim", Tga(16000, 16000, 32, new byte[64]), "need 1024000018 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadTgaIsAnErrorThatNamesTheFile(string name, byte[] bytes, string reason)
    {
        var path = Write(name.Replace(' ', '_') + ".tga", bytes);
        var e = Assert.Throws<InvalidDataException>(() => TextureLoader.Load(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void OtherExtensionsGoToTheImageDecoder_AndNoPathGivesNoTexture()
    {
        var png = new Texture2D(3, 2);
        png.SetPixel32(0, 0, new Color32(1, 2, 3, 255));
        var texture = TextureLoader.Load(Write("image.tga.png", png.EncodeToPNG()))!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        var sprite = TextureLoader.LoadSprite(Write("again.png", png.EncodeToPNG()))!;
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.Rect);
        Assert.Equal(System.Numerics.Vector2.Zero, sprite.Pivot);

        Assert.Null(TextureLoader.Load(null));
        Assert.Null(TextureLoader.Load(""));
        // Bytes that are no image: an error with the name, not an empty texture.
        var e = Assert.Throws<InvalidDataException>(() => TextureLoader.Load(Write("fake.png", "plain text"u8.ToArray())));
        Assert.Contains("fake.png", e.Message);
    }
}
