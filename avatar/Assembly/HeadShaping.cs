using System.Globalization;
using Engine;
using Morphic.Request;

namespace Tandry.AvatarCreator;

/// <summary>
/// The one way a head takes its shape: the face's weights by mesh name, then the caller's fixed weights, the style
/// shape of the face's ethnicity and the jaw's shapes, all from a <see cref="Rules"/> table. The scene avatar and the
/// assembled avatar differ only in their tables. Main thread only, like the meshes.
/// </summary>
internal static class HeadShaping
{
    /// <summary>A head or jaw shape set to a weight of its own per gender, or to the face's weight of <see cref="FromFace"/>.</summary>
    internal readonly record struct Fixed(string Shape, float Male, float Female, string? FromFace = null);

    /// <summary>What one kind of avatar does to a head beyond the face's own weights.</summary>
    internal sealed class Rules
    {
        /// <summary>Head shapes the face does not name go to 0 (else they keep what they have).</summary>
        public bool ZeroUnnamed { get; init; }

        /// <summary>Head shapes set after the face, in order; each is logged.</summary>
        public Fixed[] Head { get; init; } = [];

        /// <summary>The weight of the ethnicity's style shape (male, female); null when the face's ethnicity sets none.</summary>
        public (float Male, float Female)? Style { get; init; }

        /// <summary>Jaw shapes, set when the head has a jaw that carries them.</summary>
        public Fixed[] Jaw { get; init; } = [];
    }

    internal const string SmileLeft = "FacialExpression.Detect_Mouth_Smile_Left";
    internal const string SmileRight = "FacialExpression.Detect_Mouth_Smile_Right";
    internal const string Bobblehead = "Morphic.Style_Bobblehead";

    /// <summary>The customisation scene's avatar: a slight smile, the big-head style, and the ethnicity's style shape alone.</summary>
    public static readonly Rules SceneAvatar = new()
    {
        Head =
        [
            new(SmileLeft, 10f, 10f), new(SmileRight, 10f, 10f), new(Bobblehead, 30f, 100f),
            new(FaceData.EthinicityKey.ASIAN, 0f, 0f), new(FaceData.EthinicityKey.BLACK, 0f, 0f), new(FaceData.EthinicityKey.WHITE, 0f, 0f),
        ],
        Style = (20f, 30f),
    };

    /// <summary>An avatar assembled from a record: the record's weights alone on the head; the jaw follows the lips and the style.</summary>
    public static readonly Rules Assembled = new()
    {
        ZeroUnnamed = true,
        Jaw =
        [
            new("JawMorphic.LipsPosition_Down", 0f, 0f, "Morphic.LipsPosition_Down"),
            new("JawMorphic.LipsPosition_Up", 0f, 0f, "Morphic.LipsPosition_Up"),
            new("JawMorphic.Style_Bobblehead", 30f, 100f),
            new("JawMorphic.Style_White", 20f, 20f),
        ],
    };

    /// <summary>The style shape of an ethnicity, or null for one the styles do not cover.</summary>
    public static string? StyleShape(string? ethnicity) => ethnicity switch
    {
        "asian" => FaceData.EthinicityKey.ASIAN,
        "white" => FaceData.EthinicityKey.WHITE,
        "black" or "indian" or "other" => FaceData.EthinicityKey.BLACK,
        _ => null,
    };

    /// <summary>Shapes <paramref name="head"/> (and <paramref name="jaw"/>) from mesh weights 0..100 by name.</summary>
    public static void Shape(SkinnedMeshRenderer head, SkinnedMeshRenderer? jaw, IReadOnlyDictionary<string, float>? weights,
        bool male, string? ethnicity, Rules rules)
    {
        ArgumentNullException.ThrowIfNull(head);
        ArgumentNullException.ThrowIfNull(rules);
        var mesh = head.SharedMesh;
        for (var i = 0; i < (mesh?.BlendShapeCount ?? 0); i++)
        {
            // Older heads name some shapes "Morphic1."; faces and records always say "Morphic.".
            var name = mesh!.GetBlendShapeName(i).Replace("Morphic1", "Morphic", StringComparison.Ordinal);
            if (weights is not null && weights.TryGetValue(name, out var w))
                head.SetBlendShapeWeight(i, w);
            else if (rules.ZeroUnnamed)
                head.SetBlendShapeWeight(i, 0f);
        }

        foreach (var shape in rules.Head)
            SetLogged(head, shape.Shape, Weight(shape, weights, male));
        if (rules.Style is { } style && StyleShape(ethnicity) is { } styleShape)
            SetLogged(head, styleShape, male ? style.Male : style.Female);

        if (jaw is null)
            return;
        foreach (var shape in rules.Jaw)
        {
            var index = jaw.GetBlendShapeIndex(shape.Shape);
            if (index >= 0)
                jaw.SetBlendShapeWeight(index, Weight(shape, weights, male));
        }
    }

    /// <summary>Sets a shape by name when the mesh has it; logs the outcome either way.</summary>
    public static void SetLogged(SkinnedMeshRenderer renderer, string name, float weight)
    {
        var index = renderer.GetBlendShapeIndex(name);
        if (index >= 0)
            renderer.SetBlendShapeWeight(index, weight);
        EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "Blendshape {0} has weight of {1} at index {2}", name, weight, index));
    }

    private static float Weight(Fixed shape, IReadOnlyDictionary<string, float>? weights, bool male) =>
        shape.FromFace is { } from ? (weights is not null && weights.TryGetValue(from, out var w) ? w : 0f) : male ? shape.Male : shape.Female;
}
