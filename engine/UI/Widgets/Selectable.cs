using System.Numerics;
using Engine.UI.Events;

namespace Engine.UI.Widgets;

/// <summary>Base of the widgets a user operates: interactable flag, colour tint by state, selection and navigation.</summary>
public class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private ColorBlock _colors = ColorBlock.Default;
    private bool _hovered, _pressed, _selected;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value && EventSystem.Current?.CurrentSelected == SceneObject) EventSystem.Current.SetSelected(null);
            ApplyTint();
        }
    }

    /// <summary>The tints by state; reading gives a copy, writing applies it at once.</summary>
    public ColorBlock Colors
    {
        get => _colors;
        set { _colors = value; ApplyTint(); }
    }

    /// <summary>The graphic the tints apply to (usually the widget's background image).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Interactable here and not switched off by an enclosing canvas group.</summary>
    public bool IsInteractable => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public SelectionState CurrentState =>
        !IsInteractable ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _hovered ? SelectionState.Highlighted
        : _selected ? SelectionState.Selected
        : SelectionState.Normal;

    protected override void OnEnabled() => ApplyTint();

    protected override void OnDisabled()
    {
        _hovered = _pressed = false;
        ApplyTint();
    }

    internal void ApplyTint()
    {
        if (TargetGraphic == null) return;
        var c = CurrentState switch
        {
            SelectionState.Disabled => _colors.DisabledColor,
            SelectionState.Pressed => _colors.PressedColor,
            SelectionState.Highlighted => _colors.HighlightedColor,
            SelectionState.Selected => _colors.SelectedColor,
            _ => _colors.NormalColor,
        };
        TargetGraphic.Tint = c * _colors.ColorMultiplier;
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _hovered = false; ApplyTint(); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsInteractable) return;
        _pressed = true;
        eventData.EventSystem.SetSelected(SceneObject);
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData eventData) { _pressed = false; ApplyTint(); }
    public virtual void OnSelect(BaseEventData eventData) { _selected = true; ApplyTint(); }
    public virtual void OnDeselect(BaseEventData eventData) { _selected = false; ApplyTint(); }

    /// <summary>Makes this the selected object of the event system.</summary>
    public void Select() => EventSystem.Current?.SetSelected(SceneObject);

    /// <summary>The interactable selectable below this one that is nearest and best in line, or none.</summary>
    public Selectable? FindSelectableOnDown() => Find(new Vector2(0, 1));

    /// <summary>The interactable selectable above this one that is nearest and best in line, or none.</summary>
    public Selectable? FindSelectableOnUp() => Find(new Vector2(0, -1));

    // Window pixels, y down. The nearest candidate in the direction wins; one beside the column costs extra.
    private Selectable? Find(Vector2 direction)
    {
        var mine = RectTransform.ScreenRect;
        Selectable? best = null;
        float bestCost = float.MaxValue;
        foreach (var s in SceneObject.FindObjectsOfType<Selectable>())
        {
            if (s == this || !s.IsActiveAndEnabled || !s.IsInteractable) continue;
            var r = s.RectTransform.ScreenRect;
            float along = Vector2.Dot(direction, r.Center - mine.Center);
            if (along <= 0.5f) continue;
            float gap = Math.Max(0, Math.Max(r.XMin - mine.XMax, mine.XMin - r.XMax));
            float cost = along + 2 * gap;
            if (cost < bestCost) { bestCost = cost; best = s; }
        }
        return best;
    }

    /// <summary>The first selectable on screen in reading order.</summary>
    internal static Selectable? FirstOnScreen() => ReadingOrder().FirstOrDefault();

    // Top to bottom, then left to right, by the rectangles' top-left corners in window pixels.
    private static List<Selectable> ReadingOrder() =>
        SceneObject.FindObjectsOfType<Selectable>()
            .Where(s => s.IsActiveAndEnabled && s.IsInteractable)
            .Select(s => (s, r: s.RectTransform.ScreenRect))
            .OrderBy(p => MathF.Round(p.r.Y)).ThenBy(p => p.r.X)
            .Select(p => p.s).ToList();
}
