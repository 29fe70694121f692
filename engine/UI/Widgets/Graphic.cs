using System.Numerics;
using Engine.UI.Rendering;

namespace Engine.UI.Widgets;

/// <summary>Base of everything the UI draws: a colour, and whether it catches pointer events.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic (false lets events through to what is below).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied into <see cref="Color"/> when drawn; set by a selectable's colour transition.</summary>
    internal Color Tint { get; set; } = Color.White;

    /// <summary>The colour drawn this frame: colour times tint times the alpha of the enclosing canvas groups.</summary>
    internal Color DrawColor
    {
        get
        {
            var c = Color * Tint;
            c.A *= CanvasGroup.AlphaOf(SceneObject);
            return c;
        }
    }

    internal virtual bool HitTest(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    internal abstract void Populate(UIDrawList list);
}
