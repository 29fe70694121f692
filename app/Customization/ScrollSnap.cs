/*
 * Turns the content of a scroll view into pages and keeps one of them selected. SetUp places the
 * pages, and from then on each frame measures the nearest page, moves a running snap on, and
 * updates buttons and visibility. Buttons, NextPage, PreviousPage and the end of a drag all lead
 * to GoToPage, which selects a page and sets lerpTo; Snap then moves the content there over the
 * following frames. The whole class rests on one relation: a page is centred when the container's
 * position is the negative of the page's position.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Engine.UI.Events;
using Engine.UI.Widgets;

namespace Morphic.Customization;

/// <summary>
/// A paged strip on a scroll view: snaps to the nearest page after a drag, goes one page on for a fast swipe, can be
/// driven by page buttons, and drives the customisation camera and a second strip page for page. Horizontal strips
/// lay their pages out a share of the width apart, like icons in a row; vertical strips one page height apart.
/// Main thread only (frames and UI events).
/// </summary>
internal class ScrollSnap : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public int startingPage;
    public float fastSwipeThresholdTime = 0.3f;
    public int fastSwipeThresholdDistance = 100;
    public float decelerationRate = 10f;
    public bool lerpForClick = true;
    public bool updateVisibility = true;
    public SceneObject? pageSelectionButtonsParent;
    public SceneObject? nextPageButton;
    public SceneObject? previousPageButton;
    public SceneObject? targetScrollSnap;
    public SceneObject? content;
    public Color32 activeItemColor = new(255, 255, 255, 255);
    public Color32 nonActiveItemColor = new(255, 255, 255, 128);
    public SceneObject? itemIndicatorL;
    public SceneObject? itemIndicatorR;
    /// <summary>
    /// Distance between neighbouring horizontal pages as a share of the strip's width;
    /// UpdateItemIndicator also derives from it how many items fit side by side.
    /// </summary>
    public float pageIconSpaceRatio = 0.25f;

    protected Canvas? canvas;
    protected ScrollView? scrollRect;
    /// <summary>
    /// The strip's own width or height, set in SetUp; a drag at least this long is not taken as a
    /// swipe.
    /// </summary>
    protected int fastSwipeThresholdMaxLimit;
    protected List<RectTransform> pages = new();
    /// <summary>
    /// The selected page, changed by GoToPage; nearestPage is measured from the content's position
    /// each frame and can differ during a drag or snap.
    /// </summary>
    protected int currentPage;
    protected int nearestPage;
    /// <summary>
    /// Starts at -1, which no page matches, so the first frame highlights a button.
    /// </summary>
    protected int currentSelectedButton = -1;
    protected List<Button> pageSelectionButtons = new();
    /// <summary>
    /// Container position a snap is heading for, null when none runs. GoToPage sets it; arrival or
    /// the start of a drag clears it.
    /// </summary>
    protected Vector2? lerpTo;
    protected bool dragging;
    protected float timeStamp;
    protected Vector2 startPosition;

    /// <summary>Raised with the current page's object when a snap has arrived.</summary>
    public event Action<SceneObject>? OnSnap;

    /// <summary>Raised with the current page's object after a drag ended.</summary>
    public event Action<SceneObject>? OnEndDragEvent;

    /// <summary>Raised after every <see cref="GoToPage"/>.</summary>
    public event Action? OnPageChange;

    public int CurrentPage => currentPage;

    public int NearestPage => nearestPage;

    public int pagesCount => pages.Count;

    /// <summary>True while a snap moves the content.</summary>
    public bool IsSnapping => lerpTo.HasValue;

    public virtual RectTransform? container => scrollRect?.Content;

    public virtual bool horizontal => scrollRect?.Horizontal ?? true;

    public virtual void SetScrollRectVelocityZero() => scrollRect?.StopMovement();

    public virtual void SetScrollPosition(Vector2 point)
    {
        if (container != null)
            container.AnchoredPosition = point;
    }

    protected override void OnStart()
    {
        // Fetched before SetUp, which reads the container and the direction through scrollRect.
        scrollRect = GetComponent<ScrollView>();
        canvas = GetComponentInParent<Canvas>();
        SetUp();
    }

    /// <summary>Lays the pages out and goes to the starting page; an empty strip only logs.</summary>
    protected void SetUp()
    {
        var holder = container;
        pages = new List<RectTransform>();
        if (holder == null)
        {
            EngineLog.Error($"ScrollSnap \"{Name}\": the scroll view has no content; the strip has no pages.");
            return;
        }
        for (var i = 0; i < holder.Transform.ChildCount; i++)
            if (holder.Transform.GetChild(i).GetComponent<RectTransform>() is { } page)
                pages.Add(page);

        var count = pages.Count;
        if (horizontal)
        {
            // With a width of 400, a ratio of 0.25 and 5 pages, the holder becomes 400 + 0.25 * 4
            // * 400 = 800 wide, and with its pivot at 0.5 the pages sit at -200, -100, 0, 100 and
            // 200.
            var w = (int)RectTransform.Rect.Width;
            fastSwipeThresholdMaxLimit = w;
            var width = w + (int)(pageIconSpaceRatio * Math.Max(count - 1, 0) * w);
            holder.SizeDelta = new Vector2(width, 0);
            holder.AnchoredPosition = new Vector2(w / 2, 0);
            for (var i = 0; i < count; i++)
                pages[i].AnchoredPosition = new Vector2(w / 2 + pageIconSpaceRatio * w * i - width * holder.Pivot.X, 0);
        }
        else
        {
            // Page heights in canvas units, the unit of the positions (a scale factor here would space them wrong).
            var h = (int)RectTransform.Rect.Height;
            fastSwipeThresholdMaxLimit = h;
            // Three pages of height 600 give 1800, with the pages at 600, 0 and -600: the first is
            // on top.
            var height = count * h;
            holder.SizeDelta = new Vector2(0, height);
            holder.AnchoredPosition = new Vector2(0, height / 2);
            for (var i = 0; i < count; i++)
                pages[i].AnchoredPosition = new Vector2(0, height / 2 - h / 2 - i * h);
        }

        // Must return before the clamp below, which throws when its upper bound, count - 1, is
        // under its lower bound of 0.
        if (count == 0)
        {
            EngineLog.Warning($"ScrollSnap \"{Name}\": the strip has no pages.");
            return;
        }
        startingPage = Math.Clamp(startingPage, 0, count - 1);
        // The starting page is set directly, not through GoToPage, so neither the camera nor the
        // second strip moves and OnPageChange is not raised.
        SetScrollPosition(-pages[startingPage].AnchoredPosition);
        currentPage = startingPage;
        nearestPage = startingPage;
        if (content != null)
            ChangeColor(startingPage);
        UpdateItemIndicator();

        if (pageSelectionButtonsParent != null)
        {
            pageSelectionButtons = [.. pageSelectionButtonsParent.GetComponentsInChildren<Button>(includeInactive: true)];
            for (var i = 0; i < pageSelectionButtons.Count; i++)
            {
                var index = i;
                pageSelectionButtons[i].OnClick.AddListener(() => GoToPage(index, lerpForClick));
            }
        }
    }

    protected override void OnUpdate()
    {
        if (pages.Count == 0 || container == null)
            return;
        // Goes first, because HighlightButtons works from the nearest page.
        FindNearestPage();
        Snap();
        HighlightButtons();
        if (updateVisibility)
            UpdateVisibility();
    }

    private void FindNearestPage()
    {
        nearestPage = currentPage;
        var position = container!.AnchoredPosition;
        var best = float.MaxValue;
        for (var i = 0; i < pages.Count; i++)
        {
            // The sum is zero for a centred page, so its length is the distance from the centre;
            // the square is enough to compare. On a tie the lower index wins.
            var d = (position + pages[i].AnchoredPosition).LengthSquared();
            if (d < best)
            {
                best = d;
                nearestPage = i;
            }
        }
    }

    private void Snap()
    {
        if (lerpTo is not { } target)
            return;
        // A share of the remaining way: rate 10 at 0.02 s per frame covers a fifth of it. The cap
        // at 1 keeps a long frame from overshooting.
        var t = Math.Min(decelerationRate * Time.DeltaTime, 1f);
        var position = Vector2.Lerp(container!.AnchoredPosition, target, t);
        SetScrollPosition(position);
        // Squared, so this means half a unit. The steps keep shrinking, so the last bit is jumped
        // to end the snap.
        if ((target - position).LengthSquared() >= 0.25f)
            return;
        SetScrollPosition(target);
        // Cleared before OnSnap is raised, so a handler sees IsSnapping false and a new snap it
        // starts is not wiped out.
        lerpTo = null;
        SetScrollRectVelocityZero();
        OnSnap?.Invoke(pages[currentPage].SceneObject);
        UpdateItemIndicator();
    }

    private void HighlightButtons()
    {
        if (pageSelectionButtons.Count == 0 || nearestPage == currentSelectedButton)
            return;
        // The range checks cover the initial -1 and strips with fewer buttons than pages.
        if (currentSelectedButton >= 0 && currentSelectedButton < pageSelectionButtons.Count)
        {
            var old = pageSelectionButtons[currentSelectedButton];
            var colors = old.Colors;
            colors.NormalColor = colors.PressedColor;
            old.Colors = colors;
        }
        if (nearestPage >= 0 && nearestPage < pageSelectionButtons.Count)
        {
            var now = pageSelectionButtons[nearestPage];
            var colors = now.Colors;
            colors.NormalColor = colors.HighlightedColor;
            now.Colors = colors;
        }
        currentSelectedButton = nearestPage;
    }

    private void UpdateVisibility()
    {
        // How far the view is from the current page. Horizontal pages follow to the right and
        // vertical ones downward, so X minus Y is positive towards the next page. With the current
        // page at -100 and the container dragged from 100 to 60, X is 40 and the next page is
        // shown too.
        var offset = -container!.AnchoredPosition - pages[currentPage].AnchoredPosition;
        var dir = offset.X - offset.Y >= 0 ? 1 : -1;
        // Squared, so roughly 3.2 units; closer than that, only the current page stays active.
        var moving = offset.LengthSquared() > 10f;
        for (var i = 0; i < pages.Count; i++)
        {
            var active = i == currentPage || (moving && i == currentPage + dir);
            if (pages[i].SceneObject.ActiveSelf != active)
                pages[i].SceneObject.SetActive(active);
        }
    }

    /// <summary>Shows the marks for more items to the left or right of the current page.</summary>
    public void UpdateItemIndicator()
    {
        // A ratio of 0.25 gives n = 4. With 10 items the left mark shows from page 4 on and the
        // right one up to page 5.
        var n = (int)MathF.Floor(1f / pageIconSpaceRatio);
        itemIndicatorL?.SetActive(currentPage > n - 1);
        var items = content?.Transform.ChildCount ?? 0;
        itemIndicatorR?.SetActive(currentPage < items - n);
    }

    /// <summary>Colours the item images: the one at <paramref name="index"/> active, the others not.</summary>
    public void ChangeColor(int index)
    {
        if (content == null)
            return;
        var items = content.Transform;
        // Items beyond the number of pages keep their colour in this loop.
        var count = Math.Min(pages.Count, items.ChildCount);
        for (var i = 0; i < count; i++)
            if (items.GetChild(i).GetComponent<Image>() is { } image)
                image.Color = nonActiveItemColor;
        if (index >= 0 && index < items.ChildCount && items.GetChild(index).GetComponent<Image>() is { } current)
            current.Color = activeItemColor;
    }

    /// <summary>Selects page <paramref name="index"/> (clamped); with <paramref name="doLerp"/> the strip snaps there.</summary>
    public void GoToPage(int index, bool doLerp)
    {
        // Stops the scroll view's own movement, which would otherwise work against the snap.
        SetScrollRectVelocityZero();
        if (pages.Count == 0)
            return;
        index = Math.Clamp(index, 0, pages.Count - 1);
        // Only the target is set here; Snap moves the content in later frames.
        if (doLerp)
            lerpTo = -pages[index].AnchoredPosition;
        currentPage = index;
        previousPageButton?.SetActive(index > 0);
        nextPageButton?.SetActive(index < pages.Count - 1);
        // The second strip clamps the index to its own pages. Two strips must not target each
        // other, or these calls would never end.
        targetScrollSnap?.GetComponent<ScrollSnap>()?.GoToPage(index, true);
        if (content != null)
            ChangeColor(index);
        if (SceneObject.FindObjectOfType<LerpCamera>() is { } camera)
        {
            try
            {
                camera.LerpToTarget(index);
            }
            catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
            {
                // The strip still changes page when the camera has no viewpoint for it.
                EngineLog.Exception(e);
            }
        }
        OnPageChange?.Invoke();
    }

    /// <summary>
    /// On the last page the clamp in GoToPage keeps the index, so the strip snaps to the same page
    /// again.
    /// </summary>
    public void NextPage() => GoToPage(currentPage + 1, true);

    public void PreviousPage() => GoToPage(currentPage - 1, true);

    /// <summary>
    /// Drops a running snap so that it doesn't pull against the finger.
    /// </summary>
    public virtual void OnBeginDrag(PointerEventData eventData) => lerpTo = null;

    public virtual void OnDrag(PointerEventData eventData)
    {
        // Only the first move of a drag records the start time and position; OnEndDrag resets the
        // flag for the next one.
        if (dragging || container == null)
            return;
        dragging = true;
        timeStamp = Time.UnscaledTime;
        startPosition = container.AnchoredPosition;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (container == null || pages.Count == 0)
        {
            dragging = false;
            return;
        }
        var position = container.AnchoredPosition;
        // Positive means forward on both axes: horizontal content moves left and vertical content
        // moves up to reach the next page.
        var moved = horizontal ? startPosition.X - position.X : position.Y - startPosition.Y;
        // On a strip 400 wide, 150 units in 0.2 s turn one page; 50 units, or 150 in 0.5 s, go to
        // the nearest page instead.
        var fast = Time.UnscaledTime - timeStamp < fastSwipeThresholdTime
                   && MathF.Abs(moved) > fastSwipeThresholdDistance
                   && MathF.Abs(moved) < fastSwipeThresholdMaxLimit;
        if (fast)
            GoToPage(moved > 0 ? currentPage + 1 : currentPage - 1, true);
        else
            GoToPage(nearestPage, true);
        // The snap has only been started at this point; OnSnap reports its arrival.
        OnEndDragEvent?.Invoke(pages[currentPage].SceneObject);
        dragging = false;
    }
}
