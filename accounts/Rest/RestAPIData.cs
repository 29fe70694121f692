using System.Text.Json.Nodes;

namespace CommonComponent;

/// <summary>One REST request: base URL, API path, headers, JSON payload or form fields, and the depth the answer is read to.</summary>
internal class RestAPIData
{
    /// <summary>The member under which a GET wraps a top-level array answer.</summary>
    public const string ExListKey = "exList";

    public string? m_szUrl;
    public string? m_szApi;
    public RestAPICallBack? m_swCallBack;
    public JsonObject? m_joPayload;
    // Ordered maps: headers and form fields go out in the order they were added.
    public OrderedDictionary<string, string> m_HeaderKeyVal = new(StringComparer.Ordinal);
    public OrderedDictionary<string, string> m_ContentKeyVal = new(StringComparer.Ordinal);
    public int m_nParseLevel;
}
