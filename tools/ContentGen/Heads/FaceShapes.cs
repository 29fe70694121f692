/*
 * Describes the head's morph targets as regions of the face paired with displacement functions, in
 * the male head's coordinates. The centre and radius fields name the regions, the small factories
 * turn them into shapes, and All assembles and names the list for one gender. HeadBuilder.Build
 * evaluates each shape at a vertex's place before Lift and before the female scaling, then adds it
 * to the mesh in list order. Region numbers therefore have to follow the layout in FaceLayout and
 * the bumps in HeadBuilder.Features, not the finished vertex positions.
 */
using System.Numerics;
using static ContentGen.Heads.ShapeDef;

namespace ContentGen.Heads;

/// <summary>Every blend shape of the head mesh, by full name, with the facial region it moves.</summary>
internal static class FaceShapes
{
    /// <summary>
    /// All puts this before each name that doesn't start with "FacialExpression.", so "Jaw_Long"
    /// ends up on the mesh as "Morphic.Jaw_Long". The names in MorphicNames and StyleNames are kept
    /// without it.
    /// </summary>
    public const string Prefix = "Morphic.";

    /// <summary>The mesh names of the shape table (without prefix), in table order.</summary>
    public static readonly string[] MorphicNames =
    {
        "Base_Female", "Base_Asian", "Face_Long", "Face_Short", "Face_Narrow", "Face_Flat", "Face_Chubby", "Face_Chubby2",
        "FaceShape_Box", "FaceShape_Oval", "FaceShape_Round", "FaceShape_Square", "Forehead_Massive", "Forehead_Narrow",
        "Forehead_Wide", "Head_Small", "Cheekbones_Edgy", "Cheeks_Skinny", "Cheeks_Wide", "Chin_Outward", "Chin_Inward",
        "Chin_Squared", "Chin_Long", "Chin_Sharp", "Chin_Defined", "Chin_Vandrel", "Jaw_Long", "Jaw_Short", "Jaw_Narrow",
        "Jaw_Outward", "Jaw_Inward", "JawCorners_Down", "JawCorners_Up", "JawCorners_Edgy", "Neck_Feminine",
        "EyesPosition_Wide", "EyesPosition_Narrow", "EyesPosition_Wide2", "EyesPosition_Narrow2", "EyesPosition_Down",
        "EyesPosition_Up", "Eyes_Big", "Eyes_Almond", "Eyes_Asian", "EyesOutercorner_Down", "EyesOutercorner_Up",
        "EyebrowsPosition_Down", "EyebrowsPosition_Up", "Eyeballs_Out", "Eyelids_Asian", "Eyelids_Flat",
        "EyelidsUpper_Closed", "EyelidsBottom_Closed", "LipBottom_Wide", "LipBottom_Narrow", "LipUpper_Wide",
        "LipUpper_Narrow", "LipUpper_Wide2", "LipUpper_Outward", "Lips_Afro", "Lips_Big", "Lips_Wavy", "Lips_Long",
        "Lips_Short", "LipsPosition_Down", "LipsPosition_Up", "LipsCorners_Down", "Nose_Asian", "Nose_Short", "Nose_Long",
        "Nose_Long2", "NoseBridge_Outward", "NoseBridge_Narrow", "NoseBridge_Wide", "NoseMid_Inward", "NoseMid_Outward",
        "NoseMid_Narrow", "NoseMid_Wide", "NoseTip_Down", "NoseTip_Up", "NoseTip_Chubby", "NoseTip_Flat", "NoseTip_Narrow",
        "NoseTip_Wide", "NoseTip_Long", "NoseTipBase_Down", "NoseTipBase_Up",
    };

    /// <summary>
    /// Without prefix, like the table above, and matched to the entries in All only by spelling: a
    /// style renamed in one place has to be renamed in the other.
    /// </summary>
    public static readonly string[] StyleNames = { "Style_Bobblehead", "Style_Asian", "Style_Black", "Style_White" };

    /// <summary>
    /// Already full names: All recognises their "FacialExpression." start and leaves them as they
    /// are, so they must not be joined with Prefix.
    /// </summary>
    public static readonly string[] ExpressionNames =
    {
        "FacialExpression.Detect_Eye_Left_Blink", "FacialExpression.Detect_Eye_Right_Blink",
        "FacialExpression.Detect_Mouth_Smile_Left", "FacialExpression.Detect_Mouth_Smile_Right",
    };

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // Region centres and sizes of the male face.
    private static readonly Vector3 LowerFace = V(0, 1.575f, 0.05f), LowerFaceR = V(0.11f, 0.085f, 0.11f);
    /// <summary>
    /// The left eye, as x is positive; eye shapes are mirrored to reach the right one. The radii of
    /// 0.03 by 0.02 go past the socket's cutoff, which lies at sqrt(2.2) half-sizes, about 0.019 by
    /// 0.012, so the whole recess lies within them.
    /// </summary>
    private static readonly Vector3 Eye = V(FaceLayout.EyeX, FaceLayout.EyeY + 0.002f, 0.08f), EyeR = V(0.03f, 0.02f, 0.05f);
    /// <summary>
    /// Centre plus or minus radius runs from 1.589 to 1.679 in height, over the whole nose from the
    /// upper lip to above the eye line; Tip, Mid and Bridge divide the same stretch for local
    /// shapes.
    /// </summary>
    private static readonly Vector3 Nose = V(0, 1.634f, 0.11f), NoseR = V(0.03f, 0.045f, 0.05f);
    /// <summary>
    /// The height equals FaceLayout.NoseTipY, and Features puts its rounded tip at 1.623; if the
    /// nose is moved there, this centre has to follow.
    /// </summary>
    private static readonly Vector3 Tip = V(0, 1.624f, 0.12f), TipR = V(0.024f, 0.018f, 0.04f);
    /// <summary>
    /// The x radius of 0.016 is less than the inner eye corners' 0.018, which keeps bridge shapes
    /// between the eyes.
    /// </summary>
    private static readonly Vector3 Bridge = V(0, 1.66f, 0.1f), BridgeR = V(0.016f, 0.022f, 0.04f);
    /// <summary>
    /// Lies between Tip and Bridge and overlaps both (1.627 to 1.657 against their 1.606 to 1.642
    /// and 1.638 to 1.682), so shapes of neighbouring parts add up where they meet.
    /// </summary>
    private static readonly Vector3 Mid = V(0, 1.642f, 0.105f), MidR = V(0.02f, 0.015f, 0.04f);
    /// <summary>
    /// Takes in both lips, 1.563 to 1.607, for shapes that move or stretch the mouth as a whole;
    /// its height is FaceLayout.MouthY.
    /// </summary>
    private static readonly Vector3 Mouth = V(0, 1.585f, 0.1f), MouthR = V(0.04f, 0.022f, 0.04f);
    /// <summary>
    /// Centred near the lip ridge Features raises at about 1.5925. Its lower bound, 1.583, lies
    /// just under the line between the lips at 1.5852.
    /// </summary>
    private static readonly Vector3 UpperLip = V(0, 1.594f, 0.1f), UpperLipR = V(0.034f, 0.011f, 0.04f);
    /// <summary>
    /// Its upper bound is 1.588, so it shares the band from 1.583 to 1.588 with UpperLip: vertices
    /// on the line between the lips belong to both regions, and a shape of either one can shift
    /// that line.
    /// </summary>
    private static readonly Vector3 LowerLip = V(0, 1.577f, 0.1f), LowerLipR = V(0.032f, 0.011f, 0.04f);
    /// <summary>
    /// Spans 1.529 to 1.577 around the chin's bump at 1.556, and so reaches a little into the lower
    /// lip's region, which starts at 1.566.
    /// </summary>
    private static readonly Vector3 Chin = V(0, 1.553f, 0.09f), ChinR = V(0.035f, 0.024f, 0.05f);
    /// <summary>
    /// One side only, for mirrored shapes. It sits at the height where RoundJawAngle smooths the
    /// male jaw most, 1.572, and at z = 0, the side of the head rather than the face.
    /// </summary>
    private static readonly Vector3 JawCorner = V(0.064f, 1.572f, 0.0f), JawCornerR = V(0.035f, 0.035f, 0.06f);
    /// <summary>
    /// Centred on the middle with an x radius of 0.1, wider than the skull's largest half width of
    /// 0.083 in the section profile, so one unmirrored region takes in both sides of the jaw.
    /// </summary>
    private static readonly Vector3 Jaw = V(0, 1.565f, 0.03f), JawR = V(0.1f, 0.045f, 0.11f);
    private static readonly Vector3 Cheek = V(0.052f, 1.61f, 0.06f), CheekR = V(0.032f, 0.032f, 0.045f);
    /// <summary>
    /// Close to the cheekbone bumps in Features (1.632 male, 1.638 female). The two Asian shapes
    /// use it with radii 1.3 times as large, which spreads their push over more of the cheek.
    /// </summary>
    private static readonly Vector3 Cheekbone = V(0.054f, 1.637f, 0.07f), CheekboneR = V(0.026f, 0.018f, 0.035f);
    /// <summary>
    /// The x radius of 0.085 exceeds the skull's half width, so the full breadth is included. The
    /// lower bound of 1.677 lies under the brow line at 1.684, so forehead shapes can carry the
    /// brows along.
    /// </summary>
    private static readonly Vector3 Forehead = V(0, 1.722f, 0.075f), ForeheadR = V(0.085f, 0.045f, 0.06f);
    /// <summary>
    /// In x it runs from 0.002 to 0.070, past both brow landmarks (0.014 and 0.056) without
    /// crossing the middle, so the two mirrored halves don't overlap.
    /// </summary>
    private static readonly Vector3 Brow = V(0.036f, 1.684f, 0.085f), BrowR = V(0.034f, 0.016f, 0.04f);
    /// <summary>
    /// The inner bound in x is 0.032, well outside the inner corner at 0.018: tilting the outer
    /// corner leaves the inner one in place.
    /// </summary>
    private static readonly Vector3 OuterCorner = V(FaceLayout.OuterCornerX, FaceLayout.EyeY + 0.002f, 0.07f), OuterCornerR = V(0.016f, 0.014f, 0.04f);
    /// <summary>
    /// Mirrored for LipsCorners_Down, but the two smiles each take one side unmirrored, the right
    /// one by negating X. With radii enlarged 1.4 times the region still ends at x = 0.0064, short
    /// of the middle, which keeps the smiles independent.
    /// </summary>
    private static readonly Vector3 MouthCorner = V(0.026f, 1.585f, 0.09f), MouthCornerR = V(0.014f, 0.013f, 0.04f);
    /// <summary>
    /// Neck_Feminine squeezes towards this centre: x by 14 % about the middle, z by 10 % about
    /// -0.01.
    /// </summary>
    private static readonly Vector3 Neck = V(0, 1.475f, -0.01f), NeckR = V(0.08f, 0.07f, 0.09f);

    /// <summary>
    /// The function gets the point, the region's centre and the side (+1 left, -1 right) and
    /// returns a displacement in metres. Flat stays unset here, so HeadBuilder enlarges a shape
    /// whose largest movement is under 2.5 mm: one peaking at 1.5 mm is scaled by 1.67, one at 0.5
    /// mm by the limit of 2.5, to 1.25 mm.
    /// </summary>
    private static ShapeDef S(string name, string region, Vector3 c, Vector3 r, bool mirrored, Func<Vector3, Vector3, float, Vector3> d) =>
        new(name, c, r, mirrored, d, region);

    /// <summary>
    /// The movement is along z only and comes from EyeSocket.Fill, so it follows the recess and the
    /// gender's resting lids. In the middle of the recess, with no resting lid there, an amount of
    /// 0.85 gives (0.017 + 0.004) * 0.85, about 18 mm. With onlySide set, the other eye gets zero,
    /// which makes one-eyed blinks. Flat keeps HeadBuilder from enlarging weak lids, so the amounts
    /// stay in proportion.
    /// </summary>
    private static ShapeDef Lid(bool female, string name, float amount, Func<float, float> half, float? onlySide = null) =>
        new(name, Eye, EyeR, true, (p, _, s) => onlySide is { } o && o != s ? Vector3.Zero : EyeSocket.Fill(p, s, amount, half, female), "Eyes") { Flat = true };

    /// <summary>
    /// Adds further regions to a shape, so that one morph moves several. Parts may have an empty
    /// name, because only the outer shape's name goes on the mesh. HeadBuilder also reads Flat from
    /// the outer shape alone: the lid inside Style_Asian doesn't exempt that style from enlarging.
    /// </summary>
    private static ShapeDef With(this ShapeDef s, params ShapeDef[] parts)
    {
        // Changes the shape it was given and returns that same one, so the call can stand inside
        // the list initialiser.
        s.Parts.AddRange(parts);
        return s;
    }

    /// <summary>All head shapes of a gender's head, full names, in the order they are put on the mesh.</summary>
    public static List<ShapeDef> All(bool female)
    {
        // Built anew per call, since the lid functions capture the gender. Entries follow
        // MorphicNames, StyleNames and ExpressionNames in order; a new shape belongs in both
        // places. Functions written out with a fixed height pivot there: Face_Long gives 0 at the
        // eye line, 1.655, and 0.16 * (1.585 - 1.655), about 11 mm down, at the mouth.
        var list = new List<ShapeDef>
        {
            S("Base_Female", "Face", Jaw, JawR, false, Grow(-0.08f, 0.02f, -0.02f))
                .With(S("", "Face", Nose, NoseR, false, Grow(-0.1f, -0.05f, -0.08f)), S("", "Face", Brow, BrowR, true, Move(0, 0.002f, -0.002f))),
            S("Base_Asian", "Face", Cheekbone, CheekboneR * 1.3f, true, Move(0.005f, 0, 0.002f))
                .With(S("", "Face", Bridge, BridgeR, false, Move(0, 0, -0.004f)), S("", "Face", Eye, EyeR, true, Grow(0, -0.15f, 0))),
            S("Face_Long", "Face", LowerFace, LowerFaceR, false, (p, _, _) => new Vector3(0, 0.16f * (p.Y - 1.655f), 0)),
            S("Face_Short", "Face", LowerFace, LowerFaceR, false, (p, _, _) => new Vector3(0, -0.12f * (p.Y - 1.655f), 0)),
            S("Face_Narrow", "Face", V(0, 1.6f, 0.03f), V(0.12f, 0.09f, 0.12f), false, Grow(-0.1f, 0, 0)),
            S("Face_Flat", "Face", V(0, 1.625f, 0.1f), V(0.07f, 0.08f, 0.06f), false, (p, _, _) => new Vector3(0, 0, -0.25f * (p.Z - 0.06f))),
            S("Face_Chubby", "Face", V(0, 1.59f, 0.03f), V(0.12f, 0.08f, 0.12f), false, Grow(0.13f, -0.02f, 0.06f)),
            S("Face_Chubby2", "Face", V(0, 1.57f, 0.0f), V(0.12f, 0.1f, 0.13f), false, Grow(0.16f, -0.04f, 0.08f)),
            S("FaceShape_Box", "Face", JawCorner, JawCornerR, true, Move(0.009f, -0.002f, 0)),
            S("FaceShape_Oval", "Face", V(0.05f, 1.6f, 0.04f), V(0.045f, 0.06f, 0.08f), true, Move(-0.006f, -0.002f, 0)),
            S("FaceShape_Round", "Face", V(0, 1.585f, 0.03f), V(0.11f, 0.07f, 0.11f), false, Grow(0.16f, -0.08f, 0.03f)),
            S("FaceShape_Square", "Face", JawCorner, JawCornerR, true, Move(0.007f, -0.005f, 0.002f))
                .With(S("", "Face", Chin, ChinR, false, Grow(0.2f, 0, 0))),
            S("Forehead_Massive", "Forehead", Forehead, ForeheadR, false, Move(0, 0, 0.008f)),
            S("Forehead_Narrow", "Forehead", Forehead, ForeheadR, false, Grow(-0.12f, 0, 0)),
            S("Forehead_Wide", "Forehead", Forehead, ForeheadR, false, Grow(0.1f, 0, 0)),
            S("Head_Small", "Head", V(0, 1.64f, 0.02f), V(0.12f, 0.1f, 0.13f), false, Grow(-0.09f, -0.09f, -0.07f)),
            S("Cheekbones_Edgy", "Cheeks", Cheekbone, CheekboneR, true, Move(0.004f, 0.002f, 0.004f)),
            S("Cheeks_Skinny", "Cheeks", Cheek, CheekR, true, Move(-0.007f, 0, -0.003f)),
            S("Cheeks_Wide", "Cheeks", Cheek, CheekR, true, Move(0.008f, 0, 0.002f)),
            S("Chin_Outward", "Chin", Chin, ChinR, false, Move(0, 0, 0.01f)),
            S("Chin_Inward", "Chin", Chin, ChinR, false, Move(0, 0, -0.008f)),
            S("Chin_Squared", "Chin", Chin, ChinR, false, Grow(0.3f, 0, 0.05f)),
            S("Chin_Long", "Chin", Chin, ChinR, false, Move(0, -0.01f, 0.002f)),
            S("Chin_Sharp", "Chin", Chin, ChinR, false, Both(Grow(-0.35f, 0, 0), Move(0, -0.004f, 0.004f))),
            S("Chin_Defined", "Chin", Chin, ChinR, false, Both(Grow(-0.1f, 0, 0.1f), Move(0, -0.002f, 0.005f))),
            S("Chin_Vandrel", "Chin", V(0, 1.555f, 0.1f), V(0.008f, 0.014f, 0.04f), false, Move(0, 0, -0.0035f)),
            S("Jaw_Long", "Jaw", Jaw, JawR, false, Move(0, -0.01f, 0)),
            S("Jaw_Short", "Jaw", Jaw, JawR, false, Move(0, 0.008f, 0)),
            S("Jaw_Narrow", "Jaw", Jaw, JawR, false, Grow(-0.15f, 0, 0)),
            S("Jaw_Outward", "Jaw", Jaw, JawR, false, Move(0, 0, 0.008f)),
            S("Jaw_Inward", "Jaw", Jaw, JawR, false, Move(0, 0, -0.007f)),
            S("JawCorners_Down", "Jaw", JawCorner, JawCornerR, true, Move(0, -0.008f, 0)),
            S("JawCorners_Up", "Jaw", JawCorner, JawCornerR, true, Move(0, 0.008f, 0)),
            S("JawCorners_Edgy", "Jaw", JawCorner, JawCornerR, true, Move(0.006f, -0.004f, 0)),
            S("Neck_Feminine", "Neck", Neck, NeckR, false, (p, c, _) => new Vector3(-0.14f * p.X, 0, -0.1f * (p.Z - c.Z))),
            S("EyesPosition_Wide", "Eyes", Eye, EyeR, true, Move(0.004f, 0, 0)),
            S("EyesPosition_Narrow", "Eyes", Eye, EyeR, true, Move(-0.004f, 0, 0)),
            S("EyesPosition_Wide2", "Eyes", Eye, EyeR * 1.2f, true, Move(0.003f, 0, -0.001f)),
            S("EyesPosition_Narrow2", "Eyes", Eye, EyeR * 1.2f, true, Move(-0.003f, 0, 0.001f)),
            S("EyesPosition_Down", "Eyes", Eye, EyeR, true, Move(0, -0.004f, 0)),
            S("EyesPosition_Up", "Eyes", Eye, EyeR, true, Move(0, 0.004f, 0)),
            S("Eyes_Big", "Eyes", Eye, EyeR, true, Grow(0.28f, 0.4f, 0)),
            S("Eyes_Almond", "Eyes", Eye, EyeR, true, Both(Grow(0.12f, -0.3f, 0), (p, c, s) => new Vector3(0, 0.16f * s * (p.X - c.X), 0))),
            S("Eyes_Asian", "Eyes", Eye, EyeR, true, Both(Grow(0, -0.3f, 0), Move(0, 0, 0.002f))),
            S("EyesOutercorner_Down", "Eyes", OuterCorner, OuterCornerR, true, Move(0, -0.004f, 0)),
            S("EyesOutercorner_Up", "Eyes", OuterCorner, OuterCornerR, true, Move(0, 0.004f, 0)),
            S("EyebrowsPosition_Down", "Brows", Brow, BrowR, true, Move(0, -0.004f, 0.001f)),
            S("EyebrowsPosition_Up", "Brows", Brow, BrowR, true, Move(0, 0.005f, 0)),
            S("Eyeballs_Out", "Eyes", Eye, EyeR, true, Move(0, 0, 0.004f)),
            Lid(female, "Eyelids_Asian", 0.45f, EyeSocket.Upper),
            Lid(female, "Eyelids_Flat", 0.3f, EyeSocket.Upper),
            Lid(female, "EyelidsUpper_Closed", 0.85f, EyeSocket.Upper),
            Lid(female, "EyelidsBottom_Closed", 0.85f, y => 1 - EyeSocket.Upper(y)),
            S("LipBottom_Wide", "Lips", LowerLip, LowerLipR, false, Both(Grow(0.1f, 0.3f, 0), Move(0, 0, 0.003f))),
            S("LipBottom_Narrow", "Lips", LowerLip, LowerLipR, false, Both(Grow(0, -0.35f, 0), Move(0, 0, -0.002f))),
            S("LipUpper_Wide", "Lips", UpperLip, UpperLipR, false, Both(Grow(0.1f, 0.3f, 0), Move(0, 0, 0.003f))),
            S("LipUpper_Narrow", "Lips", UpperLip, UpperLipR, false, Both(Grow(0, -0.35f, 0), Move(0, 0, -0.002f))),
            S("LipUpper_Wide2", "Lips", UpperLip, UpperLipR, false, Move(0, 0.002f, 0.002f)),
            S("LipUpper_Outward", "Lips", UpperLip, UpperLipR, false, Move(0, 0, 0.005f)),
            S("Lips_Afro", "Lips", Mouth, MouthR, false, Both(Grow(0.1f, 0.3f, 0), Move(0, 0, 0.004f))),
            S("Lips_Big", "Lips", Mouth, MouthR, false, Both(Grow(0.12f, 0.22f, 0), Move(0, 0, 0.003f))),
            S("Lips_Wavy", "Lips", V(0.012f, 1.594f, 0.1f), V(0.012f, 0.008f, 0.04f), true, Move(0, 0.0025f, 0.001f)),
            S("Lips_Long", "Lips", Mouth, MouthR, false, Grow(0.2f, 0, 0)),
            S("Lips_Short", "Lips", Mouth, MouthR, false, Grow(-0.18f, 0, 0)),
            S("LipsPosition_Down", "Lips", Mouth, MouthR, false, Move(0, -0.005f, 0)),
            S("LipsPosition_Up", "Lips", Mouth, MouthR, false, Move(0, 0.005f, 0)),
            S("LipsCorners_Down", "Lips", MouthCorner, MouthCornerR, true, Move(0, -0.004f, -0.001f)),
            S("Nose_Asian", "Nose", Bridge, BridgeR, false, Move(0, 0, -0.004f)).With(S("", "Nose", Tip, TipR, false, Grow(0.18f, 0, -0.05f))),
            S("Nose_Short", "Nose", Nose, NoseR, false, (p, _, _) => new Vector3(0, 0.15f * (1.668f - p.Y), -0.1f * (p.Z - 0.1f))),
            S("Nose_Long", "Nose", Nose, NoseR, false, (p, _, _) => new Vector3(0, -0.15f * (1.668f - p.Y), 0.1f * (p.Z - 0.1f))),
            S("Nose_Long2", "Nose", V(0, 1.61f, 0.1f), V(0.035f, 0.04f, 0.05f), false, Move(0, -0.005f, 0)),
            S("NoseBridge_Outward", "Nose", Bridge, BridgeR, false, Move(0, 0, 0.004f)),
            S("NoseBridge_Narrow", "Nose", Bridge, BridgeR, false, Grow(-0.6f, 0, 0)),
            S("NoseBridge_Wide", "Nose", Bridge, BridgeR, false, Grow(0.7f, 0, 0)),
            S("NoseMid_Inward", "Nose", Mid, MidR, false, Move(0, 0, -0.003f)),
            S("NoseMid_Outward", "Nose", Mid, MidR, false, Move(0, 0, 0.003f)),
            S("NoseMid_Narrow", "Nose", Mid, MidR, false, Grow(-0.5f, 0, 0)),
            S("NoseMid_Wide", "Nose", Mid, MidR, false, Grow(0.55f, 0, 0)),
            S("NoseTip_Down", "Nose", Tip, TipR, false, Move(0, -0.004f, 0)),
            S("NoseTip_Up", "Nose", Tip, TipR, false, Move(0, 0.004f, 0.001f)),
            S("NoseTip_Chubby", "Nose", Tip, TipR, false, Grow(0.4f, 0.3f, 0.2f)),
            S("NoseTip_Flat", "Nose", Tip, TipR, false, Move(0, 0, -0.005f)),
            S("NoseTip_Narrow", "Nose", Tip, TipR, false, Grow(-0.45f, 0, 0)),
            S("NoseTip_Wide", "Nose", Tip, TipR, false, Grow(0.5f, 0, 0)),
            S("NoseTip_Long", "Nose", Tip, TipR, false, Move(0, 0, 0.006f)),
            S("NoseTipBase_Down", "Nose", V(0, 1.617f, 0.11f), V(0.024f, 0.01f, 0.04f), false, Move(0, -0.003f, 0)),
            S("NoseTipBase_Up", "Nose", V(0, 1.617f, 0.11f), V(0.024f, 0.01f, 0.04f), false, Move(0, 0.003f, 0)),
            // Styles: small, mixed adjustments that give a look without moving the skull, eyes or ears.
            S("Style_Bobblehead", "Face", Jaw, JawR, false, Grow(-0.13f, 0.1f, -0.06f)).With(S("", "Face", Eye, EyeR, true, Grow(0.08f, 0.12f, 0))),
            S("Style_Asian", "Face", Cheekbone, CheekboneR * 1.3f, true, Move(0.004f, 0, 0.001f))
                .With(S("", "Face", Bridge, BridgeR, false, Move(0, 0, -0.003f)), Lid(female, "", 0.25f, EyeSocket.Upper)),
            S("Style_Black", "Face", Tip, TipR * 1.2f, false, Grow(0.22f, 0, -0.06f)).With(S("", "Face", Mouth, MouthR, false, Both(Grow(0.06f, 0.2f, 0), Move(0, 0, 0.003f)))),
            S("Style_White", "Face", Bridge, BridgeR, false, Both(Grow(-0.15f, 0, 0), Move(0, 0, 0.003f))).With(S("", "Face", Tip, TipR, false, Grow(-0.1f, 0, 0.04f))),
            Lid(female, "FacialExpression.Detect_Eye_Left_Blink", 1f, _ => 1, 1),
            Lid(female, "FacialExpression.Detect_Eye_Right_Blink", 1f, _ => 1, -1),
            S("FacialExpression.Detect_Mouth_Smile_Left", "Lips", MouthCorner with { Z = 0.09f }, MouthCornerR * 1.4f, false, Move(0.003f, 0.005f, -0.001f)),
            S("FacialExpression.Detect_Mouth_Smile_Right", "Lips", MouthCorner with { X = -MouthCorner.X, Z = 0.09f }, MouthCornerR * 1.4f, false, Move(-0.003f, 0.005f, -0.001f)),
        };
        // Prefixing comes last so the entries above can use the table's short names. The order is
        // kept, and with it the order of the morphs on the mesh.
        return list.Select(s => s.Name.StartsWith("FacialExpression.") ? s : Rename(s, Prefix + s.Name)).ToList();
    }

    /// <summary>
    /// Gives back a copy under the new name; the parts are the same objects and keep their own
    /// names.
    /// </summary>
    private static ShapeDef Rename(ShapeDef s, string name)
    {
        // Everything but the name has to be carried over by hand. Without Flat the weak lid shapes
        // would be enlarged, and without the parts Base_Female would lose its nose and brow
        // changes; a further setting on ShapeDef would need copying here too.
        var r = new ShapeDef(name, s.Centre, s.Radii, s.Mirrored, s.Delta, s.Region) { Flat = s.Flat };
        r.Parts.AddRange(s.Parts);
        return r;
    }
}
