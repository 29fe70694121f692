using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The post-process that takes the stair-steps off the 3D scene's outlines where there is no multisampling: the
/// finished colour of a framebuffer is copied into a scratch texture and drawn back through an edge filter.
/// Flat areas come back unchanged; only pixels on a strong colour step are resampled. GL thread only.
/// </summary>
internal sealed unsafe partial class EdgeSmoothing
{
    // Scratch targets are kept per size (the window, the chat's avatar view, a snapshot); more sizes than this in
    // turn free the least recently used.
    private const int MaxScratch = 4;

    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // The filter's search along an edge reaches this many pixels (the sum of its step lengths, rounded up).
    private const int SearchReach = 24;

    private readonly List<Scratch> _scratch = [];
    private Raylib_cs.Shader _shader;
    private int _texelSizeLoc = -1;
    private long _use;
    private bool _failed;

    /// <summary>Passes run since the renderer was installed (for tests: the window pass is skipped when it must be).</summary>
    public int Passes { get; private set; }

    /// <summary>
    /// Smooths the colour of <paramref name="framebuffer"/> (0 for the window), <paramref name="width"/> by
    /// <paramref name="height"/> pixels, in place within <paramref name="region"/>, and leaves that framebuffer bound.
    /// </summary>
    public void Apply(uint framebuffer, int width, int height, Region region)
    {
        // The filter changes the pixels on both sides of an outline, so one more around what was drawn; it reads
        // along an edge as far as its search goes, so that much more is copied.
        Region drawn = region.Grow(2).Clip(width, height);
        Region read = drawn.Grow(SearchReach).Clip(width, height);
        if (drawn.IsEmpty || width <= 2 || height <= 2 || !EnsureShader())
            return;
        Rlgl.DrawRenderBatchActive();
        Scratch scratch = ScratchFor(width, height);

        Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, scratch.Framebuffer);
        BlitFramebuffer(read.X0, read.Y0, read.X1, read.Y1, read.X0, read.Y0, read.X1, read.Y1, ColorBufferBit);
        Rlgl.EnableFramebuffer(framebuffer);

        // The filter discards the pixels it leaves alone (most of them), which also spares the software renderer
        // the rest of the shader for them; what it writes replaces what is there: no blending, depth test or culling.
        var texel = new System.Numerics.Vector2(1f / width, 1f / height);
        Raylib.SetShaderValue(_shader, _texelSizeLoc, &texel, ShaderUniformDataType.Vec2);
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader);
        // 2D drawing counts rows from the top; the filter reads by fragment position, so the quad's texture
        // coordinates don't matter.
        var quad = new Rectangle(drawn.X0, height - drawn.Y1, drawn.X1 - drawn.X0, drawn.Y1 - drawn.Y0);
        Raylib.DrawTextureRec(TextureOf(scratch.Texture, width, height), quad, new System.Numerics.Vector2(quad.X, quad.Y), Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Passes++;
    }

    // A driver that can't compile the filter gets unsmoothed frames and one error, not an exception every frame.
    private bool EnsureShader()
    {
        if (_shader.Id != 0 || _failed)
            return !_failed;
        Raylib_cs.Shader shader = Raylib.LoadShaderFromMemory(null, Source.Value);
        if (!Raylib.IsShaderValid(shader))
        {
            _failed = true;
            EngineLog.Error("The edge smoothing shader did not compile (see the GL log); edges stay unsmoothed.");
            return false;
        }

        _shader = shader;
        _texelSizeLoc = Raylib.GetShaderLocation(_shader, "texelSize");
        return true;
    }

    private Scratch ScratchFor(int width, int height)
    {
        _use++;
        foreach (Scratch s in _scratch)
        {
            if (s.Width == width && s.Height == height)
            {
                s.LastUse = _use;
                return s;
            }
        }

        if (_scratch.Count >= MaxScratch)
        {
            Scratch oldest = _scratch.MinBy(s => s.LastUse)!;
            Rlgl.UnloadFramebuffer(oldest.Framebuffer);
            Rlgl.UnloadTexture(oldest.Texture);
            _scratch.Remove(oldest);
        }

        // Colour only: the filter needs no depth. Attaching unbinds every framebuffer, so this runs before the blit binds.
        uint fb = Rlgl.LoadFramebuffer();
        uint tex = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fb, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (fb == 0 || tex == 0 || !Rlgl.FramebufferComplete(fb))
            throw new InvalidOperationException($"Could not create a {width}x{height} target for edge smoothing; turn RenderSettings.EdgeSmoothing off.");
        // Bilinear reads are how the filter blends across an edge; clamping keeps the frame's border from wrapping.
        var texture = TextureOf(tex, width, height);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        var made = new Scratch(fb, tex, width, height) { LastUse = _use };
        _scratch.Add(made);
        return made;
    }

    private static Raylib_cs.Texture2D TextureOf(uint id, int width, int height) =>
        new() { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    private static readonly Lazy<string> Source = new(() =>
    {
        using Stream s = Assembly.GetExecutingAssembly().GetManifestResourceStream("Engine.Raylib.Shaders.edge_smoothing.fs")
            ?? throw new InvalidOperationException("The edge smoothing shader is missing from Engine.Raylib's resources.");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    });

    // The binding that ships with Raylib-cs declares this without its arguments; raylib hands them to glBlitFramebuffer as corners.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>Pixels [X0, X1) x [Y0, Y1), rows counted from the bottom as GL does.</summary>
    internal readonly record struct Region(int X0, int Y0, int X1, int Y1)
    {
        public static Region Empty => new(0, 0, 0, 0);

        public static Region All(int width, int height) => new(0, 0, width, height);

        public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

        public Region Union(Region other) =>
            IsEmpty ? other : other.IsEmpty ? this : new(Math.Min(X0, other.X0), Math.Min(Y0, other.Y0), Math.Max(X1, other.X1), Math.Max(Y1, other.Y1));

        public Region Grow(int by) => IsEmpty ? this : new(X0 - by, Y0 - by, X1 + by, Y1 + by);

        public Region Clip(int width, int height) => new(Math.Max(X0, 0), Math.Max(Y0, 0), Math.Min(X1, width), Math.Min(Y1, height));
    }

    private sealed class Scratch(uint framebuffer, uint texture, int width, int height)
    {
        public uint Framebuffer { get; } = framebuffer;
        public uint Texture { get; } = texture;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public long LastUse { get; set; }
    }
}
