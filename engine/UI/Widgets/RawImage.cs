using Engine.UI.Rendering;

namespace Engine.UI.Widgets;

/// <summary>Shows a whole texture or render texture (a camera preview, an off-screen view) tinted with the colour.</summary>
public class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Populate(UIDrawList list)
    {
        var r = RectTransform.ScreenRect;
        if (Texture == null) list.Fill(r, DrawColor, SceneObject);
        else list.Texture(Texture, UvRect, r, DrawColor, SceneObject);
    }
}
