using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI.Events;
using Tandry.AvatarCreator;

namespace Morphic.Common;

/// <summary>
/// Helpers of the avatar pipeline: face textures, blend shapes, asset memory and the packaged head bundle.
/// Main thread only (textures, meshes and the engine's asset state are not locked).
/// </summary>
public static class Utils
{
    internal const string HeadBundleFileName = "head.bundle";
    internal const string HeadAssetName = "head";

    /// <summary>The working copy of the head bundle in the persistent data folder.</summary>
    internal static string HeadBundlePath => Path.Combine(AppPaths.PersistentDataPath, HeadBundleFileName);

    // The packaged assets folder of the desktop build stands where the package's "assets" folder is on a phone.
    internal static string PackagedHeadBundleUrl =>
        new Uri(Path.Combine(AppPaths.StreamingAssetsPath, "Morphic", "HeadBundles", HeadBundleFileName)).AbsoluteUri;

    /// <summary>Decodes the Base64 face image into a new texture and makes it the material's main texture.</summary>
    public static void SetAvatarTexture(string textureBase64, Material headMaterial)
    {
        ArgumentNullException.ThrowIfNull(headMaterial);
        var texture = Base64ToTexture(textureBase64);
        texture.Apply();
        headMaterial.MainTexture = texture;
    }

    /// <summary>Decodes a Base64 PNG or JPEG image; the texture takes the image's size.</summary>
    /// <exception cref="FormatException">The text is not Base64 or holds no readable image.</exception>
    public static Texture2D Base64ToTexture(string textureBase64)
    {
        var status = AvatarDresser.DecodeFaceTexture(textureBase64, out var texture, out var byteCount);
        return status switch
        {
            AvatarDresser.FaceStatus.Decoded => texture!,
            AvatarDresser.FaceStatus.Empty => throw new FormatException("The face texture is empty; expected a Base64 PNG or JPEG image."),
            AvatarDresser.FaceStatus.NotBase64 => throw new FormatException("The face texture is not valid Base64 text."),
            _ => throw new FormatException($"The face texture ({byteCount} bytes) is not a PNG or JPEG image."),
        };
    }

    /// <summary>The Base64 image re-encoded as PNG.</summary>
    public static byte[] Base64ToPNGData(string textureBase64) => Base64ToTexture(textureBase64).EncodeToPNG();

    /// <summary>True when a UI element of the current event system's canvases is under the screen point (x, y); z is ignored.</summary>
    public static bool RaycastsHitUI(Vector3 position)
    {
        // Without an event system nothing on screen takes the pointer.
        if (EventSystem.Current is null)
            return false;
        return EventSystem.RaycastAll(new Vector2(position.X, position.Y)).Count > 0;
    }

    /// <summary>Lets go of assets nothing refers to any more.</summary>
    public static void CleanMemory()
    {
        // Textures and meshes are managed objects here; collecting releases every one nothing references.
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Sets every blend shape of the head from weights 0..1 by shape name; a name not in the map gets 0.</summary>
    public static void SetAvatarBlendshapes(IReadOnlyDictionary<string, float> blendshapes, SkinnedMeshRenderer headMesh)
    {
        ArgumentNullException.ThrowIfNull(blendshapes);
        ArgumentNullException.ThrowIfNull(headMesh);
        var mesh = headMesh.SharedMesh;
        if (mesh is null)
            return;
        for (var i = 0; i < mesh.BlendShapeCount; i++)
        {
            var weight = blendshapes.TryGetValue(mesh.GetBlendShapeName(i), out var w) ? w * 100f : 0f;
            headMesh.SetBlendShapeWeight(i, weight);
        }
    }

    /// <summary>Copies every frame of every blend shape of <paramref name="source"/> onto <paramref name="target"/>.</summary>
    /// <exception cref="ArgumentException">The meshes differ in vertex count.</exception>
    public static void TransferBlendshape(Mesh source, Mesh target, string name)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        if (source.VertexCount != target.VertexCount)
            throw new ArgumentException($"Number of vertices in source and target meshes do not macth.\nSource: {source.VertexCount} | Target {target.VertexCount}");

        var n = source.VertexCount;
        var vertices = new Vector3[n];
        var normals = new Vector3[n];
        var tangents = new Vector3[n];
        for (var shape = 0; shape < source.BlendShapeCount; shape++)
        {
            var shapeName = source.GetBlendShapeName(shape);
            for (var frame = 0; frame < source.GetBlendShapeFrameCount(shape); frame++)
            {
                var weight = source.GetBlendShapeFrameWeight(shape, frame);
                source.GetBlendShapeFrameVertices(shape, frame, vertices, normals, tangents);
                try
                {
                    target.AddBlendShapeFrame(shapeName, weight, vertices, normals, tangents);
                }
                catch (ArgumentException)
                {
                    // The target already has this shape (or a later frame of it): keep the target's own.
                }
            }
        }
    }

    /// <summary>Copies the packaged head bundle to its working copy, then calls <paramref name="callback"/>.</summary>
    public static IEnumerator TransferHeadBundle(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        using var request = new Engine.Net.WebRequest(PackagedHeadBundleUrl, "GET") { DownloadPath = HeadBundlePath };
        request.Send();
        while (!request.IsDone)
            yield return null;
        if (request.Result != Engine.Net.WebRequestResult.Success)
            throw new InvalidOperationException("Could not transfer head bundle. Please check your build settings. Error message:\n " + request.Error);
        callback();
    }

    /// <summary>The mesh "head" of the head bundle's working copy.</summary>
    /// <exception cref="InvalidAssetBundlePathException">There is no working copy.</exception>
    public static Mesh LoadHeadAsset()
    {
        var path = HeadBundlePath;
        if (!File.Exists(path))
            throw new InvalidAssetBundlePathException(path);
        var bundle = AssetBundle.LoadFromFile(path);
        try
        {
            return bundle.LoadAsset<Mesh>(HeadAssetName)
                ?? throw new InvalidDataException($"The head bundle {path} holds no mesh \"{HeadAssetName}\".");
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    /// <summary>
    /// Opens the bundle file at <paramref name="path"/> (only a "_android" bundle), closing the one held before, and hands
    /// out the mesh of its first asset.
    /// </summary>
    public static void LoadPrefab(string path, ref Mesh? mesh, ref AssetBundle? bundle)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!path.Contains("_android", StringComparison.Ordinal))
            return;
        if (bundle is not null)
        {
            bundle.Unload(true);
            bundle = null;
            CleanMemory();
        }

        bundle = AssetBundle.LoadFromFile(path);
        var names = bundle.GetAllAssetNames();
        if (names.Length == 0)
            throw new InvalidDataException($"The bundle {path} holds no asset.");
        var template = bundle.LoadAsset<SceneObject>(names[0])
            ?? throw new InvalidDataException($"The first asset \"{names[0]}\" of bundle {path} is not an object template.");
        // A model's mesh sits on one of the template's nodes rather than on its root.
        mesh = template.GetComponentInChildren<MeshFilter>(includeInactive: true)?.SharedMesh
            ?? template.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)?.SharedMesh
            ?? throw new InvalidDataException($"The object template \"{names[0]}\" of bundle {path} has no mesh.");
    }
}
