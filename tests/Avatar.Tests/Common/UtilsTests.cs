/*
 * Exercises the Utils helpers for face textures, blend shapes, the head bundle, garment prefabs
 * and UI hit tests. Bundles are real files written below the AvatarState folder, filled with the
 * small model that HeadGlb assembles. The head transfer is a routine, so those tests start it on a
 * RoutineHost and step the engine until it reports back or ends. Loading the head afterwards
 * depends on the working copy that the transfer leaves in the state folder.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Morphic.Common;

namespace Avatar.Tests.Common;

[Collection(AvatarStateCollection.Name)]
public sealed class UtilsTests : IDisposable
{
    private readonly AvatarState _state = new();

    public void Dispose() => _state.Dispose();

    [Fact]
    public void FaceTextureTakesTheImagesSizeAndBecomesTheMainTexture()
    {
        var image = new Texture2D(5, 3);
        // One marked corner pixel in an image of unequal sides shows up mistakes of orientation:
        // swapped axes would give 3 by 5, and flipped rows would move the pixel to (0, 0).
        image.SetPixel32(0, 2, new Color32(9, 8, 7, 255));
        var base64 = Convert.ToBase64String(image.EncodeToPNG());
        var material = new Material();

        Utils.SetAvatarTexture(base64, material);

        var texture = Assert.IsType<Texture2D>(material.MainTexture);
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        Assert.Equal(new Color32(9, 8, 7, 255), texture.GetPixel32(0, 2));
        var png = Utils.Base64ToPNGData(base64);
        // These four bytes open each PNG file, so the helper has to return the encoded image and
        // not decoded pixels.
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, png[..4]);
    }

    [Theory]
    [InlineData("")]
    [InlineData("%%% not base64 %%%")]
    [InlineData("aGVsbG8gd29ybGQ=")] // "hello world": Base64, but no image
    public void UnreadableFaceTextureIsAFormatErrorAndLeavesTheMaterial(string base64)
    {
        var material = new Material();
        var before = material.MainTexture;

        // Text that is not Base64 and Base64 that holds no image must end in the same exception
        // type, so a caller has one case to handle.
        var e = Assert.Throws<FormatException>(() => Utils.SetAvatarTexture(base64, material));

        Assert.Contains("face texture", e.Message);
        Assert.Same(before, material.MainTexture);
    }

    [Fact]
    public void BlendShapesAreCopiedFrameByFrameAndNamesTheTargetHasAreKept()
    {
        var source = new Mesh("Source") { Vertices = new Vector3[3] };
        source.AddBlendShapeFrame("Smile", 50f, [Vector3.UnitX, Vector3.Zero, Vector3.Zero], null, null);
        source.AddBlendShapeFrame("Smile", 100f, [Vector3.UnitY, Vector3.Zero, Vector3.Zero], null, null);
        source.AddBlendShapeFrame("Frown", 100f, [Vector3.Zero, Vector3.UnitZ, Vector3.Zero], null, null);
        var target = new Mesh("Target") { Vertices = new Vector3[3] };
        // The target's own "Frown" differs from the source's, One against UnitZ, so reading One
        // back later proves that the transfer did not replace it.
        target.AddBlendShapeFrame("Frown", 100f, [Vector3.One, Vector3.Zero, Vector3.Zero], null, null);

        Utils.TransferBlendshape(source, target, "unused");

        Assert.Equal(2, target.BlendShapeCount);
        var smile = target.GetBlendShapeIndex("Smile");
        Assert.Equal(2, target.GetBlendShapeFrameCount(smile));
        Assert.Equal(50f, target.GetBlendShapeFrameWeight(smile, 0));
        var deltas = new Vector3[3];
        // Frame 1 is the one added at weight 100. Reading UnitY here, not the UnitX of the frame
        // at 50, shows that the frames kept their order.
        target.GetBlendShapeFrameVertices(smile, 1, deltas, null, null);
        Assert.Equal(Vector3.UnitY, deltas[0]);
        target.GetBlendShapeFrameVertices(target.GetBlendShapeIndex("Frown"), 0, deltas, null, null);
        Assert.Equal(Vector3.One, deltas[0]);
    }

    [Fact]
    public void BlendShapesAreNotCopiedBetweenMeshesOfDifferentSize()
    {
        // Blend shape deltas are stored one per vertex, so a source of 100 vertices has no
        // complete set for a target of 101. The transfer must refuse before it adds a shape.
        var source = new Mesh { Vertices = new Vector3[100] };
        source.AddBlendShapeFrame("Smile", 100f, new Vector3[100], null, null);
        var target = new Mesh { Vertices = new Vector3[101] };

        var e = Assert.Throws<ArgumentException>(() => Utils.TransferBlendshape(source, target, ""));

        // The message is compared character by character, so a change to its wording in Utils has
        // to be made here too.
        Assert.Equal("Number of vertices in source and target meshes do not macth.\nSource: 100 | Target 101", e.Message);
        Assert.Equal(0, target.BlendShapeCount);
    }

    [Fact]
    public void WeightsByNameGoToEveryShapeAndAbsentOnesToZero()
    {
        var head = new SceneObject("Head").AddComponent<SkinnedMeshRenderer>();
        head.SharedMesh = AvatarFixture.HeadMesh();
        // Shape 0 gets a weight that the dictionary does not mention, to show that the call resets
        // unnamed shapes and does not merely add to what is there.
        head.SetBlendShapeWeight(0, 70f);

        Utils.SetAvatarBlendshapes(new Dictionary<string, float> { ["Morphic.Nose_Long"] = 0.4f }, head);

        Assert.Equal(0f, head.GetBlendShapeWeight(0));
        // Dictionary weights run on a scale of 1 and renderer weights on a scale of 100, so 0.4
        // becomes 40.
        Assert.Equal(40f, head.GetBlendShapeWeight(head.GetBlendShapeIndex("Morphic.Nose_Long")), 3);
    }

    [Fact]
    public void HeadBundleIsCopiedFromThePackageAndItsMeshLoads()
    {
        var streaming = Path.Combine(_state.Folder, "Streaming");
        // The packaged bundle is read from the streaming folder and its working copy lands in the
        // state folder, so both paths are redirected before the routine starts.
        AppPaths.Override(_state.Folder, streaming);
        Directory.CreateDirectory(Path.Combine(streaming, "Morphic", "HeadBundles"));
        var glb = HeadGlb();
        AssetBundle.Write(Path.Combine(streaming, "Morphic", "HeadBundles", "head.bundle"), [new("head.glb", glb)]);
        // A counter instead of a flag, so that two calls within the same frame would be noticed.
        var called = 0;

        var host = new SceneObject("Host").AddComponent<RoutineHost>();
        host.StartRoutine(Utils.TransferHeadBundle(() => called++));
        EngineRuntime.StepUntil(() => called > 0, "the head bundle transfer", TimeSpan.FromSeconds(20), 0.016f, pauseMilliseconds: 5);

        Assert.Equal(1, called);
        Assert.True(File.Exists(Path.Combine(_state.Folder, "head.bundle")));
        // Reads the copy made just above; the three vertices are the single triangle of HeadGlb.
        var mesh = Utils.LoadHeadAsset();
        Assert.Equal(3, mesh.VertexCount);
    }

    [Fact]
    public void MissingPackagedBundleFailsWithTheBuildHint()
    {
        // The "Empty" folder is never created, so there is no packaged bundle to copy.
        AppPaths.Override(_state.Folder, Path.Combine(_state.Folder, "Empty"));
        var called = false;

        var host = new SceneObject("Host").AddComponent<RoutineHost>();
        var routine = host.StartRoutine(Utils.TransferHeadBundle(() => called = true));
        // Waits for the end of the routine, because on failure the callback must not come and
        // waiting for it would not end.
        EngineRuntime.StepUntil(() => routine.IsDone, "the head bundle transfer", TimeSpan.FromSeconds(20), 0.016f, pauseMilliseconds: 5);

        Assert.False(called);
        Assert.Contains(_state.Log.Entries, e => e.Message.Contains("Could not transfer head bundle. Please check your build settings. Error message:\n "));
    }

    [Fact]
    public void HeadAssetWithoutAWorkingCopyNamesThePath()
    {
        // No transfer has run in this test, so the load has no working copy to open and must
        // report the path it tried.
        var e = Assert.Throws<InvalidAssetBundlePathException>(Utils.LoadHeadAsset);

        Assert.Equal("Asset bundle does not exists at " + Path.Combine(_state.Folder, "head.bundle"), e.Message);
    }

    [Fact]
    public void PrefabOutsideAnAndroidBundleLeavesMeshAndBundleAlone()
    {
        var mesh = new Mesh("Kept");
        AssetBundle? bundle = null;

        // Unlike the paths in the next test, this one does not contain "android", and no file was
        // written there. The call returns without an exception and leaves both ref arguments as
        // they were.
        Utils.LoadPrefab(Path.Combine(_state.Folder, "garment.bundle"), ref mesh, ref bundle);

        Assert.Equal("Kept", mesh!.Name);
        Assert.Null(bundle);
    }

    [Fact]
    public void PrefabOfAnAndroidBundleHandsOutItsMeshAndReplacesTheOldBundle()
    {
        var first = Path.Combine(_state.Folder, "a_android");
        var second = Path.Combine(_state.Folder, "b_android");
        AssetBundle.Write(first, [new("shirt.glb", HeadGlb())]);
        AssetBundle.Write(second, [new("pants.glb", HeadGlb())]);
        Mesh? mesh = null;
        AssetBundle? bundle = null;

        Utils.LoadPrefab(first, ref mesh, ref bundle);
        // Held separately because the next call overwrites the ref variable, and the replaced
        // bundle must be found closed.
        var old = bundle!;
        Utils.LoadPrefab(second, ref mesh, ref bundle);

        Assert.False(old.IsOpen);
        Assert.True(bundle!.IsOpen);
        Assert.Equal(3, mesh!.VertexCount);
        // Utils closes a bundle only when another takes its place, so the last one is left for the
        // caller to unload.
        bundle.Unload(true);
    }

    [Fact]
    public void UiHitTestsAnswerEachPointOnItsOwn()
    {
        Input.Source = new ScriptedInput { ScreenSize = new Vector2(800, 600) };
        var canvas = UIBuilder.Canvas("Canvas", new Vector2(800, 600), 0f);
        UIBuilder.Panel(canvas.Transform, "Button", Color.White).At(0, 0, 100, 100);
        EngineRuntime.Step(0.016f);

        // The panel covers 100 by 100 units from the corner, so (50, 50) is on it and (700, 500)
        // is not. The miss is asked after the hit so that results left over from the first query
        // would show.
        var hit = Utils.RaycastsHitUI(new Vector3(50, 50, 99));
        var miss = Utils.RaycastsHitUI(new Vector3(700, 500, 0));

        Assert.True(hit);
        Assert.False(miss);
    }

    // A one-triangle glTF model named "head", to stand in for a packaged head.
    private static byte[] HeadGlb()
    {
        // 36 bytes for three positions of three floats, 6 for three 16-bit indices, and 2 left at
        // zero to bring the chunk to a multiple of four.
        var bin = new byte[44];
        Buffer.BlockCopy(new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }, 0, bin, 0, 36);
        Buffer.BlockCopy(new ushort[] { 0, 1, 2 }, 0, bin, 36, 6);
        // The counts, offsets and lengths here describe the byte array above, so the two must
        // change together. In glTF, component type 5126 is a float and 5123 an unsigned short.
        const string json = """
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"head","mesh":0}],
             "meshes":[{"name":"head","primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]},
                          {"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"}],
             "bufferViews":[{"buffer":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6}],
             "buffers":[{"byteLength":44}]}
            """;
        var j = System.Text.Encoding.UTF8.GetBytes(json);
        // GLB chunks are aligned to four bytes, so the length is rounded up: 401 becomes 404,
        // while 404 stays.
        var jl = (j.Length + 3) / 4 * 4;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total counts the 12-byte file header, an 8-byte header for each of the two chunks,
        // and both chunks with their padding.
        w.Write((uint)(12 + 8 + jl + 8 + bin.Length));
        w.Write((uint)jl);
        w.Write(0x4E4F534Au);
        w.Write(j);
        // The padding is spaces because the JSON chunk must still parse as JSON, which permits
        // trailing whitespace but not zero bytes.
        for (var i = j.Length; i < jl; i++)
            w.Write((byte)' ');
        w.Write((uint)bin.Length);
        w.Write(0x004E4942u);
        w.Write(bin);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives StartRoutine a component to run on.
    /// </summary>
    private sealed class RoutineHost : Behaviour;
}
