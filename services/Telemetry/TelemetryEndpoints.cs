using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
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

    public static void Map(WebApplication app, ServerServices s, TelemetryStore store)
    {
        app.MapPost(InitPath, async ctx =>
        {
            await HttpJson.ReadBodyAsync(ctx.Request);
            await HttpJson.WriteAsync(ctx.Response, 200, new JsonObject
            {
                ["compress"] = true,
                ["expire_time"] = s.Options.TelemetryConfigSeconds,
                ["package_line"] = 20,
                ["package_size"] = 20480,
            });
        });

        app.MapPost(LogPath, async ctx =>
        {
            var body = await HttpJson.ReadBodyAsync(ctx.Request);
            var text = Decode(body, s.Options.MaxBodyBytes, out var error);
            var events = text == null ? null : Events(text, ref error);
            if (events == null)
            {
                await HttpJson.WriteAsync(ctx.Response, 400, new JsonObject { ["message"] = error });
                return;
            }
            await store.AddAsync(events);
            ctx.Response.StatusCode = 200;
        });
    }

    /// <summary>The body as text, un-gzipped when it starts with the gzip magic; null (with a reason) when it cannot be read.</summary>
    private static string? Decode(byte[] body, long limit, out string error)
    {
        error = "";
        if (body.Length == 0)
        {
            error = "The upload holds no events.";
            return null;
        }
        if (body is not [0x1F, 0x8B, ..])
            return Encoding.UTF8.GetString(body);
        try
        {
            using var gzip = new GZipStream(new MemoryStream(body), CompressionMode.Decompress);
            using var plain = new MemoryStream();
            var buffer = new byte[81920];
            int n;
            while ((n = gzip.Read(buffer, 0, buffer.Length)) > 0)
            {
                // A small body may inflate to any size; stop at the body limit.
                if (plain.Length + n > limit)
                {
                    error = "The uncompressed upload is too large.";
                    return null;
                }
                plain.Write(buffer, 0, n);
            }
            return Encoding.UTF8.GetString(plain.GetBuffer(), 0, (int)plain.Length);
        }
        catch (InvalidDataException)
        {
            error = "The upload starts like gzip but is no valid gzip stream.";
            return null;
        }
    }

    /// <summary>One JSON object per line; null (with a reason) when a line is not one.</summary>
    private static List<(string? AppId, string Body)>? Events(string text, ref string error)
    {
        var events = new List<(string?, string)>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0)
                continue;
            JsonObject? obj;
            try
            {
                obj = JsonNode.Parse(line) as JsonObject;
            }
            catch (JsonException)
            {
                obj = null;
            }
            if (obj == null)
            {
                error = $"Line {i + 1} of the upload is not a JSON object.";
                return null;
            }
            events.Add((HttpJson.Text(obj, "app_id"), obj.ToJsonString()));
        }
        if (events.Count == 0)
        {
            error = "The upload holds no events.";
            return null;
        }
        return events;
    }
}
