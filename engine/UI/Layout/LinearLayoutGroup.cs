/*
 * Measures and places children along one main axis, which the subclass picks through MainAxis: 0
 * runs along the width, 1 along the height. PreferredSize answers a parent that is measuring this
 * group, while ApplyLayout reads the group's current size and writes the children's rectangles.
 * LayoutRebuilder runs parents first, so a parent group has already set that size when the
 * children are placed.
 */
namespace Engine.UI.Layout;

/// <summary>Shared logic of the row and column groups.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    protected abstract int MainAxis { get; }

    internal override float PreferredSize(int axis)
    {
        var kids = Children();
        float pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        // Three children of 50 with spacing 10 and padding 5 on both sides ask for 10 + 150 + 20 =
        // 180.
        if (axis == MainAxis)
            return pad + kids.Sum(k => LayoutUtility.GetPreferredSize(k, axis)) + Spacing * Math.Max(0, kids.Count - 1);
        // Max throws on an empty sequence, hence the test for no children.
        return pad + (kids.Count == 0 ? 0 : kids.Max(k => LayoutUtility.GetPreferredSize(k, axis)));
    }

    public override void ApplyLayout()
    {
        if (!IsActiveAndEnabled) return;
        var kids = Children();
        var size = RectTransform.Size;
        int main = MainAxis, cross = 1 - main;
        float innerMain = (main == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        float innerCross = (cross == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        bool controlMain = main == 0 ? ChildControlWidth : ChildControlHeight;
        bool controlCross = cross == 0 ? ChildControlWidth : ChildControlHeight;
        bool expandMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool expandCross = cross == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

        var mainSizes = kids.Select(k => controlMain ? LayoutUtility.GetPreferredSize(k, main) : (main == 0 ? k.Size.X : k.Size.Y)).ToArray();
        float used = mainSizes.Sum() + Spacing * Math.Max(0, kids.Count - 1);
        float free = innerMain - used;
        // Negative free space is not taken from the children; they keep their sizes and run past
        // the end.
        if (controlMain && free > 0)
        {
            float flexTotal = kids.Sum(k => LayoutUtility.GetFlexibleSize(k, main));
            for (int i = 0; i < kids.Count; i++)
            {
                // With 60 free, flexible sizes 1 and 2 receive 20 and 40; if none is flexible,
                // forced expansion gives three children 20 each.
                float share = flexTotal > 0 ? LayoutUtility.GetFlexibleSize(kids[i], main) / flexTotal : expandMain ? 1f / kids.Count : 0;
                mainSizes[i] += free * share;
            }
            // Space that was handed out must not also shift the children, so what is left is
            // measured again.
            free = innerMain - mainSizes.Sum() - Spacing * Math.Max(0, kids.Count - 1);
        }
        float pos = AlignOffset(main, free);
        for (int i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            float c = controlCross
                ? (expandCross ? innerCross : Math.Min(innerCross, LayoutUtility.GetPreferredSize(k, cross)))
                : (cross == 0 ? k.Size.X : k.Size.Y);
            float crossPos = AlignOffset(cross, innerCross - c);
            if (main == 0) Place(k, Padding.Left + pos, Padding.Top + crossPos, mainSizes[i], c);
            else Place(k, Padding.Left + crossPos, Padding.Top + pos, c, mainSizes[i]);
            pos += mainSizes[i] + Spacing;
        }
    }
}
