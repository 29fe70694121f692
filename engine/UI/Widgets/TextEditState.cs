namespace Engine.UI.Widgets;

/// <summary>Text, caret and selection of an input field, with the editing operations its keys map to.</summary>
/// <remarks>Indexes are UTF-16 positions that never split a surrogate pair. The text is a secret for password
/// fields, so nothing here logs or formats it.</remarks>
internal sealed class TextEditState
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            _text = Limit(Clean(value ?? ""));
            Caret = Math.Min(Caret, _text.Length);
            Anchor = Math.Min(Anchor, _text.Length);
        }
    }

    /// <summary>0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool MultiLine { get; set; }
    public int Caret { get; set; }
    public int Anchor { get; set; }

    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public void SelectAll() { Anchor = 0; Caret = _text.Length; }

    public void MoveCaretToEnd() { Caret = Anchor = _text.Length; }

    /// <summary>Replaces the selection by typed or pasted text; returns whether the text changed.</summary>
    public bool Insert(string typed)
    {
        string add = Clean(typed);
        if (add.Length == 0 && !HasSelection) return false;
        string head = _text[..SelectionStart], tail = _text[SelectionEnd..];
        if (CharacterLimit > 0)
        {
            int room = Math.Max(0, CharacterLimit - head.Length - tail.Length);
            if (add.Length > room) add = add[..CutPoint(add, room)];
        }
        if (add.Length == 0 && !HasSelection) return false;
        _text = head + add + tail;
        Caret = Anchor = head.Length + add.Length;
        return true;
    }

    public bool Backspace()
    {
        if (HasSelection) return Insert("");
        if (Caret == 0) return false;
        int from = Step(Caret, -1);
        _text = _text.Remove(from, Caret - from);
        Caret = Anchor = from;
        return true;
    }

    public bool Delete()
    {
        if (HasSelection) return Insert("");
        if (Caret >= _text.Length) return false;
        int to = Step(Caret, +1);
        _text = _text.Remove(Caret, to - Caret);
        Anchor = Caret;
        return true;
    }

    public void Move(int direction, bool extend)
    {
        if (!extend && HasSelection)
            Caret = direction < 0 ? SelectionStart : SelectionEnd;
        else
            Caret = Step(Caret, direction);
        if (!extend) Anchor = Caret;
    }

    public void MoveTo(int position, bool extend)
    {
        Caret = Math.Clamp(position, 0, _text.Length);
        if (Caret > 0 && Caret < _text.Length && char.IsLowSurrogate(_text[Caret])) Caret--;
        if (!extend) Anchor = Caret;
    }

    /// <summary>The text as drawn: one mask character per character for password fields.</summary>
    public string Display(bool masked, char mask = '*')
    {
        if (!masked) return _text;
        int count = 0;
        foreach (var _ in _text.EnumerateRunes()) count++;
        return new string(mask, count);
    }

    /// <summary>Maps a UTF-16 position of the text to the position in the masked display.</summary>
    public int DisplayIndex(int position, bool masked)
    {
        if (!masked) return position;
        int n = 0;
        for (int i = 0; i < position && i < _text.Length; i++)
            if (!char.IsLowSurrogate(_text[i])) n++;
        return n;
    }

    private int Step(int at, int direction)
    {
        if (direction < 0)
        {
            if (at <= 0) return 0;
            at--;
            if (at > 0 && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) at--;
            return at;
        }
        if (at >= _text.Length) return _text.Length;
        at++;
        if (at < _text.Length && char.IsLowSurrogate(_text[at]) && char.IsHighSurrogate(_text[at - 1])) at++;
        return at;
    }

    private string Clean(string s)
    {
        if (MultiLine) return s.Replace("\r\n", "\n").Replace('\r', '\n');
        // A single-line field drops line breaks (a pasted address ends with one) and other control characters.
        return s.Any(char.IsControl) ? new string(s.Where(c => !char.IsControl(c)).ToArray()) : s;
    }

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CutPoint(s, CharacterLimit)] : s;

    private static int CutPoint(string s, int length)
    {
        if (length > 0 && length < s.Length && char.IsLowSurrogate(s[length])) length--;
        return length;
    }
}
