using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using ContentGen.Bodies;
using ContentGen.Catalogue;
using ContentGen.Geometry;
using ContentGen.Glasses;
using ContentGen.Hair;
using ContentGen.Heads;
using ContentGen.Output;
using ContentGen.Rig;
using ContentGen.Textures;

namespace ContentGen;

/// <summary>
/// Writes the whole avatar content under <c>Resources/</c> of one folder: models (.glb), textures and icons (.png),
/// materials, templates, the catalogue, calibration tables, default descriptions, animator and settings (.json).
/// The output depends only on this code, so running it twice gives the same files.
/// </summary>
internal static class ContentBuilder
{
    public const string Root = "Resources";

    public static string Build(string outDir, bool preview)
    {
        var res = Path.Combine(outDir, Root);
        if (Directory.Exists(res)) Directory.Delete(res, true);
        var w = new ContentWriter(res);
        int files = 0, verts = 0;
        var textures = new TextureSet(w);
        textures.WriteAll();
        var catalogue = new CatalogueBuilder(w, textures);
        foreach (var g in new[] { Gender.Male, Gender.Female })
            verts = Math.Max(verts, catalogue.WriteAvatar(g));
        catalogue.WriteHair();
        catalogue.WriteGlasses();
        catalogue.WriteData();
        if (preview) catalogue.WritePreviews(Path.Combine(outDir, "preview"));
        files = Directory.GetFiles(res, "*", SearchOption.AllDirectories).Length;
        return $"{files} files, dressed avatar up to {verts} vertices";
    }
}

/// <summary>Writes files under the resources folder by resource path (no extension in the path).</summary>
internal sealed class ContentWriter
{
    public ContentWriter(string root) => RootDir = root;

    public string RootDir { get; }

    public string File(string resourcePath, string ext) => Path.Combine(RootDir, resourcePath.Replace('/', Path.DirectorySeparatorChar) + ext);

    public string Png(string path, Canvas c)
    {
        c.Save(File(path, ".png"));
        return path;
    }

    public string Json(string path, JsonNode node)
    {
        Output.Json.Write(File(path, ".json"), node);
        return path;
    }

    public string Glb(string path, NodeDefinition root, IEnumerable<ClipSpec>? clips = null)
    {
        GltfWriter.Write(File(path, ".glb"), root, clips);
        return path;
    }

    public string Text(string path, string ext, string text)
    {
        var f = File(path, ext);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        System.IO.File.WriteAllText(f, text, new UTF8Encoding(false));
        return path;
    }
}
