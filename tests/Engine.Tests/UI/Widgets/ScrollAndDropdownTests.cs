/*
 * Drives a scroll view and a dropdown with simulated pointer input and checks content offsets,
 * clicks and change events. The scroll tests share List, which builds a vertical view with more
 * rows than fit; the dropdown test builds its own widget. Pointer positions are screen points
 * chosen for the fixed placements, so moving a widget means moving its points too.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Layout;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Widgets;

public class ScrollAndDropdownTests : UITest
{
    private ScrollView List(int rows)
    {
        var sv = UIBuilder.ScrollView(Canvas.Transform, false, true).At(100, 100, 300, 200);
        for (int i = 0; i < rows; i++)
            UIBuilder.Button(sv.Content!.Transform, $"row {i}").RectTransform.SizeDelta = new Vector2(0, 40);
        // Layout has to be rebuilt before a test reads Content.Size or aims the pointer at a row.
        LayoutRebuilder.RebuildAll();
        return sv;
    }

    [Fact]
    public void Dragging_moves_the_content_within_its_range_and_inertia_carries_on_until_stopped()
    {
        var sv = List(20);                                   // 20 rows of 40 + spacing: far taller than 200
        // The largest offset is the content's height less the 200 of the view.
        float max = sv.Content!.Size.Y - 200;
        Drag(new Vector2(250, 250), new Vector2(250, 150), steps: 5);
        Assert.InRange(sv.Content.AnchoredPosition.Y, 100, 130);     // the finger's 100, plus the first inertia step
        Assert.True(sv.Velocity.Y > 0);
        float after = sv.Content.AnchoredPosition.Y;
        Frame(5);
        Assert.True(sv.Content.AnchoredPosition.Y > after);
        sv.StopMovement();
        after = sv.Content.AnchoredPosition.Y;
        Frame(5);
        Assert.Equal(after, sv.Content.AnchoredPosition.Y);

        // The pointer travels 450 down, more than the content has scrolled, so the offset stops at
        // 0.
        Drag(new Vector2(250, 150), new Vector2(250, 600), steps: 3);   // past the top: clamped
        Assert.Equal(0, sv.Content.AnchoredPosition.Y, 1);
        sv.NormalizedPosition = new Vector2(0, 0);                      // the bottom end
        Assert.Equal(max, sv.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_row_click_inside_the_view_still_clicks_and_the_wheel_scrolls()
    {
        var sv = List(20);
        int clicked = -1;
        var buttons = sv.Content!.SceneObject.GetComponentsInChildren<Button>();
        // The copy k is needed because closures share the loop variable; without it a click would
        // report buttons.Length.
        for (int i = 0; i < buttons.Length; i++) { int k = i; buttons[i].OnClick.AddListener(() => clicked = k); }
        Click(CentreOf(buttons[1]));
        Assert.Equal(1, clicked);
        Pointer.MoveMouse(new Vector2(250, 200));
        Pointer.ScrollWheel(-1);
        Frame();
        Assert.Equal(30, sv.Content.AnchoredPosition.Y, 1);
        // A row scrolled out of the viewport is clipped away from the pointer.
        Assert.DoesNotContain(Engine.UI.Events.EventSystem.RaycastAll(new Vector2(250, 90)), r => r.Object == buttons[0].SceneObject);
    }

    [Fact]
    public void Dropdown_opens_its_list_and_reports_only_a_changed_choice()
    {
        var d = UIBuilder.Dropdown(Canvas.Transform, new[] { "Production", "Stage", "Dev" }).At(100, 100, 240, 40);
        var heard = new List<int>();
        d.OnValueChanged.AddListener(heard.Add);
        Assert.Equal("Production", d.CaptionText!.Text);

        Click(CentreOf(d));
        Assert.True(d.IsExpanded);
        Click(CentreOf(d.ItemButtons[2]));
        Assert.False(d.IsExpanded);
        Assert.Equal(("Dev", 2), (d.CaptionText.Text, d.Value));

        Click(CentreOf(d));
        Click(CentreOf(d.ItemButtons[2]));                   // the same choice again
        Click(CentreOf(d));
        Click(new Vector2(790, 590));                        // outside the list closes it
        Assert.False(d.IsExpanded);
        // The second pick of "Dev" closes the list but leaves the value at 2, so no second event
        // is heard.
        Assert.Equal(new[] { 2 }, heard);
    }
}
