namespace Orvo.Halyard.Apis.Util;

/// <summary>
/// Absolute addresses only. The platform also takes a bare path ("/a/b" on Unix, "C:\a" or "\\host\a" on Windows)
/// as an implicit file address; such a text is no absolute URI and is refused on every system alike.
/// </summary>
internal static class AbsoluteUri
{
    public static bool TryParse(string? text, out Uri? uri)
    {
        uri = null;
        if (text == null || !Uri.TryCreate(text, UriKind.Absolute, out Uri? parsed) || IsImplicitFile(parsed, text))
            return false;
        uri = parsed;
        return true;
    }

    public static Uri Parse(string text)
    {
        var uri = new Uri(text, UriKind.Absolute);
        return IsImplicitFile(uri, text) ? throw new UriFormatException("Invalid URI: a bare path is not an absolute URI.") : uri;
    }

    private static bool IsImplicitFile(Uri uri, string text) =>
        uri.IsFile && !text.TrimStart().StartsWith(Uri.UriSchemeFile + ":", StringComparison.OrdinalIgnoreCase);
}
