/*
 * Turns each frame's UI into raylib calls. Render clears the list, has UIDrawListBuilder fill it,
 * brings the glyph atlases up to date and then executes the commands in order, so later ones cover
 * earlier ones. Glyph commands look up an atlas by face, ordinary textures go through Upload,
 * which caches a GPU copy per texture, and clip commands share the _clips stack. Install and
 * Uninstall manage the registered instance and its clipboard hooks.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.UI.Text;
using Engine.UI.Widgets;
using Raylib_cs;

namespace Engine.UI.Rendering;

/// <summary>Draws the UI through raylib as one of the window's render passes: glyph atlases per font face built
/// from the registered codepoints, textures uploaded on change, clipping by scissor.</summary>
/// <remarks>Runs on the window (GL) thread only. The atlases are rebuilt when <see cref="FontLibrary.Version"/> changes.</remarks>
public sealed class UIRenderer : IRenderPass, IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled when drawn.</summary>
    private const int AtlasSize = 48;

    private static UIRenderer? _installed;
    private readonly UIDrawList _list = new();
    private readonly Dictionary<int, Font> _atlases = new();
    /// <summary>
    /// Finds the GPU record of a texture without keeping that texture alive.
    /// </summary>
    private readonly ConditionalWeakTable<Texture, Uploaded> _textures = new();
    /// <summary>
    /// Holds the same records strongly, since Dispose needs the GPU handles even for textures that
    /// have been collected.
    /// </summary>
    private readonly List<Uploaded> _uploads = new();
    /// <summary>
    /// Each entry is already cut to the ones beneath it, so the top alone is the active clip.
    /// </summary>
    private readonly Stack<Rect> _clips = new();
    private int _atlasVersion = -1;

    private sealed class Uploaded
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version = -1;
    }

    /// <summary>Adds the UI pass to the window (once) and connects the system clipboard.</summary>
    public static UIRenderer Install()
    {
        if (_installed != null && WindowHost.RenderPasses.Contains(_installed)) return _installed;
        _installed = new UIRenderer();
        WindowHost.RenderPasses.Add(_installed);
        Clipboard.Reader = () => Raylib.GetClipboardText_() ?? "";
        Clipboard.Writer = t => Raylib.SetClipboardText(t);
        return _installed;
    }

    /// <summary>Removes the installed pass and frees its GPU resources (window thread).</summary>
    public static void Uninstall()
    {
        if (_installed == null) return;
        // Leaves the pass list before its resources are freed, so the window does not render with
        // unloaded fonts.
        WindowHost.RenderPasses.Remove(_installed);
        _installed.Dispose();
        _installed = null;
        Clipboard.Reader = null;
        Clipboard.Writer = null;
    }

    public void Render()
    {
        // Cleared at the start and not at the end, so LastCommands stays readable between frames.
        _list.Clear();
        UIDrawListBuilder.Build(_list);
        // Runs after Build, so a font version change made while collecting takes effect in this
        // frame, and before Execute, which needs the atlases.
        EnsureAtlases();
        foreach (var c in _list.Commands) Execute(c);
        // A clip left open would otherwise cut whatever is drawn next in the window.
        while (_clips.Count > 0) { _clips.Pop(); Raylib.EndScissorMode(); }
    }

    /// <summary>The commands drawn in the last frame (tests read glyph positions from it).</summary>
    internal IReadOnlyList<UIDrawCommand> LastCommands => _list.Commands;

    /// <summary>True when the atlas of <paramref name="face"/> holds the codepoint itself (not a fallback glyph).</summary>
    internal bool AtlasHas(int face, int codepoint)
    {
        if (!_atlases.TryGetValue(face, out var font)) return false;
        // raylib answers with a substitute's index for a missing codepoint, so the stored value
        // has to be compared.
        int i = Raylib.GetGlyphIndex(font, codepoint);
        unsafe { return font.Glyphs[i].Value == codepoint; }
    }

    private void EnsureAtlases()
    {
        if (_atlasVersion == FontLibrary.Version) return;
        _atlasVersion = FontLibrary.Version;
        foreach (var f in _atlases.Values) Raylib.UnloadFont(f);
        _atlases.Clear();
        var fonts = FontLibrary.Fonts;
        var byFace = new Dictionary<int, HashSet<int>>();
        foreach (int cp in FontLibrary.Codepoints)
            foreach (bool bold in new[] { false, true })
            {
                // Regular and bold can resolve to different faces, so one codepoint may need a
                // glyph in both; a negative result is skipped.
                int face = fonts.FaceFor(cp, bold);
                if (face < 0) continue;
                if (!byFace.TryGetValue(face, out var set)) byFace[face] = set = new HashSet<int> { ' ' };
                set.Add(cp);
            }
        foreach (var (face, set) in byFace)
        {
            var cps = set.OrderBy(c => c).ToArray();
            var data = fonts.Faces[face].Data;
            var font = Raylib.LoadFontFromMemory(".ttf", data, AtlasSize, cps, cps.Length);
            if (font.GlyphCount != cps.Length)
                EngineLog.Warning($"Font '{fonts.Faces[face].Name}' built {font.GlyphCount} of {cps.Length} glyphs; some characters will not show.");
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _atlases[face] = font;
        }
    }

    private void Execute(in UIDrawCommand c)
    {
        switch (c.Kind)
        {
            case UIDrawKind.Fill:
                Raylib.DrawRectangleRec(ToRl(c.Rect), ToRl(c.Color));
                break;
            case UIDrawKind.Outline:
                Raylib.DrawRectangleLinesEx(ToRl(c.Rect), 1, ToRl(c.Color));
                break;
            case UIDrawKind.Glyph:
                if (_atlases.TryGetValue(c.Face, out var font))
                    Raylib.DrawTextCodepoint(font, c.Codepoint, new Vector2(MathF.Round(c.Position.X), MathF.Round(c.Position.Y)), c.Size, ToRl(c.Color));
                break;
            case UIDrawKind.Texture:
                DrawTexture(c);
                break;
            case UIDrawKind.PushClip:
                // A mask inside a mask may only narrow it: 0 to 100 and 50 to 150 leave 50 to 100.
                var r = _clips.Count > 0 ? Intersect(_clips.Peek(), c.Rect) : c.Rect;
                _clips.Push(r);
                Raylib.EndScissorMode();
                // Clips that do not meet, say 0 to 40 and 60 to 100, intersect with a minimum of
                // 60 and a maximum of 40; the negative size is raised to 0.
                Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)Math.Max(0, r.Width), (int)Math.Max(0, r.Height));
                break;
            case UIDrawKind.PopClip:
                if (_clips.Count > 0) _clips.Pop();
                Raylib.EndScissorMode();
                // raylib keeps a single scissor area, so the enclosing clip has to be opened
                // again.
                if (_clips.Count > 0)
                {
                    var top = _clips.Peek();
                    Raylib.BeginScissorMode((int)top.X, (int)top.Y, (int)Math.Max(0, top.Width), (int)Math.Max(0, top.Height));
                }
                break;
        }
    }

    private void DrawTexture(in UIDrawCommand c)
    {
        var uv = c.Source;
        var dst = ToRl(c.Rect);
        switch (c.Texture)
        {
            case Engine.Texture2D t2d when t2d.Width > 0 && t2d.Height > 0:
                // A Source with y 0 and height 0.25 on a texture 64 pixels high selects rows 48 to
                // 63 of the upload.
                var gpu = Upload(t2d);
                // Our textures keep row 0 at the bottom; the upload is top-down, so v flips.
                var src = new Rectangle(uv.X * t2d.Width, (1 - uv.Y - uv.Height) * t2d.Height, uv.Width * t2d.Width, uv.Height * t2d.Height);
                Raylib.DrawTexturePro(gpu, src, dst, Vector2.Zero, 0, ToRl(c.Color));
                break;
            case Engine.RenderTexture rt when rt.GpuState is RenderTexture2D target:
                // GL render targets are stored bottom-up: a negative height draws them upright.
                var s = new Rectangle(uv.X * rt.Width, uv.Y * rt.Height, uv.Width * rt.Width, -uv.Height * rt.Height);
                Raylib.DrawTexturePro(target.Texture, s, dst, Vector2.Zero, 0, ToRl(c.Color));
                break;
            // A missing or empty texture, or a render texture without a GPU target, shows as a
            // plain rectangle in the tint.
            default:
                Raylib.DrawRectangleRec(dst, ToRl(c.Color));
                break;
        }
    }

    private unsafe Raylib_cs.Texture2D Upload(Engine.Texture2D t)
    {
        var u = _textures.GetValue(t, _ => { var n = new Uploaded(); _uploads.Add(n); return n; });
        // Reused while version and size match; an Id of 0 means nothing has been uploaded yet.
        if (u.Version == t.Version && u.Gpu.Id != 0 && u.Gpu.Width == t.Width && u.Gpu.Height == t.Height) return u.Gpu;
        if (u.Gpu.Id != 0) Raylib.UnloadTexture(u.Gpu);
        var rgba = t.ToTopDownRgba();
        fixed (byte* p = rgba)
        {
            // The image borrows the pinned array, so it must not be unloaded as a raylib image;
            // the pixels are copied to the GPU before the pin ends.
            var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            u.Gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(u.Gpu, t.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        u.Version = t.Version;
        return u.Gpu;
    }

    public void Dispose()
    {
        foreach (var f in _atlases.Values) Raylib.UnloadFont(f);
        _atlases.Clear();
        foreach (var u in _uploads) if (u.Gpu.Id != 0) Raylib.UnloadTexture(u.Gpu);
        _uploads.Clear();
        _atlasVersion = -1;
    }

    private static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMaxRect(Math.Max(a.XMin, b.XMin), Math.Max(a.YMin, b.YMin), Math.Min(a.XMax, b.XMax), Math.Min(a.YMax, b.YMax));

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    /// <summary>
    /// 0.5 becomes 127.5 and rounds to 128; 1.2 becomes 306 and is clamped to 255 before the byte
    /// cast.
    /// </summary>
    private static Raylib_cs.Color ToRl(Engine.Color c) =>
        new((byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));
}
