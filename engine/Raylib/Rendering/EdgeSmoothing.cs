using System.Reflection;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The post-process that takes the stair-steps off the 3D scene's outlines where there is no multisampling: the
/// finished colour of a framebuffer is copied into a scratch texture and drawn back through a luma-edge filter.
/// Flat areas come back unchanged; only pixels on a strong luma step are resampled. GL thread only.
/// </summary>
internal sealed unsafe partial class EdgeSmoothing
{
    // Scratch targets are kept per size (the window, the chat's avatar view, a snapshot); more sizes than this in
    // turn free the least recently used.
    private const int MaxScratch = 4;

    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    private readonly List<Scratch> _scratch = [];
    private Raylib_cs.Shader _shader;
    private int _texelSizeLoc = -1;
    private long _use;
    private bool _failed;

    /// <summary>Passes run since the renderer was installed (for tests: the window pass is skipped when it must be).</summary>
    public int Passes { get; private set; }

    /// <summary>
    /// Smooths the colour of <paramref name="framebuffer"/> (0 for the window), <paramref name="width"/> by
    /// <paramref name="height"/> pixels, in place, and leaves that framebuffer bound.
    /// </summary>
    public void Apply(uint framebuffer, int width, int height)
    {
        if (width <= 2 || height <= 2)
            return;
        if (!EnsureShader())
            return;
        Rlgl.DrawRenderBatchActive();
        Scratch scratch = ScratchFor(width, height);

        Rlgl.BindFramebuffer(ReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(DrawFramebuffer, scratch.Framebuffer);
        BlitFramebuffer(0, 0, width, height, 0, 0, width, height, ColorBufferBit);
        Rlgl.EnableFramebuffer(framebuffer);

        // Every pixel is written as the filter says: no blending with what is there, no depth test, no culling.
        var texel = new System.Numerics.Vector2(1f / width, 1f / height);
        Raylib.SetShaderValue(_shader, _texelSizeLoc, &texel, ShaderUniformDataType.Vec2);
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(_shader);
        // The filter reads by fragment position, so the quad's texture coordinates and its orientation don't matter.
        Raylib.DrawTextureRec(TextureOf(scratch.Texture, width, height), new Rectangle(0, 0, width, height), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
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

    // The binding that ships with Raylib-cs declares this without its arguments.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private sealed class Scratch(uint framebuffer, uint texture, int width, int height)
    {
        public uint Framebuffer { get; } = framebuffer;
        public uint Texture { get; } = texture;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public long LastUse { get; set; }
    }
}
