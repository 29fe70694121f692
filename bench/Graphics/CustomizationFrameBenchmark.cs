/*
 * Times the customisation screen three ways in one window and returns the medians. Run builds the
 * screen in a temporary data folder, lets it settle, and only then creates Bare, whose constructor
 * copies the scene's meshes, pose, textures, quads and texts into raylib objects. Each round times
 * the engine with edge smoothing, the engine without it, and Bare.Frames, then keeps the ratios of
 * that round. Bare holds GPU objects, so it has to be created, drawn and disposed while the host's
 * window is open.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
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
/// strip, pages, action bar): drawn through the engine against the same scene drawn with bare raylib calls doing the
/// same work (see <see cref="Bare"/>), and the engine's frame without its edge smoothing pass. All run in one window,
/// in rounds whose order rotates.
/// </summary>
internal static unsafe class CustomizationFrameBenchmark
{
    /// <summary>
    /// Sides are 0 = engine with smoothing, 1 = engine without, 2 = bare. Over the six orders each
    /// side runs first, second and third twice, so a number of rounds divisible by six gives no
    /// side a better place.
    /// </summary>
    private static readonly int[][] Orders = [[0, 1, 2], [1, 2, 0], [2, 0, 1], [2, 1, 0], [0, 2, 1], [1, 0, 2]];

    /// <summary>Medians of the frame times and of the rounds' ratios (engine without smoothing over bare, engine with over without).</summary>
    public sealed record Result(double EngineMs, double BareMs, double UnsmoothedMs, double Ratio, double RatioMin, double RatioMax,
        double SmoothingRatio, double SmoothingMin, double SmoothingMax, int Rounds);

    /// <summary>
    /// Returns null when there is no display. Both frames and rounds must be at least 1: the time
    /// is divided by frames, and the medians and minimums need at least one round.
    /// </summary>
    public static Result? Run(int frames = 240, int rounds = 6, string? shots = null, bool split = false)
    {
        if (!WindowTestHost.DisplayAvailable)
        {
            Console.WriteLine("customisation benchmark skipped: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return null;
        }

        // Reset clears any override, so it has to come before the new folder is set. The override
        // keeps the benchmark's save file out of the default data folder.
        EngineRuntime.Reset();
        var folder = Directory.CreateTempSubdirectory("bench-customization-").FullName;
        try
        {
            AppPaths.Override(folder, null);
            // Declared inside the try, so it is disposed before the finally block resets the paths
            // and deletes the folder.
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
            // Has to follow the settling frames: the constructor copies bone matrices, screen
            // rectangles, colours and the camera position as they are now, and Frames does not
            // read those again.
            var bare = host.Invoke(() => new Bare());

            // Engine, engine without the edge smoothing pass (its own cost), bare raylib; each order of the three in turn.
            var ms = new[] { new List<double>(), new List<double>(), new List<double>() };
            // Ratios are taken within a round, where the sides ran close together, so a slow drift
            // of the machine's speed affects both halves of a ratio alike.
            var ratios = new List<double>();
            var smoothing = new List<double>();
            // Untimed warm-up for the bare side; the engine has already drawn its settling frames.
            host.Invoke(() => bare.Frames(30));
            for (var r = 0; r < rounds; r++)
            {
                var round = new double[3];
                foreach (var side in Orders[r % Orders.Length])
                {
                    // Switched before the stopwatch starts, so the change is not timed. Bare does
                    // not use the setting.
                    if (side < 2)
                        host.Invoke(() => RenderSettings.EdgeSmoothing = side == 0);
                    var sw = Stopwatch.StartNew();
                    if (side < 2)
                        host.StepFrames(frames);
                    else
                        host.Invoke(() => bare.Frames(frames));
                    // Total time over frames: 240 frames in 1200 ms give 5 ms per frame.
                    round[side] = sw.Elapsed.TotalMilliseconds / frames;
                    ms[side].Add(round[side]);
                }
                // The engine's side here is the one without smoothing, because the bare drawing
                // has no such pass. With 6 ms against 4 ms the ratio is 1.5.
                ratios.Add(round[1] / round[2]);
                smoothing.Add(round[0] / round[1]);
            }
            // The last order may have left smoothing off: three rounds end on side 1, for example.
            // The screenshot and the split below need it on.
            host.Invoke(() => RenderSettings.EdgeSmoothing = true);
            if (shots != null)
            {
                // One picture of each, to see that both draw the same scene.
                Directory.CreateDirectory(shots);
                // The request comes first and the single step after it draws the frame to be
                // captured.
                WindowHost.RequestScreenshot(Path.Combine(shots, "customization_engine.png"));
                host.StepFrames(1);
                host.Invoke(() =>
                {
                    bare.Frames(1);
                    Raylib.TakeScreenshot("customization_bare.png");
                    bare.Frames(1);
                    // Raylib saves under the bare file name in its working directory, so the
                    // picture is picked up there and moved beside the engine's one, replacing that
                    // of an earlier run.
                    var written = Path.Combine(Directory.GetCurrentDirectory(), "customization_bare.png");
                    if (File.Exists(written))
                        File.Move(written, Path.Combine(shots, "customization_bare.png"), overwrite: true);
                });
            }
            if (split)
            {
                // The same scene with its canvas put away: how much of the frame is the UI's.
                var canvas = host.Invoke(() => SceneObject.FindObjectOfType<Canvas>()!.SceneObject);
                // The reference found above is kept, so the same canvas can be switched back on
                // afterwards. Smoothing is on here, so the printed time compares with EngineMs.
                host.Invoke(() => canvas.SetActive(false));
                var sw = Stopwatch.StartNew();
                host.StepFrames(frames);
                Console.WriteLine($"engine without UI: {sw.Elapsed.TotalMilliseconds / frames:F2} ms");
                host.Invoke(() => canvas.SetActive(true));
            }
            // Unloading meshes, textures and shaders needs the window's graphics context, so this
            // comes before the host is disposed.
            host.Invoke(bare.Dispose);
            // The times are passed as 0, 2, 1 to match the record's order of engine, bare,
            // unsmoothed. Ratio is the median of the rounds' ratios, which can differ from
            // EngineMs or UnsmoothedMs divided by BareMs.
            return new Result(Median(ms[0]), Median(ms[2]), Median(ms[1]), Median(ratios), ratios.Min(), ratios.Max(),
                Median(smoothing), smoothing.Min(), smoothing.Max(), rounds);
        }
        finally
        {
            // Puts the paths back to their defaults before the folder they pointed at is deleted.
            EngineRuntime.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, so the caller's list keeps its round order. An even count averages the two
        // middle values: for six, those at index 2 and 3.
        var v = values.OrderBy(x => x).ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    /// <summary>
    /// The scene as it stands, drawn without the engine's objects but doing the engine's work each frame: every
    /// skinned mesh skinned on the CPU with its pose (the idle animation moves the bones every frame, so the engine skins
    /// them all; the morphs stand still, so their result is made once, as the engine keeps it) and its positions and
    /// normals uploaded, drawn with its material's shader, uniforms and every texture slot bound; every UI image drawn
    /// as a quad of its own sprite or texture, and every label's text drawn with raylib's font at its size.
    /// </summary>
    private sealed class Bare : IDisposable
    {
        /// <summary>
        /// One submesh on the GPU with its material; a mesh with three drawn submeshes gives three
        /// parts.
        /// </summary>
        private sealed record Part(Raylib_cs.Mesh Gpu, Raylib_cs.Material Material);

        /// <summary>
        /// MorphPos and MorphNrm are the fixed input of skinning, SkinPos and SkinNrm its output,
        /// overwritten each frame. The two normal arrays are empty when the mesh does not have one
        /// normal per vertex.
        /// </summary>
        private sealed record Item(Engine.Mesh Source, List<Part> Parts, Matrix4x4 World, Matrix4x4[] Skin, Vector3[] MorphPos, Vector3[] MorphNrm,
            Vector3[] SkinPos, Vector3[] SkinNrm);

        private readonly List<Item> _items = [];
        /// <summary>
        /// Keyed by the engine's object, so a texture shared by several materials or images is
        /// uploaded once; _shaders does the same for shaders.
        /// </summary>
        private readonly Dictionary<Engine.Texture, Raylib_cs.Texture2D> _textures = [];
        private readonly Dictionary<Engine.Shader, Raylib_cs.Shader> _shaders = [];
        /// <summary>
        /// Holds each texture to unload, including the 1x1 defaults and the white one, which are
        /// not in _textures.
        /// </summary>
        private readonly List<Raylib_cs.Texture2D> _owned = [];
        private readonly List<(Raylib_cs.Texture2D Texture, Rectangle Source, Rectangle Rect, Raylib_cs.Color Tint)> _quads = [];
        private readonly List<(string Text, Vector2 At, float Size, Raylib_cs.Color Tint)> _texts = [];
        private readonly Raylib_cs.Texture2D _white;
        private readonly Camera _camera;
        private readonly Raylib_cs.Color _background;

        public Bare()
        {
            _camera = Camera.Main!;
            var bg = _camera.BackgroundColor;
            // Scales 0..1 channels to bytes, cutting the fraction: 0.5 gives 127. Alpha is fixed
            // at opaque.
            _background = new Raylib_cs.Color((byte)(bg.R * 255), (byte)(bg.G * 255), (byte)(bg.B * 255), (byte)255);
            _white = Upload(WhiteTexture());

            foreach (var renderer in SceneObject.FindObjectsOfType<SkinnedMeshRenderer>())
            {
                if (!renderer.IsActiveAndEnabled || renderer.SharedMesh is not { } mesh)
                    continue;
                var n = mesh.VertexCount;
                var morphPos = new Vector3[n];
                var morphNrm = new Vector3[mesh.RawNormals.Length == n ? n : 0];
                var weights = Enumerable.Range(0, mesh.BlendShapeCount).Select(renderer.GetBlendShapeWeight).ToArray();
                if (mesh.BlendShapeCount > 0)
                    MeshDeformer.ApplyBlendShapes(mesh, weights, morphPos, morphNrm, renormalize: false);
                else
                {
                    mesh.RawVertices.CopyTo(morphPos, 0);
                    mesh.RawNormals.AsSpan(0, morphNrm.Length).CopyTo(morphNrm);
                }
                // A missing or destroyed bone becomes null but keeps its place, because the
                // vertices' bone weights refer to bones by index.
                var bones = renderer.Bones.Select(b => b is { IsDestroyed: false } t ? t.LocalToWorldMatrix : (Matrix4x4?)null).ToArray();
                // Sized for the longer of the two arrays: 60 bones and 62 bind poses give 62
                // matrices.
                var skin = new Matrix4x4[Math.Max(bones.Length, mesh.RawBindPoses.Length)];
                // The renderer's world-to-local matrix goes into the skin matrices because Frames
                // draws the result with the renderer's local-to-world matrix.
                MeshDeformer.ComputeSkinMatrices(mesh.RawBindPoses, bones, renderer.Transform.WorldToLocalMatrix, skin);
                var parts = new List<Part>();
                var materials = renderer.SharedMaterials;
                for (var sub = 0; sub < mesh.SubMeshCount; sub++)
                {
                    // A submesh beyond the material list takes the last material: with two
                    // materials, submesh 2 uses index 1. With an empty list the result is null and
                    // the submesh is skipped.
                    var material = sub < materials.Length ? materials[sub] : materials.LastOrDefault();
                    if (material == null)
                        continue;
                    parts.Add(new Part(UploadMesh(mesh, mesh.GetTriangles(sub)), MaterialOf(material)));
                }
                _items.Add(new Item(mesh, parts, renderer.Transform.LocalToWorldMatrix, skin, morphPos, morphNrm, new Vector3[n], new Vector3[morphNrm.Length]));
            }

            foreach (var graphic in SceneObject.FindObjectsOfType<Graphic>())
            {
                if (!graphic.IsActiveAndEnabled || Hidden(graphic))
                    continue;
                var r = graphic.RectTransform.ScreenRect;
                var c = (Color32)graphic.Color;
                var tint = new Raylib_cs.Color(c.R, c.G, c.B, c.A);
                var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
                switch (graphic)
                {
                    case Label label:
                        if (!string.IsNullOrEmpty(label.Text))
                            _texts.Add((label.Text, new Vector2(r.X, r.Y), label.FontSize, tint));
                        break;
                    // For a texture 100 high, a sprite at Y 10 with height 20 starts at 100 - 10 -
                    // 20 = 70 from the top. An image without a sprite does not match and falls to
                    // the default case.
                    case Engine.UI.Widgets.Image { Sprite: { } sprite }:
                        var texture = TextureOf(sprite.Texture);
                        // The sprite's rectangle counts from the bottom of its texture, raylib's from the top.
                        _quads.Add((texture, new Rectangle(sprite.Rect.X, sprite.Texture.Height - sprite.Rect.Y - sprite.Rect.Height, sprite.Rect.Width, sprite.Rect.Height), rect, tint));
                        break;
                    case RawImage { Texture: Engine.Texture2D raw }:
                        _quads.Add((TextureOf(raw), new Rectangle(0, 0, raw.Width, raw.Height), rect, tint));
                        break;
                    // Graphics with no sprite or 2D texture still cost a quad: the white pixel
                    // stretched over their rectangle and coloured by the tint.
                    default:
                        _quads.Add((_white, new Rectangle(0, 0, 1, 1), rect, tint));
                        break;
                }
            }
        }

        public void Frames(int count)
        {
            var font = Raylib.GetFontDefault();
            for (var f = 0; f < count; f++)
            {
                foreach (var item in _items)
                {
                    // Starts from the untouched morph arrays each time, so nothing adds up from
                    // frame to frame. The pose is the one copied at construction, yet the skinning
                    // work is done in full.
                    MeshDeformer.Skin(item.Source.RawBoneWeights, item.Skin, item.MorphPos, item.MorphNrm, item.SkinPos, item.SkinNrm);
                    foreach (var part in item.Parts)
                    {
                        // Raylib numbers a mesh's buffers: 0 holds positions, 2 normals. Each part
                        // has its own copy of all the mesh's vertices, so the upload is repeated
                        // per part.
                        Raylib.UpdateMeshBuffer(part.Gpu, 0, MemoryMarshal.Cast<Vector3, float>(item.SkinPos.AsSpan()), 0);
                        if (item.SkinNrm.Length > 0)
                            Raylib.UpdateMeshBuffer(part.Gpu, 2, MemoryMarshal.Cast<Vector3, float>(item.SkinNrm.AsSpan()), 0);
                    }
                }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(_background);
                // This camera is only a placeholder to enter 3D mode. BeginMode3D loads its own
                // matrices, so the scene camera's must be set after it, transposed into raylib's
                // layout.
                Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 30f, CameraProjection.Perspective));
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_camera.ProjectionMatrix));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_camera.WorldToCameraMatrix));
                foreach (var item in _items)
                    foreach (var part in item.Parts)
                        Raylib.DrawMesh(part.Gpu, part.Material, Matrix4x4.Transpose(item.World));
                Raylib.EndMode3D();
                // Quads and then texts are drawn after EndMode3D has restored the 2D projection,
                // so they lie over the avatar, and all labels lie over all images.
                foreach (var (texture, source, rect, tint) in _quads)
                    Raylib.DrawTexturePro(texture, source, rect, Vector2.Zero, 0f, tint);
                // Letter spacing is a tenth of the size, so 20 gives 2 pixels.
                foreach (var (text, at, size, tint) in _texts)
                    Raylib.DrawTextEx(font, text, at, size, size / 10, tint);
                Raylib.EndDrawing();
            }
        }

        public void Dispose()
        {
            // UnloadMesh also frees the vertex and index arrays that UploadMesh took from raylib's
            // allocator. Textures and shaders are unloaded from their own lists because several
            // materials may share them.
            foreach (var item in _items)
                foreach (var part in item.Parts)
                    Raylib.UnloadMesh(part.Gpu);
            foreach (var texture in _owned)
                Raylib.UnloadTexture(texture);
            foreach (var shader in _shaders.Values)
                Raylib.UnloadShader(shader);
        }

        // The material's shader with its uniforms set, and a texture in every texture slot (the engine binds its 1x1
        // defaults to the unset ones).
        private Raylib_cs.Material MaterialOf(Engine.Material source)
        {
            var shader = ShaderOf(source.Shader);
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            // Counts texture properties only. The first gets map 0 and the location slot
            // MapAlbedo, the second map 1 and the slot after it; DrawMesh pairs the two by that
            // number.
            var slot = 0;
            foreach (var property in source.Shader.Properties)
            {
                var location = Raylib.GetShaderLocation(shader, property.Name);
                switch (property.Type)
                {
                    case ShaderPropertyType.Texture:
                        // The shader is a struct already copied into the material, but Locs is a
                        // pointer, so this write reaches the material's copy and the cached one
                        // too.
                        shader.Locs[(int)ShaderLocationIndex.MapAlbedo + slot] = location;
                        material.Maps[slot].Texture = source.GetTexture(property.Name) is Engine.Texture2D t ? TextureOf(t) : DefaultTexture(property.DefaultTexture);
                        slot++;
                        break;
                    case ShaderPropertyType.Float:
                        var value = source.GetFloat(property.Name);
                        Raylib.SetShaderValue(shader, location, &value, ShaderUniformDataType.Float);
                        break;
                    default:
                        var v = source.GetVector(property.Name);
                        Raylib.SetShaderValue(shader, location, &v, ShaderUniformDataType.Vec4);
                        break;
                }
            }
            return material;
        }

        private Raylib_cs.Shader ShaderOf(Engine.Shader source)
        {
            if (_shaders.TryGetValue(source, out var cached))
                return cached;
            var shader = Raylib.LoadShaderFromMemory(source.VertexSource, source.FragmentSource);
            // DrawMesh looks in these slots for where to send each draw's matrices.
            shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(shader, "matModel");
            shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(shader, "matNormal");
            // Uniform values stay in the shader program, so light and view position are set once,
            // as they stand when the shader is first needed. Frames does not update them.
            SetVec3(shader, "lightDirection", RenderSettings.LightDirection);
            SetVec3(shader, "lightColor", new Vector3(RenderSettings.LightColor.R, RenderSettings.LightColor.G, RenderSettings.LightColor.B));
            SetVec3(shader, "ambientColor", new Vector3(RenderSettings.AmbientLight.R, RenderSettings.AmbientLight.G, RenderSettings.AmbientLight.B));
            SetVec3(shader, "viewPosition", _camera.Transform.Position);
            _shaders[source] = shader;
            return shader;
        }

        private Raylib_cs.Texture2D DefaultTexture(string? kind)
        {
            // "black" is also fully transparent, "bump" is the flat normal pointing straight out,
            // and any other name or null gives opaque white.
            var c = kind switch
            {
                "black" => new Raylib_cs.Color(0, 0, 0, 0),
                "bump" => new Raylib_cs.Color(128, 128, 255, 255),
                _ => new Raylib_cs.Color(255, 255, 255, 255),
            };
            var image = Raylib.GenImageColor(1, 1, c);
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            _owned.Add(texture);
            return texture;
        }

        private Raylib_cs.Texture2D TextureOf(Engine.Texture2D texture)
        {
            if (!_textures.TryGetValue(texture, out var gpu))
                _textures[texture] = gpu = Upload(texture);
            return gpu;
        }

        private Raylib_cs.Texture2D Upload(Engine.Texture2D texture)
        {
            // Raylib takes rows from the top; the engine keeps them from the bottom.
            var pixels = texture.GetPixels32();
            var rows = new Color32[pixels.Length];
            // With a height of 4, row 0 of the result is row 3 of the source.
            for (var y = 0; y < texture.Height; y++)
                Array.Copy(pixels, (texture.Height - 1 - y) * texture.Width, rows, y * texture.Width, texture.Width);
            Raylib_cs.Texture2D gpu;
            // The array is pinned only while raylib copies it to the GPU. Its memory belongs to
            // the runtime, so the image must not be passed to UnloadImage.
            fixed (Color32* p = rows)
                gpu = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            _owned.Add(gpu);
            return gpu;
        }

        // A modal put away keeps its objects and is faded out to nothing by its canvas group.
        private static bool Hidden(Graphic graphic)
        {
            // Starts at the graphic's own object and climbs to the root, so one enabled group with
            // zero alpha anywhere above hides it.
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

        private static void SetVec3(Raylib_cs.Shader shader, string name, Vector3 v) =>
            Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, name), &v, ShaderUniformDataType.Vec3);

        // All vertices, one submesh's triangles; positions and normals are replaced every frame.
        private static Raylib_cs.Mesh UploadMesh(Engine.Mesh m, int[] tris)
        {
            var n = m.VertexCount;
            var g = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = tris.Length / 3 };
            // Sizes are in bytes: 12 for three floats, 8 for two, 2 for one index. Raylib's own
            // allocator is used because UnloadMesh frees these arrays.
            g.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
            g.Normals = (float*)Raylib.MemAlloc((uint)(n * 12));
            g.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
            g.Indices = (ushort*)Raylib.MemAlloc((uint)(tris.Length * 2));
            Vector3[] p = m.Vertices, q = m.Normals;
            var uv = m.Uv;
            for (var i = 0; i < n; i++)
            {
                g.Vertices[i * 3] = p[i].X; g.Vertices[i * 3 + 1] = p[i].Y; g.Vertices[i * 3 + 2] = p[i].Z;
                // A vertex without a normal gets one pointing up, and one without a texture
                // coordinate gets zero, so both buffers are filled for all vertices.
                var nrm = i < q.Length ? q[i] : Vector3.UnitY;
                g.Normals[i * 3] = nrm.X; g.Normals[i * 3 + 1] = nrm.Y; g.Normals[i * 3 + 2] = nrm.Z;
                var t = i < uv.Length ? uv[i] : Vector2.Zero;
                g.TexCoords[i * 2] = t.X; g.TexCoords[i * 2 + 1] = t.Y;
            }
            // Indices are 16 bits wide, so the mesh may have at most 65,536 vertices.
            for (var i = 0; i < tris.Length; i++)
                g.Indices[i] = (ushort)tris[i];
            // True asks for dynamic buffers, as Frames rewrites them. The mesh goes by reference
            // because raylib stores the buffer ids in it, so it is returned only after this call.
            Raylib.UploadMesh(ref g, true);
            return g;
        }
    }
}
