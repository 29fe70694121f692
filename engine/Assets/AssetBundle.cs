using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>
/// A file of named assets (a zip archive; each entry is one asset, named by its path without extension, compared
/// without regard to case). Loads meshes, models and object templates from .glb, textures from .png/.jpg/.jpeg/.tga, text from .txt/.json
/// and raw bytes from anything. Opened with <see cref="LoadFromFile"/>, closed with <see cref="Unload"/>.
/// Main thread only.
/// </summary>
public sealed class AssetBundle
{
    private static readonly Dictionary<string, AssetBundle> OpenBundles = new(StringComparer.Ordinal);
    /// <summary>The largest asset a bundle may hold.</summary>
    public const long MaxAssetBytes = 256L << 20;

    private readonly Dictionary<string, ZipArchiveEntry> _entries = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string, Type), object> _loaded = new();
    private ZipArchive? _archive;

    /// <summary>Closes every open bundle, keeping what was loaded from them (the engine's reset).</summary>
    internal static void Reset() => UnloadAllAssetBundles(false);

    private AssetBundle(string path, ZipArchive archive)
    {
        Path = path;
        _archive = archive;
        foreach (ZipArchiveEntry e in archive.Entries)
        {
            if (e.FullName.EndsWith('/'))
                continue;
            string name = AssetName(e.FullName);
            if (!_entries.TryAdd(name, e))
                throw new InvalidDataException($"Asset bundle {path} holds two assets named \"{name}\".");
        }
    }

    public string Path { get; }

    public bool IsOpen => _archive is not null;

    /// <summary>Opens a bundle file. A file that is already open, missing or no bundle fails with a clear error.</summary>
    public static AssetBundle LoadFromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = System.IO.Path.GetFullPath(path);
        if (OpenBundles.ContainsKey(full))
            throw new InvalidOperationException($"Asset bundle {full} is already open; unload it first.");
        if (!File.Exists(full))
            throw new FileNotFoundException($"Asset bundle not found: {full}", full);
        ZipArchive archive;
        try
        {
            archive = ZipFile.OpenRead(full);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{full} is not an asset bundle: {e.Message}", e);
        }

        try
        {
            var bundle = new AssetBundle(full, archive);
            OpenBundles[full] = bundle;
            return bundle;
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    /// <summary>Writes a bundle of named files (name with extension, e.g. "head.glb").</summary>
    public static void Write(string path, IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        AtomicFile.Write(path, fs =>
        {
            using var zip = new ZipArchive(fs, ZipArchiveMode.Create, leaveOpen: true);
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach ((string name, byte[] bytes) in assets)
            {
                if (string.IsNullOrWhiteSpace(name) || name.Contains("..") || System.IO.Path.IsPathRooted(name))
                    throw new ArgumentException($"\"{name}\" is not a usable asset name.", nameof(assets));
                if (!names.Add(AssetName(name)))
                    throw new ArgumentException($"Two assets are named \"{AssetName(name)}\".", nameof(assets));
                using Stream s = zip.CreateEntry(name.Replace('\\', '/')).Open();
                s.Write(bytes);
            }
        });
    }

    /// <summary>Names of every asset, in the bundle's order.</summary>
    public string[] GetAllAssetNames()
    {
        CheckOpen();
        return _archive!.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => AssetName(e.FullName)).ToArray();
    }

    public bool Contains(string name) => IsOpen && _entries.ContainsKey(name);

    /// <summary>The asset as <typeparamref name="T"/>, or null when the bundle has no such asset or it is of another kind.</summary>
    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    public object? LoadAsset(string name, Type type)
    {
        CheckOpen();
        ArgumentNullException.ThrowIfNull(name);
        if (!_entries.TryGetValue(name, out ZipArchiveEntry? entry))
            return null;
        if (_loaded.TryGetValue((entry.FullName, type), out object? done))
            return done;
        object? asset = Convert(entry, type);
        if (asset is not null)
            _loaded[(entry.FullName, type)] = asset;
        return asset;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the GPU side of textures loaded from it is
    /// freed too; the loaded objects themselves stay usable by whoever holds them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_archive is null)
            return;
        if (unloadAllLoadedObjects)
        {
            foreach (object o in _loaded.Values)
            {
                if (o is Texture t && t.GpuState is not null)
                    GraphicsDevice.Current?.Release(t);
            }
        }

        _loaded.Clear();
        _archive.Dispose();
        _archive = null;
        OpenBundles.Remove(Path);
    }

    /// <summary>Closes every open bundle (for tests and scene teardown).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (AssetBundle b in OpenBundles.Values.ToArray())
            b.Unload(unloadAllObjects);
    }

    internal static string AssetName(string entryName)
    {
        string n = entryName.Replace('\\', '/');
        int dot = n.LastIndexOf('.');
        int slash = n.LastIndexOf('/');
        return dot > slash + 1 ? n[..dot] : n;
    }

    private object? Convert(ZipArchiveEntry entry, Type type)
    {
        // An asset is read whole into memory: a header claiming more than any asset of ours is a bomb.
        if (entry.Length > MaxAssetBytes)
        {
            EngineLog.Error($"Asset \"{entry.FullName}\" of bundle {Path} claims {entry.Length} bytes, more than the {MaxAssetBytes} an asset may; it is not loaded.");
            return null;
        }
        var bytes = new byte[entry.Length];
        try
        {
            using Stream s = entry.Open();
            s.ReadExactly(bytes);
            if (s.ReadByte() >= 0)
                throw new InvalidDataException("it holds more than its declared size");
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
        {
            EngineLog.Error($"Asset \"{entry.FullName}\" of bundle {Path} is damaged ({e.Message}); it is not loaded.");
            return null;
        }

        string ext = System.IO.Path.GetExtension(entry.FullName).ToLowerInvariant();
        string name = AssetName(entry.Name);
        if (type == typeof(byte[]))
            return bytes;
        if (type == typeof(string))
            return Encoding.UTF8.GetString(bytes);
        if (ext == ".glb" && (type == typeof(GltfModel) || type == typeof(Mesh) || type == typeof(SceneObject) || type == typeof(object)))
        {
            GltfModel model = GltfLoader.LoadModel(bytes, name);
            if (type == typeof(Mesh))
                return model.FindMesh(name) ?? (model.Meshes.Count > 0 ? model.Meshes[0] : null);
            if (type == typeof(SceneObject))
                return GltfLoader.CreateTemplate(model);
            return model;
        }

        if (ext is ".png" or ".jpg" or ".jpeg" or ".tga" && (type == typeof(Texture2D) || type == typeof(Texture) || type == typeof(object)))
        {
            var t = new Texture2D(1, 1) { Name = name };
            if (!t.LoadImage(bytes))
                throw new InvalidDataException($"Asset \"{entry.FullName}\" of bundle {Path} is not a readable image.");
            return t;
        }

        return null;
    }

    private void CheckOpen()
    {
        if (_archive is null)
            throw new InvalidOperationException($"Asset bundle {Path} has been unloaded.");
    }
}
