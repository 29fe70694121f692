using System.Numerics;
using Engine.UI.Layout;
using Engine.UI.Widgets;

namespace Engine.UI.Events;

/// <summary>Turns the engine's input into UI events: pointer enter, exit, down, up, click, drags and wheel for the
/// object under the pointer; selection with Tab and Shift-Tab; Return and keypad Enter as submit.</summary>
/// <remarks>One per scene; the live one is <see cref="Current"/>. Runs in the frame's update on the main thread.</remarks>
public sealed class EventSystem : UIBehaviour
{
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private SceneObject? _selected;
    private float _lastPinchDistance = -1;

    /// <summary>The live event system of the loaded scenes, or none.</summary>
    /// <remarks>Looked up rather than cached, so an engine reset or scene load never leaves a stale one.</remarks>
    public static EventSystem? Current => SceneObject.FindObjectOfType<EventSystem>();

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;
    /// <summary>Whether Tab and Shift-Tab move the selection (off when a screen navigates by itself).</summary>
    public bool TabNavigation { get; set; } = true;
    /// <summary>Change of the distance between two touches in this frame, in pixels; 0 without two touches.</summary>
    public float PinchDelta { get; private set; }

    public SceneObject? CurrentSelected => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>The mouse pointer's state (touches have their own).</summary>
    public PointerEventData MousePointer => Pointer(-1);

    protected override void OnUpdate() => Process();

    /// <summary>Runs one frame of event processing (called by the frame loop; tests may call it directly).</summary>
    internal void Process()
    {
        LayoutRebuilder.RebuildAll();
        var input = Input.Source;
        if (input == null) return;

        var touches = input.Touches;
        PinchDelta = 0;
        // A desktop window reports the held mouse as a touch as well; the mouse path handles it once.
        bool mouseAsTouch = touches.Count == 1 && touches[0].Position == input.MousePosition &&
            (input.GetMouseButton(0) || input.GetMouseButtonDown(0) || input.GetMouseButtonUp(0));
        if (touches.Count > 0 && !mouseAsTouch)
        {
            foreach (var t in touches)
            {
                bool down = t.Phase == TouchPhase.Began, up = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
                ProcessPointer(Pointer(t.FingerId), t.Position, down, up, Vector2.Zero);
            }
            if (touches.Count == 2)
            {
                float d = Vector2.Distance(touches[0].Position, touches[1].Position);
                if (_lastPinchDistance >= 0) PinchDelta = d - _lastPinchDistance;
                _lastPinchDistance = d;
            }
            else _lastPinchDistance = -1;
        }
        else
        {
            _lastPinchDistance = -1;
            ProcessPointer(Pointer(-1), input.MousePosition, input.GetMouseButtonDown(0), input.GetMouseButtonUp(0),
                new Vector2(0, input.MouseWheel));
        }
        ProcessKeys(input);
    }

    private PointerEventData Pointer(int id)
    {
        if (!_pointers.TryGetValue(id, out var p)) _pointers[id] = p = new PointerEventData(this) { PointerId = id };
        return p;
    }

    private void ProcessPointer(PointerEventData data, Vector2 position, bool pressed, bool released, Vector2 wheel)
    {
        data.Reset();
        data.Delta = position - data.Position;
        data.Position = position;
        var hit = RaycastAll(position).Select(r => r.Object).FirstOrDefault();
        UpdateHover(data, hit);

        if (pressed) Press(data, hit);
        if (data.PointerDrag != null && data.Eligible) UpdateDrag(data);
        if (released) Release(data, hit);

        if (wheel != Vector2.Zero && hit != null)
        {
            data.ScrollDelta = wheel;
            Bubble<IScrollHandler>(hit, h => h.OnScroll(data));
            data.ScrollDelta = Vector2.Zero;
        }
    }

    private void UpdateHover(PointerEventData data, SceneObject? hit)
    {
        var old = data.PointerEnter is { IsDestroyed: false } o ? o : null;
        if (old == hit) return;
        var oldChain = Chain(old);
        var newChain = Chain(hit);
        foreach (var obj in oldChain.Where(x => !newChain.Contains(x))) SendAll<IPointerExitHandler>(obj, h => h.OnPointerExit(data));
        data.PointerEnter = hit;
        foreach (var obj in newChain.Where(x => !oldChain.Contains(x)).Reverse()) SendAll<IPointerEnterHandler>(obj, h => h.OnPointerEnter(data));
    }

    private void Press(PointerEventData data, SceneObject? hit)
    {
        data.PressPosition = data.Position;
        data.PointerCurrentRaycast = hit;
        data.Eligible = true;
        data.Dragging = false;
        data.UseDragThreshold = true;

        var selectable = hit == null ? null : HandlerObject<ISelectHandler>(hit);
        if (selectable != CurrentSelected) SetSelected(null);

        var press = hit == null ? null : Bubble<IPointerDownHandler>(hit, h => h.OnPointerDown(data));
        press ??= hit == null ? null : HandlerObject<IPointerClickHandler>(hit);
        data.PointerPress = press;
        data.RawPressTarget = hit;
        data.ClickCount = press != null && press == data.RawPressTarget ? data.ClickCount + 1 : 1;
        data.PointerDrag = hit == null ? null : HandlerObject<IDragHandler>(hit);
    }

    private void UpdateDrag(PointerEventData data)
    {
        if (!data.Dragging)
        {
            bool past = !data.UseDragThreshold || (data.Position - data.PressPosition).LengthSquared() >= DragThreshold * DragThreshold;
            if (!past || !IsHeld(data)) return;
            var target = data.PointerDrag!;
            SendAll<IBeginDragHandler>(target, h => h.OnBeginDrag(data));
            data.Dragging = true;
            // A drag that moved off the pressed object cancels its click.
            if (data.PointerPress != null && data.PointerPress != data.PointerDrag)
            {
                SendAll<IPointerUpHandler>(data.PointerPress, h => h.OnPointerUp(data));
                data.Eligible = data.PointerDrag != null;
                data.PointerPress = null;
            }
        }
        if (data.Dragging && data.Delta != Vector2.Zero && data.PointerDrag is { IsDestroyed: false } drag)
            SendAll<IDragHandler>(drag, h => h.OnDrag(data));
    }

    private bool IsHeld(PointerEventData data) =>
        data.PointerId >= 0 || Input.Source?.GetMouseButton(data.Button) == true || Input.Source?.GetMouseButtonUp(data.Button) == true;

    private void Release(PointerEventData data, SceneObject? hit)
    {
        if (data.PointerPress is { IsDestroyed: false } press)
        {
            SendAll<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            var clickTarget = hit == null ? null : HandlerObject<IPointerClickHandler>(hit);
            if (clickTarget == press && data.Eligible) SendAll<IPointerClickHandler>(press, h => h.OnPointerClick(data));
        }
        if (data.Dragging && data.PointerDrag is { IsDestroyed: false } drag)
            SendAll<IEndDragHandler>(drag, h => h.OnEndDrag(data));
        data.PointerPress = null;
        data.PointerDrag = null;
        data.Dragging = false;
        data.Eligible = false;
    }

    private void ProcessKeys(IInputSource input)
    {
        if (TabNavigation && input.GetKeyDown(Key.Tab))
        {
            bool back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
            var current = CurrentSelected?.GetComponent<Selectable>();
            var next = current != null ? (back ? current.FindSelectableOnUp() : current.FindSelectableOnDown()) : Selectable.FirstOnScreen();
            if (next != null)
            {
                SetSelected(next.SceneObject);
                if (next is InputField field) field.ActivateInputField();
            }
        }
        if ((input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter)) && CurrentSelected is { } sel && sel.GetComponent<InputField>() == null)
        {
            var e = new BaseEventData(this);
            SendAll<ISubmitHandler>(sel, h => h.OnSubmit(e));
        }
    }

    /// <summary>Makes <paramref name="obj"/> the selected object, sending deselect to the old and select to the new one.</summary>
    public void SetSelected(SceneObject? obj)
    {
        var old = CurrentSelected;
        if (old == obj) return;
        _selected = obj;
        var e = new BaseEventData(this);
        if (old != null) SendAll<IDeselectHandler>(old, h => h.OnDeselect(e));
        if (obj != null && _selected == obj) SendAll<ISelectHandler>(obj, h => h.OnSelect(e));
    }

    /// <summary>Every UI object that catches the pointer at a window point, topmost first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        var layers = UICanvases.Layers();
        layers.Reverse();
        foreach (var canvas in layers)
        {
            var hits = new List<RaycastResult>();
            int depth = 0;
            Collect(canvas.SceneObject, canvas, screenPoint, hits, ref depth, layerRoot: true);
            hits.Reverse();
            results.AddRange(hits);
        }
        return results;
    }

    /// <summary>Whether any UI object catches the pointer at a window point.</summary>
    public static bool IsPointerOverUI(Vector2 screenPoint) => RaycastAll(screenPoint).Count > 0;

    private static void Collect(SceneObject obj, Canvas canvas, Vector2 point, List<RaycastResult> hits, ref int depth,
        bool layerRoot = false)
    {
        if (!obj.ActiveInHierarchy) return;
        if (!layerRoot && UICanvases.StartsOwnLayer(obj)) return;
        var groupsBlock = obj.GetComponents<CanvasGroup>().Any(g => g.Enabled && !g.BlocksRaycasts);
        if (groupsBlock) return;
        var mask = obj.GetComponent<RectMask>();
        if (mask != null && mask.Enabled && !mask.RectTransform.ContainsScreenPoint(point)) return;
        foreach (var g in obj.GetComponents<Graphic>())
            if (g.IsActiveAndEnabled && g.RaycastTarget && g.HitTest(point))
            {
                hits.Add(new RaycastResult(obj, canvas, depth++));
                break;
            }
        for (int i = 0; i < obj.Transform.ChildCount; i++)
            Collect(obj.Transform.GetChild(i).SceneObject, canvas, point, hits, ref depth);
    }

    private static List<SceneObject> Chain(SceneObject? obj)
    {
        var list = new List<SceneObject>();
        for (var t = obj?.Transform; t != null; t = t.Parent) list.Add(t.SceneObject);
        return list;
    }

    /// <summary>The first object from <paramref name="obj"/> upwards that has an active handler of type T.</summary>
    internal static SceneObject? HandlerObject<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (Handlers<T>(t.SceneObject).Any()) return t.SceneObject;
        return null;
    }

    private static SceneObject? Bubble<T>(SceneObject obj, Action<T> send) where T : class, IEventSystemHandler
    {
        var target = HandlerObject<T>(obj);
        if (target != null) SendAll(target, send);
        return target;
    }

    /// <summary>Sends an event to every active handler of type T on the object, in component order.</summary>
    internal static void SendAll<T>(SceneObject obj, Action<T> send) where T : class, IEventSystemHandler
    {
        foreach (var h in Handlers<T>(obj).ToArray())
        {
            try { send(h); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    private static IEnumerable<T> Handlers<T>(SceneObject obj) where T : class, IEventSystemHandler =>
        obj.IsDestroyed || !obj.ActiveInHierarchy
            ? Enumerable.Empty<T>()
            : obj.GetComponents<T>().Where(h => h is not Behaviour b || b.IsActiveAndEnabled);
}
