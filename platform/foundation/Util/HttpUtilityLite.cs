using System.Collections.Specialized;

namespace Orvo.Halyard.Apis.Util;

/// <summary>A plain query-string splitter: no percent-decoding, no "+" to blank.</summary>
public static class HttpUtilityLite
{
    /// <summary>Names compare ignoring case and keep their first-seen case; a name reads as its values joined with ",".</summary>
    public static NameValueCollection ParseQueryString(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        int question = data.IndexOf('?');
        string query = question >= 0 ? data[(question + 1)..] : data;
        var result = new NameValueCollection(StringComparer.InvariantCultureIgnoreCase);
        foreach (string piece in query.Split('&'))
        {
            string[] parts = piece.Split('=');
            result.Add(parts[0], parts.Length > 1 ? parts[1] : string.Empty);
        }
        return result;
    }
}
