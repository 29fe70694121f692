/*
 * Turns a string into parallel arrays of shown codepoints, styles and source positions, plus a
 * list of link ranges. Plain copies the characters as they are, while Rich scans from '<' to '>',
 * hands what lies between to ApplyTag, and stamps the characters it emits with the style in force
 * at that moment. That style lives in Rich's local variables: a bold counter, a colour stack and a
 * stack of open links. ApplyTag changes them and reports whether the tag was understood; if not,
 * Rich emits it as ordinary text.
 */
using System.Text;
using System.Globalization;

namespace Engine.UI.Text;

/// <summary>Style of one shown character.</summary>
internal readonly record struct CharStyle(bool Bold, uint? Color, int Link);

/// <summary>A text split into shown codepoints with their styles and links; markup tags are removed.</summary>
internal sealed class ParsedText
{
    public static readonly ParsedText Empty = new(Array.Empty<int>(), Array.Empty<CharStyle>(), Array.Empty<int>(), Array.Empty<LinkRange>());

    /// <summary>
    /// Codepoints, Styles and SourceIndex have the same length, and index i means the same
    /// character in all three.
    /// </summary>
    public int[] Codepoints { get; }
    public CharStyle[] Styles { get; }
    /// <summary>UTF-16 index in the source text of each shown character.</summary>
    public int[] SourceIndex { get; }
    public LinkRange[] Links { get; }
    public int Count => Codepoints.Length;

    /// <summary>
    /// Keeps the arrays it is given without copying them, so callers hand over ownership.
    /// </summary>
    private ParsedText(int[] codepoints, CharStyle[] styles, int[] sourceIndex, LinkRange[] links)
    {
        Codepoints = codepoints;
        Styles = styles;
        SourceIndex = sourceIndex;
        Links = links;
    }

    public static ParsedText Plain(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Empty;
        var cps = new List<int>(text.Length);
        var src = new List<int>(text.Length);
        for (int i = 0; i < text.Length;)
        {
            // A surrogate pair becomes one codepoint but advances two UTF-16 units, so "a😀b" gets
            // source indexes 0, 1 and 3. An unpaired surrogate decodes to U+FFFD.
            Rune.DecodeFromUtf16(text.AsSpan(i), out var r, out int used);
            cps.Add(r.Value);
            src.Add(i);
            i += Math.Max(used, 1);
        }
        return new ParsedText(cps.ToArray(), new CharStyle[cps.Count], src.ToArray(), Array.Empty<LinkRange>());
    }

    /// <summary>Reads &lt;b&gt;, &lt;color=…&gt;, &lt;link="id"&gt; and &lt;noparse&gt; with their closing tags;
    /// anything else that looks like a tag is shown as text.</summary>
    public static ParsedText Rich(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Empty;
        var cps = new List<int>(text.Length);
        var styles = new List<CharStyle>(text.Length);
        var src = new List<int>(text.Length);
        // End stays -1 while a link is open. A link's position in this list is the number stored
        // in CharStyle.Link, so entries must not be removed or reordered.
        var links = new List<(string Id, int First, int End)>();
        var colors = new Stack<uint>();
        var openLinks = new Stack<int>();
        // A counter rather than a flag, so that in "<b><b>x</b>y</b>" the y is still bold.
        int bold = 0;

        void Emit(int from, int to)
        {
            for (int i = from; i < to;)
            {
                // The slice stops at the end of the run, but i still counts from the start of the
                // whole text, which keeps SourceIndex correct.
                Rune.DecodeFromUtf16(text.AsSpan(i, to - i), out var r, out int used);
                cps.Add(r.Value);
                styles.Add(new CharStyle(bold > 0, colors.Count > 0 ? colors.Peek() : null, openLinks.Count > 0 ? openLinks.Peek() : -1));
                src.Add(i);
                i += Math.Max(used, 1);
            }
        }

        int pos = 0;
        while (pos < text.Length)
        {
            int lt = text.IndexOf('<', pos);
            if (lt < 0) { Emit(pos, text.Length); break; }
            Emit(pos, lt);
            int gt = text.IndexOf('>', lt + 1);
            // A '<' with no '>' after it can't be a tag, so the rest is shown as it stands.
            if (gt < 0) { Emit(lt, text.Length); break; }
            string tag = text.Substring(lt + 1, gt - lt - 1);
            pos = gt + 1;
            if (tag.Equals("noparse", StringComparison.OrdinalIgnoreCase))
            {
                // The span's content skips tag scanning but keeps the surrounding style. Without a
                // closing tag it runs to the end of the text.
                int close = text.IndexOf("</noparse>", pos, StringComparison.OrdinalIgnoreCase);
                int end = close < 0 ? text.Length : close;
                Emit(pos, end);
                pos = close < 0 ? text.Length : close + "</noparse>".Length;
                continue;
            }
            if (!ApplyTag(tag, ref bold, colors, openLinks, links, cps.Count))
                Emit(lt, gt + 1);
        }
        while (openLinks.Count > 0) CloseLink(openLinks, links, cps.Count);

        // The loop above has closed the links left open, so End is set for all of them here. It is
        // exclusive, and a link around nothing gets a count of 0.
        var ranges = links.Select(l => new LinkRange(l.Id, l.First, l.End - l.First)).ToArray();
        return new ParsedText(cps.ToArray(), styles.ToArray(), src.ToArray(), ranges);
    }

    /// <summary>
    /// Returns true when the tag is consumed and must not be shown. Closing tags with nothing to
    /// close are consumed too. The at argument is the number of characters shown so far, which
    /// makes it the index of the next one.
    /// </summary>
    private static bool ApplyTag(string tag, ref int bold, Stack<uint> colors, Stack<int> openLinks,
        List<(string Id, int First, int End)> links, int at)
    {
        string t = tag.Trim();
        switch (t.ToLowerInvariant())
        {
            case "b": bold++; return true;
            case "/b": if (bold > 0) bold--; return true;
            case "/color": if (colors.Count > 0) colors.Pop(); return true;
            case "/link": if (openLinks.Count > 0) CloseLink(openLinks, links, at); return true;
        }
        // A colour that can't be parsed falls through to the final false, so the tag appears as
        // text.
        if (TryValue(t, "color", out var colorText) && TryParseColor(colorText, out uint rgba))
        {
            colors.Push(rgba);
            return true;
        }
        if (TryValue(t, "link", out var id))
        {
            links.Add((id, at, -1));
            openLinks.Push(links.Count - 1);
            return true;
        }
        return false;
    }

    private static void CloseLink(Stack<int> openLinks, List<(string Id, int First, int End)> links, int at)
    {
        int i = openLinks.Pop();
        links[i] = links[i] with { End = at };
    }

    /// <summary>
    /// Splits name=value, ignoring case and spaces around '='. Given "color", the tag
    /// "colorful=red" fails because "ful=red" doesn't start with '='. An empty value is accepted.
    /// </summary>
    private static bool TryValue(string tag, string name, out string value)
    {
        value = "";
        if (tag.Length <= name.Length || !tag.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = tag[name.Length..].TrimStart();
        if (!rest.StartsWith('=')) return false;
        rest = rest[1..].Trim();
        // The length check keeps a lone quote character from being cut as if it were a pair.
        if (rest.Length >= 2 && (rest[0] == '"' || rest[0] == '\'') && rest[^1] == rest[0]) rest = rest[1..^1];
        value = rest;
        return true;
    }

    private static readonly Dictionary<string, uint> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = 0xFFFFFFFF, ["black"] = 0x000000FF, ["red"] = 0xFF0000FF, ["green"] = 0x00FF00FF,
        ["blue"] = 0x0000FFFF, ["yellow"] = 0xFFFF00FF, ["orange"] = 0xFFA500FF, ["purple"] = 0xA020F0FF,
    };

    /// <summary>Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a basic colour name into 0xRRGGBBAA.</summary>
    internal static bool TryParseColor(string text, out uint rgba)
    {
        rgba = 0;
        if (Named.TryGetValue(text, out rgba)) return true;
        if (text.Length < 4 || text[0] != '#') return false;
        var hex = text.AsSpan(1);
        // Parsing fails on non-hex characters and on values over 32 bits; the switch then rejects
        // lengths other than 3, 4, 6 and 8.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        switch (hex.Length)
        {
            // For "#F80" the digits F, 8 and 0 expand to FF, 88 and 00, and the opaque alpha makes
            // 0xFF8800FF.
            case 3: rgba = Expand(v >> 8) << 24 | Expand(v >> 4) << 16 | Expand(v) << 8 | 0xFF; return true;
            case 4: rgba = Expand(v >> 12) << 24 | Expand(v >> 8) << 16 | Expand(v >> 4) << 8 | Expand(v); return true;
            case 6: rgba = v << 8 | 0xFF; return true;
            case 8: rgba = v; return true;
            default: return false;
        }
        // Masks to the lowest digit, then doubles it: 0xA * 0x11 = 0xAA.
        static uint Expand(uint nibble) => (nibble & 0xF) * 0x11;
    }
}
