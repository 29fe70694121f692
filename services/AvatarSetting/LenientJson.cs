using System.Text;
using System.Text.Json.Nodes;
using LocalServices.Hosting;

namespace LocalServices.AvatarSetting;

/// <summary>
/// Reads the avatar-setting bodies, which some clients write with single-quoted strings ("{'AvatarKey' : 'k'}"):
/// strict JSON first, else the single-quoted strings are rewritten as JSON strings and the text is read again.
/// </summary>
internal static class LenientJson
{
    public static JsonObject? ParseObject(byte[] body) =>
        HttpJson.ParseObject(body) ?? (System.Text.Unicode.Utf8.IsValid(body)
            ? HttpJson.ParseObject(Encoding.UTF8.GetBytes(RequoteSingleQuoted(Encoding.UTF8.GetString(body))))
            : null);

    internal static string RequoteSingleQuoted(string text)
    {
        var output = new StringBuilder(text.Length + 8);
        var i = 0;
        while (i < text.Length)
        {
            var ch = text[i];
            if (ch == '"')
            {
                // A double-quoted string is copied as it stands, escapes included.
                var start = i++;
                while (i < text.Length && text[i] != '"')
                    i += text[i] == '\\' ? 2 : 1;
                output.Append(text, start, Math.Min(i + 1, text.Length) - start);
                i++;
            }
            else if (ch == '\'')
            {
                output.Append('"');
                i++;
                while (i < text.Length && text[i] != '\'')
                {
                    if (text[i] == '\\' && i + 1 < text.Length)
                    {
                        // \' stands for the quote itself; other escapes keep their JSON meaning.
                        output.Append(text[i + 1] == '\'' ? "'" : text.Substring(i, 2));
                        i += 2;
                        continue;
                    }
                    output.Append(text[i] == '"' ? "\\\"" : text[i].ToString());
                    i++;
                }
                output.Append('"');
                i++;
            }
            else
            {
                output.Append(ch);
                i++;
            }
        }
        return output.ToString();
    }
}
