using System.Numerics;

namespace Engine;

/// <summary>
/// The graphics demo scene: lit, textured, morphing, skinned spheres in front of a main camera. Used by the
/// screenshot test and the frame benchmark.
/// </summary>
internal static class GraphicsDemo
{
    public const string SceneName = "GraphicsDemo";

    /// <summary>Builds <paramref name="count"/> demo spheres in a row and the camera; returns the renderers.</summary>
    public static List<SkinnedMeshRenderer> Build(int count = 1, int shapes = 2, bool animate = true)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.BackgroundColor = new Color(0.1f, 0.12f, 0.16f, 1f);
        cam.Transform.Position = new Vector3(0, 0.1f, -1.6f - 0.55f * (count - 1));

        var material = new Material(Shader.LitSkin) { Name = "DemoSkin", MainTexture = DemoMeshes.StripedTexture() };
        var renderers = new List<SkinnedMeshRenderer>();
        for (int i = 0; i < count; i++)
        {
            var root = new SceneObject($"Sphere{i}");
            root.Transform.Position = new Vector3((i - (count - 1) / 2f) * 1.1f, 0, 0);
            var lower = new SceneObject("Lower", root.Transform);
            var upper = new SceneObject("Upper", lower.Transform);
            upper.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            var body = new SceneObject("Body", root.Transform);
            SkinnedMeshRenderer smr = body.AddComponent<SkinnedMeshRenderer>();
            smr.SharedMesh = DemoMeshes.SkinnedSphere(shapes: shapes, seed: i + 1);
            smr.SharedMaterial = material;
            smr.Bones = [lower.Transform, upper.Transform];
            smr.RootBone = lower.Transform;
            if (animate)
            {
                DemoMotion motion = root.AddComponent<DemoMotion>();
                motion.Target = smr;
                motion.UpperBone = upper.Transform;
                motion.Phase = i * 1.3f;
            }

            renderers.Add(smr);
        }

        return renderers;
    }

    public static void Register() => SceneManager.Register(SceneName, _ => Build());
}
