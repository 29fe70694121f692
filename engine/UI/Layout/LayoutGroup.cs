using System.Numerics;
using Engine.UI.Text;

namespace Engine.UI.Layout;

/// <summary>Base of the groups that place their active children in a row, a column or a grid.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutController
{
    public RectPadding Padding { get; set; }
    public float Spacing { get; set; }
    /// <summary>Where the children sit when they do not fill the group.</summary>
    public TextAlignment ChildAlignment { get; set; } = TextAlignment.TopLeft;
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    int ILayoutController.LayoutOrder => 10;

    protected List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var rt = Transform.GetChild(i).SceneObject.GetComponent<RectTransform>();
            if (rt != null && !LayoutUtility.Ignored(rt)) list.Add(rt);
        }
        return list;
    }

    internal abstract float PreferredSize(int axis);

    public abstract void ApplyLayout();

    /// <summary>Places a child with its top-left corner at (x, y) from the group's top-left (y down), with a size.</summary>
    protected void Place(RectTransform child, float x, float y, float w, float h)
    {
        child.AnchorMin = child.AnchorMax = new Vector2(0, 1);
        child.SizeDelta = new Vector2(w, h);
        child.AnchoredPosition = new Vector2(x + child.Pivot.X * w, -y - (1 - child.Pivot.Y) * h);
    }

    protected float AlignOffset(int axis, float free)
    {
        int a = (int)ChildAlignment;
        int slot = axis == 0 ? a % 3 : a / 3;
        return Math.Max(0, free) * slot / 2f;
    }
}
