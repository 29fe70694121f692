namespace Engine.UI.Text;

/// <summary>Where a line may break: after spaces, and between CJK characters (which use no spaces).</summary>
internal static class LineBreaking
{
    public static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000;

    public static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF      // radicals, kana, CJK symbols, ideographs
        or >= 0xAC00 and <= 0xD7AF         // Hangul syllables
        or >= 0x1100 and <= 0x11FF         // Hangul jamo
        or >= 0xF900 and <= 0xFAFF         // compatibility ideographs
        or >= 0xFF00 and <= 0xFFEF         // full-width forms
        or >= 0x20000 and <= 0x3FFFF;      // supplementary ideographs

    // Characters that must not start a line (closing punctuation, small kana) or end one (opening brackets).
    private const string NoStart = "、。，．：；？！）」』】〉》〕｝］’”ー…・ゝゞヽヾぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ,.;:!?)]}%";
    private const string NoEnd = "（「『【〈《〔｛［‘“([{";

    /// <summary>True when a line may break between <paramref name="before"/> and <paramref name="after"/>.</summary>
    public static bool CanBreakBetween(int before, int after)
    {
        if (IsSpace(after)) return false;           // spaces stay at the end of the line they follow
        if (IsSpace(before)) return true;
        if (before == '-' && !IsSpace(after) && !char.IsDigit((char)Math.Min(after, 0xFFFF))) return true;
        if (!(IsCjk(before) || IsCjk(after))) return false;
        if (after <= 0xFFFF && NoStart.Contains((char)after)) return false;
        if (before <= 0xFFFF && NoEnd.Contains((char)before)) return false;
        return true;
    }
}
