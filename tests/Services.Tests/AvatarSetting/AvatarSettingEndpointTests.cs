using System.Text;
using System.Text.Json.Nodes;
using LocalServices.AvatarSetting;
using LocalServices.Meeting;

namespace Services.Tests.AvatarSetting;

public sealed class AvatarSettingEndpointTests(ClockedServerFixture f) : IClassFixture<ClockedServerFixture>
{
    private const string AvatarJson = "{\n  \"gender\": 1,\n  \"hairStyle\": \"Hair_03\"\n}";
    private static readonly byte[] Face = [0x89, 0x50, 0x4E, 0x47, 9, 8, 7];

    private async Task<JsonObject> PostRawAsync(string path, string body, int status = 200)
    {
        using var answer = await f.Http.PostAsync(f.Server.Url(path), new StringContent(body, Encoding.UTF8, "application/json"));
        Assert.Equal(status, (int)answer.StatusCode);
        return await ClockedServerFixture.ReadObjectAsync(answer);
    }

    private async Task<JsonObject> UploadAsync(string path, string key, string field, byte[] bytes)
    {
        using var form = new MultipartFormDataContent { { new StringContent(key), "AvatarKey" }, { new ByteArrayContent(bytes), field, "image.png" } };
        using var answer = await f.Http.PostAsync(f.Server.Url(path), form);
        return await ClockedServerFixture.ReadObjectAsync(answer);
    }

    private async Task<string> FirstUploadAsync()
    {
        var body = new JsonObject { ["AvatarKey"] = "", ["AvatarData"] = AvatarJson }.ToJsonString();
        var answer = await PostRawAsync(AvatarSettingEndpoints.UpdatePath, body);
        Assert.Null(answer["error"]);
        return (string)answer["data"]!["avatarKey"]!;
    }

    [Fact]
    public async Task First_upload_issues_a_long_key_and_the_preview_reads_record_and_texture_by_it()
    {
        var key = await FirstUploadAsync();
        var face = await UploadAsync(AvatarSettingEndpoints.FaceTexturePath, key, "FaceTexture", Face);
        var snapshot = await UploadAsync(AvatarSettingEndpoints.SnapshotPath, key, "AvatarSnapshotTexture", [1, 2, 3]);
        // The preview writes its body with single quotes and blanks around the colon.
        var lenient = "{'AvatarKey' : '" + key + "'}";
        var record = await PostRawAsync(AvatarSettingEndpoints.PreviewDataPath, lenient);
        using var texture = await f.Http.PostAsync(f.Server.Url(AvatarSettingEndpoints.PreviewFaceTexturePath),
            new StringContent(lenient, Encoding.UTF8, "application/json"));

        Assert.True(key.Length >= 40);
        Assert.Null(face["error"]);
        Assert.Null(snapshot["error"]);
        Assert.Null(record["error"]);
        Assert.Equal(AvatarJson, (string?)record["data"]!["avatarData"]);
        Assert.Equal(Face, await texture.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Update_keeps_the_key_and_clear_forgets_it()
    {
        var key = await FirstUploadAsync();
        var update = await PostRawAsync(AvatarSettingEndpoints.UpdatePath,
            new JsonObject { ["AvatarKey"] = key, ["AvatarData"] = "{}" }.ToJsonString());
        var clear = await PostRawAsync(AvatarSettingEndpoints.ClearPath, new JsonObject { ["AvatarKey"] = key }.ToJsonString());
        var after = await PostRawAsync(AvatarSettingEndpoints.PreviewDataPath, new JsonObject { ["AvatarKey"] = key }.ToJsonString());
        var again = await PostRawAsync(AvatarSettingEndpoints.ClearPath, new JsonObject { ["AvatarKey"] = key }.ToJsonString());

        Assert.Equal(key, (string?)update["data"]!["avatarKey"]);
        Assert.Null(clear["error"]);
        Assert.Equal(AvatarSettingEndpoints.UnknownKey, (string?)after["error"]);
        Assert.Equal(AvatarSettingEndpoints.UnknownKey, (string?)again["error"]);
    }

    public static TheoryData<string, string, string> Errors => new()
    {
        { AvatarSettingEndpoints.UpdatePath, "{\"AvatarKey\":\"made-up\",\"AvatarData\":\"{}\"}", AvatarSettingEndpoints.UnknownKey },
        { AvatarSettingEndpoints.UpdatePath, "{\"AvatarKey\":\"\"}", Envelope.InvalidRequest },
        { AvatarSettingEndpoints.UpdatePath, "garbage", Envelope.InvalidRequest },
        { AvatarSettingEndpoints.ClearPath, "{}", Envelope.InvalidRequest },
        { AvatarSettingEndpoints.PreviewDataPath, "{'AvatarKey' : 'made-up'}", AvatarSettingEndpoints.UnknownKey },
        { AvatarSettingEndpoints.PreviewDataPath, "{'AvatarKey' : ", Envelope.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public async Task Bad_bodies_and_unknown_keys_are_error_texts(string path, string body, string error) =>
        Assert.Equal(error, (string?)(await PostRawAsync(path, body))["error"]);

    [Fact]
    public async Task Texture_of_an_unknown_key_or_without_upload_is_a_404_not_bytes()
    {
        var key = await FirstUploadAsync();
        var unknown = await PostRawAsync(AvatarSettingEndpoints.PreviewFaceTexturePath, "{'AvatarKey' : 'made-up'}", 404);
        var none = await PostRawAsync(AvatarSettingEndpoints.PreviewFaceTexturePath, "{'AvatarKey' : '" + key + "'}", 404);
        var uploadUnknown = await UploadAsync(AvatarSettingEndpoints.FaceTexturePath, "made-up", "FaceTexture", Face);

        Assert.Equal(Envelope.FileNotFound, (string?)unknown["error"]);
        Assert.Equal(Envelope.FileNotFound, (string?)none["error"]);
        Assert.Equal(AvatarSettingEndpoints.UnknownKey, (string?)uploadUnknown["error"]);
    }

    [Theory]
    [InlineData("{'AvatarKey' : 'k'}", "{\"AvatarKey\" : \"k\"}")]
    [InlineData("{'a' : 'it\\'s \"q\"', \"b\": 'x'}", "{\"a\" : \"it's \\\"q\\\"\", \"b\": \"x\"}")]
    [InlineData("{\"a\": \"don't\"}", "{\"a\": \"don't\"}")]
    public void Single_quoted_strings_become_json_strings(string text, string expected) =>
        Assert.Equal(expected, LenientJson.RequoteSingleQuoted(text));
}
