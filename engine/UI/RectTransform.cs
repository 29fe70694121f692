using System.Numerics;

namespace Engine.UI;

/// <summary>Which size of a rectangle an operation changes.</summary>
public enum RectAxis { Horizontal, Vertical }

/// <summary>A 2D rectangle placed relative to its parent's rectangle by anchors, pivot, anchored position and size.</summary>
/// <remarks>Canvas units, y up, like the rest of the UI layout; the renderer converts to window pixels.</remarks>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size added to the span between the anchors (the whole size when both anchors coincide).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The parent's rectangle, or none at the top of a UI hierarchy.</summary>
    public RectTransform? Parent => Transform.Parent?.GetComponent<RectTransform>();

    /// <summary>The rectangle in its own space: the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-Pivot * size, size);
        }
    }

    public Vector2 Size
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas) return canvas.Size;
            return (AnchorMax - AnchorMin) * ParentSize() + SizeDelta;
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + SizeDelta * Pivot;
        }
    }

    /// <summary>Makes the rectangle <paramref name="size"/> long on one axis, keeping its anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentSize();
        var d = SizeDelta;
        if (axis == RectAxis.Horizontal) d.X = size - (AnchorMax.X - AnchorMin.X) * parent.X;
        else d.Y = size - (AnchorMax.Y - AnchorMin.Y) * parent.Y;
        SizeDelta = d;
    }

    /// <summary>Stretches the rectangle over its parent's, with an inset on every side.</summary>
    public void Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = new Vector2(-2 * inset);
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The rectangle in canvas units (lower-left origin of the canvas, y up).</summary>
    public Rect CanvasRect
    {
        get
        {
            var canvas = GetComponent<Canvas>();
            if (canvas != null && canvas.IsRootCanvas) return new Rect(Vector2.Zero, canvas.Size);
            var parent = Parent;
            var p = parent?.CanvasRect ?? default;
            var anchorMin = p.Min + AnchorMin * p.Size;
            var anchorMax = p.Min + AnchorMax * p.Size;
            var size = anchorMax - anchorMin + SizeDelta;
            var pivotPos = Vector2.Lerp(anchorMin, anchorMax, Pivot) + AnchoredPosition;
            return new Rect(pivotPos - Pivot * size, size);
        }
    }

    /// <summary>The canvas this rectangle is drawn on.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>The rectangle in window pixels (top-left origin, y down).</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = RootCanvas();
            var r = CanvasRect;
            if (canvas == null) return r;
            return canvas.CanvasToScreen(r);
        }
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);

    /// <summary>A window point in this rectangle's own space (pivot at the origin, y up).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var canvas = RootCanvas();
        var c = canvas?.ScreenToCanvas(screenPoint) ?? screenPoint;
        var r = CanvasRect;
        return c - (r.Min + Pivot * r.Size);
    }

    internal Canvas? RootCanvas()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<Canvas>();
            if (c != null && c.IsRootCanvas) return c;
        }
        return null;
    }

    private Vector2 ParentSize() => Parent?.Size ?? Vector2.Zero;
}
