using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Draws the scene graph through raylib as a window render pass: every enabled camera (off-screen targets first,
/// then the window in depth order) with every enabled renderer, each submesh with its material's shader. Morphed
/// and skinned meshes are deformed on the CPU by their renderers; only changed vertex buffers are uploaded.
/// </summary>
/// <remarks>Threads: the window (GL) thread only, which is the engine's main thread while a window is open.</remarks>
public sealed class SceneRenderer : IRenderPass, IGraphicsDevice
{
    // A GPU mesh unused for this many frames belongs to a mesh nobody draws any more.
    private const int UnusedFramesBeforeRelease = 120;

    // GL blend factors and equation (raylib takes them as plain ints).
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly Dictionary<Shader, GpuShader> _shaders = new();
    private readonly Dictionary<Mesh, (GpuMesh Gpu, int LastUsed)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Material _fallback = new(Shader.LitSkin) { Name = "Default" };
    private readonly List<(Renderer Renderer, Mesh Mesh, Material Material, int Submesh, RlMeshPart Part)> _queue = [];
    private readonly HashSet<Renderer> _hidden = new(ReferenceEqualityComparer.Instance);
    private readonly EdgeSmoothing _smoothing = new();
    private int _frame;

    private SceneRenderer()
    {
        GpuTextures.NewContext();
    }

    /// <summary>
    /// Adds the scene renderer to the window's render passes (first, so the UI draws over it) and makes it the
    /// engine's graphics device; returns the one already installed if there is one.
    /// </summary>
    public static SceneRenderer Install()
    {
        if (WindowHost.RenderPasses.OfType<SceneRenderer>().FirstOrDefault() is { } existing)
        {
            GraphicsDevice.Current = existing;
            return existing;
        }

        var r = new SceneRenderer();
        WindowHost.RenderPasses.Insert(0, r);
        GraphicsDevice.Current = r;
        return r;
    }

    /// <summary>Frames drawn since install.</summary>
    public int FramesDrawn => _frame;

    /// <summary>Edge smoothing passes since install, on the window and on render textures.</summary>
    internal int SmoothingPasses => _smoothing.Passes;

    /// <summary>Vertex buffer uploads since install (for tests and benchmarks: unchanged meshes upload nothing).</summary>
    public int VertexUploads { get; private set; }

    // Every screen camera draws on the whole screen (there are no viewport rectangles), so a solid-colour one clears it all.
    bool IRenderPass.ClearsScreen => Camera.AllCameras.Any(c => c.TargetTexture is null && c.ClearFlags == CameraClearFlags.SolidColor);

    public void Render()
    {
        _frame++;
        Camera.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Camera[] cameras = Camera.AllCameras;
        foreach (Camera c in cameras.Where(c => c.TargetTexture is not null))
            RenderCamera(c);
        // Once over everything the screen cameras drew, before the UI passes draw their sharp text over it.
        bool smooth = RenderSettings.EdgeSmoothing && !WindowHost.Multisampled;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        EdgeSmoothing.Region drawn = EdgeSmoothing.Region.Empty;
        foreach (Camera c in cameras.Where(c => c.TargetTexture is null))
            drawn = drawn.Union(Draw(c, smooth, width, height));
        if (smooth)
            _smoothing.Apply(0, width, height, drawn);
        Sweep();
    }

    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RenderTexture? target = camera.TargetTexture;
        if (target is null)
        {
            Draw(camera, false, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            return;
        }

        RenderTexture2D rt = RenderTargets.Get(target);
        Raylib.BeginTextureMode(rt);
        try
        {
            // Render textures are never multisampled, so shots are smoothed whatever the window has.
            bool smooth = RenderSettings.EdgeSmoothing;
            EdgeSmoothing.Region drawn = Draw(camera, smooth, rt.Texture.Width, rt.Texture.Height);
            if (smooth)
                _smoothing.Apply(rt.Id, rt.Texture.Width, rt.Texture.Height, drawn);
        }
        finally
        {
            Raylib.EndTextureMode();
            target.MarkRendered();
        }
    }

    /// <summary>Clears and draws one camera's view into the bound framebuffer; with <paramref name="measure"/>, returns the pixels its meshes cover.</summary>
    private EdgeSmoothing.Region Draw(Camera camera, bool measure, int width, int height)
    {
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
            Raylib.ClearBackground(ToRaylib(camera.BackgroundColor));
        Begin3D(camera);
        try
        {
            return DrawScene(camera, measure, width, height);
        }
        finally
        {
            End3D();
        }
    }

    Color32[] IGraphicsDevice.ReadRenderTexture(RenderTexture renderTexture) => RenderTargets.Read(renderTexture);

    void IGraphicsDevice.Release(Texture texture) => GpuTextures.Release(texture);

    private static void Begin3D(Camera camera)
    {
        // BeginMode3D pushes the matrix state that EndMode3D pops; our own matrices then replace its camera.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.WorldToCameraMatrix));
        // Our front faces wind clockwise, and the left-handed view keeps them clockwise on screen.
        Rlgl.SetCullFace(0);
        // Alpha accumulates as coverage: a blended pixel over an opaque one stays opaque, so a render texture shown
        // over the UI does not let it through at soft hair ends or lenses (plain alpha blending would store a * a).
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private static void End3D()
    {
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetCullFace(1);
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    private EdgeSmoothing.Region DrawScene(Camera camera, bool measure, int width, int height)
    {
        EdgeSmoothing.Region drawn = EdgeSmoothing.Region.Empty;
        Matrix4x4 viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        Vector3 eye = camera.Transform.Position;
        foreach (GpuShader s in _shaders.Values)
            s.SetScene(RenderSettings.LightDirection, Rgb(RenderSettings.LightColor), Rgb(RenderSettings.AmbientLight), eye);

        _queue.Clear();
        _hidden.Clear();
        foreach (LODGroup g in SceneObject.FindObjectsOfType<LODGroup>())
        {
            if (g.IsActiveAndEnabled)
                g.CollectHidden(camera, _hidden);
        }

        foreach (Renderer r in SceneObject.FindObjectsOfType<Renderer>())
        {
            if (!r.IsActiveAndEnabled || _hidden.Contains(r) || r.DrawnMesh is not { VertexCount: > 0 } mesh)
                continue;
            GpuMesh gpu = Upload(mesh);
            if (measure)
                drawn = drawn.Union(ScreenRegion(gpu.VertexBounds, r.Transform.LocalToWorldMatrix * viewProjection, width, height));
            foreach ((int submesh, Raylib_cs.Mesh part) in gpu.Parts)
                _queue.Add((r, mesh, r.MaterialFor(submesh) ?? _fallback, submesh, new RlMeshPart(part)));
        }

        // Opaque first, then by queue (transparent hair and glass over skin); stable within a queue.
        foreach (var item in _queue.OrderBy(q => q.Material.RenderQueue))
        {
            GpuShader shader = ShaderFor(item.Material.Shader, eye);
            bool transparent = item.Material.RenderQueue >= 2500;
            if (transparent)
                Rlgl.DisableDepthMask();
            else
                Rlgl.EnableDepthMask();
            Raylib_cs.Material m = shader.Bind(item.Material);
            Raylib.DrawMesh(item.Part.Mesh, m, Matrix4x4.Transpose(item.Renderer.Transform.LocalToWorldMatrix));
        }

        return drawn;
    }

    /// <summary>The pixels a box covers on a target of that size; all of them when part of it is behind the eye.</summary>
    private static EdgeSmoothing.Region ScreenRegion(Bounds box, Matrix4x4 toClip, int width, int height)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? box.Min.X : box.Max.X,
                (i & 2) == 0 ? box.Min.Y : box.Max.Y,
                (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            Vector4 clip = Vector4.Transform(new Vector4(corner, 1f), toClip);
            if (clip.W < 1e-5f)
                return EdgeSmoothing.Region.All(width, height);
            var ndc = new Vector2(clip.X, clip.Y) / clip.W;
            min = Vector2.Min(min, ndc);
            max = Vector2.Max(max, ndc);
        }

        var size = new Vector2(width, height);
        Vector2 lo = Vector2.Clamp((min * 0.5f + new Vector2(0.5f)) * size, Vector2.Zero, size);
        Vector2 hi = Vector2.Clamp((max * 0.5f + new Vector2(0.5f)) * size, Vector2.Zero, size);
        return new EdgeSmoothing.Region((int)MathF.Floor(lo.X), (int)MathF.Floor(lo.Y), (int)MathF.Ceiling(hi.X), (int)MathF.Ceiling(hi.Y));
    }

    private GpuShader ShaderFor(Shader shader, Vector3 eye)
    {
        if (_shaders.TryGetValue(shader, out GpuShader? s))
            return s;
        s = new GpuShader(shader);
        s.SetScene(RenderSettings.LightDirection, Rgb(RenderSettings.LightColor), Rgb(RenderSettings.AmbientLight), eye);
        _shaders[shader] = s;
        return s;
    }

    private GpuMesh Upload(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry) && entry.Gpu.TopologyVersion == mesh.TopologyVersion)
        {
            if (entry.Gpu.GeometryVersion != mesh.GeometryVersion)
            {
                entry.Gpu.UpdateVertices(mesh.RawVertices, mesh.RawNormals);
                entry.Gpu.GeometryVersion = mesh.GeometryVersion;
                VertexUploads++;
            }

            _meshes[mesh] = (entry.Gpu, _frame);
            return entry.Gpu;
        }

        entry.Gpu?.Dispose();
        var gpu = new GpuMesh(mesh);
        VertexUploads++;
        _meshes[mesh] = (gpu, _frame);
        return gpu;
    }

    private void Sweep()
    {
        if (_frame % 60 != 0)
            return;
        foreach (Mesh m in _meshes.Where(e => _frame - e.Value.LastUsed > UnusedFramesBeforeRelease).Select(e => e.Key).ToArray())
        {
            _meshes[m].Gpu.Dispose();
            _meshes.Remove(m);
        }
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    internal static Raylib_cs.Color ToRaylib(Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.R, b.G, b.B, b.A);
    }

    private readonly record struct RlMeshPart(Raylib_cs.Mesh Mesh);
}
