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
        // T-shirt: forearms and the lower half of the upper arm are skin; the round neckline is an opening, so the
        // neck itself shows inside the ribbed band rather than skin painted on the cloth in another tone.
        M("tShirtUpperSkinMask", TextureGen.UpperMask((s, v, arm) => arm ? Textures.Canvas.Smooth(Bodies.BodyBuilder.SleeveHem, Bodies.BodyBuilder.SleeveHem + 0.006f, v) : 0, CrewNeck));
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
        // Both genders wear the one blazer texture, so their masks cut its V.
        float Jacket(float s, float v, bool arm) => arm ? 1 : 1 - TextureGen.Neckline(s, v, GarmentTextures.VeeDepth, GarmentTextures.VeeWidth);
        M("blazerNoTieMaleAddMask", TextureGen.UpperMask(Jacket));
        M("blazerNoTieFemaleAddMask", TextureGen.UpperMask(Jacket));
        // With a tie, the tie inside the V keeps its own colour too.
        float WithTie(float s, float v, bool arm) => arm ? 1 : 1 - TextureGen.Neckline(s, v, GarmentTextures.VeeDepth, GarmentTextures.VeeWidth) * (1 - GarmentTextures.TieCoverage(s, v));
        M("blazerWithTieMaleAddMask", TextureGen.UpperMask(WithTie));
        M("blazerWithTieFemaleAddMask", TextureGen.UpperMask(WithTie));
        M("blazerUpperSkinMask", none);
        M("blackSkinMask", none);
        M("blazerMaleLowerSkinMask", none);
        M("blazerFemaleLowerSkinMask", none);
    }

    /// <summary>A T-shirt's round neckline: open above it, round the neck's base.</summary>
    internal static float CrewNeck(float s, float v) => 1 - Textures.Canvas.Smooth(-0.002f, 0.002f, CrewNeckDistance(s, v));

    /// <summary>
    /// How far (in v, below it) a point of the torso lies from a T-shirt's neckline (negative inside the opening). The
    /// neckline lies round the neck's base: at the sides on the trapezius, rising a little round the back (the neck
    /// leans forward) but below the torso's top, where the cloth would stand up the back of the neck in a point, and
    /// at the front (s 0.5) it dips two centimetres, leaving the sides level, so the opening is round rather than a
    /// slot with upright sides (and on a woman, whose torso ends lower, as much lower).
    /// </summary>
    internal static float CrewNeckDistance(float s, float v)
    {
        const float top = Bodies.BodyBuilder.TShirtTop, sides = 1.474f, back = 1.48f;
        float x = MathF.Abs(s - 0.5f), front = MathF.Max(0, 1 - x * x / 0.04f);
        float height = sides - 0.021f * front * front + (back - sides) * Textures.Canvas.Smooth(0.25f, 0.5f, x);
        return v - (top - height) / (top - Bodies.BodyBuilder.TShirtHem);
    }
}
