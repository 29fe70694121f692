/*
 * Holds one layout result for readers; the internal constructor keeps the given arrays without
 * copying, so a later write to them shows through the read-only lists.
 */
using Engine.UI.Text;

namespace Engine.UI.Widgets;

/// <summary>The laid-out characters, lines and links of a label.</summary>
public sealed class TextInfo
{
    internal TextInfo(CharacterInfo[] characters, LinkRange[] links, int lineCount)
    {
        Characters = characters;
        Links = links;
        LineCount = lineCount;
    }

    public IReadOnlyList<CharacterInfo> Characters { get; }
    public int CharacterCount => Characters.Count;
    public IReadOnlyList<LinkRange> Links { get; }
    public int LinkCount => Links.Count;
    public int LineCount { get; }
}
