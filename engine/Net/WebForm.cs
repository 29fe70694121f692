/*
 * Gathers text fields and files in the order added, then builds the request body from them.
 * WebRequest calls ToContent inside Send, so parts added later are not sent.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Engine.Net;

/// <summary>
/// A form to post: multipart when it holds a binary part, URL-encoded otherwise.
/// </summary>
public sealed class WebForm
{
    private readonly List<(string Name, string Value)> _fields = new();
    private readonly List<(string Name, byte[] Data, string FileName, string MimeType)> _files = new();

    /// <summary>
    /// A null value is sent as an empty one; a repeated name adds another entry.
    /// </summary>
    public void AddField(string name, string value) => _fields.Add((name, value ?? ""));

    /// <summary>
    /// Keeps the caller's array without copying it, so its bytes must stay unchanged until the
    /// transfer ends.
    /// </summary>
    public void AddBinaryData(string name, byte[] data, string? fileName = null, string? mimeType = null) =>
        _files.Add((name, data, fileName ?? "file.dat", mimeType ?? "application/octet-stream"));

    public bool IsMultipart => _files.Count > 0;

    public IReadOnlyList<(string Name, string Value)> Fields => _fields;

    internal HttpContent ToContent()
    {
        if (!IsMultipart)
            return new FormUrlEncodedContent(_fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

        var multipart = new MultipartFormDataContent();
        foreach (var (name, value) in _fields)
            multipart.Add(new StringContent(value, Encoding.UTF8), name);
        foreach (var (name, data, fileName, mime) in _files)
        {
            var part = new ByteArrayContent(data);
            // Parse throws FormatException for a malformed type, which surfaces from Send, not
            // from AddBinaryData.
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(mime);
            multipart.Add(part, name, fileName);
        }
        return multipart;
    }
}
