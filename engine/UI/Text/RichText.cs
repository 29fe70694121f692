namespace Engine.UI.Text;

/// <summary>Helpers for texts shown by rich-text labels.</summary>
public static class RichText
{
    /// <summary>Makes a text from outside (a server message, a user name) show its markup literally.</summary>
    /// <remarks>Every '&lt;' is wrapped in its own noparse span, so no input can close the span early.</remarks>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        return text.Replace("<", "<noparse><</noparse>", StringComparison.Ordinal);
    }
}
