using Engine;
using Engine.UI;
using Engine.UI.Widgets;

/// <summary>An option toggle of the customisation panels, bright when selected and dimmed otherwise. Main thread only.</summary>
internal sealed class ToggleItem : UIBehaviour
{
    public Image? overlay;
    public Image? backImage;
    public Toggle? toggle;
    public Color inactive = new(1f, 1f, 1f, 0.8f);

    public void SetActive(bool active)
    {
        if (overlay != null)
            overlay.Color = active ? Color.White : inactive;
        if (backImage != null)
            backImage.Color = active ? Color.White : inactive;
    }
}
