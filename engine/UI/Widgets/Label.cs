/*
 * Turns a string into positioned characters and draws them in cached stages: parse, lay out, then
 * place in window pixels. Setters only drop the stages they affect; EnsureLayout does the work
 * when the layout, the character info or a draw next needs it. Effects write vertex colours into
 * TextInfo and call UpdateVertexData, which copies them to the set that Populate draws. A rebuilt
 * layout creates new character objects and resets both sets of colours, so effects have to write
 * theirs again.
 */
using System.Numerics;
using Engine.UI.Rendering;
using Engine.UI.Text;

namespace Engine.UI.Widgets;

/// <summary>A text on the UI; with <see cref="RichText"/> it reads &lt;b&gt;, &lt;color&gt; and &lt;link&gt; tags.</summary>
/// <remarks>Texts from outside the app should go through <see cref="Text.RichText.Escape"/> before they reach a rich label.</remarks>
public class Label : Graphic
{
    private string _text = "";
    private float _fontSize = 24;
    private bool _wrap = true, _rich;
    private TextAlignment _alignment = TextAlignment.TopLeft;
    private float _lineSpacing = 1.15f;
    private int _maxVisible = -1;

    private ParsedText? _parsed;
    private TextLayoutResult? _layout;
    /// <summary>
    /// Inputs that can change without a setter of this class running; a difference in any of them
    /// forces a new layout. Color is included because it is copied into the characters, while Tint
    /// is applied at draw time and needs no rebuild.
    /// </summary>
    private (Vector2 Size, int FontsVersion, float Scale, Color Color) _layoutKey;
    private TextInfo? _info;
    private Color[][]? _shownColors;

    /// <summary>The text; null shows nothing.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            FontLibrary.RegisterText(value);
            Invalidate(true);
        }
    }

    public float FontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = Math.Max(0, value); Invalidate(false); } } }
    public bool WordWrap { get => _wrap; set { if (value != _wrap) { _wrap = value; Invalidate(false); } } }
    /// <summary>
    /// Changing the alignment moves glyphs but not characters, so the parsed text is kept.
    /// </summary>
    public TextAlignment Alignment { get => _alignment; set { if (value != _alignment) { _alignment = value; Invalidate(false); } } }
    public float LineSpacing { get => _lineSpacing; set { if (value != _lineSpacing) { _lineSpacing = value; Invalidate(false); } } }
    public bool RichText { get => _rich; set { if (value != _rich) { _rich = value; Invalidate(true); } } }

    /// <summary>Shows only the first n characters (-1: all), for typing effects.</summary>
    public int MaxVisibleCharacters { get => _maxVisible; set { if (value != _maxVisible) { _maxVisible = value; Invalidate(false); } } }

    /// <summary>Width the text needs on one line per paragraph, in canvas units.</summary>
    public float PreferredWidth => TextLayout.Layout(Parsed, FontLibrary.Fonts, _fontSize, 0, 0, false, _alignment, _lineSpacing).PreferredWidth;

    /// <summary>Height the text needs at the label's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var size = RectTransform.Size;
            return TextLayout.Layout(Parsed, FontLibrary.Fonts, _fontSize, size.X, 0, _wrap, _alignment, _lineSpacing).PreferredHeight;
        }
    }

    /// <summary>Characters, lines and links as laid out now.</summary>
    public TextInfo TextInfo
    {
        get
        {
            EnsureLayout();
            return _info!;
        }
    }

    /// <summary>Lays the text out again now (after a change that should show at once).</summary>
    public void ForceMeshUpdate()
    {
        // Clears only the layout; the parsed text stays valid because the setters drop it when the
        // text or its mode changes.
        _layout = null;
        EnsureLayout();
    }

    /// <summary>Makes the vertex colours written into <see cref="TextInfo"/> the ones drawn.</summary>
    public void UpdateVertexData()
    {
        var info = TextInfo;
        // Cloned, so later writes to VertexColors stay undrawn until the next call.
        _shownColors = info.Characters.Select(c => (Color[])c.VertexColors.Clone()).ToArray();
    }

    /// <summary>Index of the link whose characters contain the window point, or -1.</summary>
    public int FindIntersectingLink(Vector2 screenPoint, Camera? camera = null)
    {
        var info = TextInfo;
        for (int l = 0; l < info.Links.Count; l++)
        {
            var link = info.Links[l];
            for (int i = link.FirstCharacterIndex; i < link.FirstCharacterIndex + link.CharacterCount && i < info.CharacterCount; i++)
                if (info.Characters[i].ScreenRect.Contains(screenPoint)) return l;
        }
        return -1;
    }

    internal ParsedText Parsed => _parsed ??= _rich ? ParsedText.Rich(_text) : ParsedText.Plain(_text);

    internal TextLayoutResult Layout
    {
        get
        {
            EnsureLayout();
            return _layout!;
        }
    }

    private void Invalidate(bool text)
    {
        // Pass true when the text or the way it is parsed changes; size, wrapping and spacing
        // affect only the layout.
        if (text) _parsed = null;
        _layout = null;
    }

    private void EnsureLayout()
    {
        var size = RectTransform.Size;
        var canvas = RectTransform.RootCanvas();
        float scale = canvas?.ScaleFactor ?? 1f;
        var key = (size, FontLibrary.Version, scale, Color);
        if (_layout != null && _layoutKey == key && _info != null)
        {
            // Moving a label leaves the key unchanged, so the layout is reused but the window
            // positions still have to be recalculated.
            UpdateScreenRects();
            return;
        }
        _layoutKey = key;
        var parsed = Parsed;
        _layout = TextLayout.Layout(parsed, FontLibrary.Fonts, _fontSize, size.X, size.Y, _wrap, _alignment, _lineSpacing);
        var chars = new CharacterInfo[parsed.Count];
        for (int i = 0; i < chars.Length; i++)
        {
            var g = _layout.Glyphs[i];
            // A limit of 3 shows indices 0 to 2, and 0 hides them all. Hidden characters keep
            // their entries and cells, so text does not shift while it is typed out.
            bool visible = g.Visible && (_maxVisible < 0 || i < _maxVisible);
            // A colour set by the parsed style wins over the label's own.
            var color = parsed.Styles[i].Color is uint rgba ? FromRgba(rgba) : Color;
            chars[i] = new CharacterInfo(i, g.Codepoint, visible, color);
        }
        _info = new TextInfo(chars, parsed.Links, _layout.Lines.Length);
        _shownColors = chars.Select(c => (Color[])c.VertexColors.Clone()).ToArray();
        UpdateScreenRects();
    }

    private void UpdateScreenRects()
    {
        var screen = RectTransform.ScreenRect;
        var size = RectTransform.Size;
        // Window pixels per canvas unit: a 200-unit label drawn 300 pixels wide gives 1.5, so a
        // glyph at x 40 starts 60 pixels from the left edge. With zero width there is nothing to
        // divide by, so the canvas scale is used.
        float k = size.X > 0 ? screen.Width / size.X : RectTransform.RootCanvas()?.ScaleFactor ?? 1f;
        var glyphs = _layout!.Glyphs;
        for (int i = 0; i < _info!.CharacterCount; i++)
        {
            var g = glyphs[i];
            ((CharacterInfo)_info.Characters[i]).ScreenRect = new Rect(screen.X + g.X * k, screen.Y + g.Y * k, g.Advance * k, g.Height * k);
        }
    }

    /// <summary>
    /// Red is the top byte and alpha the lowest: 0xFF8000FF gives 1, about 0.5, 0 and 1.
    /// </summary>
    private static Color FromRgba(uint v) => new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);

    internal override void Populate(UIDrawList list)
    {
        EnsureLayout();
        var screen = RectTransform.ScreenRect;
        var size = RectTransform.Size;
        float k = size.X > 0 ? screen.Width / size.X : 1f;
        var tint = Tint;
        float alpha = CanvasGroup.AlphaOf(SceneObject);
        var glyphs = _layout!.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            var info = _info!.Characters[i];
            if (!info.IsVisible) continue;
            var g = glyphs[i];
            // Each glyph is drawn in one colour, taken from its first corner.
            var c = _shownColors![i][0] * tint;
            c.A *= alpha;
            var pos = new Vector2(screen.X + g.X * k, screen.Y + g.DrawY * k);
            // A negative face is drawn as an outlined box instead of a glyph, inset from the cell
            // by 1 pixel at the sides and 2 at top and bottom, and at least 1 pixel wide.
            if (g.Face < 0)
                list.Outline(new Rect(pos.X + 1, screen.Y + g.Y * k + 2, Math.Max(1, g.Advance * k - 2), g.Height * k - 4), c, SceneObject);
            else
                list.Glyph(g.Face, g.Codepoint, pos, _fontSize * k, c, SceneObject);
        }
    }
}
