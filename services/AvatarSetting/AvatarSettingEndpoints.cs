/*
 * Maps six POST routes onto one AvatarSettingStore, which checks sizes, issues keys and does the
 * database work. A client first sends an update with an empty key, takes the new key from the
 * reply, and uses it for image uploads, preview reads and the final clear. The handlers turn the
 * store's null, false or error text into the reply.
 */
using System.Text.Json.Nodes;
using LocalServices.Hosting;
using LocalServices.Meeting;

namespace LocalServices.AvatarSetting;

/// <summary>
/// The older avatar-setting endpoints (upload, face texture, snapshot, clear) and the avatar preview's reads by key.
/// Replies are {"version", "data", "error"}; an unknown key or a bad body is an error text with HTTP 200, except the
/// face-texture read, whose failure must not look like image bytes and so is a 404.
/// </summary>
internal static class AvatarSettingEndpoints
{
    private const string Api = "api/meetingareaselector/v1/avatarsetting/";
    public const string UpdatePath = "/avatarsetting/" + Api + "updateavatardata";
    public const string FaceTexturePath = "/avatarsetting/" + Api + "uploadfacetexture";
    public const string SnapshotPath = "/avatarsetting/" + Api + "uploadavatarsnapshottexture";
    public const string ClearPath = "/avatarsetting/" + Api + "clearavatardata";
    public const string PreviewDataPath = "/preview/" + Api + "getavatardatabykey";
    public const string PreviewFaceTexturePath = "/preview/" + Api + "downloadavatarfacetexturebykey";

    /// <summary>
    /// AvatarSettingStore returns this same text from its saves, so an unknown key reads alike
    /// whether the store or a handler here finds it.
    /// </summary>
    public const string UnknownKey = "Unknown avatar key";

    public static void Map(WebApplication app, ServerServices s)
    {
        // The clock goes in as a lambda so that each write reads NowSeconds afresh; a plain number
        // would stamp later rows with the time of mapping.
        var store = new AvatarSettingStore(s.Db, () => s.NowSeconds, s.Options.AvatarSettingLimits);

        app.MapPost(UpdatePath, async ctx =>
        {
            var body = LenientJson.ParseObject(await HttpJson.ReadBodyAsync(ctx.Request));
            // Null means the body was no JSON object and is refused below; a missing AvatarKey
            // becomes an empty string, which makes SaveDataAsync issue a new key.
            var key = body == null ? null : HttpJson.Text(body, "AvatarKey") ?? "";
            // The avatar JSON travels as a string; an object sent as such is kept as its JSON text.
            var data = body?["AvatarData"] switch
            {
                JsonObject obj => obj.ToJsonString(),
                JsonValue v when v.TryGetValue<string>(out var text) => text,
                _ => null,
            };
            if (key == null || data == null)
            {
                await Envelope.Fail(ctx, Envelope.InvalidRequest);
                return;
            }
            // SaveDataAsync fills exactly one of the two, so error is set whenever stored is null.
            var (stored, error) = await store.SaveDataAsync(key, data);
            await (stored == null ? Envelope.Fail(ctx, error!) : Envelope.Ok(ctx, new JsonObject { ["avatarKey"] = stored }));
        }).Reads(RequestGuard.Json);

        app.MapPost(FaceTexturePath, ctx => ImageAsync(ctx, store, "FaceTexture", snapshot: false)).Reads(RequestGuard.Multipart);
        app.MapPost(SnapshotPath, ctx => ImageAsync(ctx, store, "AvatarSnapshotTexture", snapshot: true)).Reads(RequestGuard.Multipart);

        app.MapPost(ClearPath, async ctx =>
        {
            // Unlike an update, a missing or empty key is refused here. ClearAsync is true only
            // when it deleted a row, so clearing one key twice answers UnknownKey the second time.
            var key = await KeyAsync(ctx);
            if (string.IsNullOrEmpty(key))
                await Envelope.Fail(ctx, Envelope.InvalidRequest);
            else
                await (await store.ClearAsync(key) ? Envelope.Ok(ctx, null) : Envelope.Fail(ctx, UnknownKey));
        }).Reads(RequestGuard.Json);

        app.MapPost(PreviewDataPath, async ctx =>
        {
            var key = await KeyAsync(ctx);
            var data = string.IsNullOrEmpty(key) ? null : store.Data(key);
            await (string.IsNullOrEmpty(key) ? Envelope.Fail(ctx, Envelope.InvalidRequest)
                : data == null ? Envelope.Fail(ctx, UnknownKey)
                : Envelope.Ok(ctx, new JsonObject { ["avatarData"] = data }));
        }).Reads(RequestGuard.Json);

        app.MapPost(PreviewFaceTexturePath, async ctx =>
        {
            var key = await KeyAsync(ctx);
            // Null for an unknown key and also for an avatar that has no face texture yet; both
            // end as FileNotFound.
            var bytes = string.IsNullOrEmpty(key) ? null : store.FaceTexture(key);
            if (bytes == null)
            {
                await HttpJson.WriteAsync(ctx.Response, 404, Envelope.Build(null, string.IsNullOrEmpty(key) ? Envelope.InvalidRequest : Envelope.FileNotFound));
                return;
            }
            // PNG files open with these four bytes; other content, or an array shorter than four,
            // goes out as an octet stream.
            ctx.Response.ContentType = bytes is [0x89, 0x50, 0x4E, 0x47, ..] ? "image/png" : "application/octet-stream";
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted);
        }).Reads(RequestGuard.Json);
    }

    private static async Task<string?> KeyAsync(HttpContext ctx)
    {
        var body = LenientJson.ParseObject(await HttpJson.ReadBodyAsync(ctx.Request));
        return body == null ? null : HttpJson.Text(body, "AvatarKey");
    }

    /// <summary>
    /// Issues no key: SaveImageAsync only updates an existing row, so an update must have created
    /// the avatar before its images arrive.
    /// </summary>
    private static async Task ImageAsync(HttpContext ctx, AvatarSettingStore store, string field, bool snapshot)
    {
        // ReadFormAsync throws when the content type is no form, so that is tested first.
        if (!ctx.Request.HasFormContentType)
        {
            await Envelope.Fail(ctx, Envelope.InvalidRequest);
            return;
        }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var key = form["AvatarKey"].ToString();
        var file = form.Files.GetFile(field);
        if (key.Length == 0 || file == null || file.Length == 0)
        {
            await Envelope.Fail(ctx, Envelope.InvalidRequest);
            return;
        }
        using var buffer = new MemoryStream();
        await file.CopyToAsync(buffer, ctx.RequestAborted);
        var error = await store.SaveImageAsync(key, snapshot, buffer.ToArray());
        await (error == null ? Envelope.Ok(ctx, new JsonObject { ["avatarKey"] = key }) : Envelope.Fail(ctx, error));
    }
}
