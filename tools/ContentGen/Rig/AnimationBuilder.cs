using System.Numerics;
using System.Text.Json.Nodes;
using ContentGen.Geometry;
using ContentGen.Output;

namespace ContentGen.Rig;

/// <summary>The avatar's clips (in the avatar model file) and its animator controller.</summary>
internal static class AnimationBuilder
{
    public const string ControllerPath = "Animation/AvatarController";
    public const string Idle = "Idle", LookUp = "LookUp", Blinking = "Blinking";

    public static IEnumerable<ClipSpec> Clips(Skeleton sk, MeshData head)
    {
        var nodes = sk.BuildNodes().Descendants().ToDictionary(n => n.Name);
        Quaternion Rest(string bone) => nodes[bone].Rotation;
        Quaternion Turn(string bone, float x, float y, float z) => Rest(bone) * Skeleton.Euler(x, y, z);

        // Idle: slow breathing in the chest and a small sway of the head, 4 s, looping. It moves no bone: the height
        // step sets the hips' height (the feet stay on the floor when the legs change length), and a clip that moved
        // them would put them back at the built height every frame.
        var idle = new ClipSpec(Idle);
        var chest = new SortedDictionary<float, Quaternion>();
        var headKeys = new SortedDictionary<float, Quaternion>();
        for (int i = 0; i <= 8; i++)
        {
            float t = i * 0.5f, s = MathF.Sin(t / 4 * 2 * MathF.PI);
            chest[t] = Turn("Avatar_Chest", -1.2f * s, 0, 0);
            headKeys[t] = Turn(Skeleton.Head, 0, 0, 1.5f * MathF.Sin(t / 4 * 2 * MathF.PI + 1));
        }
        idle.Rotations["Avatar_Chest"] = chest;
        idle.Rotations[Skeleton.Head] = headKeys;
        yield return idle;

        // Look up (after a clothing change): the head tips back and returns, 1.5 s.
        var look = new ClipSpec(LookUp);
        look.Rotations[Skeleton.Head] = new SortedDictionary<float, Quaternion>
        {
            [0] = Rest(Skeleton.Head), [0.5f] = Turn(Skeleton.Head, 0, 0, 12), [1f] = Turn(Skeleton.Head, 0, 0, 12), [1.5f] = Rest(Skeleton.Head),
        };
        yield return look;

        // Blinking: both blink shapes close and open in 0.2 s.
        int l = head.Morphs.FindIndex(m => m.Name == "FacialExpression.Detect_Eye_Left_Blink");
        int r = head.Morphs.FindIndex(m => m.Name == "FacialExpression.Detect_Eye_Right_Blink");
        var blink = new ClipSpec(Blinking);
        blink.Morphs["Head_LOD0"] = new SortedDictionary<float, (int, float)[]>
        {
            [0] = new[] { (l, 0f), (r, 0f) }, [0.1f] = new[] { (l, 1f), (r, 1f) }, [0.2f] = new[] { (l, 0f), (r, 0f) },
        };
        yield return blink;
    }

    public static void WriteController(ContentWriter w)
    {
        JsonObject State(string name, string clip, bool loop) => new() { ["name"] = name, ["clip"] = clip, ["loop"] = loop, ["speed"] = 1 };
        var controller = new JsonObject
        {
            ["name"] = "AvatarController",
            ["clips"] = new JsonArray(Idle, LookUp, Blinking),
            ["parameters"] = new JsonArray(new JsonObject { ["name"] = "ClothingChange", ["type"] = "Trigger" }),
            ["layers"] = new JsonArray(
                new JsonObject
                {
                    ["name"] = "Base", ["weight"] = 1, ["defaultState"] = Idle,
                    ["states"] = new JsonArray(State(Idle, Idle, true), State(LookUp, LookUp, false)),
                    ["transitions"] = new JsonArray(
                        new JsonObject { ["from"] = Idle, ["to"] = LookUp, ["trigger"] = "ClothingChange", ["duration"] = 0.2f },
                        new JsonObject { ["from"] = LookUp, ["to"] = Idle, ["exitTime"] = 1, ["duration"] = 0.3f }),
                },
                new JsonObject
                {
                    ["name"] = "Face", ["weight"] = 0, ["defaultState"] = Blinking,
                    ["states"] = new JsonArray(State(Blinking, Blinking, true)),
                    ["transitions"] = new JsonArray(),
                }),
        };
        w.Json(ControllerPath, controller);
    }
}
