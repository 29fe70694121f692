/*
 * Maps the avatar routes onto one AvatarStore and turns its results into HTTP answers. A call
 * normally enters through Authorised, which resolves the token to an account id, and often through
 * WithId, which also reads the record id from the JSON body. The handler then calls the store with
 * that account id, so a caller reaches only records of its own account. Answer turns the returned
 * row into an envelope, or a null row into an error text. The binary download stands apart: it
 * takes a key instead of a token and answers with plain HTTP status codes.
 */
using System.Text.Json.Nodes;
using LocalServices.Hosting;

namespace LocalServices.Meeting;

/// <summary>
/// The meeting service's avatar endpoints under the avatar base. Every call but the face-texture GET needs a live
/// "AuthKey" from the account service's token table; answers use the envelope, errors as HTTP 200 with an error text.
/// </summary>
internal static class AvatarEndpoints
{
    public const string Base = "/meeting/api/meetingareaselector/v1/";
    public const string ListPath = Base + "newgenavatar/getavatarlist";
    public const string CustomDataPath = Base + "newgenavatar/updateavatarcustomdata";
    public const string BinaryPath = Base + "newgenavatar/updateavatarbinarydata";
    public const string SnapshotPath = Base + "newgenavatar/uploadavatarsnapshottexture";
    public const string DeletePath = Base + "newgenavatar/deleteavatardata";
    public const string GetPath = Base + "newgenavatar/getavatardata";
    public const string SetCurrentPath = Base + "newgenavatar/setcurrentavataractivatebyid";
    public const string DownloadSnapshotPath = Base + "newgenavatar/downloadavatarsnapshottexture";
    /// <summary>
    /// Used both to map the download route and to build "binaryDataUrl" in Record, so the
    /// handed-out URLs and the route change together.
    /// </summary>
    public const string BinaryDownloadPath = Base + "newgenavatar/binarydata/";

    /// <summary>The record kinds by value, written by name in answers.</summary>
    private static readonly Dictionary<int, string> Kinds = new()
    {
        [-1] = "Unknown", [0] = "Cartoonish", [1] = "Realistic", [2] = "HandmadeAvatarLocal", [3] = "HandmadeAvatarServer",
    };

    /// <summary>
    /// The handlers capture the one store created here, so it lives as long as the app's routes.
    /// </summary>
    public static void Map(WebApplication app, ServerServices s)
    {
        // The clock is passed as a function, so each write is stamped with its own time.
        var store = new AvatarStore(s.Db, () => s.NowSeconds);

        app.MapGet(ListPath, ctx => Authorised(ctx, s, account =>
        {
            // The current id is -1 when the account has marked no avatar as current.
            var (current, avatars) = store.List(account);
            return Envelope.Ok(ctx, new JsonObject
            {
                ["CurrentAvatarId"] = current,
                ["Avatars"] = new JsonArray(avatars.Select(a => (JsonNode)Record(ctx, a)).ToArray()),
            });
        }));

        app.MapPost(CustomDataPath, ctx => Authorised(ctx, s, async account =>
        {
            var body = await HttpJson.ReadObjectAsync(ctx.Request);
            var id = body == null ? null : HttpJson.Long(body, "id");
            var data = body == null ? null : HttpJson.Text(body, "data");
            var kind = body == null ? null : Kind(HttpJson.Text(body, "dataType"));
            // Id -1 asks the store to create a record, and any other negative id is refused here.
            // For example, -1 with kind "1" inserts a Realistic record, -2 gives "Invalid
            // request", and 5 updates record 5 or gives "File not found" if the account has none.
            if (id == null || data == null || kind == null || (id < 0 && id != -1))
            {
                await Envelope.Fail(ctx, Envelope.InvalidRequest);
                return;
            }
            await Answer(ctx, await store.SaveCustomDataAsync(account, id.Value, data, kind.Value));
        })).ReadsAfterToken(RequestGuard.Json);

        app.MapPost(BinaryPath, ctx => Authorised(ctx, s, async account =>
        {
            // Both values are null or both are set. An id of -1 creates nothing on this route: the
            // store only updates existing records, so an unmatched id ends as "File not found".
            var (id, bytes) = await ReadUploadAsync(ctx);
            await (id == null || bytes == null
                ? Envelope.Fail(ctx, Envelope.InvalidRequest)
                : Answer(ctx, await store.SaveBinaryAsync(account, id.Value, bytes)));
        })).ReadsAfterToken(RequestGuard.Multipart);

        app.MapPost(SnapshotPath, ctx => Authorised(ctx, s, async account =>
        {
            var (id, bytes) = await ReadUploadAsync(ctx);
            await (id == null || bytes == null
                ? Envelope.Fail(ctx, Envelope.InvalidRequest)
                : Answer(ctx, await store.SaveSnapshotAsync(account, id.Value, bytes)));
        })).ReadsAfterToken(RequestGuard.Multipart);

        app.MapPost(DeletePath, ctx => WithId(ctx, s, async (account, id) => await Answer(ctx, await store.DeleteAsync(account, id))))
            .ReadsAfterToken(RequestGuard.Json);
        // Reads only, so the store answers synchronously and nothing waits on the database's write
        // queue.
        app.MapPost(GetPath, ctx => WithId(ctx, s, (account, id) => Answer(ctx, store.Get(account, id))))
            .ReadsAfterToken(RequestGuard.Json);
        app.MapPost(SetCurrentPath, ctx => WithId(ctx, s, async (account, id) => await Answer(ctx, await store.SetCurrentAsync(account, id))))
            .ReadsAfterToken(RequestGuard.Json);

        app.MapPost(DownloadSnapshotPath, ctx => WithId(ctx, s, (account, id) =>
        {
            // "resize" is read by the contract but the snapshot is served as uploaded.
            var snapshot = store.Snapshot(account, id);
            // Null covers an unknown id, another account's record and a record with no snapshot
            // yet; the client gets the same error for all three.
            return snapshot == null ? Envelope.Fail(ctx, Envelope.FileNotFound) : WriteBytes(ctx, snapshot);
        })).ReadsAfterToken(RequestGuard.Json);

        // HEAD too, for the client's content-length query.
        app.MapMethods(BinaryDownloadPath + "{key}", ["GET", "HEAD"], (HttpContext ctx, string key) =>
        {
            // The key alone selects the texture, with no account check. Each upload replaces the
            // key and deleting the record removes it, so an older URL then gets 404.
            var bytes = store.BinaryByKey(key);
            if (bytes != null)
                return WriteBytes(ctx, bytes);
            ctx.Response.StatusCode = 404;
            return Task.CompletedTask;
        });
    }

    /// <summary>A kind sent as its decimal value (what the client sends) or its name; null for neither.</summary>
    private static int? Kind(string? text)
    {
        // A number outside the table is refused at once and never tried as a name: "1" gives 1,
        // "7" gives null. Text that is no number, such as "realistic", goes on to the lookup
        // below.
        if (int.TryParse(text, out var value))
            return Kinds.ContainsKey(value) ? value : null;
        // Without a match this yields a default pair whose key is 0, which is also the value of
        // Cartoonish; testing the name for null keeps a miss from being taken for that kind.
        var named = Kinds.FirstOrDefault(k => string.Equals(k.Value, text, StringComparison.OrdinalIgnoreCase));
        return named.Value == null ? null : named.Key;
    }

    /// <summary>The multipart form's "id" and "binarydata" file; nulls when the form is not one or they are missing or empty.</summary>
    private static async Task<(long? Id, byte[]? Bytes)> ReadUploadAsync(HttpContext ctx)
    {
        // Reading the form throws on any other content type, so this check has to come first.
        if (!ctx.Request.HasFormContentType)
            return (null, null);
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var file = form.Files.GetFile("binarydata");
        // A missing id, or one sent twice (joined as "3,4"), does not parse and is refused.
        if (!long.TryParse(form["id"], out var id) || file == null || file.Length == 0)
            return (null, null);
        // The whole file is held in memory, because the store saves it as a single byte array.
        using var buffer = new MemoryStream();
        await file.CopyToAsync(buffer, ctx.RequestAborted);
        return (id, buffer.ToArray());
    }

    /// <summary>
    /// The store returns null when no record of this account has the id, so this one mapping serves
    /// the save, get, delete and set-current routes.
    /// </summary>
    private static Task Answer(HttpContext ctx, AvatarRow? row) =>
        row == null ? Envelope.Fail(ctx, Envelope.FileNotFound) : Envelope.Ok(ctx, Record(ctx, row));

    /// <summary>
    /// The URL stays empty until a face texture is uploaded, and is empty in a delete's answer
    /// because the store clears the key there. A stored kind missing from the table is written as
    /// "Unknown" instead of failing.
    /// </summary>
    private static JsonObject Record(HttpContext ctx, AvatarRow row) => new()
    {
        ["id"] = row.Id,
        ["data"] = row.Data,
        ["dataType"] = Kinds.GetValueOrDefault(row.DataType, "Unknown"),
        ["binaryDataUrl"] = row.BinaryKey == null ? "" : Origin(ctx) + BinaryDownloadPath + row.BinaryKey,
        ["updateTime"] = row.UpdateTime,
    };

    /// <summary>The address the client reached us at, so the handed-out URL works through whatever root it uses.</summary>
    private static string Origin(HttpContext ctx) => $"{ctx.Request.Scheme}://{ctx.Request.Host}{ctx.Request.PathBase}";

    /// <summary>
    /// Status and headers are set before the first body byte, since they cannot change once the
    /// response has started. HEAD gets the same headers, length included, but no body.
    /// </summary>
    private static Task WriteBytes(HttpContext ctx, byte[] bytes)
    {
        ctx.Response.StatusCode = 200;
        // Only the first four bytes are compared; shorter content does not match and goes out as a
        // plain byte stream.
        ctx.Response.ContentType = bytes is [0x89, 0x50, 0x4E, 0x47, ..] ? "image/png" : "application/octet-stream";
        ctx.Response.ContentLength = bytes.Length;
        return HttpMethods.IsHead(ctx.Request.Method) ? Task.CompletedTask : ctx.Response.Body.WriteAsync(bytes, ctx.RequestAborted).AsTask();
    }

    /// <summary>
    /// Runs next only when the body is a JSON object with a usable id. The id's range is not
    /// checked here; an id without a record comes back from the store as null.
    /// </summary>
    private static Task WithId(HttpContext ctx, ServerServices s, Func<long, long, Task> next) => Authorised(ctx, s, async account =>
    {
        var body = await HttpJson.ReadObjectAsync(ctx.Request);
        var id = body == null ? null : HttpJson.Long(body, "id");
        await (id == null ? Envelope.Fail(ctx, Envelope.InvalidRequest) : next(account, id.Value));
    });

    /// <summary>
    /// The token is checked before the body, so a call with a bad token gets "Invalid token"
    /// whatever it sent. A missing header is looked up as an empty string, and next runs only when
    /// both checks pass.
    /// </summary>
    private static Task Authorised(HttpContext ctx, ServerServices s, Func<long, Task> next)
    {
        var account = s.Tokens.AccountOf(ctx.Request.Headers["AuthKey"].ToString());
        return account == null ? Envelope.Fail(ctx, Envelope.InvalidToken)
            : !RequestGuard.HasReadableBody(ctx) ? Envelope.Fail(ctx, Envelope.InvalidRequest)
            : next(account.Value);
    }
}
