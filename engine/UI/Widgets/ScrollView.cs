using System.Numerics;
using Engine.UI.Events;

namespace Engine.UI.Widgets;

/// <summary>Moves its content inside a viewport by drag and wheel, with inertia after a drag.</summary>
public class ScrollView : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private bool _dragging;
    private Vector2 _pointerStart, _contentStart, _prevPosition;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Clamped;
    public bool Inertia { get; set; } = true;
    /// <summary>Share of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 30f;
    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging => _dragging;

    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>Stops the inertia at once.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>0..1 on each axis: 0 shows the left / bottom end of the content, 1 the right / top end.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var (min, max) = Range();
            var p = Content.AnchoredPosition;
            return new Vector2(Norm(p.X, min.X, max.X), Norm(p.Y, min.Y, max.Y));
        }
        set
        {
            if (Content == null) return;
            var (min, max) = Range();
            // Both axes: the largest offset shows the left / bottom end, the smallest the right / top end.
            Content.AnchoredPosition = new Vector2(max.X + (min.X - max.X) * Math.Clamp(value.X, 0, 1), max.Y + (min.Y - max.Y) * Math.Clamp(value.Y, 0, 1));
        }
    }

    private static float Norm(float p, float min, float max) => max - min < 1e-3f ? 0 : Math.Clamp((max - p) / (max - min), 0, 1);

    private RectTransform ViewRect => Viewport ?? RectTransform;

    // Content positions that keep the viewport inside the content, per axis.
    private (Vector2 Min, Vector2 Max) Range()
    {
        var content = Content!;
        var view = ViewRect.CanvasRect;
        var c = content.CanvasRect;
        var pos = content.AnchoredPosition;
        // Content rectangle if its anchored position were zero.
        var baseMin = c.Min - pos;
        var baseMax = c.Max - pos;
        float minX = view.XMax - baseMax.X, maxX = view.XMin - baseMin.X;
        float minY = view.YMax - baseMax.Y, maxY = view.YMin - baseMin.Y;
        // Content smaller than the viewport stays at its left and top edges.
        if (minX > maxX) minX = maxX;
        if (minY > maxY) maxY = minY;
        return (new Vector2(minX, minY), new Vector2(maxX, maxY));
    }

    private void SetContent(Vector2 p)
    {
        if (Content == null) return;
        var old = Content.AnchoredPosition;
        if (!Horizontal) p.X = old.X;
        if (!Vertical) p.Y = old.Y;
        if (MovementType == ScrollMovementType.Clamped)
        {
            var (min, max) = Range();
            p = Vector2.Clamp(p, min, max);
        }
        if (p == old) return;
        Content.AnchoredPosition = p;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != 0 || Content == null) return;
        _dragging = true;
        Velocity = Vector2.Zero;
        // From the press, not from where the drag threshold was crossed, so the content stays under the finger.
        _pointerStart = CanvasPoint(eventData.PressPosition);
        _contentStart = Content.AnchoredPosition;
        _prevPosition = _contentStart;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null) return;
        var delta = CanvasPoint(eventData.Position) - _pointerStart;
        SetContent(_contentStart + delta);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (Content == null) return;
        var d = eventData.ScrollDelta * ScrollSensitivity;
        // Wheel moves vertically; a horizontal-only view scrolls sideways with it.
        var move = Vertical ? new Vector2(0, -d.Y) : new Vector2(d.Y, 0);
        StopMovement();
        SetContent(Content.AnchoredPosition + move);
    }

    private Vector2 CanvasPoint(Vector2 screen) => RectTransform.RootCanvas()?.ScreenToCanvas(screen) ?? screen;

    protected override void OnLateUpdate()
    {
        if (Content == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0) return;
        var pos = Content.AnchoredPosition;
        if (_dragging)
        {
            var v = (pos - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, v, Math.Min(1, dt * 10));
        }
        else if (Inertia && Velocity != Vector2.Zero)
        {
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (Velocity.LengthSquared() < 1) Velocity = Vector2.Zero;
            var before = pos;
            SetContent(pos + Velocity * dt);
            var after = Content.AnchoredPosition;
            // Hitting a clamp edge stops that axis.
            if (MathF.Abs(after.X - (before.X + Velocity.X * dt)) > 0.01f) Velocity = Velocity with { X = 0 };
            if (MathF.Abs(after.Y - (before.Y + Velocity.Y * dt)) > 0.01f) Velocity = Velocity with { Y = 0 };
        }
        else if (!Inertia) Velocity = Vector2.Zero;
        _prevPosition = Content.AnchoredPosition;
    }
}
