/*
 * Derives a rectangle's size from the stored ratio on each ApplyLayout call, either computing one
 * side from the other or fitting both to the parent; mode None changes nothing.
 */
using System.Numerics;

namespace Engine.UI.Layout;

/// <summary>Keeps its rectangle at a width / height ratio (a camera feed, a photo preview).</summary>
public sealed class AspectRatioFitter : UIBehaviour, ILayoutController
{
    private float _ratio = 1;

    public AspectMode AspectMode { get; set; } = AspectMode.FitInParent;

    /// <summary>Width divided by height; non-positive or non-finite values are ignored.</summary>
    public float AspectRatio
    {
        get => _ratio;
        // A rejected value leaves the previous ratio in place, so the divisions by it in
        // ApplyLayout never meet zero.
        set { if (value > 0 && float.IsFinite(value)) _ratio = value; }
    }

    int ILayoutController.LayoutOrder => 0;

    public void ApplyLayout()
    {
        if (!IsActiveAndEnabled) return;
        var rt = RectTransform;
        switch (AspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, rt.Size.X / _ratio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, rt.Size.Y * _ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                var parent = rt.Parent?.Size ?? Vector2.Zero;
                // A missing parent counts as zero size; leaving here keeps the rectangle as it was
                // and avoids dividing by a zero height.
                if (parent.X <= 0 || parent.Y <= 0) return;
                bool wide = parent.X / parent.Y > _ratio;
                // With a 200x100 parent and ratio 1, fitting takes the height and gives 100x100,
                // while enveloping takes the width and gives 200x200.
                bool byHeight = AspectMode == AspectMode.FitInParent ? wide : !wide;
                var size = byHeight ? new Vector2(parent.Y * _ratio, parent.Y) : new Vector2(parent.X, parent.X / _ratio);
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.AnchoredPosition = Vector2.Zero;
                // The anchors now span the parent, so the size is stored as a difference from it:
                // (-100, 0) for that fitted case.
                rt.SizeDelta = size - parent;
                break;
        }
    }
}
