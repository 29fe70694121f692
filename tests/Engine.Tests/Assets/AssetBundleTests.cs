/*
 * Runs AssetBundle against real files. MakeBundle writes a three-entry bundle into a temporary
 * folder, and the tests open it, load from it, unload it, or hand the loader and writer bad input.
 * xUnit builds a new instance for each test, so the folder is not shared, but open bundles are
 * static state, which is why Dispose has to unload them as well as delete the folder.
 */
using System.Text;

namespace Engine.Tests.Assets;

public sealed class AssetBundleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bundle-tests").FullName;

    public void Dispose()
    {
        // The double-open test leaves its bundle open and relies on this call to release it.
        AssetBundle.UnloadAllAssetBundles(false);
        Directory.Delete(_dir, true);
    }

    private string MakeBundle()
    {
        // The coloured pixel sits off the origin in a 2x2 image, so a vertical flip in the PNG
        // round trip would move it to (0, 0) and be noticed.
        var tex = new Texture2D(2, 2);
        tex.SetPixel32(0, 1, new Color32(10, 20, 30, 255));
        string path = Path.Combine(_dir, "head.bundle");
        AssetBundle.Write(path,
        [
            new("head.glb", GlbFixture.SkinnedQuad()),
            new("textures/face.png", tex.EncodeToPNG()),
            new("notes.txt", Encoding.UTF8.GetBytes("hello")),
        ]);
        return path;
    }

    [Fact]
    public void Opens_lists_loads_and_closes()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(MakeBundle());

        // Names come back in the order written, keeping the folder but losing the extension:
        // "textures/face.png" is asked for as "textures/face".
        Assert.Equal(["head", "textures/face", "notes"], bundle.GetAllAssetNames());
        Mesh? mesh = bundle.LoadAsset<Mesh>("head");
        Assert.NotNull(mesh);
        Assert.Equal(4, mesh.VertexCount);
        // Lookup ignores case, and a repeated load hands back the same instance.
        Assert.Same(mesh, bundle.LoadAsset<Mesh>("HEAD"));
        Assert.Equal(new Color32(10, 20, 30, 255), bundle.LoadAsset<Texture2D>("textures/face")!.GetPixel32(0, 1));
        Assert.Equal("hello", bundle.LoadAsset<string>("notes"));
        Assert.Null(bundle.LoadAsset<Mesh>("missing"));
        // The entry exists but is text, so asking for a texture gives null just as a missing name
        // does.
        Assert.Null(bundle.LoadAsset<Texture2D>("notes"));

        bundle.Unload(false);
        // Unload(false) ends the bundle but not the assets already taken from it.
        Assert.Equal(4, mesh.VertexCount);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<Mesh>("head"));
        // Opening the same path again works only if Unload released it, since a path that is still
        // open is refused.
        AssetBundle.LoadFromFile(bundle.Path).Unload(true);
    }

    [Fact]
    public void Opening_twice_missing_or_junk_fails_clearly()
    {
        string path = MakeBundle();
        AssetBundle.LoadFromFile(path);
        Assert.Throws<InvalidOperationException>(() => AssetBundle.LoadFromFile(path));
        Assert.Throws<FileNotFoundException>(() => AssetBundle.LoadFromFile(Path.Combine(_dir, "none.bundle")));
        string junk = Path.Combine(_dir, "junk.bundle");
        File.WriteAllText(junk, "not a zip");
        Assert.Throws<InvalidDataException>(() => AssetBundle.LoadFromFile(junk));
    }

    [Theory]
    [InlineData("../evil.png")]
    [InlineData("/abs.png")]
    [InlineData(" ")]
    public void Writer_refuses_unsafe_names(string name)
    {
        Assert.Throws<ArgumentException>(() => AssetBundle.Write(Path.Combine(_dir, "x.bundle"), [new(name, [1])]));
    }

    [Fact]
    public void An_entry_whose_header_claims_more_than_an_asset_may_is_not_read()
    {
        string path = Path.Combine(_dir, "bomb.bundle");
        // Both usings end with the Write below, so the archive is closed and its central directory
        // is on disk before the bytes are read back.
        using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Create))
        using (var stream = zip.CreateEntry("big.txt", System.IO.Compression.CompressionLevel.NoCompression).Open())
            stream.Write(new byte[1000]);
        var bytes = File.ReadAllBytes(path);
        // The signature of a ZIP central directory record. The entry's data is all zeros, so the
        // first match is the real record; its uncompressed size is a little-endian 32-bit field at
        // offset 24.
        var central = bytes.AsSpan().IndexOf((ReadOnlySpan<byte>)[0x50, 0x4B, 0x01, 0x02]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(central + 24), int.MaxValue);
        File.WriteAllBytes(path, bytes);
        var log = new CapturingLogSink();
        EngineLog.AddSink(log);
        try
        {
            var bundle = AssetBundle.LoadFromFile(path);
            var before = GC.GetAllocatedBytesForCurrentThread();
            Assert.Null(bundle.LoadAsset<byte[]>("big"));
            // Rejecting the entry must cost under 1 MiB on this thread; a buffer sized from the
            // forged length would need about 2 GiB.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
            Assert.True(log.Contains(EngineLogLevel.Error, "more than the"));
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }
}
