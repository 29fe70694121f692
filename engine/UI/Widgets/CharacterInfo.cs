namespace Engine.UI.Widgets;

/// <summary>One shown character of a label: whether it draws ink and the colours of its quad's four corners.</summary>
public sealed class CharacterInfo
{
    internal CharacterInfo(int index, int codepoint, bool visible, Color color)
    {
        Index = index;
        Codepoint = codepoint;
        IsVisible = visible;
        VertexColors = new[] { color, color, color, color };
    }

    public int Index { get; }
    public int Codepoint { get; }
    /// <summary>False for whitespace, line breaks and characters past the visible count.</summary>
    public bool IsVisible { get; internal set; }
    /// <summary>Bottom-left, top-left, top-right, bottom-right; written by effects, shown after <see cref="Label.UpdateVertexData"/>.</summary>
    public Color[] VertexColors { get; }
    /// <summary>The character's cell in window pixels.</summary>
    public Rect ScreenRect { get; internal set; }
}
