/*
 * Drives the avatar endpoints over HTTP and checks the envelope, the status code and the stored
 * data. Tests send through Post or UploadAsync and unwrap answers with DataOf or ErrorOf; both go
 * through EnvelopeOf, so an ordinary refusal must still be a 200 with an error code in its body.
 * One fixture gives all tests of the class the same server, records and clock, and no test turns
 * the clock back. Each test therefore makes its own token and compares times with the clock's
 * present value, not with constants.
 */
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using LocalServices.Accounts;
using LocalServices.Meeting;

namespace Services.Tests.Meeting;

public sealed class AvatarEndpointTests(ClockedServerFixture f) : IClassFixture<ClockedServerFixture>
{
    /// <summary>
    /// Begins like a PNG but holds no decodable image; the tests need only that these 15 bytes come
    /// back unchanged.
    /// </summary>
    private static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4, 5, 0, 255];

    /// <summary>
    /// Holds successes and refusals alike to status 200 and the exact version string. An answer
    /// with another status, such as 400 or 413, fails here and has to be read with ReadObjectAsync
    /// directly.
    /// </summary>
    private async Task<JsonObject> EnvelopeOf(HttpResponseMessage answer)
    {
        Assert.Equal(200, (int)answer.StatusCode);
        var body = await ClockedServerFixture.ReadObjectAsync(answer);
        Assert.Equal("9.0.0.0", (string?)body["version"]);
        return body;
    }

    private async Task<JsonNode?> DataOf(HttpResponseMessage answer)
    {
        var body = await EnvelopeOf(answer);
        // The indexer gives null for a missing member as well as for a JSON null, so either form
        // counts as no error.
        Assert.Null(body["error"]);
        return body["data"];
    }

    /// <summary>
    /// Gives null when the envelope carries no error, so an unexpected success shows up as a failed
    /// comparison with the expected code.
    /// </summary>
    private async Task<string?> ErrorOf(HttpResponseMessage answer) => (string?)(await EnvelopeOf(answer))["error"];

    private Task<HttpResponseMessage> Post(string path, string? token, JsonNode body) => f.PostJsonAsync(path, token, body);

    /// <summary>
    /// Takes the id as text so that a malformed one can be sent. Null bytes leave the file part out
    /// of the form, while an empty array sends a part without content; the tests use both cases.
    /// </summary>
    private async Task<HttpResponseMessage> UploadAsync(string path, string? token, string id, byte[]? bytes, string contentType,
        bool expectContinue = false)
    {
        using var form = new MultipartFormDataContent { { new StringContent(id), "id" } };
        if (bytes != null)
        {
            var file = new ByteArrayContent(bytes);
            file.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
            // Escaping turns the name into "Face%20Texture.png", so the server receives a
            // percent-encoded file name.
            form.Add(file, "binarydata", Uri.EscapeDataString("Face Texture.png"));
        }
        using var request = new HttpRequestMessage(HttpMethod.Post, f.Server.Url(path)) { Content = form };
        // An oversize body is refused before it is read; without "Expect: 100-continue" the client may still be
        // writing it when the server closes the connection after its answer.
        request.Headers.ExpectContinue = expectContinue;
        if (token != null)
            request.Headers.Add("AuthKey", token);
        return await f.Http.SendAsync(request);
    }

    /// <summary>
    /// An id of -1 asks for a new record, and the id of an existing record updates it. The dataType
    /// is sent as "0" and read back as "Cartoonish".
    /// </summary>
    private static JsonObject Custom(long id, string data) => new() { ["id"] = id, ["data"] = data, ["dataType"] = "0" };

    [Fact]
    public async Task Signed_in_user_uploads_lists_and_downloads_the_same_bytes()
    {
        var token = (string)(await f.SignInOkAsync(SeedAccounts.Enterprise))["accessToken"]!;
        // JSON text with line breaks and escaped quotes inside a string. It is compared as a whole
        // string later, so a server that parsed and reformatted it would fail.
        const string model = "{\n    \"avatarIndex\": -1,\n    \"data\": \"{\\\"gender\\\": 1}\"\n}";

        var created = (JsonObject)(await DataOf(await Post(AvatarEndpoints.CustomDataPath, token, Custom(-1, model))))!;
        var id = (long)created["id"]!;
        // Separates the upload's time from the creation time; without this step an updateTime left
        // over from creation would pass the check below.
        f.Clock.Advance(TimeSpan.FromSeconds(5));
        var withBinary = (JsonObject)(await DataOf(await UploadAsync(AvatarEndpoints.BinaryPath, token, id.ToString(), Png, "application/octet-stream")))!;
        // Three bytes longer than Png, so a mix-up of the two stored files cannot pass the
        // comparisons.
        byte[] snapshot = [.. Png, 7, 7, 7];
        var withSnapshot = await DataOf(await UploadAsync(AvatarEndpoints.SnapshotPath, token, id.ToString(), snapshot, "image/png"));
        await DataOf(await Post(AvatarEndpoints.SetCurrentPath, token, new JsonObject { ["id"] = id }));
        using var listAnswer = await f.GetAsync(AvatarEndpoints.ListPath, token);
        var list = (JsonObject)(await DataOf(listAnswer))!;
        // Single throws unless the account has exactly one avatar, so no other test in this class
        // may leave a record with the Enterprise account.
        var record = (JsonObject)((JsonArray)list["Avatars"]!).Single()!;
        var binaryUrl = (string)record["binaryDataUrl"]!;
        // Fetched by URL alone, with no AuthKey added to the request.
        var binary = await f.Http.GetByteArrayAsync(binaryUrl);
        using var head = await f.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, binaryUrl));
        using var snapshotAnswer = await Post(AvatarEndpoints.DownloadSnapshotPath, token, new JsonObject { ["id"] = id, ["resize"] = 0 });
        var one = (JsonObject)(await DataOf(await Post(AvatarEndpoints.GetPath, token, new JsonObject { ["id"] = id })))!;

        Assert.Equal("", (string?)created["binaryDataUrl"]);
        // The clock has not moved since the upload, so its present second is the expected update
        // time.
        Assert.Equal(f.Clock.GetUtcNow().ToUnixTimeSeconds(), (long)withBinary["updateTime"]!);
        Assert.NotNull(withSnapshot);
        Assert.Equal(id, (long)list["CurrentAvatarId"]!);
        Assert.Equal(model, (string?)record["data"]);
        Assert.Equal("Cartoonish", (string?)record["dataType"]);
        Assert.StartsWith(f.Server.BaseUrl + "meeting/", binaryUrl);
        Assert.Equal(Png, binary);
        Assert.Equal(Png.Length, head.Content.Headers.ContentLength);
        Assert.Equal("image/png", snapshotAnswer.Content.Headers.ContentType?.MediaType);
        Assert.Equal(snapshot, await snapshotAnswer.Content.ReadAsByteArrayAsync());
        // Comparing the text requires the same members in the same order, not only equal values.
        Assert.Equal(record.ToJsonString(), one.ToJsonString());
    }

    [Fact]
    public async Task Update_keeps_the_id_and_delete_removes_record_binary_and_url()
    {
        var token = await f.Server.CreateAccessTokenAsync(SeedAccounts.Plain.Email);
        var id = (long)(await DataOf(await Post(AvatarEndpoints.CustomDataPath, token, Custom(-1, "a"))))!["id"]!;
        // The URL is kept from before the deletion, because the record can no longer be asked for
        // it afterwards.
        var binaryUrl = (string)(await DataOf(await UploadAsync(AvatarEndpoints.BinaryPath, token, id.ToString(), Png, "application/octet-stream")))!["binaryDataUrl"]!;

        var updated = (await DataOf(await Post(AvatarEndpoints.CustomDataPath, token, Custom(id, "b"))))!;
        // Makes the deletion's updateTime differ from that of the earlier calls.
        f.Clock.Advance(TimeSpan.FromSeconds(3));
        var deleted = (await DataOf(await Post(AvatarEndpoints.DeletePath, token, new JsonObject { ["id"] = id })))!;
        using var afterList = await f.GetAsync(AvatarEndpoints.ListPath, token);
        using var binaryAfter = await f.Http.GetAsync(binaryUrl);

        Assert.Equal(id, (long)updated["id"]!);
        Assert.Equal("b", (string?)updated["data"]);
        // The update body says nothing about the binary, so the URL must survive a change of the
        // data.
        Assert.Equal(binaryUrl, (string?)updated["binaryDataUrl"]);
        Assert.Equal(id, (long)deleted["id"]!);
        Assert.Equal(f.Clock.GetUtcNow().ToUnixTimeSeconds(), (long)deleted["updateTime"]!);
        // Looks for this id only, since other tests leave records with the same account and the
        // list need not be empty.
        Assert.DoesNotContain((JsonArray)(await DataOf(afterList))!["Avatars"]!, a => (long)a!["id"]! == id);
        // The binary's own URL answers with a real 404, while the record's endpoint reports the
        // loss inside a 200 envelope.
        Assert.Equal(404, (int)binaryAfter.StatusCode);
        Assert.Equal(Envelope.FileNotFound, await ErrorOf(await Post(AvatarEndpoints.GetPath, token, new JsonObject { ["id"] = id })));
    }

    /// <summary>
    /// The expected error is the one an id that does not exist gets, so the answer does not tell a
    /// stranger that the record is there.
    /// </summary>
    [Fact]
    public async Task Records_of_another_user_are_unknown()
    {
        var owner = await f.Server.CreateAccessTokenAsync(SeedAccounts.LongName.Email);
        var other = await f.Server.CreateAccessTokenAsync(SeedAccounts.Plain.Email);
        var id = (long)(await DataOf(await Post(AvatarEndpoints.CustomDataPath, owner, Custom(-1, "mine"))))!["id"]!;
        // Cloned for each request, so that nothing done to one body can carry over into the next.
        var idBody = new JsonObject { ["id"] = id };

        Assert.Equal(Envelope.FileNotFound, await ErrorOf(await Post(AvatarEndpoints.GetPath, other, idBody.DeepClone())));
        Assert.Equal(Envelope.FileNotFound, await ErrorOf(await Post(AvatarEndpoints.CustomDataPath, other, Custom(id, "theirs"))));
        Assert.Equal(Envelope.FileNotFound, await ErrorOf(await UploadAsync(AvatarEndpoints.BinaryPath, other, id.ToString(), Png, "image/png")));
        Assert.Equal(Envelope.FileNotFound, await ErrorOf(await Post(AvatarEndpoints.DeletePath, other, idBody.DeepClone())));
        Assert.Equal(Envelope.FileNotFound, await ErrorOf(await Post(AvatarEndpoints.DownloadSnapshotPath, other, idBody.DeepClone())));
        // Read by the owner after the refused update and deletion, which proves that neither took
        // effect.
        Assert.Equal("mine", (string?)(await DataOf(await Post(AvatarEndpoints.GetPath, owner, idBody.DeepClone())))!["data"]);
    }

    /// <summary>
    /// Kept by hand: a new endpoint that needs a token is covered only once its path is added here.
    /// </summary>
    public static TheoryData<string> AuthorisedPaths => new()
    {
        AvatarEndpoints.ListPath, AvatarEndpoints.CustomDataPath, AvatarEndpoints.BinaryPath, AvatarEndpoints.SnapshotPath,
        AvatarEndpoints.DeletePath, AvatarEndpoints.GetPath, AvatarEndpoints.SetCurrentPath, AvatarEndpoints.DownloadSnapshotPath,
    };

    /// <summary>
    /// The upload paths get a JSON body here, which with a live token is an invalid request.
    /// Expecting the token error instead fixes the order: the token is judged before the body.
    /// </summary>
    [Theory]
    [MemberData(nameof(AuthorisedPaths))]
    public async Task Every_call_without_a_live_token_is_an_invalid_token_error(string path)
    {
        var expired = await f.Server.CreateAccessTokenAsync(SeedAccounts.Plain.Email);
        // Must come after the token is made and go past its lifetime. The clock is shared, so
        // tokens made earlier in the class age as well.
        f.Clock.Advance(TimeSpan.FromHours(2));
        foreach (var token in new[] { null, "made-up", expired })
        {
            using var answer = path == AvatarEndpoints.ListPath
                ? await f.GetAsync(path, token)
                : await Post(path, token, Custom(-1, "x"));
            Assert.Equal(Envelope.InvalidToken, await ErrorOf(answer));
        }
    }

    /// <summary>
    /// Malformed bodies, missing data, an unknown dataType and the id -2 are invalid requests. A
    /// well-formed body with id 987654 gets as far as the lookup and is not found, which holds only
    /// while no record has that id.
    /// </summary>
    public static TheoryData<string, string, string> BadJson => new()
    {
        { AvatarEndpoints.CustomDataPath, "{not json", Envelope.InvalidRequest },
        { AvatarEndpoints.CustomDataPath, """{"id":-1,"dataType":"0"}""", Envelope.InvalidRequest },
        { AvatarEndpoints.CustomDataPath, """{"id":-1,"data":"x","dataType":"7"}""", Envelope.InvalidRequest },
        { AvatarEndpoints.CustomDataPath, """{"id":-2,"data":"x","dataType":"0"}""", Envelope.InvalidRequest },
        { AvatarEndpoints.CustomDataPath, """{"id":987654,"data":"x","dataType":"Cartoonish"}""", Envelope.FileNotFound },
        { AvatarEndpoints.GetPath, """{"id":"twelve"}""", Envelope.InvalidRequest },
        { AvatarEndpoints.DeletePath, "[]", Envelope.InvalidRequest },
        { AvatarEndpoints.SetCurrentPath, """{"id":987654}""", Envelope.FileNotFound },
        { AvatarEndpoints.DownloadSnapshotPath, """{"id":987654,"resize":0}""", Envelope.FileNotFound },
    };

    [Theory]
    [MemberData(nameof(BadJson))]
    public async Task Bad_bodies_and_unknown_ids_get_envelope_errors(string path, string body, string error)
    {
        var token = await f.Server.CreateAccessTokenAsync(SeedAccounts.Plain.Email);
        // Built by hand because text such as "{not json" cannot be expressed as the JsonNode that
        // Post takes.
        using var request = new HttpRequestMessage(HttpMethod.Post, f.Server.Url(path))
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.Add("AuthKey", token);
        using var answer = await f.Http.SendAsync(request);

        Assert.Equal(error, await ErrorOf(answer));
    }

    [Fact]
    public async Task Bad_uploads_get_envelope_errors_and_oversize_bodies_a_413()
    {
        var token = await f.Server.CreateAccessTokenAsync(SeedAccounts.Plain.Email);
        // A record that really exists, so the refusals below are due to the uploads and not to an
        // unknown id.
        var id = (long)(await DataOf(await Post(AvatarEndpoints.CustomDataPath, token, Custom(-1, "x"))))!["id"]!;
        using var notForm = await Post(AvatarEndpoints.BinaryPath, token, new JsonObject { ["id"] = id });
        using var noFile = await UploadAsync(AvatarEndpoints.BinaryPath, token, id.ToString(), null, "image/png");
        using var emptyFile = await UploadAsync(AvatarEndpoints.SnapshotPath, token, id.ToString(), [], "image/png");
        using var badId = await UploadAsync(AvatarEndpoints.BinaryPath, token, "abc", Png, "image/png");
        // The form announces the boundary "b" but ends right after the id's value, without the
        // closing "--b--".
        using var broken = new HttpRequestMessage(HttpMethod.Post, f.Server.Url(AvatarEndpoints.BinaryPath))
        {
            Content = new StringContent("--b\r\nContent-Disposition: form-data; name=\"id\"\r\n\r\n1", System.Text.Encoding.UTF8),
        };
        // Replaces the text/plain type that StringContent sets; without it the body would not be
        // taken for a form at all.
        broken.Content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=b");
        broken.Headers.Add("AuthKey", token);
        using var brokenAnswer = await f.Http.SendAsync(broken);
        using var huge = await UploadAsync(AvatarEndpoints.BinaryPath, token, id.ToString(), new byte[2 * 1024 * 1024], "image/png", expectContinue: true);

        Assert.Equal(Envelope.InvalidRequest, await ErrorOf(notForm));
        Assert.Equal(Envelope.InvalidRequest, await ErrorOf(noFile));
        Assert.Equal(Envelope.InvalidRequest, await ErrorOf(emptyFile));
        Assert.Equal(Envelope.InvalidRequest, await ErrorOf(badId));
        // A form that breaks off is answered with status 400, so ErrorOf, which insists on 200,
        // cannot be used here.
        Assert.Equal(400, (int)brokenAnswer.StatusCode);
        Assert.Equal(Envelope.InvalidRequest, (string?)(await ClockedServerFixture.ReadObjectAsync(brokenAnswer))["error"]);
        Assert.Equal(413, (int)huge.StatusCode);
        // Only the presence of an error is required, not a particular code.
        Assert.NotNull((string?)(await ClockedServerFixture.ReadObjectAsync(huge))["error"]);
        // Still empty as after creation, so none of the refused uploads left a binary behind.
        Assert.Equal("", (string?)(await DataOf(await Post(AvatarEndpoints.GetPath, token, new JsonObject { ["id"] = id })))!["binaryDataUrl"]);
    }
}
