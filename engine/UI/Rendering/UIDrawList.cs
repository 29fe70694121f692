using System.Numerics;

namespace Engine.UI.Rendering;

internal enum UIDrawKind { Fill, Outline, Texture, Glyph, PushClip, PopClip }

/// <summary>One drawing step in window pixels (top-left origin).</summary>
internal struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Rect Rect;          // target rectangle (fill, outline, texture, clip)
    public Color Color;
    public object? Texture;    // a texture of the graphics layer
    public Rect Source;        // normalised source rectangle of the texture
    public int Face, Codepoint;
    public Vector2 Position;   // glyph: top of its face's ascent box
    public float Size;         // glyph: font size in pixels
    public SceneObject? Owner;
}

/// <summary>What the UI draws in a frame, in order; built without raylib so it can be checked in tests.</summary>
internal sealed class UIDrawList
{
    public List<UIDrawCommand> Commands { get; } = new();

    public void Fill(Rect r, Color c, SceneObject? owner = null)
    {
        if (c.A > 0 && r.Width > 0 && r.Height > 0) Commands.Add(new UIDrawCommand { Kind = UIDrawKind.Fill, Rect = r, Color = c, Owner = owner });
    }

    public void Outline(Rect r, Color c, SceneObject? owner = null)
    {
        if (c.A > 0) Commands.Add(new UIDrawCommand { Kind = UIDrawKind.Outline, Rect = r, Color = c, Owner = owner });
    }

    public void Texture(object texture, Rect source, Rect r, Color tint, SceneObject? owner = null) =>
        Commands.Add(new UIDrawCommand { Kind = UIDrawKind.Texture, Texture = texture, Source = source, Rect = r, Color = tint, Owner = owner });

    public void Glyph(int face, int codepoint, Vector2 position, float size, Color c, SceneObject? owner = null)
    {
        if (c.A > 0) Commands.Add(new UIDrawCommand { Kind = UIDrawKind.Glyph, Face = face, Codepoint = codepoint, Position = position, Size = size, Color = c, Owner = owner });
    }

    public void PushClip(Rect r) => Commands.Add(new UIDrawCommand { Kind = UIDrawKind.PushClip, Rect = r });
    public void PopClip() => Commands.Add(new UIDrawCommand { Kind = UIDrawKind.PopClip });
    public void Clear() => Commands.Clear();
}
