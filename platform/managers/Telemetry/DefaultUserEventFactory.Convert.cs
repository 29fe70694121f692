using System.IO.Compression;
using System.Text;
using Orvo.Halyard.Apis.Json;
using UtilConvert = Orvo.Halyard.Apis.Util.Convert;

namespace Orvo.Halyard.Apis.Event;

public partial class DefaultUserEventFactory
{
    /// <summary>The event file's text encoding and the upload body builders. Stateless; any thread.</summary>
    internal static class Convert
    {
        private static readonly UTF8Encoding Utf8 = new(false);

        /// <summary>Base64 of the text's UTF-8 bytes; empty text when that fails.</summary>
        public static string ToObfuscatedString(string? text) =>
            text == null ? string.Empty : UtilConvert.ToBase64String(Utf8.GetBytes(text));

        /// <summary>The text behind <see cref="ToObfuscatedString"/>; null for text that is not Base64.</summary>
        public static string? FromObfuscatedString(string? text)
        {
            byte[]? bytes = UtilConvert.FromBase64String(text);
            return bytes == null ? null : Utf8.GetString(bytes);
        }

        /// <summary>The events' compact JSON texts as lines (no line end after the last); null for none.</summary>
        public static byte[]? ToByteArray(IList<JsonObject>? events, bool gzip) =>
            events == null || events.Count == 0 ? null : ToByteArray(string.Join("\n", events.Select(e => e.ToString())), gzip);

        public static byte[]? ToByteArray(JsonObject? userEvent, bool gzip) =>
            userEvent == null ? null : ToByteArray(userEvent.ToString(), gzip);

        public static byte[]? ToByteArray(string? text, bool gzip)
        {
            if (string.IsNullOrEmpty(text))
                return null;
            byte[] bytes = Utf8.GetBytes(text);
            if (!gzip)
                return bytes;
            using var compressed = new MemoryStream();
            using (var stream = new GZipStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
                stream.Write(bytes);
            return compressed.ToArray();
        }
    }
}
