using System.Numerics;
using System.Text.Json.Nodes;
using static ContentGen.Output.Json;

namespace ContentGen.Rig;

/// <summary>
/// Height calibration tables: entries for a range of head-bone heights, each the rig's own segment lengths scaled so
/// that the head bone ends up at that height. The rig's own height is one of the entries, so adjusting to it changes nothing.
/// </summary>
internal static class CalibrationBuilder
{
    public static readonly string[] Fields =
    {
        "upperLegLength", "lowerLegLength", "hipsToSpineLength", "spineLength", "chestLength", "upperChestLength",
        "shoulderLength", "upperArmLength", "lowerArmLength1", "lowerArmLength2",
    };

    public static Dictionary<string, float> Lengths(Skeleton sk)
    {
        float L(string bone, string parent) => Vector3.Distance(sk[bone], sk[parent]);
        return new Dictionary<string, float>
        {
            ["upperLegLength"] = L("Avatar_LeftLowerLeg", "Avatar_LeftUpperLeg"),
            ["lowerLegLength"] = L("Avatar_LeftFoot", "Avatar_LeftLowerLeg"),
            ["hipsToSpineLength"] = L("Avatar_Spine", "Avatar_Hips"),
            ["spineLength"] = L("Avatar_Chest", "Avatar_Spine"),
            ["chestLength"] = L("Avatar_UpperChest", "Avatar_Chest"),
            ["upperChestLength"] = L("Avatar_LeftShoulder", "Avatar_UpperChest"),
            ["shoulderLength"] = L("Avatar_LeftUpperArm", "Avatar_LeftShoulder"),
            ["upperArmLength"] = L("Avatar_LeftLowerArm", "Avatar_LeftUpperArm"),
            ["lowerArmLength1"] = L("Avatar_LeftLowerArmTwist", "Avatar_LeftLowerArm"),
            ["lowerArmLength2"] = L("Avatar_LeftHand", "Avatar_LeftLowerArmTwist"),
        };
    }

    public static void Write(ContentWriter w, string path, Skeleton sk)
    {
        var own = Lengths(sk);
        float head = sk.HeadPosition.Y;
        // The legs and the spine up to the upper chest scale; the ankle, neck and head stay as they are.
        float scaled = own["upperLegLength"] + own["lowerLegLength"] + own["hipsToSpineLength"] + own["spineLength"] + own["chestLength"];
        float fixedPart = head - scaled;
        var list = new JsonArray();
        foreach (float f in new[] { 0.82f, 0.9f, 1f, 1.08f, 1.16f })
        {
            var e = new JsonObject
            {
                ["avatarName"] = $"{(sk.Gender == Gender.Male ? "Male" : "Female")}_{(int)MathF.Round(f * 100)}",
                ["avatarScale"] = Vec3(Vector3.One * f),
                ["headBoneHeight"] = R(fixedPart + scaled * f),
            };
            foreach (var name in Fields) e[name] = R(own[name] * f);
            list.Add(e);
        }
        w.Json(path, new JsonObject { ["boneDataList"] = list });
    }
}
