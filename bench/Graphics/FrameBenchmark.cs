/*
 * Times one deforming scene through two drawing paths and reports how they compare. Run builds the
 * demo scene in a test window, hands the resulting renderers to Bare so that both paths start from
 * the same source meshes, world matrices and camera, then alternates timed batches of frames. Each
 * round yields its own ratios, and Median condenses them at the end. Work that touches the window
 * goes through the host, and Bare has to be built after the scene and disposed before the window
 * closes.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;

namespace Bench.Graphics;

/// <summary>
/// Milliseconds per frame of three skinned, morphing 10k-vertex meshes at 1280x720: drawn through the engine (scene
/// graph, renderers, materials, scene renderer) against the same meshes drawn with bare raylib calls (own buffers,
/// the same shader, CPU morph and skin with the same functions), and the engine's edge smoothing pass against the
/// same frame without it. All run in one window, in rounds whose order rotates; the figures are medians over the rounds.
/// </summary>
internal static unsafe class FrameBenchmark
{
    private const int Meshes = 3;
    /// <summary>
    /// Feeds the scene builder and also sizes the bare side's weight array, so both sides evaluate
    /// the same number of shapes.
    /// </summary>
    private const int Shapes = 90;

    /// <summary>
    /// Medians over the rounds: the engine with edge smoothing off against bare raylib (with its spread), and the
    /// engine with smoothing on against itself with it off (the smoothing pass's own cost).
    /// </summary>
    public sealed record Result(double EngineMs, double BareMs, double Ratio, double RatioMin, double RatioMax, int Rounds,
        double SmoothedMs, double SmoothingRatio, double SmoothingRatioMin, double SmoothingRatioMax, string Renderer, bool Multisampled);

    // The three sides of a round in each of their six orders, taken in turn, so no side always gets the warmer caches.
    private static readonly int[][] Orders = [[0, 1, 2], [1, 2, 0], [2, 0, 1], [2, 1, 0], [0, 2, 1], [1, 0, 2]];

    /// <summary>
    /// Returns null without a display. At least one round is needed, since Median and Min throw on
    /// an empty list. A multiple of six rounds uses every order equally often: 24 gives each four
    /// turns, while 8 gives the first two orders one turn more than the rest.
    /// </summary>
    public static Result? Run(int frames = 80, int rounds = 24)
    {
        if (!WindowTestHost.DisplayAvailable)
        {
            Console.WriteLine("frame benchmark skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return null;
        }

        EngineRuntime.Reset();
        using var host = new WindowTestHost(1280, 720, "frame benchmark");
        List<SkinnedMeshRenderer> renderers = host.Invoke(() =>
        {
            AppServices.TargetFrameRate = 0;
            SceneRenderer.Install();
            return GraphicsDemo.Build(count: Meshes, shapes: Shapes);
        });
        // Has to follow the scene build, because the constructor reads Camera.Main and the
        // renderers' meshes and transforms.
        Bare bare = host.Invoke(() => new Bare(renderers));
        (string renderer, bool multisampled) = host.Invoke(() => (WindowHost.Renderer, WindowHost.Multisampled));

        // Engine without smoothing, engine with it, bare raylib.
        var ms = new[] { new List<double>(), new List<double>(), new List<double>() };
        var ratios = new List<double>();
        var smoothingRatios = new List<double>();
        // Both paths run 30 untimed frames first, so JIT compilation and first-use costs stay out
        // of round 0.
        host.StepFrames(30);
        host.Invoke(() => bare.Frames(30, 0));
        for (int r = 0; r < rounds; r++)
        {
            var round = new double[3];
            foreach (int side in Orders[r % Orders.Length])
            {
                // Switched before the stopwatch starts, so the change itself is not timed. Side 0
                // turns smoothing off, side 1 turns it on, and side 2 does not touch it.
                if (side < 2)
                    host.Invoke(() => RenderSettings.EdgeSmoothing = side == 1);
                var sw = Stopwatch.StartNew();
                // The bare side gets r * frames as its start, so its animation carries on from
                // round to round: at 80 frames, round 2 starts at frame 160.
                if (side < 2)
                    host.StepFrames(frames);
                else
                    host.Invoke(() => bare.Frames(frames, r * frames));
                round[side] = sw.Elapsed.TotalMilliseconds / frames;
            }

            for (int side = 0; side < 3; side++)
                ms[side].Add(round[side]);
            // Dividing within a round compares sides that ran moments apart under similar load. A
            // round with 2.2 ms for the engine and 2.0 ms for bare adds 1.1. The median of these
            // can differ from the quotient of the two median times.
            ratios.Add(round[0] / round[2]);
            smoothingRatios.Add(round[1] / round[0]);
        }

        // The unload calls need a live graphics context, so this runs in the host before the using
        // declaration closes the window.
        host.Invoke(bare.Dispose);
        return new Result(Median(ms[0]), Median(ms[2]), Median(ratios), ratios.Min(), ratios.Max(), rounds,
            Median(ms[1]), Median(smoothingRatios), smoothingRatios.Min(), smoothingRatios.Max(), renderer, multisampled);
    }

    /// <summary>
    /// Sorts the caller's list in place, so the round order is lost; the ratios are therefore
    /// computed beforehand. An even count averages the two middle values: 24 entries use indexes 11
    /// and 12.
    /// </summary>
    private static double Median(List<double> v)
    {
        v.Sort();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <summary>
    /// The same meshes, shader and per-frame work, without the engine's objects: morph without renormalising
    /// (skinning normalises), positions and normals uploaded from the deformed arrays as they are, and every
    /// texture slot of the shader bound (the engine binds its 1x1 defaults to the unset ones).
    /// </summary>
    private sealed class Bare : IDisposable
    {
        /// <summary>
        /// The world matrix is captured once at construction, so a renderer moved later is not
        /// followed here.
        /// </summary>
        private readonly List<(Engine.Mesh Source, Raylib_cs.Mesh Gpu, Matrix4x4 World, float Phase)> _items = [];
        private readonly Raylib_cs.Shader _shader;
        private Raylib_cs.Material _material;
        private readonly Raylib_cs.Texture2D _texture;
        private readonly List<Raylib_cs.Texture2D> _defaults = [];
        /// <summary>
        /// Scratch space shared by the meshes: each one overwrites the previous result, so its
        /// upload must happen before the next mesh is deformed.
        /// </summary>
        private readonly Vector3[] _morphPos, _morphNrm, _skinPos, _skinNrm;
        private readonly float[] _weights = new float[Shapes];
        private readonly Camera _camera;

        /// <summary>
        /// Needs an open window, a main camera and at least one renderer with a mesh.
        /// </summary>
        public Bare(List<SkinnedMeshRenderer> renderers)
        {
            _camera = Camera.Main!;
            Engine.Shader skin = Engine.Shader.LitSkin;
            _shader = Raylib.LoadShaderFromMemory(skin.VertexSource, skin.FragmentSource);
            // DrawMesh finds the matrix uniforms through these slots, so each must hold the
            // location of the name used in the engine's shader source.
            _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
            _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
            ShaderPropertyInfo[] textures = skin.Properties.Where(p => p.Type == ShaderPropertyType.Texture).ToArray();
            // DrawMesh binds material map t to the sampler stored at MapAlbedo + t, so this index
            // and the Maps index below must stay in step.
            for (int t = 0; t < textures.Length; t++)
                _shader.Locs[(int)ShaderLocationIndex.MapAlbedo + t] = Raylib.GetShaderLocation(_shader, textures[t].Name);
            _material = Raylib.LoadMaterialDefault();
            _material.Shader = _shader;
            Engine.Texture2D tex = DemoMeshes.StripedTexture();
            // The array is pinned only while raylib copies the pixels to the GPU. The Image
            // borrows managed memory, so it must not be passed to UnloadImage.
            fixed (Color32* p = tex.GetPixels32())
                _texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            _material.Maps[0].Texture = _texture;
            // Starts at 1 because slot 0 already holds the striped texture.
            for (int t = 1; t < textures.Length; t++)
            {
                // The "bump" colour is a flat normal: 128 / 255 * 2 - 1 is about 0 and 255 maps to
                // 1, giving roughly (0, 0, 1). An unlisted name falls back to opaque white.
                Raylib_cs.Color c = textures[t].DefaultTexture switch
                {
                    "black" => new Raylib_cs.Color(0, 0, 0, 0),
                    "bump" => new Raylib_cs.Color(128, 128, 255, 255),
                    _ => new Raylib_cs.Color(255, 255, 255, 255),
                };
                Image img = Raylib.GenImageColor(1, 1, c);
                Raylib_cs.Texture2D d = Raylib.LoadTextureFromImage(img);
                Raylib.UnloadImage(img);
                _defaults.Add(d);
                _material.Maps[t].Texture = d;
            }
            SetVec4("_Color", Vector4.One);
            SetVec4("_ScalpColor", Vector4.One);
            SetVec4("_MakeupColor", Vector4.Zero);
            SetVec4("_BeardColor", Vector4.Zero);
            SetVec4("_EyebrowColor", Vector4.Zero);
            SetVec4("_LipColor", Vector4.Zero);
            float gloss = 0.3f;
            Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, "_Glossiness"), &gloss, ShaderUniformDataType.Float);
            // Uniform values persist in the shader program, so light and view position are set
            // once here. A later change to them would not reach the bare side.
            SetVec3("lightDirection", RenderSettings.LightDirection);
            SetVec3("lightColor", new Vector3(RenderSettings.LightColor.R, RenderSettings.LightColor.G, RenderSettings.LightColor.B));
            SetVec3("ambientColor", new Vector3(RenderSettings.AmbientLight.R, RenderSettings.AmbientLight.G, RenderSettings.AmbientLight.B));
            SetVec3("viewPosition", _camera.Transform.Position);

            int i = 0;
            foreach (SkinnedMeshRenderer r in renderers)
            {
                Engine.Mesh m = r.SharedMesh!;
                _items.Add((m, Upload(m), r.Transform.LocalToWorldMatrix, i++ * 1.3f));
            }

            // The first mesh sets the size for all, so the meshes must have equal vertex counts.
            int n = renderers[0].SharedMesh!.VertexCount;
            _morphPos = new Vector3[n];
            _morphNrm = new Vector3[n];
            _skinPos = new Vector3[n];
            _skinNrm = new Vector3[n];
        }

        /// <summary>
        /// Animation time comes from the frame number and not the clock, so slow frames do not
        /// change the poses: start 80 and f 10 give t = 1.5.
        /// </summary>
        public void Frames(int count, int start)
        {
            var skin = new Matrix4x4[2];
            for (int f = 0; f < count; f++)
            {
                float t = (start + f) / 60f;
                foreach (var item in _items)
                {
                    // The sine already spans 0 to 100; the clamp only catches rounding. At t = 0
                    // and phase 0, shape 0 gets 50 and shape 1 about 92.1.
                    for (int s = 0; s < Shapes; s++)
                        _weights[s] = Math.Clamp(50f + 50f * MathF.Sin(t * 2f + item.Phase + s), 0f, 100f);
                    MeshDeformer.ApplyBlendShapes(item.Source, _weights, _morphPos, _morphNrm, renormalize: false);
                    Matrix4x4 upper = Matrix4x4.CreateRotationZ(25f * MathF.PI / 180f * MathF.Sin(t * 1.5f + item.Phase)) * Matrix4x4.CreateTranslation(0, 0.5f, 0);
                    skin[0] = Matrix4x4.Identity;
                    // Row-vector order reads left to right: move the joint at y = 0.5 to the
                    // origin, rotate by up to 25 degrees either way, move it back. A point on the
                    // joint stays put.
                    skin[1] = Matrix4x4.CreateTranslation(0, -0.5f, 0) * upper;
                    MeshDeformer.Skin(item.Source.RawBoneWeights, skin, _morphPos, _morphNrm, _skinPos, _skinNrm);
                    // Buffers 0 and 2 are raylib's positions and normals; texture coordinates
                    // never change, so they are not sent again.
                    Raylib.UpdateMeshBuffer(item.Gpu, 0, MemoryMarshal.Cast<Vector3, float>(_skinPos), 0);
                    Raylib.UpdateMeshBuffer(item.Gpu, 2, MemoryMarshal.Cast<Vector3, float>(_skinNrm), 0);
                }

                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(26, 31, 41, 255));
                // BeginMode3D sets up the 3D state and its own matrices, so the engine camera's
                // matrices must be set after it. They are transposed because System.Numerics keeps
                // translation in the fourth row and raylib in the fourth column.
                Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_camera.ProjectionMatrix));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_camera.WorldToCameraMatrix));
                // 0 culls front faces for these draws; 1 below restores raylib's usual back-face
                // culling for whatever draws next.
                Rlgl.SetCullFace(0);
                foreach (var item in _items)
                    Raylib.DrawMesh(item.Gpu, _material, Matrix4x4.Transpose(item.World));
                Rlgl.SetCullFace(1);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }
        }

        public void Dispose()
        {
            foreach (var item in _items)
                Raylib.UnloadMesh(item.Gpu);
            Raylib.UnloadTexture(_texture);
            foreach (Raylib_cs.Texture2D d in _defaults)
                Raylib.UnloadTexture(d);
            Raylib.UnloadShader(_shader);
        }

        /// <summary>
        /// The by-value parameter lives on the stack, so its address needs no pinning. A name the
        /// shader lacks gives location -1, which OpenGL ignores.
        /// </summary>
        private void SetVec4(string name, Vector4 v) => Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), &v, ShaderUniformDataType.Vec4);

        private void SetVec3(string name, Vector3 v) => Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), &v, ShaderUniformDataType.Vec3);

        private static Raylib_cs.Mesh Upload(Engine.Mesh m)
        {
            int n = m.VertexCount;
            int[] tris = m.Triangles;
            var g = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = tris.Length / 3 };
            // UnloadMesh later frees these arrays with raylib's allocator, so they must come from
            // MemAlloc. Sizes are in bytes: 12 for three floats, 8 for two, 2 per index.
            g.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
            g.Normals = (float*)Raylib.MemAlloc((uint)(n * 12));
            g.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
            g.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * 2));
            Vector3[] p = m.Vertices, q = m.Normals;
            Vector2[] uv = m.Uv;
            for (int i = 0; i < n; i++)
            {
                g.Vertices[i * 3] = p[i].X; g.Vertices[i * 3 + 1] = p[i].Y; g.Vertices[i * 3 + 2] = p[i].Z;
                g.Normals[i * 3] = q[i].X; g.Normals[i * 3 + 1] = q[i].Y; g.Normals[i * 3 + 2] = q[i].Z;
                g.TexCoords[i * 2] = uv[i].X; g.TexCoords[i * 2 + 1] = uv[i].Y;
            }

            // Indices are 16-bit, so a mesh may have at most 65,536 vertices.
            for (int i = 0; i < tris.Length; i++)
                g.Indices[i] = (ushort)tris[i];
            // Uploaded as dynamic because Frames rewrites the buffers. The call writes the buffer
            // ids into g, so the struct may be copied out only afterwards.
            Raylib.UploadMesh(ref g, true);
            return g;
        }
    }
}
