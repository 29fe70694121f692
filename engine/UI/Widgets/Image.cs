using Engine.UI.Rendering;

namespace Engine.UI.Widgets;

/// <summary>A coloured rectangle, or a sprite tinted with the colour.</summary>
public class Image : Graphic
{
    /// <summary>The sprite drawn (none: a plain rectangle in <see cref="Graphic.Color"/>).</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Populate(UIDrawList list)
    {
        var r = RectTransform.ScreenRect;
        var sprite = Sprite;
        if (sprite == null || sprite.Texture.Width == 0)
        {
            list.Fill(r, DrawColor, SceneObject);
            return;
        }
        if (PreserveAspect) r = Fit(r, sprite.Rect.Width / Math.Max(sprite.Rect.Height, 1));
        var t = sprite.TextureRect;
        list.Texture(sprite.Texture, t, r, DrawColor, SceneObject);
    }

    internal static Rect Fit(Rect r, float aspect)
    {
        if (aspect <= 0 || r.Height <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }
}
