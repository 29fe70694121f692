using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Localization;
using Engine.UI;
using Engine.UI.Widgets;
using Morphic.Common;
using Raylib_cs;
using Tandry.AvatarCreator.Customization;

namespace Bench.Graphics;

/// <summary>
/// Milliseconds per frame of the customisation screen at 1280x720 (the saved default avatar dressed, its category
/// strip, pages, action bar): drawn through the engine against the same avatar meshes, baked once into raylib
/// meshes with the same lit shader, plus one textured quad per UI graphic of the same size, drawn with bare raylib
/// calls, and the engine's frame without its edge smoothing pass. All run in one window, in rounds whose order rotates.
/// </summary>
internal static unsafe class CustomizationFrameBenchmark
{
    private static readonly int[][] Orders = [[0, 1, 2], [1, 2, 0], [2, 0, 1], [2, 1, 0], [0, 2, 1], [1, 0, 2]];

    public static (double EngineMs, double BareMs, double UnsmoothedMs)? Run(int frames = 240, int rounds = 6, string? shots = null, bool split = false)
    {
        if (!WindowTestHost.DisplayAvailable)
        {
            Console.WriteLine("customisation benchmark skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return null;
        }

        EngineRuntime.Reset();
        var folder = Directory.CreateTempSubdirectory("bench-customization-").FullName;
        try
        {
            AppPaths.Override(folder, null);
            using var host = new WindowTestHost(1280, 720, "customisation benchmark");
            host.Invoke(() =>
            {
                AppServices.TargetFrameRate = 0;
                TextStore.SetLanguage("en-US");
                SaveFile.Clean(false);
                App.AvatarDemo.UseDefault(new SaveFile(), AvatarTemplates.DefaultDescription(Gender.Female));
                SaveFile.Save();
                CustomizationScreen.Build();
            });
            // The avatar's first frame and the camera's glide to the first category.
            host.StepFrames(60, 0.02f);
            var bare = host.Invoke(() => new Bare());

            // Engine, engine without the edge smoothing pass (its own cost), bare raylib; each order of the three in turn.
            var ms = new[] { new List<double>(), new List<double>(), new List<double>() };
            host.Invoke(() => bare.Frames(30));
            for (var r = 0; r < rounds; r++)
            {
                foreach (var side in Orders[r % Orders.Length])
                {
                    if (side < 2)
                        host.Invoke(() => RenderSettings.EdgeSmoothing = side == 0);
                    var sw = Stopwatch.StartNew();
                    if (side < 2)
                        host.StepFrames(frames);
                    else
                        host.Invoke(() => bare.Frames(frames));
                    ms[side].Add(sw.Elapsed.TotalMilliseconds / frames);
                }
            }
            host.Invoke(() => RenderSettings.EdgeSmoothing = true);
            if (shots != null)
            {
                // One picture of each, to see that both draw the same scene.
                Directory.CreateDirectory(shots);
                WindowHost.RequestScreenshot(Path.Combine(shots, "customization_engine.png"));
                host.StepFrames(1);
                host.Invoke(() =>
                {
                    bare.Frames(1);
                    Raylib.TakeScreenshot("customization_bare.png");
                    bare.Frames(1);
                    var written = Path.Combine(Directory.GetCurrentDirectory(), "customization_bare.png");
                    if (File.Exists(written))
                        File.Move(written, Path.Combine(shots, "customization_bare.png"), overwrite: true);
                });
            }
            if (split)
            {
                // The same scene with its canvas put away: how much of the frame is the UI's.
                var canvas = host.Invoke(() => SceneObject.FindObjectOfType<Canvas>()!.SceneObject);
                host.Invoke(() => canvas.SetActive(false));
                var sw = Stopwatch.StartNew();
                host.StepFrames(frames);
                Console.WriteLine($"engine without UI: {sw.Elapsed.TotalMilliseconds / frames:F2} ms");
                host.Invoke(() => canvas.SetActive(true));
            }
            host.Invoke(bare.Dispose);
            return (Median(ms[0]), Median(ms[2]), Median(ms[1]));
        }
        finally
        {
            EngineRuntime.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    /// <summary>The scene's meshes and UI rectangles as they stand, drawn without the engine's objects.</summary>
    private sealed class Bare : IDisposable
    {
        private readonly List<(Raylib_cs.Mesh Gpu, Raylib_cs.Material Material, Matrix4x4 World)> _meshes = [];
        private readonly List<Raylib_cs.Texture2D> _textures = [];
        private readonly List<(Rectangle Rect, Raylib_cs.Color Tint)> _quads = [];
        private readonly Raylib_cs.Shader _shader;
        private readonly Raylib_cs.Texture2D _white;
        private readonly Camera _camera;
        private readonly Raylib_cs.Color _background;

        public Bare()
        {
            _camera = Camera.Main!;
            var bg = _camera.BackgroundColor;
            _background = new Raylib_cs.Color((byte)(bg.R * 255), (byte)(bg.G * 255), (byte)(bg.B * 255), (byte)255);
            var skin = Engine.Shader.LitSkin;
            _shader = Raylib.LoadShaderFromMemory(skin.VertexSource, skin.FragmentSource);
            _shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(_shader, "mvp");
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(_shader, "matModel");
            _shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(_shader, "matNormal");
            _shader.Locs[(int)ShaderLocationIndex.MapAlbedo] = Raylib.GetShaderLocation(_shader, "_MainTex");
            SetVec4("_Color", Vector4.One);
            SetVec4("_ScalpColor", Vector4.One);
            SetVec4("_MakeupColor", Vector4.Zero);
            SetVec4("_BeardColor", Vector4.Zero);
            SetVec4("_EyebrowColor", Vector4.Zero);
            SetVec4("_LipColor", Vector4.Zero);
            SetVec3("lightDirection", RenderSettings.LightDirection);
            SetVec3("lightColor", new Vector3(RenderSettings.LightColor.R, RenderSettings.LightColor.G, RenderSettings.LightColor.B));
            SetVec3("ambientColor", new Vector3(RenderSettings.AmbientLight.R, RenderSettings.AmbientLight.G, RenderSettings.AmbientLight.B));
            SetVec3("viewPosition", _camera.Transform.Position);
            _white = Upload(WhiteTexture());

            foreach (var renderer in SceneObject.FindObjectsOfType<SkinnedMeshRenderer>())
            {
                if (!renderer.IsActiveAndEnabled || renderer.SharedMesh is null)
                    continue;
                var baked = new Engine.Mesh();
                renderer.BakeMesh(baked);
                var material = Raylib.LoadMaterialDefault();
                material.Shader = _shader;
                material.Maps[0].Texture = renderer.Material?.MainTexture is Engine.Texture2D t ? Upload(t) : _white;
                _meshes.Add((UploadMesh(baked), material, renderer.Transform.LocalToWorldMatrix));
            }

            foreach (var graphic in SceneObject.FindObjectsOfType<Graphic>())
            {
                if (!graphic.IsActiveAndEnabled || Hidden(graphic))
                    continue;
                var r = graphic.RectTransform.ScreenRect;
                var c = (Color32)graphic.Color;
                _quads.Add((new Rectangle(r.X, r.Y, r.Width, r.Height), new Raylib_cs.Color(c.R, c.G, c.B, c.A)));
            }
        }

        public void Frames(int count)
        {
            for (var f = 0; f < count; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(_background);
                Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 30f, CameraProjection.Perspective));
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_camera.ProjectionMatrix));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_camera.WorldToCameraMatrix));
                foreach (var (gpu, material, world) in _meshes)
                    Raylib.DrawMesh(gpu, material, Matrix4x4.Transpose(world));
                Raylib.EndMode3D();
                var source = new Rectangle(0, 0, 1, 1);
                foreach (var (rect, tint) in _quads)
                    Raylib.DrawTexturePro(_white, source, rect, Vector2.Zero, 0f, tint);
                Raylib.EndDrawing();
            }
        }

        public void Dispose()
        {
            foreach (var (gpu, _, _) in _meshes)
                Raylib.UnloadMesh(gpu);
            foreach (var texture in _textures)
                Raylib.UnloadTexture(texture);
            Raylib.UnloadShader(_shader);
        }

        private Raylib_cs.Texture2D Upload(Engine.Texture2D texture)
        {
            // Raylib takes rows from the top; the engine keeps them from the bottom.
            var pixels = texture.GetPixels32();
            var rows = new Color32[pixels.Length];
            for (var y = 0; y < texture.Height; y++)
                Array.Copy(pixels, (texture.Height - 1 - y) * texture.Width, rows, y * texture.Width, texture.Width);
            Raylib_cs.Texture2D gpu;
            fixed (Color32* p = rows)
                gpu = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            _textures.Add(gpu);
            return gpu;
        }

        // A modal put away keeps its objects and is faded out to nothing by its canvas group.
        private static bool Hidden(Graphic graphic)
        {
            for (var t = graphic.Transform; t != null; t = t.Parent)
                if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true, Alpha: <= 0f })
                    return true;
            return graphic.Color.A <= 0f;
        }

        private static Engine.Texture2D WhiteTexture()
        {
            var t = new Engine.Texture2D(1, 1);
            t.SetPixel32(0, 0, new Color32(255, 255, 255, 255));
            t.Apply();
            return t;
        }

        private void SetVec4(string name, Vector4 v) => Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), &v, ShaderUniformDataType.Vec4);

        private void SetVec3(string name, Vector3 v) => Raylib.SetShaderValue(_shader, Raylib.GetShaderLocation(_shader, name), &v, ShaderUniformDataType.Vec3);

        private static Raylib_cs.Mesh UploadMesh(Engine.Mesh m)
        {
            var n = m.VertexCount;
            var tris = m.Triangles;
            var g = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = tris.Length / 3 };
            g.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
            g.Normals = (float*)Raylib.MemAlloc((uint)(n * 12));
            g.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
            g.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * 2));
            Vector3[] p = m.Vertices, q = m.Normals;
            var uv = m.Uv;
            for (var i = 0; i < n; i++)
            {
                g.Vertices[i * 3] = p[i].X; g.Vertices[i * 3 + 1] = p[i].Y; g.Vertices[i * 3 + 2] = p[i].Z;
                var nrm = i < q.Length ? q[i] : Vector3.UnitY;
                g.Normals[i * 3] = nrm.X; g.Normals[i * 3 + 1] = nrm.Y; g.Normals[i * 3 + 2] = nrm.Z;
                var t = i < uv.Length ? uv[i] : Vector2.Zero;
                g.TexCoords[i * 2] = t.X; g.TexCoords[i * 2 + 1] = t.Y;
            }
            for (var i = 0; i < tris.Length; i++)
                g.Indices[i] = (ushort)tris[i];
            Raylib.UploadMesh(ref g, false);
            return g;
        }
    }
}
