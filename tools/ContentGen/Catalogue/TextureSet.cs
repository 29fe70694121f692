using System.Numerics;
using ContentGen.Hair;
using ContentGen.Textures;

namespace ContentGen.Catalogue;

/// <summary>Writes the shared textures and remembers their resource paths.</summary>
internal sealed class TextureSet
{
    private readonly ContentWriter _w;

    public TextureSet(ContentWriter w) => _w = w;

    public const string Dir = "Textures";
    public const string Iris = "Textures/Eyes/iris";
    public string LipMask = "", ScalpMask = "", Eye = "", EyeMask = "", FlatNormal = "", White = "", Black = "", Clear = "", BuzzCut = "", ClothGloss = "";
    public readonly Dictionary<string, string> Masks = new();
    public readonly Dictionary<string, (string Ao, string Normal, string Specular)> Hair = new();

    public static string Eyebrow(int i) => $"{Dir}/Face/{Morphic.Common.ContentNames.EyebrowIdPrefix}{i}";
    public static string Beard(int i) => $"{Dir}/Face/{Morphic.Common.ContentNames.BeardIdPrefix}{i}";
    public static string Makeup(int i) => $"{Dir}/Face/{Morphic.Common.ContentNames.MakeupIdPrefix}{i}";
    public static string Pattern(int i) => $"{Dir}/Patterns/{Morphic.Common.ContentNames.PatternIdPrefix}{i}";
    public static string FaceDefault(string g) => $"{Dir}/Face/face_default_{g}";

    public void WriteAll()
    {
        LipMask = _w.Png($"{Dir}/Face/lip_mask", TextureGen.LipMask());
        ScalpMask = _w.Png($"{Dir}/Face/scalp_mask", TextureGen.ScalpMask());
        BuzzCut = _w.Png($"{Dir}/Hair/buzzcut", TextureGen.BuzzCut());
        Eye = _w.Png(Iris, TextureGen.Eye());
        // Everything but the iris keeps the eye texture's colour; the iris takes the eye colour.
        EyeMask = _w.Png($"{Dir}/Eyes/iris_mask", TextureGen.Eye(irisMask: true).Paint((_, _, c) => new Vector4(1 - c.X, 1 - c.X, 1 - c.X, 1)));
        FlatNormal = _w.Png($"{Dir}/Common/flat_normal", TextureGen.FlatNormal());
        White = _w.Png($"{Dir}/Common/white", TextureGen.Solid(Vector4.One));
        Black = _w.Png($"{Dir}/Common/black", TextureGen.Solid(new Vector4(0, 0, 0, 1)));
        Clear = _w.Png($"{Dir}/Common/clear", TextureGen.Solid(Vector4.Zero));
        // Sheen that varies with the weave and in patches, as worn cloth does.
        ClothGloss = _w.Png($"{Dir}/Common/cloth_gloss", new Canvas(256, 256).Paint((u, v, _) =>
        {
            float a = 0.55f + 0.3f * Canvas.Noise(u * 12, v * 12, 31) + 0.15f * Canvas.Noise(u * 120, v * 120, 32);
            return new Vector4(1, 1, 1, Math.Clamp(a, 0, 1));
        }));
        for (int i = 0; i <= 5; i++) _w.Png(Eyebrow(i), TextureGen.Eyebrow(i));
        for (int i = 0; i <= 5; i++) _w.Png(Beard(i), TextureGen.Beard(i));
        for (int i = 0; i <= 5; i++) _w.Png(Makeup(i), TextureGen.Makeup(i));
        _w.Png(FaceDefault("male"), TextureGen.Face(new Vector3(Palette.MaleSkin.X, Palette.MaleSkin.Y, Palette.MaleSkin.Z), true));
        _w.Png(FaceDefault("female"), TextureGen.Face(new Vector3(Palette.FemaleSkin.X, Palette.FemaleSkin.Y, Palette.FemaleSkin.Z), false));
        for (int i = 0; i < Palette.Patterns.Length; i++) _w.Png(Pattern(i), TextureGen.Pattern(Palette.Patterns[i].Pattern));
        foreach (var kind in HairTextures.Kinds)
        {
            var (ao, nm, sp) = HairTextures.Make(kind);
            Hair[kind] = (_w.Png($"{Dir}/Hair/{kind}_ao", ao), _w.Png($"{Dir}/Hair/{kind}_normal", nm), _w.Png($"{Dir}/Hair/{kind}_specular", sp));
        }
        WriteMasks();
    }

    /// <summary>The fifteen garment masks (white = skin for skin masks, white = the texture's own colour for additional masks).</summary>
    private void WriteMasks()
    {
        string M(string name, Canvas c) => Masks[name] = _w.Png($"{Dir}/Masks/{name}", c);
        var none = new Canvas(64, 64, new Vector4(0, 0, 0, 1));
        // T-shirt: forearms and the lower half of the upper arm are skin; its crew neck is the garment's own edge, with
        // the neck above it, so nothing of the torso is painted skin.
        M("tShirtUpperSkinMask", TextureGen.UpperMask((s, v, arm) => arm ? Textures.Canvas.Smooth(Bodies.BodyBuilder.SleeveHem, Bodies.BodyBuilder.SleeveHem + 0.006f, v) : 0));
        M("tShirtUpperAddMask", none);
        M("tShirtLowerSkinMask", none);
        // Shirt: long sleeves and a stand-up collar buttoned to the neck, so nothing of the chest is bare; the neck
        // shows between the collar's ends. (The female blazers wear this mask too.)
        M("shirtSkinMask", none);
        M("shirtMaleAddMask", TextureGen.UpperMask((s, v, arm) => !arm && GarmentTextures.ShirtButton(s, v) ? 1 : 0));
        M("shirtFemaleAddMask", none);
        M("shirtMaleLowerSkinMask", none);
        M("shirtFemaleLowerSkinMask", none);
        // Blazer: the jacket keeps its own colour; only the shirt front in the lapels' V takes the shirt colour.
        // Their outlines are the main textures' own, taken over the same texels, so no untinted or tinted fringe shows.
        float Jacket(float s, float v, bool arm, bool male) => arm ? 1 : 1 - GarmentTextures.Coverage((a, b) => GarmentTextures.InVee(a, b, male), s, v);
        float Tie(float s, float v, bool arm, bool male) => arm ? 0 : GarmentTextures.Coverage((a, b) => GarmentTextures.InVee(a, b, male) && GarmentTextures.OnTie(a, b), s, v);
        M("blazerNoTieMaleAddMask", TextureGen.UpperMask((s, v, arm) => Jacket(s, v, arm, true)));
        M("blazerNoTieFemaleAddMask", TextureGen.UpperMask((s, v, arm) => Jacket(s, v, arm, false)));
        M("blazerWithTieMaleAddMask", TextureGen.UpperMask((s, v, arm) => Jacket(s, v, arm, true) + Tie(s, v, arm, true)));
        M("blazerWithTieFemaleAddMask", TextureGen.UpperMask((s, v, arm) => Jacket(s, v, arm, false) + Tie(s, v, arm, false)));
        M("blazerUpperSkinMask", none);
        M("blackSkinMask", none);
        M("blazerMaleLowerSkinMask", none);
        M("blazerFemaleLowerSkinMask", none);
    }
}
