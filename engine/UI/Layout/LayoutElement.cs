namespace Engine.UI.Layout;

/// <summary>Overrides the size a layout group gives its object; negative values mean "not set".</summary>
public sealed class LayoutElement : UIBehaviour
{
    public float PreferredWidth { get; set; } = -1;
    public float PreferredHeight { get; set; } = -1;
    public float FlexibleWidth { get; set; } = -1;
    public float FlexibleHeight { get; set; } = -1;
    /// <summary>Left out of the parent's layout entirely.</summary>
    public bool IgnoreLayout { get; set; }
}
