using System.Numerics;
using Engine.UI.Text;
using Engine.UI.Widgets;
using Raylib_cs;

namespace Engine.UI.Rendering;

/// <summary>Draws the UI through raylib as one of the window's render passes: glyph atlases per font face built
/// from the registered codepoints, textures through the graphics layer's GPU copies, clipping by scissor.</summary>
/// <remarks>Runs on the window (GL) thread only. The atlases are rebuilt when <see cref="FontLibrary.Version"/> changes.</remarks>
public sealed class UIRenderer : IRenderPass, IDisposable
{
    /// <summary>Glyphs are rasterised at this size and scaled when drawn.</summary>
    private const int AtlasSize = 48;

    private static UIRenderer? _installed;
    private readonly UIDrawList _list = new();
    private readonly Dictionary<int, Font> _atlases = new();
    private readonly Stack<Rect> _clips = new();
    private int _atlasVersion = -1;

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
        WindowHost.RenderPasses.Remove(_installed);
        _installed.Dispose();
        _installed = null;
        Clipboard.Reader = null;
        Clipboard.Writer = null;
    }

    public void Render()
    {
        _list.Clear();
        UIDrawListBuilder.Build(_list);
        EnsureAtlases();
        foreach (var c in _list.Commands) Execute(c);
        while (_clips.Count > 0) { _clips.Pop(); Raylib.EndScissorMode(); }
    }

    /// <summary>The commands drawn in the last frame (tests read glyph positions from it).</summary>
    internal IReadOnlyList<UIDrawCommand> LastCommands => _list.Commands;

    /// <summary>True when the atlas of <paramref name="face"/> holds the codepoint itself (not a fallback glyph).</summary>
    internal bool AtlasHas(int face, int codepoint)
    {
        if (!_atlases.TryGetValue(face, out var font)) return false;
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
                var r = _clips.Count > 0 ? Intersect(_clips.Peek(), c.Rect) : c.Rect;
                _clips.Push(r);
                Raylib.EndScissorMode();
                Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)Math.Max(0, r.Width), (int)Math.Max(0, r.Height));
                break;
            case UIDrawKind.PopClip:
                if (_clips.Count > 0) _clips.Pop();
                Raylib.EndScissorMode();
                if (_clips.Count > 0)
                {
                    var top = _clips.Peek();
                    Raylib.BeginScissorMode((int)top.X, (int)top.Y, (int)Math.Max(0, top.Width), (int)Math.Max(0, top.Height));
                }
                break;
        }
    }

    private static void DrawTexture(in UIDrawCommand c)
    {
        var dst = ToRl(c.Rect);
        if (c.Texture is not Engine.Texture tex || tex.Width <= 0 || tex.Height <= 0)
        {
            Raylib.DrawRectangleRec(dst, ToRl(c.Color));
            return;
        }
        var gpu = GpuTextures.Get(tex);
        var uv = c.Source;
        // GPU copies keep row 0 at the bottom (uploads and render targets alike): a negative height draws them upright.
        var src = new Rectangle(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, -uv.Height * tex.Height);
        Raylib.DrawTexturePro(gpu, src, dst, Vector2.Zero, 0, ToRl(c.Color));
    }

    public void Dispose()
    {
        foreach (var f in _atlases.Values) Raylib.UnloadFont(f);
        _atlases.Clear();
        _atlasVersion = -1;
    }

    private static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMaxRect(Math.Max(a.XMin, b.XMin), Math.Max(a.YMin, b.YMin), Math.Min(a.XMax, b.XMax), Math.Min(a.YMax, b.YMax));

    private static Rectangle ToRl(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Raylib_cs.Color ToRl(Engine.Color c) =>
        new((byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));
}
