namespace Engine.UI.Layout;

/// <summary>Sizes its rectangle to what its content wants (a scroll view's content growing with its rows).</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }

    int ILayoutController.LayoutOrder => 0;

    public void ApplyLayout()
    {
        if (!IsActiveAndEnabled) return;
        var rt = RectTransform;
        if (HorizontalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, PreferredIgnoringSelf(rt, 0));
        if (VerticalFit == FitMode.PreferredSize) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, PreferredIgnoringSelf(rt, 1));
    }

    private static float PreferredIgnoringSelf(RectTransform rt, int axis) => LayoutUtility.GetPreferredSize(rt, axis);
}
