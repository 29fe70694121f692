using System.Numerics;

namespace Engine;

/// <summary>
/// A view into the scene from this object's transform, looking along its forward (+Z) with +X to the right.
/// Draws to the window, or into <see cref="TargetTexture"/> when set. Main thread only.
/// </summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> Enabled = [];

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView
    {
        get => field;
        set => field = Math.Clamp(value, 0.01f, 179f);
    } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Width over height: set explicitly, else the target's (or the window's) proportions.</summary>
    public float Aspect
    {
        get => field > 0f ? field : (TargetTexture is { } t ? (float)t.Width / t.Height : ScreenSize.X / Math.Max(1f, ScreenSize.Y));
        set => field = value;
    }

    public void ResetAspect() => Aspect = 0f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Cameras draw in ascending depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>An off-screen target to draw into instead of the window; null for the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main => Enabled.FirstOrDefault(c => c.Tag == "MainCamera" && c.IsActiveAndEnabled);

    /// <summary>Every enabled camera, in depth order.</summary>
    public static Camera[] AllCameras => Enabled.Where(c => c.IsActiveAndEnabled).OrderBy(c => c.Depth).ToArray();

    /// <summary>World to camera space (camera looking down +Z, like its transform), without scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out Matrix4x4 inv);
            return inv;
        }
    }

    /// <summary>Camera space to clip space (OpenGL depth range), in the row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            float n = NearClipPlane, far = FarClipPlane;
            // Camera space looks down +Z; clip w = z.
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + n) / (far - n), 1,
                0, 0, -2f * far * n / (far - n), 0);
        }
    }

    /// <summary>A world point in window pixels: x from the left, y from the bottom, z the distance in front.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 view = Vector3.Transform(position, WorldToCameraMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        Vector2 size = TargetTexture is { } t ? new Vector2(t.Width, t.Height) : ScreenSize;
        if (MathF.Abs(clip.W) < 1e-12f)
            return new Vector3(float.NaN, float.NaN, view.Z);
        return new Vector3((clip.X / clip.W * 0.5f + 0.5f) * size.X, (clip.Y / clip.W * 0.5f + 0.5f) * size.Y, view.Z);
    }

    /// <summary>Renders this camera once, now, into its target (or the window). Needs the window's graphics device.</summary>
    public void Render() => GraphicsDevice.Require().RenderCamera(this);

    /// <summary>The window's size in pixels, kept by the renderer.</summary>
    internal static Vector2 ScreenSize { get; set; } = new(1280, 720);

    protected override void OnEnabled()
    {
        if (!Enabled.Contains(this))
            Enabled.Add(this);
    }

    protected override void OnDisabled() => Enabled.Remove(this);

    protected override void OnDestroyed() => Enabled.Remove(this);

    internal static void Reset()
    {
        Enabled.Clear();
        ScreenSize = new Vector2(1280, 720); // a closed test window's size must not reach the next test
    }
}
