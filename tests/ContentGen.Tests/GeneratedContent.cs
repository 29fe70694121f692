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
        Catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(Resources, "Avatar", "Catalogue.json")))!.AsObject();
    }

    public string Folder { get; }
    public string Resources { get; }
    public JsonObject Catalogue { get; }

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

    public JsonObject JsonAsset(string resource) => JsonNode.Parse(File.ReadAllText(PathOf(resource, ".json")))!.AsObject();

    /// <summary>The scene's single root node, as a template instance's root.</summary>
    public static Node Root(ModelRoot m) => m.DefaultScene.VisualChildren.Single();

    public static Node Child(Node n, params int[] path)
    {
        foreach (int i in path) n = n.VisualChildren.ElementAt(i);
        return n;
    }

    public static Node? Find(Node n, string path)
    {
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = n.VisualChildren.FirstOrDefault(c => c.Name == part);
            if (next == null) return null;
            n = next;
        }
        return n;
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
