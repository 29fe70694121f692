/*
 * Builds a small avatar, garments and a camera rig in code, so that tests can run the avatar's
 * creation without the generated content. A test normally calls Describe first, which fills the
 * shared SaveFile.currentData, and then Create, which wires an inactive avatar and activates it.
 * Activation runs the creation, so both the description and the fields must be ready by then. The
 * mesh places its eye corners at fixed vertex indices and gives its shapes small known deltas, so
 * tests can state exact positions and weights.
 */
using System.Numerics;
using Engine;
using Morphic.Common;
using Morphic.Customization;
using Morphic.Request;
using AvatarBehaviour = Morphic.Common.Avatar;

namespace Avatar.Tests.Common;

/// <summary>A small avatar made in code: a head mesh with the named blend shapes and eye corners, eyes, a hands template.</summary>
internal sealed class AvatarFixture
{
    /// <summary>
    /// One more than 1649, the highest eye corner index set in HeadMesh.
    /// </summary>
    public const int VertexCount = 1650;
    public const string WidenEyes = "Morphic.EyesPosition_Wide";

    /// <summary>
    /// The order sets each shape's index on the mesh. A test expects Morphic.Nose_Long at index 3,
    /// so insert new names after it.
    /// </summary>
    public static readonly string[] ShapeNames =
    [
        "Morphic.Face_Chubby", "Morphic.LipUpper_Narrow", "Morphic.LipBottom_Narrow", "Morphic.Nose_Long", WidenEyes,
        AvatarBehaviour.SmileLeft, AvatarBehaviour.SmileRight, AvatarBehaviour.Bobblehead,
        FaceData.EthinicityKey.ASIAN, FaceData.EthinicityKey.BLACK, FaceData.EthinicityKey.WHITE,
    ];

    // Top-left pixel of the face image, and the colour of every other pixel.
    public static readonly Color32 TopLeft = new(200, 150, 120, 255);
    /// <summary>
    /// Differs from TopLeft in every colour channel, so sampling the wrong pixel shows up in the
    /// skin colour.
    /// </summary>
    public static readonly Color32 Rest = new(10, 20, 30, 255);

    /// <summary>
    /// These properties are filled by Create and are null before that.
    /// </summary>
    public SceneObject Object { get; private set; } = null!;
    public AvatarBehaviour Avatar { get; private set; } = null!;
    public SkinnedMeshRenderer Head { get; private set; } = null!;
    public SceneObject LeftEyeBone { get; private set; } = null!;
    public SceneObject RightEyeBone { get; private set; } = null!;

    /// <summary>Eye corners 0.03 apart at height 1.6: right eye centred at x = -0.045, left at x = 0.045.</summary>
    public static Mesh HeadMesh()
    {
        var vertices = new Vector3[VertexCount];
        // The filler vertices climb in steps of 0.001, so no two share a position until the
        // corners are set.
        for (var i = 0; i < VertexCount; i++)
            vertices[i] = new Vector3(0f, i * 0.001f, 0f);
        // Right eye outer and inner corner, then left eye inner and outer. The right centre is
        // (-0.06 - 0.03) / 2 = -0.045. With WidenEyes at 100 its outer corner moves to -0.07,
        // making the eye 0.04 wide and centred at -0.05.
        vertices[409] = new Vector3(-0.06f, 1.6f, 0.1f);
        vertices[580] = new Vector3(-0.03f, 1.6f, 0.1f);
        vertices[1649] = new Vector3(0.03f, 1.6f, 0.1f);
        vertices[1546] = new Vector3(0.06f, 1.6f, 0.1f);
        var mesh = new Mesh("Head") { Vertices = vertices };
        foreach (var name in ShapeNames)
        {
            var deltas = new Vector3[VertexCount];
            if (name == WidenEyes)
            {
                // Each eye's outer corner moves out by 0.01 at full weight.
                deltas[409] = new Vector3(-0.01f, 0f, 0f);
                deltas[1546] = new Vector3(0.01f, 0f, 0f);
            }
            else
            {
                // Vertex 10 is not an eye corner, so these shapes can be set without moving or
                // resizing the eyes.
                deltas[10] = Vector3.UnitY;
            }
            mesh.AddBlendShapeFrame(name, 100f, deltas, null, null);
        }
        return mesh;
    }

    /// <summary>A quad facing a camera that looks along +Z, on the first four vertices of <paramref name="mesh"/>.</summary>
    public static Mesh WithQuad(Mesh mesh, float x0, float y0, float x1, float y1)
    {
        // The mesh needs at least four vertices. On the head mesh indices 0 to 3 are filler, so
        // the eye corners stay intact.
        var vertices = mesh.Vertices;
        vertices[0] = new Vector3(x0, y0, 0f);
        vertices[1] = new Vector3(x0, y1, 0f);
        vertices[2] = new Vector3(x1, y1, 0f);
        vertices[3] = new Vector3(x1, y0, 0f);
        mesh.Vertices = vertices;
        var uv = new Vector2[vertices.Length];
        uv[1] = Vector2.UnitY;
        uv[2] = Vector2.One;
        uv[3] = Vector2.UnitX;
        mesh.Uv = uv;
        // Replaces the whole triangle list, so only the quad is drawn. Both triangles run
        // clockwise as the camera sees them: bottom left, top left, top right, then bottom right.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        // Normals and bounds are derived from the vertices and triangles, so they come after both
        // are set.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    public static string FaceTextureBase64()
    {
        var texture = new Texture2D(4, 4);
        texture.SetPixels32(Enumerable.Repeat(Rest, 16).ToArray());
        // Rows count from the bottom, so y = 3 is the top row of this 4 by 4 image.
        texture.SetPixel32(0, 3, TopLeft);
        // PNG is lossless, so the exact pixel colours come back after decoding.
        return Convert.ToBase64String(texture.EncodeToPNG());
    }

    /// <summary>A description with a face: the given shapes, the fixture's face image, gender and ethnicity.</summary>
    public static void Describe(Gender gender, string? ethnicity = "white", params (string Key, float Weight)[] shapes)
    {
        // Changes the shared description in memory and saves nothing; call it before Create. Shape
        // keys are given without the prefix, as in Face_Chubby for Morphic.Face_Chubby.
        var data = SaveFile.currentData;
        data.gender = gender;
        data.faceData = new FaceData { shapes = new(), texture = FaceTextureBase64(), ethnicity = ethnicity };
        foreach (var (key, weight) in shapes)
            data.faceData.shapes.Add(key, weight);
    }

    /// <summary>A garment template with the skinned mesh at child 1 / child 0 / child 0, bound to bones "Hips" and "Wrist".</summary>
    public static SceneObject GarmentTemplate(string name = "Hands", Mesh? mesh = null, Shader? shader = null)
    {
        var template = SceneObject.CreateTemplate(name);
        // Created before Armature so that it takes child index 0. The avatar looks for the mesh
        // under child 1, so swapping the two would break the path.
        var skeleton = new SceneObject("Skeleton", template.Transform);
        var hips = new SceneObject("Hips", skeleton.Transform);
        var wrist = new SceneObject("Wrist", skeleton.Transform);
        var armature = new SceneObject("Armature", template.Transform);
        var middle = new SceneObject("Middle", armature.Transform);
        var meshObject = new SceneObject(name + "Mesh", middle.Transform);
        var renderer = meshObject.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh ?? new Mesh(name) { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // The fixture's head has a bone called Hips but none called Wrist, so one template covers
        // both a bone that is matched and one that is not.
        renderer.Bones = [hips.Transform, wrist.Transform];
        renderer.RootBone = hips.Transform;
        renderer.SharedMaterial = new Material(shader) { Name = name + "Material", Color = Color.White };
        return template;
    }

    /// <summary>Builds the avatar object inactive, wires its fields, then activates it (which runs the creation).</summary>
    public static AvatarFixture Create(Action<AvatarBehaviour>? configure = null)
    {
        var f = new AvatarFixture();
        f.Object = new SceneObject("Avatar");
        // Keeps the avatar component from running its creation when it is added, before its fields
        // are set.
        f.Object.SetActive(false);
        var root = new SceneObject("Model", f.Object.Transform);
        var hips = new SceneObject("Hips", root.Transform);
        var headBone = new SceneObject("Avatar_Head", hips.Transform);
        var headObject = new SceneObject("Head", root.Transform);
        f.Head = headObject.AddComponent<SkinnedMeshRenderer>();
        f.Head.SharedMesh = HeadMesh();
        // Garments are rebound by name against this list, so a bone left out here cannot be
        // matched.
        f.Head.Bones = [hips.Transform, headBone.Transform];
        f.Head.RootBone = hips.Transform;
        f.LeftEyeBone = new SceneObject(AvatarBehaviour.TransformName.AVATAR_EYE_L, headBone.Transform);
        f.RightEyeBone = new SceneObject(AvatarBehaviour.TransformName.AVATAR_EYE_R, headBone.Transform);
        var leftEye = new SceneObject(AvatarBehaviour.TransformName.EYE_L, f.LeftEyeBone.Transform).AddComponent<SkinnedMeshRenderer>();
        var rightEye = new SceneObject(AvatarBehaviour.TransformName.EYE_R, f.RightEyeBone.Transform).AddComponent<SkinnedMeshRenderer>();

        f.Avatar = f.Object.AddComponent<AvatarBehaviour>();
        var a = f.Avatar;
        a.faceMaterial = new Material { Name = "Face" };
        a.eyesMaterial = new Material { Name = "Eyes" };
        a.bodyMaterial = new Material { Name = "Body" };
        a.lowerBodyMaterial = new Material { Name = "LowerBody" };
        a.headMesh = f.Head;
        a.root = root.Transform;
        a.head = headBone;
        a.leftEye = leftEye;
        a.rightEye = rightEye;
        a.leftEyeBone = f.LeftEyeBone;
        a.rightEyeBone = f.RightEyeBone;
        a.hands = GarmentTemplate();
        // Runs after the defaults and before activation, so a test can replace any field the
        // creation will read.
        configure?.Invoke(a);
        f.Object.SetActive(true);
        return f;
    }

    /// <summary>
    /// Takes the full mesh name, prefix included.
    /// </summary>
    public float Weight(string name) => Head.GetBlendShapeWeight(Head.GetBlendShapeIndex(name));

    /// <summary>A main camera and a customisation camera whose viewpoints carry the given tags (the last one is the overview).</summary>
    public static (Camera Camera, LerpCamera Lerp, Transform Container) CameraRig(params string[] tags)
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        var container = new SceneObject("Targets").Transform;
        for (var i = 0; i < tags.Length; i++)
        {
            var target = new SceneObject("Target" + i, container) { Tag = tags[i] };
            // Each viewpoint gets its own position, so a test can tell which one the camera
            // reached: target 0 is at (0, 1, -2) and target 2 at (2, 3, -2).
            target.Transform.Position = new Vector3(i, 1f + i, -2f);
        }
        var rig = new SceneObject("CameraRig");
        // Inactive until the container is assigned, so the camera component does not start without
        // its targets.
        rig.SetActive(false);
        var lerp = rig.AddComponent<LerpCamera>();
        lerp.targetContainer = container;
        rig.SetActive(true);
        return (camera, lerp, container);
    }
}
