using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace ContentGen.Tests;

/// <summary>Generates the content once into a temporary folder and reads it back for every test of the collection.</summary>
public sealed class GeneratedContent : IDisposable
{
    public GeneratedContent()
    {
        Folder = Path.Combine(Path.GetTempPath(), "contentgen-tests-" + Guid.NewGuid().ToString("N"));
        ContentBuilder.Build(Folder, preview: false);
        Resources = Path.Combine(Folder, ContentBuilder.Root);
        Index = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources, "AvatarContent.json")))!.AsObject();
    }

    public string Folder { get; }
    public string Resources { get; }
    /// <summary>What the content adds beside the catalogue: heads, hands, masks, calibration, default avatars.</summary>
    public JsonObject Index { get; }

    /// <summary>The catalogue's data files in this source tree, when they are there.</summary>
    public static string? CatalogueFolder
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "AvatarCreator.slnx")))
                {
                    var c = Path.Combine(d.FullName, "avatar", "Resources", "Catalogue");
                    return Directory.Exists(c) ? c : null;
                }
            return null;
        }
    }

    private readonly Dictionary<string, ModelRoot> _models = new();

    public string PathOf(string resource, string ext) => Path.Combine(Resources, resource.Replace('/', Path.DirectorySeparatorChar) + ext);

    public ModelRoot Model(string resource)
    {
        lock (_models)
        {
            if (!_models.TryGetValue(resource, out var m))
                _models[resource] = m = ModelRoot.Load(PathOf(resource, ".glb"));
            return m;
        }
    }

    /// <summary>The vertex positions of a gender's head mesh.</summary>
    public Vector3[] HeadPositions(string gender) =>
        Positions(Find(Model($"Templates/Avatar/Models/Avatar_{gender}"), "Model/Head")!.VisualChildren.First().Mesh.Primitives[0]);

    public JsonObject JsonAsset(string resource) => JsonNode.Parse(File.ReadAllText(PathOf(resource, ".json")))!.AsObject();

    /// <summary>A template's object: the engine puts the scene's top nodes under it, so its children are those nodes.</summary>
    public static IReadOnlyList<Node> Top(ModelRoot m) => m.DefaultScene.VisualChildren.ToList();

    public static Node Child(ModelRoot m, params int[] path)
    {
        var n = Top(m)[path[0]];
        foreach (int i in path.Skip(1)) n = n.VisualChildren.ElementAt(i);
        return n;
    }

    public static Node? Find(ModelRoot m, string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var n = Top(m).FirstOrDefault(t => t.Name == parts[0]);
        foreach (var part in parts.Skip(1))
        {
            if (n == null) return null;
            n = n.VisualChildren.FirstOrDefault(c => c.Name == part);
        }
        return n;
    }

    public static IEnumerable<Node> All(ModelRoot m) => Top(m).SelectMany(Flatten);

    public static IEnumerable<Node> Flatten(Node n) => new[] { n }.Concat(n.VisualChildren.SelectMany(Flatten));

    /// <summary>An engine-frame local placement as a glTF-frame matrix (the engine mirrors X when it loads glTF).</summary>
    public static Matrix4x4 EngineLocal(Vector3 position, Vector3 euler, float scale)
    {
        const float d = MathF.PI / 180;
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromYawPitchRoll(euler.Y * d, euler.X * d, euler.Z * d) * Matrix4x4.CreateTranslation(position);
        var mirror = Matrix4x4.CreateScale(-1, 1, 1);
        return mirror * m * mirror;
    }

    public static string[] MorphNames(Mesh mesh) =>
        mesh.Extras?["targetNames"]?.AsArray().Select(x => x!.GetValue<string>()).ToArray() ?? Array.Empty<string>();

    public static Vector3[] Positions(MeshPrimitive p) => p.GetVertexAccessor("POSITION").AsVector3Array().ToArray();

    public static Vector3[] MorphPositions(MeshPrimitive p, int target) =>
        p.GetMorphTargetAccessors(target)["POSITION"].AsVector3Array().ToArray();

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ContentCollection : ICollectionFixture<GeneratedContent>
{
    public const string Name = "Generated content";
}
