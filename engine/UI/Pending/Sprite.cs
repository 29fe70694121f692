using System.Numerics;

namespace Engine;

// Temporary: the graphics layer brings the real sprite; this stand-in has the shape the UI uses.
public sealed class Sprite
{
    private Sprite(Texture texture, Rect rect, Vector2 pivot) { Texture = texture; Rect = rect; Pivot = pivot; }
    public Texture Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public Rect TextureRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
    public static Sprite Create(Texture texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) => new(texture, rect, pivot);
}
