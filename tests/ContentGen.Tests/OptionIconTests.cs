using System.Numerics;
using System.Text.Json.Nodes;
using ContentGen.Catalogue;
using Engine;
using SharpGLTF.Schema2;

namespace ContentGen.Tests;

/// <summary>Option icons show what choosing the option puts on the avatar, as the catalogue's own textures give it.</summary>
[Collection(ContentCollection.Name)]
public sealed class OptionIconTests
{
    private readonly GeneratedContent _c;

    public OptionIconTests(GeneratedContent c) => _c = c;

    private Texture2D Png(string resource)
    {
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(File.ReadAllBytes(_c.PathOf(resource, ".png"))), resource);
        return t;
    }

    private static JsonArray List(string name)
    {
        var folder = GeneratedContent.CatalogueFolder;
        Skip.If(folder == null, "the catalogue's data files are not beside the tests");
        return JsonNode.Parse(File.ReadAllText(Path.Combine(folder!, name + ".json")))!.AsArray();
    }

    private static JsonObject Item(JsonArray list, string id) => list.Select(n => n!.AsObject()).Single(o => o["id"]!.GetValue<string>() == id);

    // Colour without its brightness: shading changes brightness, not what colour a thing is.
    private static Vector3 Chroma(Vector3 c) => c / MathF.Max(1e-4f, c.X + c.Y + c.Z);

    private static float Luma(Color c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    private static Vector3 Mean(Texture2D t, float u0, float u1, float v0, float v1)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = (int)(v0 * t.Height); y < (int)(v1 * t.Height); y++)
            for (int x = (int)(u0 * t.Width); x < (int)(u1 * t.Width); x++, n++)
            {
                // Top-down like the catalogue's uv; the engine's rows count from the bottom.
                var p = t.GetPixel(x, t.Height - 1 - y);
                sum += new Vector3(p.R, p.G, p.B);
            }
        return sum / n;
    }

    private (MeshPrimitive Frame, MeshPrimitive Lens) GlassesModel(JsonObject option)
    {
        var template = option["template"]!.GetValue<string>();
        var model = _c.JsonAsset(template)["model"]!.GetValue<string>();
        var root = _c.Model(Path.ChangeExtension(Path.Combine(Path.GetDirectoryName(template)!, model), null).Replace('\\', '/'));
        var prims = root.LogicalMeshes.SelectMany(m => m.Primitives).ToList();
        return (prims.Single(p => p.Material.Name == "Frame"), prims.Single(p => p.Material.Name.Contains("glass")));
    }

    [SkippableFact]
    public void Every_glasses_frame_lies_on_the_opaque_frame_of_its_texture_and_every_lens_on_the_glass()
    {
        foreach (var option in List("Glasses").Select(n => n!.AsObject()).Where(o => o["template"] != null))
        {
            string id = option["id"]!.GetValue<string>();
            var diffuse = Png(option["diffuse"]!.GetValue<string>());
            var (frame, lens) = GlassesModel(option);
            float Alpha(Vector2 uv) => diffuse.GetPixelBilinear(uv.X, 1 - uv.Y).A;
            // The primitives share one vertex list; each uses the vertices its triangles name.
            static IEnumerable<Vector2> Used(MeshPrimitive p) => p.GetIndices().Distinct().Select(i => p.GetVertexAccessor("TEXCOORD_0").AsVector2Array()[(int)i]);
            var (frameUv, lensUv) = (Used(frame).ToList(), Used(lens).ToList());
            Assert.True(frameUv.All(uv => Alpha(uv) > 0.99f), $"{id}: part of the frame takes the lenses' glass");
            Assert.True(lensUv.All(uv => Alpha(uv) < 0.99f), $"{id}: a lens takes the frame's texture");
        }
    }

    // The lenses in an icon tint the face behind them as the worn ones do: by the glass's colour and opacity in the
    // glasses' texture (sunglasses dark, clear glasses hardly at all).
    [SkippableTheory]
    [InlineData("glasses_id_6")]
    [InlineData("glasses_id_18")]
    [InlineData("glasses_id_16")]
    [InlineData("glasses_id_1")]
    public void A_glasses_icon_tints_the_eyes_as_its_lenses_do(string id)
    {
        var option = Item(List("Glasses"), id);
        var diffuse = Png(option["diffuse"]!.GetValue<string>());
        var icon = Png(option["icon"]!.GetValue<string>());
        var bare = Png(Item(List("Glasses"), "glasses_id_0")["icon"]!.GetValue<string>());
        // The icons' face is the male default's skin colour, lit as the lens in front of it is.
        var hex = _c.JsonAsset("Defaults/AvatarData_Male")["skinColor"]!.GetValue<string>();
        var skin = new Color(Convert.ToInt32(hex[..2], 16) / 255f, Convert.ToInt32(hex[2..4], 16) / 255f, Convert.ToInt32(hex[4..6], 16) / 255f);
        var (_, lens) = GlassesModel(option);
        var positions = lens.GetVertexAccessor("POSITION").AsVector3Array();
        var uvs = lens.GetVertexAccessor("TEXCOORD_0").AsVector2Array();
        // The middle of each lens: the vertex its fan turns round.
        var centres = lens.GetIndices().GroupBy(i => i).OrderByDescending(g => g.Count()).Take(2).Select(g => (int)g.Key).ToList();
        foreach (int v in centres)
        {
            var p = positions[v];
            var glass = diffuse.GetPixelBilinear(uvs[v].X, 1 - uvs[v].Y);
            var (centre, half) = (CatalogueBuilder.GlassesIconCentre, CatalogueBuilder.GlassesIconHalf);
            int x = (int)(((p.X - centre.X) / half * 0.5f + 0.5f) * icon.Width);
            int y = (int)((0.5f - (p.Y - centre.Y) / half * 0.5f) * icon.Height);
            float behind = 0, shown = 0;
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    behind += Luma(bare.GetPixel(x + dx, icon.Height - 1 - (y + dy)));
                    shown += Luma(icon.GetPixel(x + dx, icon.Height - 1 - (y + dy)));
                }
            float want = 1 - glass.A + glass.A * Luma(glass) / Luma(skin);
            Assert.True(MathF.Abs(shown / behind - want) < 0.15f, $"{id}: the icon's lens keeps {shown / behind:0.00} of the face's brightness, the glass {want:0.00}");
        }
    }

    // An outfit's icon shows its pair's garments in the colours the default record wears them: the garments' own
    // textures under the record's shirt colour.
    [SkippableTheory]
    [InlineData("Male")]
    [InlineData("Female")]
    public void Each_outfit_icon_shows_its_garments_as_the_default_record_wears_them(string gender)
    {
        var record = _c.JsonAsset($"Defaults/AvatarData_{gender}");
        var hex = record["upperBodyColor"]!.GetValue<string>();
        var shirtColour = new Vector3(Convert.ToInt32(hex[..2], 16), Convert.ToInt32(hex[2..4], 16), Convert.ToInt32(hex[4..6], 16)) / 255f;
        var uppers = List(gender + "UpperBody");
        var lowers = List(gender + "LowerBody");
        foreach (var outfit in List(gender + "Outfits").Select(n => n!.AsObject()))
        {
            string id = outfit["id"]!.GetValue<string>();
            var icon = Png(outfit["icon"]!.GetValue<string>());
            var upper = Png(Item(uppers, outfit["upperBody"]!.GetValue<string>())["shirtTexture"]!.GetValue<string>());
            var lower = Png(Item(lowers, outfit["lowerBody"]!.GetValue<string>())["pantsTexture"]!.GetValue<string>());
            // The middle of the chest and belly: in the texture the middle of the torso's part (its left half, the
            // front in the middle of it) from below the collar to above the waist, in the icon the same span of the
            // body. The trousers' front and a thigh in the icon.
            var chest = Chroma(Mean(upper, 0.2f, 0.3f, 0.2f, 0.6f) * shirtColour);
            var shownChest = Chroma(Mean(icon, 0.42f, 0.58f, 0.2f, 0.45f));
            Assert.True(Vector3.Distance(chest, shownChest) < 0.06f, $"{id}: the icon's top is {shownChest}, the worn one {chest}");
            var legs = Chroma(Mean(lower, 0.05f, 0.45f, 0.3f, 0.9f));
            var shownLegs = Chroma(Mean(icon, 0.4f, 0.46f, 0.65f, 0.85f));
            Assert.True(Vector3.Distance(legs, shownLegs) < 0.06f, $"{id}: the icon's trousers are {shownLegs}, the worn ones {legs}");
        }
    }
}
