using System.Text;
using System.Text.Json;
using Conclave;
using Conclave.Data;
using Conclave.Session;
using Engine;
using Morphic.Tandry;

namespace Meeting.Tests;

public sealed class AvatarRecordTests : MeetingTest
{
    private const string Binary = "/files/face.png";

    private static byte[] Png()
    {
        var t = new Texture2D(4, 4);
        t.Apply();
        return t.EncodeToPNG();
    }

    private void MapBytes(string path, byte[] bytes, Func<int, int>? statusOfCall = null)
    {
        var calls = 0;
        Server.Map(path, async c =>
        {
            var status = statusOfCall?.Invoke(Interlocked.Increment(ref calls)) ?? 200;
            c.Response.StatusCode = status;
            if (status == 200)
            {
                c.Response.ContentLength64 = bytes.Length;
                await c.Response.OutputStream.WriteAsync(bytes);
            }
            c.Response.Close();
        });
    }

    private ConclaveAvatarData Record(string? url = null, int index = -1) =>
        new(12, url ?? Server.Url(Binary), AvatarType.Cartoonish,
            new ConclaveAvatarModelData(index, new AvatarData { gender = 1 }).ToJson(), 100);

    [Fact]
    public void A_service_entry_becomes_a_record_with_its_parsed_description()
    {
        var description = new AvatarData { gender = 1, hairStyle = "h", blendShapes = new() { ["Morphic.Face_Long"] = 25f } };
        var model = new ConclaveAvatarModelData(description);
        model.ConstructJsonDataString(AvatarType.Cartoonish);
        var list = ServerAvatarListData.FromJson(
            "{\"CurrentAvatarId\":12,\"Avatars\":[{\"id\":12,\"data\":" + JsonSerializer.Serialize(model.ToJson()) +
            ",\"dataType\":\"Cartoonish\",\"binaryDataUrl\":\"u\",\"updateTime\":7},{\"id\":13,\"data\":\"{}\",\"dataType\":\"Wizard\"}]}")!;

        var record = new ConclaveAvatarData(list.Avatars![0].id, list.Avatars[0].binaryDataUrl, list.Avatars[0].dataType,
            list.Avatars[0].data, list.Avatars[0].updateTime);
        Assert.Equal((12L, AvatarType.Cartoonish, "u", 7L), (record.Id!.Value, record.DataType, record.BinaryDataUrl, record.UpdateTime));
        Assert.Equal("h", record.Data.customizationData!.Value.hairStyle);
        Assert.Equal(25f, record.Data.customizationData.Value.blendShapes!["Morphic.Face_Long"]);
        Assert.IsType<CartoonishAvatarGenerator>(record.AvatarGenerator);

        Assert.Equal(AvatarType.Unknown, list.Avatars[1].dataType);
        var unknown = new ConclaveAvatarData(13, "", list.Avatars[1].dataType, list.Avatars[1].data, 0);
        Assert.Null(unknown.AvatarGenerator);
        Assert.Equal(-1, unknown.Data.avatarIndex);
    }

    [Theory]
    [InlineData("{\"data\":\"x\"}", -1, "x")]
    [InlineData("{\"avatarIndex\":4}", 4, null)]
    [InlineData("not json", -1, null)]
    [InlineData("[1]", -1, null)]
    public void Model_texts_read_leniently(string text, int index, string? data)
    {
        var record = new ConclaveAvatarData(1, "", AvatarType.Realistic, text, 0);
        Assert.Equal(index, record.Data.avatarIndex);
        Assert.Equal(data, record.Data.data);
        Assert.Equal(index >= 0, record.IsDefaultAvatar());
    }

    [Theory]
    [InlineData("\"cartoonish\"", AvatarType.Cartoonish)]
    [InlineData("2", AvatarType.HandmadeAvatarLocal)]
    [InlineData("\"7\"", AvatarType.Unknown)]
    [InlineData("99", AvatarType.Unknown)]
    [InlineData("null", AvatarType.Unknown)]
    [InlineData("{\"a\":1}", AvatarType.Unknown)]
    public void Kinds_read_by_name_with_unknown_as_the_fallback(string json, AvatarType kind) =>
        Assert.Equal(kind, ServerAvatarData.FromJson("{\"id\":1,\"dataType\":" + json + "}")!.dataType);

    [Fact]
    public void The_upload_body_nests_the_description_without_the_face_texture()
    {
        MapSequence(AvatarPath + "newgenavatar/updateavatarcustomdata", (200, "{\"data\":{\"id\":44,\"updateTime\":9}}"));
        var record = new ConclaveAvatarData(AvatarType.Cartoonish,
            new ConclaveAvatarModelData(new AvatarData { gender = 1, faceTexture = "SECRET-FACE", skinToneValue = 0.1f }));
        ConclaveAvatarData? uploaded = null;
        record.UploadAvatarData(r => uploaded = r, _ => { });
        StepUntil(() => uploaded != null, "the upload");

        Assert.Equal((44L, 9L), (record.Id!.Value, record.UpdateTime));
        var body = JsonDocument.Parse(Encoding.UTF8.GetString(ReceivedAt(AvatarPath + "newgenavatar/updateavatarcustomdata").Single().Body)).RootElement;
        Assert.Equal(["id", "data", "dataType"], body.EnumerateObject().Select(p => p.Name));
        Assert.Equal(-1, body.GetProperty("id").GetInt64());
        Assert.Equal("0", body.GetProperty("dataType").GetString());
        var model = JsonDocument.Parse(body.GetProperty("data").GetString()!).RootElement;
        Assert.Equal(-1, model.GetProperty("avatarIndex").GetInt32());
        var descriptionText = model.GetProperty("data").GetString()!;
        Assert.Contains("\n", descriptionText);
        var description = JsonDocument.Parse(descriptionText).RootElement;
        Assert.Equal(JsonValueKind.Null, description.GetProperty("faceTexture").ValueKind);
        Assert.Equal("0.1", description.GetProperty("skinToneValue").GetRawText());
        Assert.DoesNotContain("SECRET-FACE", Encoding.UTF8.GetString(ReceivedAt(AvatarPath + "newgenavatar/updateavatarcustomdata").Single().Body));
    }

    [Fact]
    public void An_upload_answer_that_does_not_read_is_a_failure_and_the_queue_goes_on()
    {
        MapSequence(AvatarPath + "newgenavatar/updateavatarcustomdata", (200, "{\"data\":\"garbage\"}"));
        var record = new ConclaveAvatarData(AvatarType.Cartoonish, new ConclaveAvatarModelData(new AvatarData()));
        var errors = new List<string>();
        record.UploadAvatarData(_ => errors.Add("ok"), errors.Add);
        StepUntil(() => errors.Count > 0, "the answer");
        Assert.Equal([ConclaveAvatarData.UnreadableAnswer], errors);
        Assert.Null(record.Id);
        Assert.False(Manager.m_isExecuting);
    }

    [Fact]
    public void Concurrent_askers_share_one_binary_download_and_later_ones_get_it_at_once()
    {
        var png = Png();
        MapBytes(Binary, png);
        var record = Record();
        var order = new List<string>();
        record.GetOrDownloadBinaryData(_ => order.Add("first"), _ => order.Add("fail"));
        record.GetOrDownloadBinaryData(_ => order.Add("second"), _ => order.Add("fail"));
        StepUntil(() => order.Count == 2, "the download");
        Assert.Equal(["first", "second"], order);
        Assert.Equal(1, CountReceived(Binary));

        byte[]? again = null;
        record.GetOrDownloadBinaryData(b => again = b, _ => { });
        Assert.Equal(png, again);
        Assert.Equal(ConclaveAvatarData.AvatarDataStatus.HasData, record.BinaryDataStatus);
    }

    [Fact]
    public void A_failing_binary_is_tried_six_times_then_every_asker_gets_the_error_and_later_ones_fail_at_once()
    {
        MapBytes(Binary, [], _ => 503);
        var record = Record();
        var errors = new List<string>();
        record.GetOrDownloadBinaryData(_ => { }, errors.Add);
        record.GetOrDownloadBinaryData(_ => { }, errors.Add);
        StepUntil(() => errors.Count == 2, "the failures");
        Assert.Equal(6, CountReceived(Binary));
        Assert.All(errors, e => Assert.Equal("HTTP/1.1 503 Service Unavailable", e));

        string? at = null;
        record.GetOrDownloadBinaryData(_ => { }, e => at = e);
        Assert.Equal("Binary data status: NoData", at);
    }

    [Fact]
    public void Fixed_failures_need_no_request()
    {
        var noUrl = new ConclaveAvatarData(1, "", AvatarType.Cartoonish, "{}", 0);
        var noId = new ConclaveAvatarData(AvatarType.Cartoonish, new ConclaveAvatarModelData());
        var texts = new List<string>();
        noUrl.GetOrDownloadBinaryData(_ => { }, texts.Add);
        noId.GetOrDownloadAvatarSnapshot(_ => { }, texts.Add);
        noId.SetAsCurrentActiveAvatar(_ => { }, texts.Add);
        ConclaveAvatarData? deleted = null;
        noId.DeleteAvatarData(r => deleted = r, texts.Add);
        var generated = new List<string>();
        new ConclaveAvatarData(1, "", AvatarType.Realistic, "{}", 0).GenerateAvatar(default, default, false, false, null, generated.Add);
        Record(index: 2).GenerateAvatar(default, default, false, false, null, generated.Add);

        Assert.Equal(["Binary data url is null or empty.", "Avatar id is null.", "No valid id"], texts);
        Assert.Same(noId, deleted);
        Assert.Equal(["Can't generate avatar of type: Realistic.", "Getting avatar data failed."], generated);
        Assert.Empty(Server.Received);
    }

    [Fact]
    public void A_snapshot_that_does_not_decode_is_one_failure()
    {
        Server.Map(AvatarPath + "newgenavatar/downloadavatarsnapshottexture", 200, "definitely not an image", "image/png");
        var record = Record();
        var errors = new List<string>();
        record.GetOrDownloadAvatarSnapshot(_ => errors.Add("ok"), errors.Add);
        StepUntil(() => errors.Count > 0, "the snapshot");
        StepFor(0.1f);
        Assert.Equal([ConclaveAvatarData.SnapshotNotAnImage], errors);
        Assert.Equal(ConclaveAvatarData.AvatarDataStatus.NoData, record.AvatarSnapshotStatus);
    }

    [Fact]
    public void A_copy_takes_held_data_only_and_a_model_of_its_own()
    {
        var record = Record();
        record.BinaryData = [1];
        record.BinaryDataStatus = ConclaveAvatarData.AvatarDataStatus.HasData;
        record.AvatarSnapshotStatus = ConclaveAvatarData.AvatarDataStatus.Requesting;
        var copy = new ConclaveAvatarData(record);
        Assert.Equal(ConclaveAvatarData.AvatarDataStatus.HasData, copy.BinaryDataStatus);
        Assert.Equal(ConclaveAvatarData.AvatarDataStatus.Unknown, copy.AvatarSnapshotStatus);
        Assert.NotSame(record.Data, copy.Data);
        copy.Data.avatarIndex = 9;
        Assert.Equal(-1, record.Data.avatarIndex);
        Assert.Equal((record.Id, record.BinaryDataUrl, record.UpdateTime), (copy.Id, copy.BinaryDataUrl, copy.UpdateTime));
    }

    [Fact]
    public void Delete_forgets_the_id_and_takes_the_update_time()
    {
        MapSequence(AvatarPath + "newgenavatar/deleteavatardata", (200, "{\"data\":{\"id\":12,\"updateTime\":500}}"));
        var record = Record();
        ConclaveAvatarData? done = null;
        record.DeleteAvatarData(r => done = r, _ => { });
        StepUntil(() => done != null, "the delete");
        Assert.Null(record.Id);
        Assert.Equal(500, record.UpdateTime);
        Assert.Equal("{\"id\":12}", Encoding.UTF8.GetString(ReceivedAt(AvatarPath + "newgenavatar/deleteavatardata").Single().Body));
    }
}
