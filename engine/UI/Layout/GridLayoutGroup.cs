using System.Numerics;

namespace Engine.UI.Layout;

/// <summary>Places its children in cells of one size, row by row; a fixed column count or as many as fit.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 CellSpacing { get; set; }
    /// <summary>Columns per row; 0 fits as many as the width allows.</summary>
    public int ColumnCount { get; set; }

    private int Columns(int count)
    {
        if (ColumnCount > 0) return ColumnCount;
        float inner = RectTransform.Size.X - Padding.Horizontal;
        return Math.Max(1, (int)((inner + CellSpacing.X) / (CellSize.X + CellSpacing.X)));
    }

    internal override float PreferredSize(int axis)
    {
        int n = Children().Count;
        int cols = Math.Min(Columns(n), Math.Max(n, 1));
        int rows = (n + cols - 1) / cols;
        return axis == 0
            ? Padding.Horizontal + cols * CellSize.X + Math.Max(0, cols - 1) * CellSpacing.X
            : Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y;
    }

    public override void ApplyLayout()
    {
        if (!IsActiveAndEnabled) return;
        var kids = Children();
        int cols = Columns(kids.Count);
        for (int i = 0; i < kids.Count; i++)
        {
            int c = i % cols, r = i / cols;
            Place(kids[i], Padding.Left + c * (CellSize.X + CellSpacing.X), Padding.Top + r * (CellSize.Y + CellSpacing.Y), CellSize.X, CellSize.Y);
        }
    }
}
