/*
 * Feeds simulated mouse, keyboard and touch input to the UI and checks which objects are told
 * about it. Target builds a panel with a Recorder, whose Events list keeps the handler calls in
 * order. A test sets input through Pointer and then runs a Frame to have it processed, or uses the
 * Click, Drag and Key helpers. Where panels overlap, the order in which they are built matters,
 * since later siblings lie on top.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Widgets;

namespace Engine.Tests.UI.Events;

public class EventRoutingTests : UITest
{
    /// <summary>
    /// Implements the pointer, drag and scroll handlers together, so the event list also shows
    /// which calls did not come.
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// When set, the next drag event passes the drag on to this object, once.
        /// </summary>
        public SceneObject? HandOverTo;
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e)
        {
            Events.Add("drag");
            if (HandOverTo == null) return;
            // Redirects the rest of the drag. The begin call is sent by hand, so the new target
            // sees a begin before its first drag, and clearing the field keeps later drags from
            // repeating the hand-over.
            e.PointerDrag = HandOverTo;
            EventSystem.SendAll<IBeginDragHandler>(HandOverTo, h => h.OnBeginDrag(e));
            HandOverTo = null;
        }
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
        public void OnScroll(PointerEventData e) => Events.Add("scroll");
    }

    /// <summary>
    /// Without a parent the panel is placed directly on the canvas. The returned Recorder is the
    /// handle through which tests reach the object.
    /// </summary>
    private Recorder Target(string name, float x, float y, float w = 100, float h = 100, Transform? parent = null)
    {
        var img = UIBuilder.Panel(parent ?? Canvas.Transform, name, Color.White).At(x, y, w, h);
        return img.SceneObject.AddComponent<Recorder>();
    }

    [Fact]
    public void Pointer_events_go_to_the_topmost_target_and_bubble_to_a_parent_with_a_handler()
    {
        var below = Target("below", 0, 0);
        var above = Target("above", 0, 0);
        // Has no handler of its own, so what hits it must bubble up to "above".
        var child = UIBuilder.Panel(above.Transform, "child", Color.White).At(10, 10, 20, 20);

        Pointer.MoveMouse(new Vector2(20, 20));
        Frame();
        Click(new Vector2(20, 20));
        Pointer.MoveMouse(new Vector2(500, 500));
        Frame();

        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, above.Events);
        Assert.Empty(below.Events);
        // The raycast itself reports the child that was hit; the search for a handler among the
        // parents comes after it.
        Assert.Equal(child.SceneObject, EventSystem.RaycastAll(new Vector2(20, 20))[0].Object);
    }

    [Fact]
    public void A_modal_built_before_its_siblings_is_drawn_above_them_and_takes_the_pointer()
    {
        var modalRoot = UIBuilder.Node(Canvas.Transform, "modal").At(0, 0, 200, 200);
        // The nested canvas with its own sorting order lifts the modal. By build order alone, the
        // larger panel added below would cover it.
        var layer = modalRoot.SceneObject.AddComponent<Canvas>();
        layer.OverrideSorting = true;
        layer.SortingOrder = Canvas.ModalSortingOrder;
        var modal = Target("modal button", 0, 0, parent: modalRoot.Transform);
        var later = Target("built later", 0, 0, 300, 300);

        var point = CentreOf(modal.GetComponent<Image>()!);
        Click(point);

        Assert.Equal(new[] { "enter", "down", "up", "click" }, modal.Events);
        Assert.Empty(later.Events);
        // Checks the drawing separately from the hit test: what comes later in the command list is
        // painted on top, so the modal's last command must follow the other panel's.
        var list = new Engine.UI.Rendering.UIDrawList();
        Engine.UI.Rendering.UIDrawListBuilder.Build(list);
        var owners = list.Commands.Select(c => c.Owner?.Name).ToList();
        Assert.True(owners.LastIndexOf("modal button") > owners.LastIndexOf("built later"));

        // The same point now reaches the covered panel, which proves that it was the modal that
        // had blocked it.
        modalRoot.SceneObject.SetActive(false);
        Click(point);
        Assert.Contains("click", later.Events);
    }

    [Fact]
    public void Releasing_over_another_object_is_no_click_and_invisible_targets_let_events_through()
    {
        var a = Target("a", 0, 0);
        var b = Target("b", 200, 0);
        // Built last and wide enough to cover both targets, so it would take the press if it were
        // still a raycast target.
        var glass = UIBuilder.Panel(Canvas.Transform, "glass", new Color(1, 1, 1, 0.1f)).At(0, 0, 400, 100);
        glass.RaycastTarget = false;

        Pointer.MoveMouse(new Vector2(50, 50));
        // The press lands on a and the release on b, so neither object gets both halves of a
        // click.
        Pointer.PressMouseButton(0);
        Frame();
        Pointer.MoveMouse(new Vector2(250, 50));
        Frame();
        Pointer.ReleaseMouseButton(0);
        Frame();

        Assert.Contains("down", a.Events);
        Assert.DoesNotContain("click", a.Events);
        Assert.DoesNotContain("click", b.Events);
    }

    [Fact]
    public void Drag_events_reach_every_handler_on_the_target_and_follow_a_reassigned_target()
    {
        var first = Target("first", 0, 0, 200, 200);
        // A second handler on the same object, without a hand-over, shows that the begin event
        // reaches each component and not just the first.
        var second = first.SceneObject.AddComponent<Recorder>();
        var other = Target("other", 400, 0);
        first.HandOverTo = other.SceneObject;

        // Needs several steps: the first drag event triggers the hand-over, and further ones must
        // arrive at the new target.
        Drag(new Vector2(50, 50), new Vector2(150, 50), steps: 4);

        // The filter drops the enter and down entries that come before the drag.
        Assert.Equal(new[] { "begin", "drag" }, first.Events.Where(e => e is "begin" or "drag" or "end").Take(2));
        Assert.Contains("begin", second.Events);
        // After the hand-over only the new target hears the drag and its end.
        Assert.DoesNotContain("end", first.Events);
        Assert.Equal(1, first.Events.Count(e => e == "drag"));
        Assert.Equal("begin", other.Events.First(e => e is "begin" or "drag" or "end"));
        Assert.Contains("drag", other.Events);
        Assert.Equal("end", other.Events.Last());
    }

    [Fact]
    public void A_small_move_is_still_a_click_and_the_wheel_scrolls_the_hovered_object()
    {
        var t = Target("t", 0, 0);
        // The move of (5, 2) is about 5.4 units long, too short to begin a drag, so the release
        // still counts as a click.
        Drag(new Vector2(50, 50), new Vector2(55, 52), steps: 1);
        Assert.Contains("click", t.Events);
        Assert.DoesNotContain("begin", t.Events);

        // The pointer still rests over the panel after the short move, so the wheel event goes
        // there.
        Pointer.ScrollWheel(1);
        Frame();
        Assert.Contains("scroll", t.Events);
    }

    [Fact]
    public void Tab_and_shift_tab_move_the_selection_and_focus_input_fields()
    {
        var user = UIBuilder.InputField(Canvas.Transform, "user").At(10, 10, 300, 40);
        var pass = UIBuilder.InputField(Canvas.Transform, "password", password: true).At(10, 60, 300, 40);
        var ok = UIBuilder.Button(Canvas.Transform, "OK").At(10, 110, 100, 40);
        var es = EventSystem.Current!;

        // Nothing has been selected yet, so the first Tab picks the first field.
        Key(Engine.Key.Tab);
        Assert.Equal(user.SceneObject, es.CurrentSelected);
        Assert.True(user.IsFocused);
        Key(Engine.Key.Tab);
        Assert.Equal(pass.SceneObject, es.CurrentSelected);
        Assert.False(user.IsFocused);
        Assert.True(pass.IsFocused);
        Key(Engine.Key.Tab);
        Assert.Equal(ok.SceneObject, es.CurrentSelected);

        // Pressed apart from the Key helper, so that Shift is down while Tab is struck and the
        // selection moves backwards.
        Pointer.PressKey(Engine.Key.LeftShift);
        Key(Engine.Key.Tab);
        Assert.Equal(pass.SceneObject, es.CurrentSelected);

        int clicks = 0;
        ok.OnClick.AddListener(() => clicks++);
        // Return acts on the selected object, so the button is clicked without any pointer
        // involved.
        es.SetSelected(ok.SceneObject);
        Key(Engine.Key.Return);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Two_touches_report_the_pinch_and_a_touch_presses_like_the_mouse()
    {
        var t = Target("t", 0, 0);
        // A touch that begins and ends at the same place passes through the same click logic as a
        // mouse button.
        Pointer.SetTouches(new Touch(0, new Vector2(50, 50), TouchPhase.Began));
        Frame();
        Pointer.SetTouches(new Touch(0, new Vector2(50, 50), TouchPhase.Ended));
        Frame();
        Assert.Contains("click", t.Events);

        // This frame sets the starting distance of 100. The next one puts the touches at 80 and
        // 230, 150 apart, so the pinch is +50; spreading the fingers counts as positive.
        Pointer.SetTouches(new Touch(0, new Vector2(100, 100), TouchPhase.Began), new Touch(1, new Vector2(200, 100), TouchPhase.Began));
        Frame();
        Pointer.SetTouches(new Touch(0, new Vector2(80, 100), TouchPhase.Moved), new Touch(1, new Vector2(230, 100), TouchPhase.Moved));
        Frame();
        Assert.Equal(50, EventSystem.Current!.PinchDelta, 3);
    }
}
