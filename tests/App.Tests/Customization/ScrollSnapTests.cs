using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Widgets;
using Morphic.Customization;

namespace App.Tests.Customization;

/// <summary>The page strip and the mouse-as-touch input, headless: frames stepped by hand, drags called as the event system does.</summary>
[Collection(AppStateCollection.Name)]
public sealed class ScrollSnapTests : IDisposable
{
    private readonly AppState _state = new();

    public void Dispose() => _state.Dispose();

    private sealed class Strip
    {
        public required ScrollSnap Snap;
        public required RectTransform Content;
        public required PointerEventData Event;
        public List<int> PageChanges { get; } = new();
    }

    private static Strip Build(int pages, float width = 1080, bool horizontal = true, SceneObject? items = null)
    {
        var canvas = UIBuilder.Canvas("canvas", new Vector2(1280, 720), 0.5f);
        var scroll = UIBuilder.ScrollView(canvas.Transform, horizontal, !horizontal).At(0, 0, width, horizontal ? 200 : 600);
        scroll.MovementType = ScrollMovementType.Unrestricted;
        var content = scroll.Content!;
        content.SceneObject.GetComponent<Engine.UI.Layout.VerticalLayoutGroup>()!.Enabled = false;
        content.SceneObject.GetComponent<Engine.UI.Layout.ContentSizeFitter>()!.Enabled = false;
        content.AnchorMin = content.AnchorMax = new Vector2(0.5f, 0.5f);
        content.Pivot = horizontal ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0.5f);
        for (var i = 0; i < pages; i++)
            UIBuilder.Node(content.Transform, "page " + i);
        var snap = scroll.SceneObject.AddComponent<ScrollSnap>();
        snap.content = items;
        var strip = new Strip { Snap = snap, Content = content, Event = new PointerEventData(EventSystem.Current!) };
        snap.OnPageChange += () => strip.PageChanges.Add(snap.CurrentPage);
        EngineRuntime.Step(1f / 60f);
        return strip;
    }

    // A drag of `dx` pixels of content movement taking `seconds`, then frames until any snap has arrived.
    private static void Drag(Strip s, float dx, float seconds)
    {
        s.Snap.OnBeginDrag(s.Event);
        s.Snap.OnDrag(s.Event);
        s.Content.AnchoredPosition += new Vector2(dx, 0);
        EngineRuntime.Step(seconds);
        s.Snap.OnDrag(s.Event);
        s.Snap.OnEndDrag(s.Event);
        for (var i = 0; i < 200 && s.Snap.IsSnapping; i++)
            EngineRuntime.Step(1f / 60f);
    }

    [Theory]
    [InlineData(-150f, 0.2f, 1)]
    [InlineData(-150f, 0.5f, 1)]
    [InlineData(-100f, 0.5f, 0)]
    [InlineData(-90f, 0.1f, 0)]
    [InlineData(-1080f, 0.1f, 4)]
    [InlineData(-1200f, 0.1f, 4)]
    public void AFastSwipeMovesOnePage_OtherDragsSnapToTheNearest(float dx, float seconds, int page)
    {
        var s = Build(pages: 10);
        Drag(s, dx, seconds);
        Assert.Equal(page, s.Snap.CurrentPage);
        // Arrived: the page sits where the strip shows its current page.
        Assert.False(s.Snap.IsSnapping);
        Assert.Equal(Vector2.Zero, s.Content.AnchoredPosition + s.Content.Transform.GetChild(page).GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void AFastSwipeBackFromAPageGoesOneBack_AndEqualDistancesPickTheLowerPage()
    {
        var s = Build(pages: 10);
        s.Snap.GoToPage(3, doLerp: true);
        for (var i = 0; i < 200 && s.Snap.IsSnapping; i++)
            EngineRuntime.Step(1f / 60f);
        Drag(s, 150f, 0.2f);
        Assert.Equal(2, s.Snap.CurrentPage);

        // Halfway between pages 2 and 3 (270 pixels apart).
        s.Content.AnchoredPosition += new Vector2(-135f, 0);
        EngineRuntime.Step(1f / 60f);
        Assert.Equal(2, s.Snap.NearestPage);
    }

    [Fact]
    public void GoToPageWithoutLerpChangesThePageButNotThePosition_AndClampsItsIndex()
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

    [Fact]
    public void TheMoreItemsMarksShowFromPageFourAndUpToPageFiveOfTen()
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
        Assert.Equal(s.Snap.activeItemColor, (Color32)items.Transform.GetChild(9).GetComponent<Image>()!.Color);
        Assert.Equal(s.Snap.nonActiveItemColor, (Color32)items.Transform.GetChild(0).GetComponent<Image>()!.Color);
    }

    [Fact]
    public void DuringADragOnlyTheCurrentPageAndItsNeighbourInTheDragsDirectionAreActive()
    {
        var s = Build(pages: 4, horizontal: false);
        s.Snap.GoToPage(1, doLerp: true);
        for (var i = 0; i < 200 && s.Snap.IsSnapping; i++)
            EngineRuntime.Step(1f / 60f);
        bool Active(int i) => s.Content.Transform.GetChild(i).SceneObject.ActiveSelf;
        Assert.Equal([false, true, false, false], Enumerable.Range(0, 4).Select(Active));

        s.Snap.OnBeginDrag(s.Event);
        s.Content.AnchoredPosition += new Vector2(0, 20f);
        EngineRuntime.Step(1f / 60f);
        Assert.Equal([false, true, true, false], Enumerable.Range(0, 4).Select(Active));
    }

    [Fact]
    public void AnEmptyStripNeitherFailsNorMoves()
    {
        var s = Build(pages: 0);
        s.Snap.GoToPage(2, doLerp: true);
        s.Snap.NextPage();
        Drag(s, -150f, 0.1f);
        EngineRuntime.Step(1f / 60f);
        Assert.Equal(0, s.Snap.pagesCount);
        Assert.Empty(s.PageChanges);
        Assert.True(_state.Log.Contains(EngineLogLevel.Warning, "has no pages"));
    }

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

    [Fact]
    public void AHeldMouseIsOneTouchThatBeginsMovesAndEnds()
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
        input.SetTouches(new Touch(5, new Vector2(1, 2), TouchPhase.Began));
        Assert.Equal(1, InputWrapper.touchCount);
        Assert.Equal(5, InputWrapper.GetTouch(0).FingerId);
        Assert.True(InputWrapper.anyInput);
    }
}
