/*
 * Turns a press or drag along the widget into a number between two bounds and shows it by moving
 * anchors. Pointer handlers convert the window point to a 0..1 share, NormalizedValue scales that
 * to the bounds, and the private Set limits, stores and draws the value before it notifies. The
 * bounds and the whole-number flag go through Set too, so changing one can change the value and
 * raise OnValueChanged. Assigning FillRect, HandleRect or Direction draws nothing until the next
 * Set or UpdateVisuals call.
 */
using System.Numerics;
using Engine.UI.Events;

namespace Engine.UI.Widgets;

/// <summary>A value between a minimum and a maximum, set by dragging along the widget; listeners hear only real changes.</summary>
public class Slider : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private float _min, _max = 1, _value;
    private bool _whole;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>The filled part, stretched from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>The knob, placed at the value.</summary>
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// Limits the current value at once, so set the bounds first: with the default maximum of 1, a
    /// Value of 50 is stored as 1.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal bounds would divide by zero, so they read as 0.
        get => Math.Abs(_max - _min) < 1e-6f ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float input, bool notify)
    {
        // Math.Clamp throws when the minimum exceeds the maximum, hence the sorting; it also lets
        // NaN through, which is replaced by the lower bound.
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        float v = float.IsNaN(input) ? lo : Math.Clamp(input, lo, hi);
        if (_whole) v = MathF.Round(v);
        bool changed = v != _value;
        // Stored before the event, so a listener reads the new value, and setting that same value
        // again raises nothing.
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    internal void UpdateVisuals()
    {
        if (IsDestroyed) return;
        float t = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect != null)
        {
            var (min, max) = (Vector2.Zero, Vector2.One);
            // With t = 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            if (Reversed) min = Set(min, axis, 1 - t); else max = Set(max, axis, t);
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null)
        {
            float p = Reversed ? 1 - t : t;
            HandleRect.AnchorMin = Set(HandleRect.AnchorMin, axis, p);
            HandleRect.AnchorMax = Set(HandleRect.AnchorMax, axis, p);
        }
        static Vector2 Set(Vector2 v, int axis, float x) => axis == 0 ? v with { X = x } : v with { Y = x };
    }

    private void SetFromPointer(Vector2 screen)
    {
        var r = RectTransform;
        var local = r.ScreenToLocal(screen);
        var rect = r.Rect;
        float t = Vertical ? (local.Y - rect.Y) / Math.Max(rect.Height, 1e-3f) : (local.X - rect.X) / Math.Max(rect.Width, 1e-3f);
        NormalizedValue = Reversed ? 1 - t : t;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != 0 || !IsInteractable) return;
        // The value follows the pointer from the press, without waiting for a minimum drag
        // distance.
        eventData.UseDragThreshold = false;
        SetFromPointer(eventData.Position);
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable && eventData.Button == 0) SetFromPointer(eventData.Position);
    }

    public virtual void OnEndDrag(PointerEventData eventData) { }
}
