/*
 * Checks how a strip of pages lays itself out and answers drags, buttons and GoToPage, and how
 * InputWrapper turns mouse state into touches and zoom. Strip tests call Build, which makes a
 * strip and runs its first frame, then act through GoToPage, Drag or a button. Where a snap
 * follows, Settle runs frames until it is over, and the test compares pages, positions and
 * recorded events. Input tests put a ScriptedInput into the static Input.Source and read
 * InputWrapper. Frames run just where EngineRuntime.Step is called, and its argument is the time
 * that passes.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Widgets;
using Morphic.Common;
using Morphic.Customization;

namespace App.Tests.Customization;

/// <summary>The page strip and the mouse-as-touch input, headless: frames stepped by hand, drags called as the event system does.</summary>
[Collection(AppStateCollection.Name)]
public sealed class ScrollSnapTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of this class for each test, so each test has its
    /// own state and log, and Dispose ends them before the next one. The static engine state behind
    /// it is why the class sits in a shared collection, whose tests do not run side by side.
    /// </summary>
    private readonly AppState _state = new();

    public void Dispose() => _state.Dispose();

    /// <summary>
    /// What a strip test needs at hand: the component under test, the content it moves, and one
    /// event object reused for all its drags.
    /// </summary>
    private sealed class Strip
    {
        public required ScrollSnap Snap;
        public required RectTransform Content;
        public required PointerEventData Event;
        public List<int> PageChanges { get; } = new();
    }

    /// <summary>
    /// Builds a strip and runs one frame, in which it lays out its pages and shows the starting
    /// page. Whatever must be in place at that start, such as startingPage or the page buttons, has
    /// to be set in setUp, which runs before the frame; fields assigned after Build miss it.
    /// </summary>
    private static Strip Build(int pages, float width = 1080, bool horizontal = true, SceneObject? items = null, Action<ScrollSnap>? setUp = null)
    {
        var canvas = UIBuilder.Canvas("canvas", new Vector2(1280, 720), 0.5f);
        var scroll = UIBuilder.ScrollView(canvas.Transform, horizontal, !horizontal).At(0, 0, width, horizontal ? 200 : 600);
        // Unrestricted movement keeps the scroll view from pulling the content back to its edges,
        // which would disturb the positions the tests compare.
        scroll.MovementType = ScrollMovementType.Unrestricted;
        var content = scroll.Content!;
        // The layout group and the size fitter would overwrite the page positions and the content
        // size that the strip works out itself.
        content.SceneObject.GetComponent<Engine.UI.Layout.VerticalLayoutGroup>()!.Enabled = false;
        content.SceneObject.GetComponent<Engine.UI.Layout.ContentSizeFitter>()!.Enabled = false;
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 0.5f);
        // With the pivot at the left end, page i of a strip 1080 wide lies at 540 + 270 × i, so
        // page 1 is at 810 and the content stands at -810 to show it. A vertical strip keeps its
        // pivot in the middle.
        content.Pivot = horizontal ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0.5f);
        for (var i = 0; i < pages; i++)
            UIBuilder.Node(content.Transform, "page " + i);
        var snap = scroll.SceneObject.AddComponent<ScrollSnap>();
        snap.content = items;
        setUp?.Invoke(snap);
        var strip = new Strip { Snap = snap, Content = content, Event = new PointerEventData(EventSystem.Current!) };
        // Subscribed before the first frame, so a page change raised by the start itself would be
        // recorded too. The exact lists compared below, such as [3, 4, 0], show that the start
        // raises none.
        snap.OnPageChange += () => strip.PageChanges.Add(snap.CurrentPage);
        EngineRuntime.Step(1f / 60f);
        return strip;
    }

    // A drag of `dx` pixels of content movement taking `seconds`, then frames until any snap has arrived.
    private static void Drag(Strip s, float dx, float seconds) => Drag(s, new Vector2(dx, 0), seconds);

    /// <summary>
    /// Plays a whole gesture in the order the strip relies on: begin, a first drag call with
    /// nothing moved yet, the movement, the time, a second drag call, the end. The event carries no
    /// distance; the content is moved directly, as the scroll view would do it.
    /// </summary>
    private static void Drag(Strip s, Vector2 moved, float seconds)
    {
        s.Snap.OnBeginDrag(s.Event);
        s.Snap.OnDrag(s.Event);
        s.Content.AnchoredPosition += moved;
        // One single frame as long as the whole gesture, so the time between begin and end is
        // exactly `seconds`.
        EngineRuntime.Step(seconds);
        s.Snap.OnDrag(s.Event);
        s.Snap.OnEndDrag(s.Event);
        Settle(s);
    }

    /// <summary>
    /// A step advances all strips together, so several can be waited for at once. At 1/60 s a snap
    /// covers a sixth of what is left per frame, and 200 frames are ample; the limit turns a snap
    /// that never ends into a failed assertion instead of a hanging test.
    /// </summary>
    private static void Settle(params Strip[] strips)
    {
        for (var i = 0; i < 200 && strips.Any(s => s.Snap.IsSnapping); i++)
            EngineRuntime.Step(1f / 60f);
    }

    /// <summary>
    /// Warnings pass: a strip without pages and a page without a viewpoint are expected to log
    /// something and carry on.
    /// </summary>
    private void NoFailureLogged() =>
        Assert.DoesNotContain(_state.Log.Entries, e => e.Level is EngineLogLevel.Error or EngineLogLevel.Exception);

    /// <summary>
    /// Measured from the content's pivot. A page is shown when the content stands at the negative
    /// of this, so content position plus page position is zero.
    /// </summary>
    private static Vector2 PagePosition(Strip s, int page) => s.Content.Transform.GetChild(page).GetComponent<RectTransform>()!.AnchoredPosition;

    /// <summary>
    /// A swipe takes less than about 0.3 s and covers more than 100 but less than the strip's width
    /// of 1080; it moves one page. Any other drag goes to the nearest page, with pages 270 apart:
    /// -120 in 0.31 s is short of the halfway 135 and stays on page 0, while -1080 in 0.1 s is too
    /// long for a swipe and lands on 1080 / 270 = page 4.
    /// </summary>
    [Theory]
    [InlineData(-150f, 0.2f, 1)]
    [InlineData(-150f, 0.5f, 1)]
    [InlineData(-100f, 0.5f, 0)]
    [InlineData(-90f, 0.1f, 0)]
    [InlineData(-1080f, 0.1f, 4)]
    [InlineData(-1200f, 0.1f, 4)]
    [InlineData(-1079f, 0.1f, 1)]
    [InlineData(-100f, 0.1f, 0)]
    [InlineData(-101f, 0.1f, 1)]
    [InlineData(-120f, 0.29f, 1)]
    [InlineData(-120f, 0.31f, 0)]
    public void A_fast_swipe_moves_one_page_other_drags_snap_to_the_nearest(float dx, float seconds, int page)
    {
        var s = Build(pages: 10);
        var ended = new List<string>();
        s.Snap.OnEndDragEvent += p => ended.Add(p.Name);
        Drag(s, dx, seconds);
        Assert.Equal(page, s.Snap.CurrentPage);
        // One drag raises the end event once, with the page the strip is going to and not the one
        // it left.
        Assert.Equal(["page " + page], ended);
        // Arrived: the page sits where the strip shows its current page.
        Assert.False(s.Snap.IsSnapping);
        Assert.Equal(Vector2.Zero, s.Content.AnchoredPosition + s.Content.Transform.GetChild(page).GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void A_fast_swipe_back_from_a_page_goes_one_back_and_equal_distances_pick_the_lower_page()
    {
        var s = Build(pages: 10);
        s.Snap.GoToPage(3, doLerp: true);
        for (var i = 0; i < 200 && s.Snap.IsSnapping; i++)
            EngineRuntime.Step(1f / 60f);
        // From -1350, where page 3 is shown, the content moves to -1200. That is a swipe towards
        // lower pages, so the strip goes on to -1080, page 2.
        Drag(s, 150f, 0.2f);
        Assert.Equal(2, s.Snap.CurrentPage);
        // The next gesture is timed and measured from its own start: 120 pixels in 0.1 s is one page on.
        Drag(s, -120f, 0.1f);
        Assert.Equal(3, s.Snap.CurrentPage);

        // Halfway between pages 3 and 2 (270 pixels apart).
        s.Content.AnchoredPosition += new Vector2(135f, 0);
        EngineRuntime.Step(1f / 60f);
        // The content is now at -1215, 135 from page 3 at -1350 and 135 from page 2 at -1080. The
        // nearest page follows the position, while the current page is not touched by moving the
        // content.
        Assert.Equal(2, s.Snap.NearestPage);
    }

    /// <summary>
    /// Without the lerp the current page and the shown position part company: the page is 3 while
    /// the content still shows page 0. With five pages, 99 becomes 4 and -5 becomes 0, and the
    /// change event reports the clamped page.
    /// </summary>
    [Fact]
    public void Go_to_page_without_lerp_changes_the_page_but_not_the_position_and_clamps_its_index()
    {
        var s = Build(pages: 5);
        var before = s.Content.AnchoredPosition;
        s.Snap.GoToPage(3, doLerp: false);
        EngineRuntime.Step(1f / 60f);
        Assert.Equal(3, s.Snap.CurrentPage);
        Assert.Equal(before, s.Content.AnchoredPosition);
        s.Snap.GoToPage(99, doLerp: false);
        Assert.Equal(4, s.Snap.CurrentPage);
        s.Snap.GoToPage(-5, doLerp: false);
        Assert.Equal(0, s.Snap.CurrentPage);
        Assert.Equal([3, 4, 0], s.PageChanges);
    }

    /// <summary>
    /// The marks are assigned after Build and the pages change without a snap, so neither the start
    /// nor an arrival sets them; UpdateItemIndicator is called by hand for each page. On pages 4
    /// and 5 both marks show.
    /// </summary>
    [Fact]
    public void The_more_items_marks_show_from_page_four_and_up_to_page_five_of_ten()
    {
        var items = new SceneObject("items");
        for (var i = 0; i < 10; i++)
            new SceneObject("item " + i, items.Transform).AddComponent<Image>();
        var s = Build(pages: 10, items: items);
        var left = new SceneObject("left");
        var right = new SceneObject("right");
        s.Snap.itemIndicatorL = left;
        s.Snap.itemIndicatorR = right;
        var seen = new List<(bool, bool)>();
        for (var page = 0; page < 10; page++)
        {
            s.Snap.GoToPage(page, doLerp: false);
            s.Snap.UpdateItemIndicator();
            seen.Add((left.ActiveSelf, right.ActiveSelf));
        }
        Assert.Equal(Enumerable.Range(0, 10).Select(p => (p >= 4, p <= 5)), seen);
        // The loop ends on page 9, so the last item has the active colour and the first one the
        // other. The image's colour is converted to Color32 because the strip's two colours are of
        // that type.
        Assert.Equal(s.Snap.activeItemColor, (Color32)items.Transform.GetChild(9).GetComponent<Image>()!.Color);
        Assert.Equal(s.Snap.nonActiveItemColor, (Color32)items.Transform.GetChild(0).GetComponent<Image>()!.Color);
    }

    [Fact]
    public void The_more_items_marks_are_set_at_the_start_and_whenever_a_snap_arrives()
    {
        var items = new SceneObject("items");
        for (var i = 0; i < 10; i++)
            new SceneObject("item " + i, items.Transform).AddComponent<Image>();
        var left = new SceneObject("left");
        var right = new SceneObject("right");
        // Each mark starts in the state opposite to the one expected on page 0, left shown and
        // right hidden, so the check after Build passes only if the start has set both.
        right.SetActive(false);
        var s = Build(pages: 10, items: items, setUp: snap =>
        {
            snap.itemIndicatorL = left;
            snap.itemIndicatorR = right;
        });
        Assert.Equal((false, true), (left.ActiveSelf, right.ActiveSelf));
        s.Snap.GoToPage(7, doLerp: true);
        Settle(s);
        Assert.Equal((true, false), (left.ActiveSelf, right.ActiveSelf));
    }

    /// <summary>
    /// A content movement to the left or up brings in the next page, one to the right or down the
    /// previous. Up to 3 units no neighbour is shown, at 3.2 it is. Only the strip's own axis
    /// counts: (-3, -1) is about 3.16 long but moves 3 across and shows none, and the downward part
    /// of (-20, -20) does not turn a horizontal strip back.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 20f, "-++-")]
    [InlineData(false, 0f, -20f, "++--")]
    [InlineData(false, 0f, 3f, "-+--")]
    [InlineData(false, 0f, 3.2f, "-++-")]
    [InlineData(true, -20f, 0f, "-++-")]
    [InlineData(true, 20f, 0f, "++--")]
    [InlineData(true, -20f, -20f, "-++-")]
    [InlineData(true, -3f, -1f, "-+--")]
    public void During_a_drag_only_the_current_page_and_its_neighbour_in_the_drags_direction_are_active(bool horizontal, float dx, float dy, string active)
    {
        var s = Build(pages: 4, horizontal: horizontal);
        s.Snap.GoToPage(1, doLerp: true);
        Settle(s);
        string Shown() => string.Concat(Enumerable.Range(0, 4).Select(i => s.Content.Transform.GetChild(i).SceneObject.ActiveSelf ? '+' : '-'));
        // At rest just the current page is active, so a neighbour seen below was switched on by
        // the drag.
        Assert.Equal("-+--", Shown());

        s.Snap.OnBeginDrag(s.Event);
        s.Content.AnchoredPosition += new Vector2(dx, dy);
        // No drag call comes between the movement and this frame: the strip notices the movement
        // in its own frame update.
        EngineRuntime.Step(1f / 60f);
        Assert.Equal(active, Shown());
        NoFailureLogged();
    }

    [Fact]
    public void Pages_lie_a_quarter_of_the_width_apart_across_and_a_page_height_apart_down()
    {
        // Across: w = 1080, W = 1080 + 0.25 × 3 × 1080; the content's pivot in the middle shifts the pages by W / 2.
        var across = Build(pages: 4, setUp: snap => snap.GetComponent<ScrollView>()!.Content!.Pivot = new Vector2(0.5f, 0.5f));
        Assert.Equal(new Vector2(1890, 0), across.Content.SizeDelta);
        // Page i lies at 540 + 270 × i - 945, half the strip's width plus the spacing minus half
        // of the 1890. Page 0 is thus at -405 and the content at 405.
        Assert.Equal([new Vector2(-405, 0), new Vector2(-135, 0), new Vector2(135, 0), new Vector2(405, 0)], Enumerable.Range(0, 4).Select(i => PagePosition(across, i)));
        Assert.Equal(new Vector2(405, 0), across.Content.AnchoredPosition);

        // Down: three pages of the strip's 600 units.
        var down = Build(pages: 3, horizontal: false);
        Assert.Equal(new Vector2(0, 1800), down.Content.SizeDelta);
        // Half of 1800 minus half a page puts page 0 at 600, and each further page lies 600 lower.
        // The content starts at -600 to show page 0.
        Assert.Equal([new Vector2(0, 600), new Vector2(0, 0), new Vector2(0, -600)], Enumerable.Range(0, 3).Select(i => PagePosition(down, i)));
        Assert.Equal(new Vector2(0, -600), down.Content.AnchoredPosition);
    }

    /// <summary>
    /// Here the nearest page changes at 300, so 150 in 0.5 s falls back to page 0 while 150 in 0.1
    /// s is a swipe. 1300 exceeds one page height and goes to the nearest, 1300 / 600 ≈ 2.2, page
    /// 2. A swipe down from page 0 has no page to go to and stays.
    /// </summary>
    [Theory]
    [InlineData(150f, 0.1f, 1)]
    [InlineData(150f, 0.5f, 0)]
    [InlineData(100f, 0.1f, 0)]
    [InlineData(101f, 0.1f, 1)]
    [InlineData(-150f, 0.1f, 0)]
    [InlineData(1300f, 0.1f, 2)]
    public void A_vertical_strips_fast_swipe_goes_down_a_page_below_one_page_height(float dy, float seconds, int page)
    {
        var s = Build(pages: 4, horizontal: false);
        Drag(s, new Vector2(0, dy), seconds);
        Assert.Equal(page, s.Snap.CurrentPage);
        Assert.Equal(Vector2.Zero, s.Content.AnchoredPosition + PagePosition(s, page));
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    [InlineData(1, 1)]
    public void The_starting_page_is_clamped_to_the_pages_there_are_and_shown_at_once(int starting, int page)
    {
        var s = Build(pages: 3, setUp: snap => snap.startingPage = starting);
        // The nearest page comes from the position, so its being equal to the current page after a
        // single frame shows that the start places the content directly, without a snap.
        Assert.Equal((page, page), (s.Snap.CurrentPage, s.Snap.NearestPage));
        Assert.Equal(Vector2.Zero, s.Content.AnchoredPosition + PagePosition(s, page));
    }

    [Fact]
    public void A_snap_covers_ten_times_the_frame_time_of_what_is_left_and_a_new_drag_stops_it()
    {
        var s = Build(pages: 4);
        var snapped = new List<string>();
        s.Snap.OnSnap += p => snapped.Add(p.Name);
        // Page 0 at -540, page 1 at -810.
        s.Snap.GoToPage(1, doLerp: true);
        // 10 × 0.05 is one half: 270 are left, so the content goes from -540 to -675, and the next
        // frame takes half of the remaining 135.
        EngineRuntime.Step(0.05f);
        Assert.Equal(-675f, s.Content.AnchoredPosition.X, 3);
        EngineRuntime.Step(0.05f);
        Assert.Equal(-742.5f, s.Content.AnchoredPosition.X, 3);
        Assert.Empty(snapped);
        var scroll = s.Snap.GetComponent<ScrollView>()!;
        scroll.Velocity = new Vector2(30, 0);
        // 10 × 0.2 would be twice the 67.5 that are left and overshoot to -877.5. The share is
        // held at one, so the content lands exactly on -810, and only now is the snap reported.
        EngineRuntime.Step(0.2f);
        Assert.Equal(new Vector2(-810, 0), s.Content.AnchoredPosition);
        Assert.Equal(["page 1"], snapped);
        // Arrived, the strip stops the scroll view's inertia; so does every change of page.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        scroll.Velocity = new Vector2(30, 0);
        // Going to the page that is already current stops the inertia as well, but without the
        // lerp no snap runs, so the list of snapped pages does not grow.
        s.Snap.GoToPage(1, doLerp: false);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        EngineRuntime.Step(0.2f);
        Assert.Equal(["page 1"], snapped);

        s.Snap.GoToPage(2, doLerp: true);
        EngineRuntime.Step(0.05f);
        // The snap to page 2 is halfway, at -945. Beginning a drag gives it up on the spot: the
        // content stays where it is held and no arrival is reported for page 2.
        s.Snap.OnBeginDrag(s.Event);
        var held = s.Content.AnchoredPosition;
        EngineRuntime.Step(0.2f);
        Assert.False(s.Snap.IsSnapping);
        Assert.Equal(held, s.Content.AnchoredPosition);
        Assert.Equal(["page 1"], snapped);
    }

    /// <summary>
    /// The highlight is written into each button's normal colour. A button starts with its default
    /// colour, gets the highlighted one while its page is nearest, and is put back to the pressed
    /// colour, not to its default.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    [InlineData(null)]
    public void A_page_button_selects_its_page_and_the_nearest_pages_button_is_the_highlighted_one(bool? lerp)
    {
        // Unset, a click moves the strip.
        var lerpForClick = lerp ?? true;
        var holder = new SceneObject("buttons");
        var buttons = Enumerable.Range(0, 5).Select(i => new SceneObject("button " + i, holder.Transform).AddComponent<Button>()).ToList();
        // A button put away still has its page.
        buttons[1].SceneObject.SetActive(false);
        var s = Build(pages: 4, setUp: snap =>
        {
            snap.pageSelectionButtonsParent = holder;
            if (lerp is { } set)
                snap.lerpForClick = set;
        });
        var (normal, lit, pressed) = (ColorBlock.Default.NormalColor, ColorBlock.Default.HighlightedColor, ColorBlock.Default.PressedColor);
        Color[] Shown() => [.. buttons.Select(b => b.Colors.NormalColor)];
        Assert.Equal([lit, normal, normal, normal, normal], Shown());

        buttons[2].OnClick.Invoke();
        Settle(s);
        // Without the lerp Settle returns at once, so this frame gives the strip a chance to
        // update its highlight before the colours are read.
        EngineRuntime.Step(1f / 60f);
        Assert.Equal(2, s.Snap.CurrentPage);
        // On its way the strip passed page 1, whose button was lit and put back. Without the lerp the strip stays
        // where it was, and so does the nearest page's highlight.
        Color[] expected = lerpForClick ? [pressed, pressed, lit, normal, normal] : [lit, normal, normal, normal, normal];
        Assert.Equal(expected, Shown());

        // The fifth button has no page of its own: the last page is taken.
        buttons[4].OnClick.Invoke();
        Settle(s);
        Assert.Equal(3, s.Snap.CurrentPage);
        NoFailureLogged();
    }

    /// <summary>
    /// Two buttons for four pages. On the way to page 3 button 1 is lit and then put back, and
    /// there is no button for pages 2 and 3. Going back to page 0 passes button 1 again and leaves
    /// button 0 lit.
    /// </summary>
    [Fact]
    public void A_page_past_the_last_button_lights_none_and_the_lit_one_is_put_back()
    {
        var holder = new SceneObject("buttons");
        var buttons = Enumerable.Range(0, 2).Select(i => new SceneObject("button " + i, holder.Transform).AddComponent<Button>()).ToList();
        var s = Build(pages: 4, setUp: snap => snap.pageSelectionButtonsParent = holder);
        s.Snap.GoToPage(3, doLerp: true);
        Settle(s);
        EngineRuntime.Step(1f / 60f);
        Assert.Equal([ColorBlock.Default.PressedColor, ColorBlock.Default.PressedColor], buttons.Select(b => b.Colors.NormalColor));
        s.Snap.GoToPage(0, doLerp: true);
        Settle(s);
        EngineRuntime.Step(1f / 60f);
        Assert.Equal([ColorBlock.Default.HighlightedColor, ColorBlock.Default.PressedColor], buttons.Select(b => b.Colors.NormalColor));
        NoFailureLogged();
    }

    /// <summary>
    /// The second strip is vertical with its own page spacing, so it is the page index that is
    /// passed on and not a distance; its position is checked against its own pages.
    /// </summary>
    [Fact]
    public void Next_and_previous_go_a_page_show_their_buttons_only_where_there_is_a_page_and_the_second_strip_follows()
    {
        var follower = Build(pages: 3, horizontal: false);
        var next = new SceneObject("next");
        var previous = new SceneObject("previous");
        var s = Build(pages: 3, setUp: snap =>
        {
            snap.nextPageButton = next;
            snap.previousPageButton = previous;
            snap.targetScrollSnap = follower.Snap.SceneObject;
        });
        var snapped = new List<string>();
        s.Snap.OnSnap += p => snapped.Add(p.Name);
        var seen = new List<(int Page, bool Previous, bool Next, int Follower)>();
        foreach (var move in new Action[] { s.Snap.NextPage, s.Snap.NextPage, s.Snap.NextPage, s.Snap.PreviousPage, s.Snap.PreviousPage })
        {
            move();
            // Both strips are waited for, since the second one may still be moving when the first
            // has arrived.
            Settle(s, follower);
            seen.Add((s.Snap.CurrentPage, previous.ActiveSelf, next.ActiveSelf, follower.Snap.CurrentPage));
            Assert.Equal(Vector2.Zero, follower.Content.AnchoredPosition + PagePosition(follower, follower.Snap.CurrentPage));
        }
        Assert.Equal([(1, true, true, 1), (2, true, false, 2), (2, true, false, 2), (1, true, true, 1), (0, false, true, 0)], seen);
        // The third step forward finds no further page and stays on page 2, yet it still runs a
        // snap and reports its arrival, hence "page 2" twice.
        Assert.Equal(["page 1", "page 2", "page 2", "page 1", "page 0"], snapped);
    }

    /// <summary>
    /// Three viewpoints for four pages: page 1 moves the target to viewpoint 1, while page 3 has no
    /// viewpoint, so the target stays at 1 and the log names the count. The page and its change
    /// event go through regardless.
    /// </summary>
    [Fact]
    public void A_page_sends_the_camera_to_its_viewpoint_and_a_page_without_one_still_changes()
    {
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        SceneObject.Instantiate(AvatarTemplates.SceneAvatar(Gender.Female));
        var camera = CustomizationCameraRig.Create(
            [("a", "Untagged", new Vector3(0, 1, 2)), ("b", "Untagged", new Vector3(0, 1, 3)), ("done", "Untagged", new Vector3(0, 1, 4))]);
        var s = Build(pages: 4);
        s.Snap.GoToPage(1, doLerp: false);
        Assert.Equal(1, camera.lastTargetIndex);
        s.Snap.GoToPage(3, doLerp: false);
        Assert.Equal(1, camera.lastTargetIndex);
        Assert.Equal(3, s.Snap.CurrentPage);
        Assert.Equal([1, 3], s.PageChanges);
        Assert.True(_state.Log.Contains("3 viewpoints"));
    }

    /// <summary>
    /// Colours are changed only for items that have a page. With five items and three pages the
    /// last two stay red; with three items and five pages, being on page 3 leaves all items in the
    /// non-active colour.
    /// </summary>
    [Fact]
    public void Item_images_past_the_pages_keep_their_colour_and_a_page_without_an_item_lights_none()
    {
        static SceneObject Items(int count)
        {
            var items = new SceneObject("items");
            for (var i = 0; i < count; i++)
                new SceneObject("item " + i, items.Transform).AddComponent<Image>().Color = Color.Red;
            return items;
        }
        // One letter per item: A for the active colour, n for the non-active one, r for anything
        // else, which here is the red given by Items.
        string Colours(SceneObject items, ScrollSnap snap) => string.Concat(Enumerable.Range(0, items.Transform.ChildCount).Select(i =>
            (Color32)items.Transform.GetChild(i).GetComponent<Image>()!.Color == snap.activeItemColor ? 'A'
            : (Color32)items.Transform.GetChild(i).GetComponent<Image>()!.Color == snap.nonActiveItemColor ? 'n' : 'r'));

        var more = Items(5);
        var s = Build(pages: 3, items: more);
        Assert.Equal("Annrr", Colours(more, s.Snap));
        s.Snap.GoToPage(2, doLerp: false);
        Assert.Equal("nnArr", Colours(more, s.Snap));

        var fewer = Items(3);
        var t = Build(pages: 5, items: fewer);
        t.Snap.GoToPage(3, doLerp: false);
        Assert.Equal("nnn", Colours(fewer, t.Snap));
    }

    [Fact]
    public void An_empty_strip_neither_fails_nor_moves()
    {
        var s = Build(pages: 0);
        var ended = 0;
        s.Snap.OnEndDragEvent += _ => ended++;
        // The content stands at half the strip's width.
        Assert.Equal(new Vector2(540, 0), s.Content.AnchoredPosition);
        // With no page to clamp to, all three calls must leave the events silent: no page change
        // and no end of drag, just a warning.
        s.Snap.GoToPage(2, doLerp: true);
        s.Snap.NextPage();
        Drag(s, -150f, 0.1f);
        EngineRuntime.Step(1f / 60f);
        Assert.Equal(0, s.Snap.pagesCount);
        Assert.Empty(s.PageChanges);
        Assert.Equal(0, ended);
        Assert.True(_state.Log.Contains(EngineLogLevel.Warning, "has no pages"));
        // Has to come before the strip without a scroll view, which logs an error on purpose;
        // after that only exceptions can be ruled out.
        NoFailureLogged();

        // A strip without a scroll view has no content to lay out: it says so and fails nothing.
        var bare = new SceneObject("bare").AddComponent<ScrollSnap>();
        EngineRuntime.Step(1f / 60f);
        bare.GoToPage(1, doLerp: true);
        EngineRuntime.Step(1f / 60f);
        Assert.True(_state.Log.Contains(EngineLogLevel.Error, "the scroll view has no content"));
        Assert.DoesNotContain(_state.Log.Entries, e => e.Level is EngineLogLevel.Exception);
    }

    /// <summary>
    /// Records the first touch as a component sees it during a frame. Frames without a touch add
    /// nothing, so the length of the list also shows when the touch is over.
    /// </summary>
    private sealed class TouchReader : Behaviour
    {
        public readonly List<(int Count, TouchPhase Phase, Vector2 Delta)> Seen = new();
        protected override void OnUpdate()
        {
            var count = InputWrapper.touchCount;
            if (count > 0)
            {
                var t = InputWrapper.GetTouch(0);
                Seen.Add((count, t.Phase, t.DeltaPosition));
            }
        }
    }

    /// <summary>
    /// Five frames give four entries. The press is Began without movement, a still mouse is Moved
    /// by zero, the way from (100, 100) to (130, 90) is Moved by (30, -10), the release is Ended,
    /// and the fifth frame has no touch.
    /// </summary>
    [Fact]
    public void A_held_mouse_is_one_touch_that_begins_moves_and_ends()
    {
        var input = new ScriptedInput();
        Input.Source = input;
        var reader = new SceneObject("reader").AddComponent<TouchReader>();
        input.MoveMouse(new Vector2(100, 100));
        input.PressMouseButton(0);
        EngineRuntime.Step(0.1f);
        EngineRuntime.Step(0.1f);
        input.MoveMouse(new Vector2(130, 90));
        EngineRuntime.Step(0.1f);
        input.ReleaseMouseButton(0);
        EngineRuntime.Step(0.1f);
        EngineRuntime.Step(0.1f);
        Assert.Equal(new (int, TouchPhase, Vector2)[]
        {
            (1, TouchPhase.Began, Vector2.Zero),
            (1, TouchPhase.Moved, Vector2.Zero),
            (1, TouchPhase.Moved, new Vector2(30, -10)),
            (1, TouchPhase.Ended, Vector2.Zero),
        }, reader.Seen);

        // Without a mouse, a held button is no touch; real touches come through as they are.
        Input.MousePresent = false;
        input.PressMouseButton(0);
        EngineRuntime.Step(0.1f);
        Assert.Equal(0, InputWrapper.touchCount);
        // No step follows: touches set on the source are visible to InputWrapper at once, with
        // their finger id unchanged.
        input.SetTouches(new Touch(5, new Vector2(1, 2), TouchPhase.Began));
        Assert.Equal(1, InputWrapper.touchCount);
        Assert.Equal(5, InputWrapper.GetTouch(0).FingerId);
        Assert.True(InputWrapper.anyInput);
    }
    /// <summary>
    /// The two readings differ without a mouse: GetZoomDelta then returns false and 0, whereas Zoom
    /// still gives 0.3 × 2 = 0.6. With a mouse the delta is the wheel's value itself, and a wheel
    /// at rest counts as no movement.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, 2f, true)]
    [InlineData(true, 0f, 0f, false)]
    [InlineData(false, 2f, 0f, false)]
    public void The_wheel_zooms_only_with_a_mouse_and_the_zoom_axis_is_three_tenths_of_it(bool mouse, float wheel, float zoom, bool moved)
    {
        var input = new ScriptedInput();
        Input.Source = input;
        Input.MousePresent = mouse;
        input.ScrollWheel(wheel);
        EngineRuntime.Step(0.02f);
        Assert.Equal(moved, InputWrapper.GetZoomDelta(out var delta));
        Assert.Equal(zoom, delta);
        Assert.Equal(wheel * 0.3f, InputWrapper.Zoom, 5);
    }

    /// <summary>
    /// At most one source is held in a case, so a true result can come from that source alone.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("key", true)]
    [InlineData("button", true)]
    [InlineData("touch", true)]
    public void A_touch_a_held_key_or_button_counts_as_input_and_nothing_held_does_not(string held, bool any)
    {
        var input = new ScriptedInput();
        Input.Source = input;
        if (held == "key")
            input.PressKey(Key.A);
        if (held == "button")
            input.PressMouseButton(0);
        if (held == "touch")
            input.SetTouches(new Touch(1, new Vector2(5, 5), TouchPhase.Began));
        EngineRuntime.Step(0.02f);
        Assert.Equal(any, InputWrapper.anyInput);
    }
}
