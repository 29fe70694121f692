using System.Numerics;
using ContentGen.Output;
using Morphic.Common;

namespace ContentGen.Rig;

/// <summary>
/// The humanoid rig of one gender. Bones carry no rest rotation except the head (whose local X axis points down,
/// so that hair and glasses placed with Euler (-90, 90, 0) under it end up unrotated) and the eyes.
/// </summary>
internal sealed class Skeleton
{
    public const string Reference = ContentNames.Reference;
    public const string Hips = ContentNames.Hips;
    public const string Head = ContentNames.Head;
    public const string EyeL = ContentNames.EyeL;
    public const string EyeR = ContentNames.EyeR;

    /// <summary>Standard humanoid bone name -> rig bone name.</summary>
    public static readonly (string Humanoid, string Bone)[] HumanoidMap =
    {
        ("Hips", ContentNames.Hips), ("Spine", ContentNames.Spine), ("Chest", ContentNames.Chest), ("UpperChest", ContentNames.UpperChest),
        ("Neck", ContentNames.Neck), ("Head", ContentNames.Head), ("LeftEye", ContentNames.EyeL), ("RightEye", ContentNames.EyeR),
        ("LeftShoulder", "Avatar_LeftShoulder"), ("RightShoulder", "Avatar_RightShoulder"),
        ("LeftUpperArm", "Avatar_LeftUpperArm"), ("RightUpperArm", "Avatar_RightUpperArm"),
        ("LeftLowerArm", "Avatar_LeftLowerArm"), ("RightLowerArm", "Avatar_RightLowerArm"),
        ("LeftHand", "Avatar_LeftHand"), ("RightHand", "Avatar_RightHand"),
        ("LeftUpperLeg", "Avatar_LeftUpperLeg"), ("RightUpperLeg", "Avatar_RightUpperLeg"),
        ("LeftLowerLeg", "Avatar_LeftLowerLeg"), ("RightLowerLeg", "Avatar_RightLowerLeg"),
        ("LeftFoot", "Avatar_LeftFoot"), ("RightFoot", "Avatar_RightFoot"),
        ("LeftToes", "Avatar_LeftToes"), ("RightToes", "Avatar_RightToes"),
    };

    /// <summary>
    /// Euler (-90, 90, 0) applied Z, then X, then Y, as the engine does, in the model file's frame: the engine mirrors X
    /// when it loads glTF (right-handed to left-handed), so engine rotations are mirrored back here.
    /// </summary>
    public static readonly Quaternion AttachRotation = Mirror(Euler(-90, 90, 0));
    public static readonly Quaternion HeadRotation = Quaternion.Inverse(AttachRotation);
    /// <summary>The eyes' rest rotation under the head; eyeball movement sets Euler (x - 90, 0, 90) around it.</summary>
    public static readonly Quaternion EyeLocalRotation = Mirror(Euler(-90, 0, 90));

    /// <summary>A rotation seen through the X mirror between the engine's frame and glTF's.</summary>
    public static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    /// <summary>An engine-frame local placement (position, Euler angles, uniform scale) as a glTF-frame matrix.</summary>
    public static Matrix4x4 EngineLocal(Vector3 position, Vector3 euler, float scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Mirror(Euler(euler.X, euler.Y, euler.Z)))
        * Matrix4x4.CreateTranslation(new Vector3(-position.X, position.Y, position.Z));

    public static Quaternion Euler(float x, float y, float z)
    {
        const float d = MathF.PI / 180;
        return Quaternion.CreateFromYawPitchRoll(y * d, x * d, z * d);
    }

    private readonly List<(string Name, string? Parent, Vector3 World)> _bones = new();

    public Skeleton(Gender gender)
    {
        Gender = gender;
        bool m = gender == Gender.Male;
        // Female proportions: the head bone sits at 1.48 (male 1.57); shoulders narrower, hips wider.
        float k = m ? 1f : 1.48f / 1.57f;
        float sx = m ? 1f : 0.9f, hx = m ? 1f : 1.06f;
        Vector3 P(float x, float y, float z, float xs = 1) => new(x * k * xs, y * k, z * k);

        Add(Hips, Reference, P(0, 0.98f, 0));
        Add(ContentNames.Spine, Hips, P(0, 1.08f, 0));
        Add(ContentNames.Chest, ContentNames.Spine, P(0, 1.20f, 0));
        Add(ContentNames.UpperChest, ContentNames.Chest, P(0, 1.32f, 0));
        Add(ContentNames.Neck, ContentNames.UpperChest, P(0, 1.46f, -0.01f));
        Add(Head, ContentNames.Neck, P(0, 1.57f, 0));
        foreach (var (side, s) in new[] { ("Left", 1f), ("Right", -1f) })
        {
            Add($"Avatar_{side}Shoulder", ContentNames.UpperChest, P(0.035f * s, 1.42f, -0.01f, sx));
            var shoulder = P(0.175f * s, 1.405f, -0.015f, sx);
            Add($"Avatar_{side}UpperArm", $"Avatar_{side}Shoulder", shoulder);
            var dir = Vector3.Normalize(new Vector3(0.30f * s, -0.95f, 0.02f));
            var elbow = shoulder + dir * 0.29f * k;
            Add($"Avatar_{side}LowerArm", $"Avatar_{side}UpperArm", elbow);
            var dir2 = Vector3.Normalize(new Vector3(0.22f * s, -0.97f, 0.10f));
            Add($"Avatar_{side}LowerArmTwist", $"Avatar_{side}LowerArm", elbow + dir2 * 0.13f * k);
            Add($"Avatar_{side}Hand", $"Avatar_{side}LowerArmTwist", elbow + dir2 * 0.26f * k);
            Add($"Avatar_{side}UpperLeg", Hips, P(0.09f * s, 0.93f, 0, hx));
            Add($"Avatar_{side}LowerLeg", $"Avatar_{side}UpperLeg", P(0.095f * s, 0.50f, 0.005f, hx));
            Add($"Avatar_{side}Foot", $"Avatar_{side}LowerLeg", P(0.10f * s, 0.085f, -0.02f, hx));
            Add($"Avatar_{side}Toes", $"Avatar_{side}Foot", P(0.10f * s, 0.02f, 0.10f, hx));
        }
    }

    public Gender Gender { get; }

    public IReadOnlyList<(string Name, string? Parent, Vector3 World)> Bones => _bones;

    public Vector3 this[string name] => _bones.First(b => b.Name == name).World;

    public Vector3 HeadPosition => this[Head];

    private void Add(string name, string parent, Vector3 world) => _bones.Add((name, parent, world));

    /// <summary>Head-bone space position of the eye bones (set by eye placement at run time; this is the rest pose).</summary>
    public Vector3 EyeRestWorldL { get; set; }
    public Vector3 EyeRestWorldR { get; set; }
    public float EyeRestScale { get; set; } = 1;

    /// <summary>Builds the bone node tree under a node named <see cref="Reference"/> at the origin.</summary>
    public NodeDefinition BuildNodes()
    {
        var root = new NodeDefinition(Reference);
        var nodes = new Dictionary<string, (NodeDefinition Node, Vector3 World, Quaternion Rot)> { [Reference] = (root, Vector3.Zero, Quaternion.Identity) };
        foreach (var (name, parent, world) in _bones)
        {
            var (pn, pw, pr) = nodes[parent!];
            var rot = name == Head ? HeadRotation : Quaternion.Identity;
            var n = pn.Add(name);
            n.Translation = Vector3.Transform(world - pw, Quaternion.Inverse(pr));
            n.Rotation = Quaternion.Inverse(pr) * rot;
            nodes[name] = (n, world, rot);
            if (name == Head)
            {
                foreach (var (eye, pos) in new[] { (EyeL, EyeRestWorldL), (EyeR, EyeRestWorldR) })
                {
                    var e = n.Add(eye);
                    e.Translation = Vector3.Transform(pos - world, Quaternion.Inverse(rot));
                    e.Rotation = EyeLocalRotation;
                    e.Scale = new Vector3(EyeRestScale);
                }
            }
        }
        return root;
    }

    /// <summary>Rig bone names in node order (what a garment's skin may use).</summary>
    public List<string> BoneNames()
    {
        var list = new List<string>();
        foreach (var n in BuildNodes().Descendants()) if (n.Name != Reference) list.Add(n.Name);
        return list;
    }
}
