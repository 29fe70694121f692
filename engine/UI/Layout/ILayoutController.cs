namespace Engine.UI.Layout;

/// <summary>A component that sizes or places rectangles during the layout pass.</summary>
internal interface ILayoutController
{
    /// <summary>Lower runs first on the same object: size fitters before groups that place children.</summary>
    int LayoutOrder { get; }
    void ApplyLayout();
}
