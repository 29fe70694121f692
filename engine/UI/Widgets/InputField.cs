using System.Numerics;
using Engine.UI.Events;
using Engine.UI.Rendering;

namespace Engine.UI.Widgets;

/// <summary>A one-line (or multi-line) text entry: focus by click, Tab or <see cref="ActivateInputField"/>; caret,
/// selection, Backspace, Delete, Home, End, copy, cut, paste; Return or keypad Enter submits.</summary>
/// <remarks>The text may be a password: it is never logged, and copying from a password field is refused.</remarks>
public class InputField : Selectable, IPointerClickHandler
{
    private TextEditState _edit = new();
    private bool _focused;
    private float _blink;
    private Key _repeatKey;
    private float _repeatAt;

    // A held editing key repeats after this delay, at this interval (seconds).
    private const float RepeatDelay = 0.45f, RepeatInterval = 0.04f;

    public UIEvent<string> OnValueChanged { get; private set; } = new();
    /// <summary>Raised when editing ends (focus lost or submitted) with the text.</summary>
    public UIEvent<string> OnEndEdit { get; private set; } = new();
    /// <summary>Raised by Return or keypad Enter on a single-line field.</summary>
    public UIEvent<string> OnSubmit { get; private set; } = new();
    /// <summary>Raised when the field takes the focus.</summary>
    public UIEvent<string> OnSelectField { get; private set; } = new();
    /// <summary>Raised when the field loses the focus.</summary>
    public UIEvent<string> OnDeselectField { get; private set; } = new();

    /// <summary>The label that shows the text (masked for passwords).</summary>
    public Label? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }
    public InputContentType ContentType { get; set; }
    public bool MultiLine { get => _edit.MultiLine; set => _edit.MultiLine = value; }
    public int CharacterLimit { get => _edit.CharacterLimit; set => _edit.CharacterLimit = Math.Max(0, value); }
    public char MaskCharacter { get; set; } = '*';
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);

    public string Text
    {
        get => _edit.Text;
        set
        {
            string before = _edit.Text;
            _edit.Text = value ?? "";
            _edit.MoveTo(_edit.Text.Length, false);
            Refresh();
            if (_edit.Text != before) OnValueChanged.Invoke(_edit.Text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _edit.Text = value ?? "";
        Refresh();
    }

    public bool IsFocused => _focused;
    public int CaretPosition { get => _edit.Caret; set { _edit.MoveTo(value, false); } }
    public int SelectionAnchorPosition { get => _edit.Anchor; set => _edit.Anchor = Math.Clamp(value, 0, _edit.Text.Length); }
    public int SelectionFocusPosition { get => _edit.Caret; set => _edit.MoveTo(value, true); }
    public string SelectedText => _edit.SelectedText;

    private bool Masked => ContentType == InputContentType.Password;

    /// <summary>Gives the field the focus and selects it (as a click or Tab would).</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable) return;
        if (EventSystem.Current?.CurrentSelected != SceneObject) EventSystem.Current?.SetSelected(SceneObject);
        Focus();
    }

    /// <summary>Takes the focus away; the text stays.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        Refresh();
        OnEndEdit.Invoke(_edit.Text);
        OnDeselectField.Invoke(_edit.Text);
    }

    private void Focus()
    {
        if (_focused) return;
        _focused = true;
        _blink = 0;
        _edit.SelectAll();
        Refresh();
        OnSelectField.Invoke(_edit.Text);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsInteractable) return;
        bool was = _focused;
        ActivateInputField();
        // A click on a focused field (or the click that focused it) places the caret under the pointer.
        if (TextComponent != null) _edit.MoveTo(CaretIndexAt(eventData.Position), false);
        if (!was) _edit.MoveTo(_edit.Caret, false);
        Refresh();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        DeactivateInputField();
    }

    protected override void OnUpdate()
    {
        if (!_focused) return;
        _blink += Time.UnscaledDeltaTime;
        var input = Input.Source;
        if (input == null) return;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool changed = false;

        if (ctrl && input.GetKeyDown(Key.A)) _edit.SelectAll();
        else if (ctrl && input.GetKeyDown(Key.C)) { if (!Masked && _edit.HasSelection) Clipboard.Text = _edit.SelectedText; }
        else if (ctrl && input.GetKeyDown(Key.X)) { if (!Masked && _edit.HasSelection) { Clipboard.Text = _edit.SelectedText; changed |= _edit.Insert(""); } }
        else if (ctrl && input.GetKeyDown(Key.V)) changed |= _edit.Insert(Clipboard.Text);
        else if (!ctrl && input.TextInput is { Length: > 0 } typed) changed |= _edit.Insert(typed);

        if (Pressed(input, Key.Backspace)) changed |= _edit.Backspace();
        if (Pressed(input, Key.Delete)) changed |= _edit.Delete();
        if (Pressed(input, Key.Left)) _edit.Move(-1, shift);
        if (Pressed(input, Key.Right)) _edit.Move(+1, shift);
        if (input.GetKeyDown(Key.Home)) _edit.MoveTo(0, shift);
        if (input.GetKeyDown(Key.End)) _edit.MoveTo(_edit.Text.Length, shift);
        if (input.GetKeyDown(Key.Escape)) { DeactivateInputField(); return; }

        bool submit = input.GetKeyDown(Key.Return) || input.GetKeyDown(Key.KeypadEnter);
        if (submit && MultiLine && !ctrl) changed |= _edit.Insert("\n");

        if (changed) { _blink = 0; Refresh(); OnValueChanged.Invoke(_edit.Text); }
        else Refresh();
        KeepCaretVisible();

        if (submit && (!MultiLine || ctrl))
        {
            string text = _edit.Text;
            OnSubmit.Invoke(text);
            DeactivateInputField();
        }
    }

    // Down in this frame, or held long enough to repeat.
    private bool Pressed(IInputSource input, Key key)
    {
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _repeatAt = Time.UnscaledTime + RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !input.GetKey(key) || Time.UnscaledTime < _repeatAt) return false;
        _repeatAt = Time.UnscaledTime + RepeatInterval;
        return true;
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Text = _edit.Display(Masked, MaskCharacter);
        }
        if (Placeholder != null) Placeholder.Enabled = _edit.Text.Length == 0;
    }

    // Single-line text scrolls sideways so the caret stays inside the field; the field clips what lies outside.
    private float _scroll;
    private Vector2? _textOffsetMin, _textOffsetMax;

    private void KeepCaretVisible()
    {
        var label = TextComponent;
        if (label == null || MultiLine) return;
        var rt = label.RectTransform;
        _textOffsetMin ??= rt.OffsetMin;
        _textOffsetMax ??= rt.OffsetMax;
        var info = label.TextInfo;
        float scroll = _scroll;
        var size = rt.Size;
        float k = size.X > 0 ? rt.ScreenRect.Width / size.X : 1;
        if (info.CharacterCount == 0 || k <= 0)
            scroll = 0;
        else
        {
            // The label itself moves with the scroll, so positions from its left edge are unscrolled label units.
            var box = rt.ScreenRect;
            float Unscrolled(float screenX) => (screenX - box.X) / k;
            int shown = _edit.DisplayIndex(_edit.Caret, false) - CountLow(_edit.Caret);
            var last = info.Characters[info.CharacterCount - 1].ScreenRect;
            float caret = shown < info.CharacterCount ? Unscrolled(info.Characters[shown].ScreenRect.X) : Unscrolled(last.X + last.Width);
            float end = Unscrolled(last.X + last.Width);
            float view = size.X;
            if (caret - scroll > view) scroll = caret - view;
            if (caret < scroll) scroll = caret;
            // No empty space after the end of the text while there is text out of view to the left.
            scroll = Math.Clamp(Math.Min(scroll, end - view), 0, Math.Max(0, end - view));
        }
        if (scroll == _scroll) return;
        _scroll = scroll;
        rt.OffsetMin = _textOffsetMin.Value - new Vector2(scroll, 0);
        rt.OffsetMax = _textOffsetMax.Value - new Vector2(scroll, 0);
    }

    /// <summary>How far the text is scrolled to the left, in canvas units.</summary>
    public float TextScroll => _scroll;

    private int CaretIndexAt(Vector2 screen)
    {
        var label = TextComponent!;
        var chars = label.TextInfo.Characters;
        int shown = chars.Count;
        for (int i = 0; i < chars.Count; i++)
        {
            var r = chars[i].ScreenRect;
            if (screen.Y < r.Y + r.Height && screen.X < r.X + r.Width / 2) { shown = i; break; }
        }
        return SourceIndex(shown);
    }

    // Displayed characters map to UTF-16 positions (one mask character stands for a whole surrogate pair).
    private int SourceIndex(int shown)
    {
        int n = 0;
        for (int i = 0; i < _edit.Text.Length; i++)
        {
            if (char.IsLowSurrogate(_edit.Text[i])) continue;
            if (n++ == shown) return i;
        }
        return _edit.Text.Length;
    }

    internal void PopulateCaret(UIDrawList list)
    {
        if (!_focused || TextComponent == null || !TextComponent.IsActiveAndEnabled) return;
        var info = TextComponent.TextInfo;
        var layout = TextComponent.Layout;
        var box = TextComponent.RectTransform.ScreenRect;
        float k = TextComponent.RectTransform.Size.X > 0 ? box.Width / TextComponent.RectTransform.Size.X : 1;
        float lineH = TextComponent.FontSize * TextComponent.LineSpacing * k;

        Vector2 At(int pos)
        {
            int shown = _edit.DisplayIndex(pos, false) - CountLow(pos);
            if (info.CharacterCount == 0)
            {
                float x = TextComponent.Alignment is Engine.UI.Text.TextAlignment.Center or Engine.UI.Text.TextAlignment.Top or Engine.UI.Text.TextAlignment.Bottom ? box.X + box.Width / 2 : box.X;
                return new Vector2(x, box.Y + Math.Max(0, (box.Height - lineH) / 2));
            }
            if (shown < info.CharacterCount) { var r = info.Characters[shown].ScreenRect; return new Vector2(r.X, r.Y); }
            var last = info.Characters[info.CharacterCount - 1].ScreenRect;
            return new Vector2(last.X + last.Width, last.Y);
        }

        if (_edit.HasSelection)
        {
            var a = At(_edit.SelectionStart); var b = At(_edit.SelectionEnd);
            if (MathF.Abs(a.Y - b.Y) < 1) list.Fill(new Rect(a.X, a.Y, b.X - a.X, lineH), SelectionColor, SceneObject);
        }
        else if ((_blink % 1f) < 0.55f)
        {
            var p = At(_edit.Caret);
            list.Fill(new Rect(p.X, p.Y, Math.Max(1, 2 * k), lineH), CaretColor, SceneObject);
        }
        _ = layout;
    }

    private int CountLow(int pos)
    {
        int n = 0;
        for (int i = 0; i < pos && i < _edit.Text.Length; i++) if (char.IsLowSurrogate(_edit.Text[i])) n++;
        return n;
    }

    protected override void CloneInto(Component clone)
    {
        base.CloneInto(clone);
        var c = (InputField)clone;
        c._edit = new TextEditState { MultiLine = _edit.MultiLine, CharacterLimit = _edit.CharacterLimit, Text = _edit.Text };
        c._focused = false;
    }
}
