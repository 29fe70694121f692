/*
 * Lets the user pick one entry from a list of strings, kept as an index. A click or submit toggles
 * a popup, which is built anew on each opening as a separate root object with its own canvas and
 * destroyed on closing. Choosing an item closes the popup and then goes through the Value setter,
 * which clamps the index, refreshes the caption and notifies listeners. Code that edits Options
 * directly has to call RefreshShownValue itself.
 */
using System.Numerics;
using Engine.UI.Events;
using Engine.UI.Text;

namespace Engine.UI.Widgets;

/// <summary>A button showing the chosen option; a click opens the list of options over everything else.</summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    private int _value;
    /// <summary>
    /// Root of the open popup; a non-null reference alone does not mean open, as the object may
    /// have been destroyed elsewhere.
    /// </summary>
    private SceneObject? _list;

    public List<string> Options { get; private set; } = new();
    public UIEvent<int> OnValueChanged { get; private set; } = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Label? CaptionText { get; set; }
    public float ItemHeight { get; set; } = 36;
    public float ItemFontSize { get; set; } = 20;
    public bool IsExpanded => _list is { IsDestroyed: false };

    /// <summary>Index of the chosen option; listeners hear only changes.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        foreach (var o in options) FontLibrary.RegisterText(o);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Goes back to the first index without telling listeners.
        _value = 0;
        RefreshShownValue();
    }

    private void Set(int v, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0; an empty list gives 0.
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Text = _value < Options.Count ? Options[_value] : "";
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0) Toggle();
    }

    public void OnSubmit(BaseEventData eventData) => Toggle();

    private void Toggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>Opens the option list under the dropdown, on a canvas above the others.</summary>
    public void Show()
    {
        if (IsExpanded || Options.Count == 0) return;
        var root = new SceneObject("Dropdown List");
        var canvas = root.AddComponent<Canvas>();
        // Layers are sorted by this number, bottom first, so the popup covers canvases with a
        // lower order.
        canvas.SortingOrder = 30000;
        var scaler = RectTransform.RootCanvas()?.GetComponent<CanvasScaler>();
        // The sizes and positions below are in the dropdown's canvas units, so the popup's canvas
        // needs the same scaling to line up.
        if (scaler != null)
        {
            var s = root.AddComponent<CanvasScaler>();
            s.ScaleMode = scaler.ScaleMode; s.ReferenceResolution = scaler.ReferenceResolution;
            s.MatchWidthOrHeight = scaler.MatchWidthOrHeight; s.ConstantScaleFactor = scaler.ConstantScaleFactor;
        }
        // A click anywhere outside the list closes it.
        var blocker = UIBuilder.Panel(root.Transform, "Blocker", new Color(0, 0, 0, 0));
        blocker.RectTransform.Stretch();
        var closer = blocker.SceneObject.AddComponent<Button>();
        closer.OnClick.AddListener(Hide);

        var mine = RectTransform.CanvasRect;
        var panel = UIBuilder.Panel(root.Transform, "Items", new Color(1, 1, 1, 1));
        var pr = panel.RectTransform;
        pr.AnchorMin = pr.AnchorMax = Vector2.Zero;
        pr.Pivot = new Vector2(0, 1);
        pr.SizeDelta = new Vector2(mine.Width, ItemHeight * Options.Count);
        // Places the panel's top at the dropdown's lower edge, raised if the list would run off
        // the bottom: five items of 36 need 180, so an edge at 100 puts the top at 180 and the
        // bottom at 0.
        pr.AnchoredPosition = new Vector2(mine.X, Math.Max(ItemHeight * Options.Count, mine.Y));
        for (int i = 0; i < Options.Count; i++)
        {
            // A copy per pass; a lambda capturing the loop variable itself would see its final
            // value, Options.Count.
            int index = i;
            var item = UIBuilder.Button(panel.Transform, Options[i], ItemFontSize);
            var r = item.RectTransform;
            r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(0, ItemHeight);
            r.AnchoredPosition = new Vector2(0, -ItemHeight * i);
            item.SceneObject.Name = $"Item {i}: {Options[i]}";
            if (i == _value && item.TargetGraphic != null) item.TargetGraphic.Color = new Color(0.85f, 0.92f, 1f);
            // Closes first, so listeners to the new value already find IsExpanded false.
            item.OnClick.AddListener(() => { Hide(); Value = index; });
        }
        _list = root;
    }

    public void Hide()
    {
        if (_list is { IsDestroyed: false } l) SceneObject.Destroy(l);
        _list = null;
    }

    /// <summary>The option buttons while the list is open (for scripted input in tests).</summary>
    internal Button[] ItemButtons => _list is { IsDestroyed: false } l
        ? l.GetComponentsInChildren<Button>().Where(b => b.SceneObject.Name.StartsWith("Item ", StringComparison.Ordinal)).ToArray()
        : Array.Empty<Button>();

    protected override void OnDisabled()
    {
        // The popup is not a child of the dropdown, so disabling the dropdown would otherwise
        // leave it open.
        base.OnDisabled();
        Hide();
    }
}
