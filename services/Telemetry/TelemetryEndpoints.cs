using System.IO.Compression;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using LocalServices.Hosting;

namespace LocalServices.Telemetry;

/// <summary>
/// The user-event collection service: the configuration init and the event log upload. The client sends gzip
/// bodies without a Content-Encoding header, so compression is recognised by the gzip magic bytes.
/// </summary>
internal static class TelemetryEndpoints
{
    public const string InitPath = "/telemetry/api/tlmx/v1/init/1/";
    public const string LogPath = "/telemetry/api/tlmx/v1/log/f/";

    /// <summary>Event lines a package may hold, as the configuration announces.</summary>
    public const int PackageLines = 20;

    /// <summary>Bytes of event text a package of several lines may hold, as the configuration announces.</summary>
    public const int PackageBytes = 20480;

    /// <summary>Bytes a package of one line may hold: the client sends an event larger than a package alone.</summary>
    public const int LoneEventBytes = 1024 * 1024;

    public static void Map(WebApplication app, ServerServices s, TelemetryStore store)
    {
        app.MapPost(InitPath, async ctx =>
        {
            await HttpJson.ReadBodyAsync(ctx.Request);
            await HttpJson.WriteAsync(ctx.Response, 200, new JsonObject
            {
                ["compress"] = true,
                ["expire_time"] = s.Options.TelemetryConfigSeconds,
                ["package_line"] = PackageLines,
                ["package_size"] = PackageBytes,
            });
        }).Reads(RequestGuard.Form);

        app.MapPost(LogPath, async ctx =>
        {
            var body = await HttpJson.ReadBodyAsync(ctx.Request);
            var text = Decode(body, Math.Min(LoneEventBytes, s.Options.MaxBodyBytes), out var error);
            var events = text == null ? null : Events(text, ref error);
            if (events == null)
            {
                await HttpJson.WriteAsync(ctx.Response, 400, new JsonObject { ["message"] = error });
                return;
            }
            await store.AddAsync(events);
            ctx.Response.StatusCode = 200;
        }).Reads(RequestGuard.Form);
    }

    /// <summary>The body's bytes, un-gzipped when it starts with the gzip magic; null (with a reason) when it cannot be read.</summary>
    private static byte[]? Decode(byte[] body, long limit, out string error)
    {
        error = "";
        if (body.Length == 0)
        {
            error = "The upload holds no events.";
            return null;
        }
        if (body is not [0x1F, 0x8B, ..])
            return body.Length <= limit ? body : TooLarge(out error);
        try
        {
            using var gzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
            using var plain = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0)
            {
                // A small body may inflate to any size; stop at what a package may hold.
                if (plain.Length + n > limit)
                    return TooLarge(out error);
                plain.Write(buffer, 0, n);
            }
            return plain.ToArray();
        }
        catch (InvalidDataException)
        {
            error = "The upload starts like gzip but is no valid gzip stream.";
            return null;
        }
    }

    private static byte[]? TooLarge(out string error)
    {
        error = $"The upload is larger than a package may be ({PackageLines} events, {PackageBytes} bytes of events).";
        return null;
    }

    /// <summary>
    /// One JSON object per line, at most <see cref="PackageLines"/> of them and <see cref="PackageBytes"/> bytes of
    /// event text (one line alone may be larger); null (with a reason) otherwise.
    /// </summary>
    private static List<(string? AppId, string Body)>? Events(byte[] text, ref string error)
    {
        if (!Utf8.IsValid(text))
        {
            error = "The upload is not UTF-8 text.";
            return null;
        }
        var lines = new List<ReadOnlyMemory<byte>>();
        long eventBytes = 0;
        ReadOnlyMemory<byte> rest = text;
        var number = 0;
        var numbers = new List<int>();
        while (!rest.IsEmpty)
        {
            var end = rest.Span.IndexOf((byte)'\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? ReadOnlyMemory<byte>.Empty : rest[(end + 1)..];
            number++;
            var trimmed = Trim(line);
            if (trimmed.IsEmpty)
                continue;
            if (lines.Count == PackageLines)
            {
                error = $"The upload holds more than {PackageLines} events.";
                return null;
            }
            lines.Add(trimmed);
            numbers.Add(number);
            eventBytes += trimmed.Length;
        }
        if (lines.Count == 0)
        {
            error = "The upload holds no events.";
            return null;
        }
        if (lines.Count > 1 && eventBytes > PackageBytes)
        {
            TooLarge(out error);
            return null;
        }

        var events = new List<(string?, string)>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var obj = HttpJson.ParseObject(lines[i].ToArray());
            if (obj == null)
            {
                error = $"Line {numbers[i]} of the upload is not a JSON object.";
                return null;
            }
            events.Add((HttpJson.Text(obj, "app_id"), obj.ToJsonString()));
        }
        return events;
    }

    private static ReadOnlyMemory<byte> Trim(ReadOnlyMemory<byte> line)
    {
        var span = line.Span;
        int start = 0, end = span.Length;
        while (start < end && span[start] is (byte)' ' or (byte)'\t' or (byte)'\r')
            start++;
        while (end > start && span[end - 1] is (byte)' ' or (byte)'\t' or (byte)'\r')
            end--;
        return line[start..end];
    }
}
