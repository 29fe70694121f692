/*
 * Checks the avatar record ConclaveAvatarData and its model and service types against a mapped
 * test server: reading JSON, uploading, downloading, copying, deleting and generating. A typical
 * test maps an answer on Server, builds a record, starts a callback-based call and then drives it
 * with StepUntil until a callback has been heard. The bodies and request counts the server
 * received are compared afterwards. Mapping has to come before the call, and nothing that needs
 * the network can be asserted before stepping. Tests that assert straight after a call, with no
 * stepping, do so to prove that the answer comes synchronously.
 */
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
    /// <summary>
    /// Record() points its default url here, so a test that maps this path with MapBytes controls
    /// what a default record downloads.
    /// </summary>
    private const string Binary = "/files/face.png";

    /// <summary>
    /// Encodes a real 4 by 4 image, so that the served bytes would also decode as a texture and are
    /// not just arbitrary data.
    /// </summary>
    private static byte[] Png()
    {
        var t = new Texture2D(4, 4);
        t.Apply();
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Serves bytes at path, with a status chosen per request. statusOfCall receives the request's
    /// number, starting at 1; when it is null the answer is 200. Only a 200 carries the bytes, so a
    /// 503 or 404 arrives with an empty body.
    /// </summary>
    private void MapBytes(string path, byte[] bytes, Func<int, int>? statusOfCall = null)
    {
        // Captured by the handler and so shared by the requests to this path. It is raised with
        // Interlocked because asynchronous handlers may overlap.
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

    /// <summary>
    /// Builds a stored record with id 12 and update time 100, the numbers that return in
    /// expectations such as "fail ... 12 100". The default index -1 makes it a custom avatar;
    /// passing 0 or more makes it a preset, which changes how failed downloads are handled.
    /// </summary>
    private ConclaveAvatarData Record(string? url = null, int index = -1) =>
        new(12, url ?? Server.Url(Binary), AvatarType.Cartoonish,
            new ConclaveAvatarModelData(index, new AvatarData { gender = 1 }).ToJson(), 100);

    [Fact]
    public void A_service_entry_becomes_a_record_with_its_parsed_description()
    {
        var description = new AvatarData { gender = 1, hairStyle = "h", blendShapes = new() { ["Morphic.Face_Long"] = 25f } };
        var model = new ConclaveAvatarModelData(description);
        // Turns the description into the model's data text. It has to run before ToJson below,
        // which writes that text into the entry.
        model.ConstructJsonDataString(AvatarType.Cartoonish);
        // The model's JSON travels as a string inside the entry, so it is serialized a second time
        // to gain its quotes and escapes. The second entry has a kind that matches no AvatarType
        // name and a model with no members.
        var list = ServerAvatarListData.FromJson(
            "{\"CurrentAvatarId\":12,\"Avatars\":[{\"id\":12,\"data\":" + JsonSerializer.Serialize(model.ToJson()) +
            ",\"dataType\":\"Cartoonish\",\"binaryDataUrl\":\"u\",\"updateTime\":7},{\"id\":13,\"data\":\"{}\",\"dataType\":\"Wizard\"}]}")!;

        var record = new ConclaveAvatarData(list.Avatars![0].id, list.Avatars[0].binaryDataUrl, list.Avatars[0].dataType,
            list.Avatars[0].data, list.Avatars[0].updateTime);
        Assert.Equal((12L, AvatarType.Cartoonish, "u", 7L), (record.Id!.Value, record.DataType, record.BinaryDataUrl, record.UpdateTime));
        Assert.Equal("h", record.Data.customizationData!.Value.hairStyle);
        Assert.Equal(25f, record.Data.customizationData.Value.blendShapes!["Morphic.Face_Long"]);
        Assert.IsType<CartoonishAvatarGenerator>(record.AvatarGenerator);

        // An unrecognised kind does not spoil the list: the entry is kept as Unknown, which has no
        // generator, and its empty model falls back to index -1.
        Assert.Equal(AvatarType.Unknown, list.Avatars[1].dataType);
        var unknown = new ConclaveAvatarData(13, "", list.Avatars[1].dataType, list.Avatars[1].data, 0);
        Assert.Null(unknown.AvatarGenerator);
        Assert.Equal(-1, unknown.Data.avatarIndex);
    }

    /// <summary>
    /// A member that is missing keeps its default, and a trailing comma is tolerated. A member of
    /// the wrong type discards the whole model: with index "3" in quotes and data "y", the result
    /// is -1 and null, not -1 and "y". Text that is not a JSON object ends the same way, without an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":\"x\"}", -1, "x")]
    [InlineData("{\"avatarIndex\":4}", 4, null)]
    [InlineData("{\"avatarIndex\":3,\"data\":\"y\",}", 3, "y")]
    [InlineData("{\"avatarIndex\":\"3\",\"data\":\"y\"}", -1, null)]
    [InlineData("{\"avatarIndex\":3.5}", -1, null)]
    [InlineData("{\"avatarIndex\":1,\"data\":7}", -1, null)]
    [InlineData("{\"avatarIndex\":1,\"data\":null}", 1, null)]
    [InlineData("not json", -1, null)]
    [InlineData("[1]", -1, null)]
    public void Model_texts_read_leniently(string text, int index, string? data)
    {
        var record = new ConclaveAvatarData(1, "", AvatarType.Realistic, text, 0);
        Assert.Equal(index, record.Data.avatarIndex);
        Assert.Equal(data, record.Data.data);
        // A preset is recognised by its index alone, so 0 already counts and -1 does not.
        Assert.Equal(index >= 0, record.IsDefaultAvatar());
    }

    /// <summary>
    /// Names match whatever their case, and a bare number matches if it is a defined value. The
    /// rows "-0", "+1", " 1" and "Cartoonish, Realistic" matter because Enum.TryParse would accept
    /// them as numbers or as a combined value; here they have to end as Unknown. An object as the
    /// kind must also leave the rest of the entry readable.
    /// </summary>
    [Theory]
    [InlineData("\"cartoonish\"", AvatarType.Cartoonish)]
    [InlineData("2", AvatarType.HandmadeAvatarLocal)]
    [InlineData("\"7\"", AvatarType.Unknown)]
    [InlineData("\"HANDMADEAVATARSERVER\"", AvatarType.HandmadeAvatarServer)]
    [InlineData("\"-0\"", AvatarType.Unknown)]
    [InlineData("\"+1\"", AvatarType.Unknown)]
    [InlineData("\" 1\"", AvatarType.Unknown)]
    [InlineData("\"Cartoonish, Realistic\"", AvatarType.Unknown)]
    [InlineData("\"\"", AvatarType.Unknown)]
    [InlineData("-1", AvatarType.Unknown)]
    [InlineData("1.5", AvatarType.Unknown)]
    [InlineData("99", AvatarType.Unknown)]
    [InlineData("null", AvatarType.Unknown)]
    [InlineData("{\"a\":1}", AvatarType.Unknown)]
    public void Kinds_read_by_name_with_unknown_as_the_fallback(string json, AvatarType kind) =>
        Assert.Equal(kind, ServerAvatarData.FromJson("{\"id\":1,\"dataType\":" + json + "}")!.dataType);

    [Fact]
    public void The_upload_body_nests_the_description_without_the_face_texture()
    {
        MapSequence(AvatarPath + "newgenavatar/updateavatarcustomdata", (200, "{\"data\":{\"id\":44,\"updateTime\":9}}"));
        // This record has no id yet, which the body expresses as -1. The answer then supplies id
        // 44 and update time 9.
        var record = new ConclaveAvatarData(AvatarType.Cartoonish,
            new ConclaveAvatarModelData(new AvatarData { gender = 1, faceTexture = "SECRET-FACE", skinToneValue = 0.1f }));
        ConclaveAvatarData? uploaded = null;
        // The failure callback is empty, so a failed upload shows up as StepUntil never seeing its
        // condition met.
        record.UploadAvatarData(r => uploaded = r, _ => { });
        StepUntil(() => uploaded != null, "the upload");

        Assert.Equal((44L, 9L), (record.Id!.Value, record.UpdateTime));
        // Single also proves that the upload was sent exactly once.
        var body = JsonDocument.Parse(Encoding.UTF8.GetString(ReceivedAt(AvatarPath + "newgenavatar/updateavatarcustomdata").Single().Body)).RootElement;
        // Compares names in document order, so reordering the body's fields breaks this test even
        // though the JSON would mean the same.
        Assert.Equal(["id", "data", "dataType"], body.EnumerateObject().Select(p => p.Name));
        Assert.Equal(-1, body.GetProperty("id").GetInt64());
        Assert.Equal("0", body.GetProperty("dataType").GetString());
        Assert.Contains("\n", body.GetProperty("data").GetString()); // the model is indented too
        // Two levels have to be unwrapped: data is a string holding the model's JSON, and the
        // model's own data is again a string holding the description's JSON.
        var model = JsonDocument.Parse(body.GetProperty("data").GetString()!).RootElement;
        Assert.Equal(-1, model.GetProperty("avatarIndex").GetInt32());
        var descriptionText = model.GetProperty("data").GetString()!;
        Assert.Contains("\n", descriptionText);
        var description = JsonDocument.Parse(descriptionText).RootElement;
        // The key stays in the description with a null value; it is not left out.
        Assert.Equal(JsonValueKind.Null, description.GetProperty("faceTexture").ValueKind);
        // Looks at the raw text because a float widened to double would be written as
        // 0.10000000149011612, which a numeric comparison with tolerance would let through.
        Assert.Equal("0.1", description.GetProperty("skinToneValue").GetRawText());
        // Searches the whole body, so the texture cannot slip through in some other field than the
        // one checked above.
        Assert.DoesNotContain("SECRET-FACE", Encoding.UTF8.GetString(ReceivedAt(AvatarPath + "newgenavatar/updateavatarcustomdata").Single().Body));
    }

    /// <summary>
    /// A binary upload takes id and update time from its answer, so 12 and 100 become 44 and 9, and
    /// an answer without them is a failure that leaves the record as it was. A snapshot upload
    /// succeeds on both answers and keeps 12 and 100, even when the answer offers other values.
    /// </summary>
    [Theory]
    [InlineData("binary", "{\"data\":{\"id\":44,\"updateTime\":9}}", "ok 44 9")]
    [InlineData("binary", "{\"result\":1}", "fail " + ConclaveAvatarData.UnreadableAnswer + " 12 100")]
    [InlineData("snapshot", "{\"result\":1}", "ok 12 100")]
    [InlineData("snapshot", "{\"data\":{\"id\":44,\"updateTime\":9}}", "ok 12 100")] // the answer is not read
    public void The_binary_and_snapshot_uploads_send_their_form_and_only_the_binarys_answer_counts(string kind, string answer, string heard)
    {
        var api = kind == "binary" ? "newgenavatar/updateavatarbinarydata" : "newgenavatar/uploadavatarsnapshottexture";
        MapSequence(AvatarPath + api, (200, answer));
        var record = Record();
        record.BinaryData = [7, 7, 7];
        var snapshot = new Texture2D(3, 1);
        snapshot.Apply();
        record.AvatarSnapshot = snapshot;
        var got = new List<string>();
        Action<ConclaveAvatarData> ok = r => got.Add("ok " + r.Id + " " + r.UpdateTime);
        // Reads the captured record, not an argument, to show that a failure has not changed its
        // id or update time.
        Action<string> fail = e => got.Add("fail " + e + " " + record.Id + " " + record.UpdateTime);
        if (kind == "binary") record.UploadAvatarBinaryData("a b.png", ok, fail);
        else record.UploadAvatarSnapshot("a b.png", ok, fail);
        StepUntil(() => got.Count > 0, "the upload");
        // Steps on after the first callback, so that a second one would land in the list and fail
        // the comparison.
        StepFor(0.1f);
        Assert.Equal([heard], got);

        // Latin1 maps each byte to one character, so raw file bytes can be searched for as text
        // without being altered by decoding.
        var body = Encoding.Latin1.GetString(ReceivedAt(AvatarPath + api).Single().Body);
        Assert.Contains("name=id\r\n\r\n12\r\n", body);
        // The file name is escaped in the header: the space in "a b.png" is sent as %20.
        Assert.Contains("name=binarydata; filename=a%20b.png", body);
        Assert.Contains("Content-Type: " + (kind == "binary" ? "application/octet-stream" : "image/png"), body);
        // The snapshot is held as a texture and encoded to PNG for sending, whereas binary data
        // goes out byte for byte.
        var sent = kind == "binary" ? [7, 7, 7] : snapshot.EncodeToPNG();
        Assert.Contains(Encoding.Latin1.GetString(sent), body);
    }

    [Fact]
    public void An_upload_answer_that_does_not_read_is_a_failure_and_the_queue_goes_on()
    {
        // The answer is valid JSON with status 200, but its data is a string where an object with
        // id and updateTime is needed. So the failure comes from reading the answer, not from the
        // transport.
        MapSequence(AvatarPath + "newgenavatar/updateavatarcustomdata", (200, "{\"data\":\"garbage\"}"));
        var record = new ConclaveAvatarData(AvatarType.Cartoonish, new ConclaveAvatarModelData(new AvatarData()));
        var errors = new List<string>();
        record.UploadAvatarData(_ => errors.Add("ok"), errors.Add);
        StepUntil(() => errors.Count > 0, "the answer");
        Assert.Equal([ConclaveAvatarData.UnreadableAnswer], errors);
        Assert.Null(record.Id);
        // The request manager must not remain marked as executing after an unreadable answer, or
        // requests queued behind it would be held up.
        Assert.False(Manager.m_isExecuting);
    }

    [Fact]
    public void Concurrent_askers_share_one_binary_download_and_later_ones_get_it_at_once()
    {
        var png = Png();
        MapBytes(Binary, png);
        var record = Record();
        var order = new List<string>();
        // Both asks are made before any stepping, so the second one finds the download still under
        // way and has to join it. The callbacks then run in the order of asking.
        record.GetOrDownloadBinaryData(_ => order.Add("first"), _ => order.Add("fail"));
        record.GetOrDownloadBinaryData(_ => order.Add("second"), _ => order.Add("fail"));
        StepUntil(() => order.Count == 2, "the download");
        Assert.Equal(["first", "second"], order);
        Assert.Equal(1, CountReceived(Binary));

        byte[]? again = null;
        // No stepping follows: once the data is held, the callback has to run inside the call
        // itself.
        record.GetOrDownloadBinaryData(b => again = b, _ => { });
        Assert.Equal(png, again);
        Assert.Equal(ConclaveAvatarData.AvatarDataStatus.HasData, record.BinaryDataStatus);
    }

    /// <summary>
    /// The six requests are shared by both askers, not made per asker. After the last attempt
    /// fails, each asker hears the final status line once, and the record stays at NoData.
    /// </summary>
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
        // Asking again after the failure is answered synchronously with the stored status, so the
        // text differs from the HTTP error the first askers received.
        record.GetOrDownloadBinaryData(_ => { }, e => at = e);
        Assert.Equal("Binary data status: NoData", at);
    }

    /// <summary>
    /// Missing preconditions are answered from the record alone. The expected texts follow the
    /// order of the calls: three asks without a usable url, one snapshot without an id and one
    /// activation without an id. Deleting a record that has no id counts as success, because the
    /// same record is handed back and no text is added.
    /// </summary>
    [Fact]
    public void Fixed_failures_need_no_request()
    {
        var noUrl = new ConclaveAvatarData(1, "", AvatarType.Cartoonish, "{}", 0);
        var noId = new ConclaveAvatarData(AvatarType.Cartoonish, new ConclaveAvatarModelData());
        var texts = new List<string>();
        noUrl.GetOrDownloadBinaryData(_ => { }, texts.Add);
        noId.GetOrDownloadBinaryData(_ => { }, texts.Add);
        new ConclaveAvatarData(1, null, AvatarType.Cartoonish, "{}", 0).GetOrDownloadBinaryData(_ => { }, texts.Add);
        noId.GetOrDownloadAvatarSnapshot(_ => { }, texts.Add);
        noId.SetAsCurrentActiveAvatar(_ => { }, texts.Add);
        ConclaveAvatarData? deleted = null;
        noId.DeleteAvatarData(r => deleted = r, texts.Add);
        var generated = new List<string>();
        // The two generator failures differ: Realistic has no generator, while the preset with
        // index 0 does reach one and fails on its data.
        new ConclaveAvatarData(1, "", AvatarType.Realistic, "{}", 0).GenerateAvatar(default, default, false, false, null, generated.Add);
        Record(index: 0).GenerateAvatar(default, default, false, false, null, generated.Add);
        // Gives a request that was started by mistake time to reach the server before the list of
        // received requests is checked.
        StepFor(0.2f);

        Assert.Equal(["Binary data url is null or empty.", "Binary data url is null or empty.", "Binary data url is null or empty.",
            "Avatar id is null.", "No valid id"], texts);
        Assert.Same(noId, deleted);
        Assert.Equal(["Can't generate avatar of type: Realistic.", "Getting avatar data failed."], generated);
        Assert.Empty(Server.Received);
    }

    /// <summary>
    /// Covers bytes that are no image, an empty body and an HTTP error. They differ only in the
    /// error text: two askers share one request, both hear the error, the status becomes NoData and
    /// no texture is kept.
    /// </summary>
    [Theory]
    [InlineData(200, "definitely not an image", ConclaveAvatarData.SnapshotNotAnImage)]
    [InlineData(200, "", "Snapshot is null.")]
    [InlineData(500, "", "HTTP/1.1 500 Internal Server Error")]
    public void A_snapshot_that_does_not_arrive_is_one_failure_and_later_askers_fail_at_once(int status, string body, string error)
    {
        const string path = AvatarPath + "newgenavatar/downloadavatarsnapshottexture";
        Server.Map(path, status, body, "image/png");
        var record = Record();
        var errors = new List<string>();
        record.GetOrDownloadAvatarSnapshot(_ => errors.Add("ok"), errors.Add);
        // A null success callback is allowed; this asker still has to receive the failure.
        record.GetOrDownloadAvatarSnapshot(null, errors.Add);
        StepUntil(() => errors.Count > 0, "the snapshot");
        StepFor(0.1f);
        Assert.Equal([error, error], errors);
        Assert.Equal(ConclaveAvatarData.AvatarDataStatus.NoData, record.AvatarSnapshotStatus);
        Assert.Null(record.AvatarSnapshot);

        // Answered at once from the stored status, so the request count below stays at 1.
        record.GetOrDownloadAvatarSnapshot(_ => errors.Add("ok"), errors.Add);
        Assert.Equal("Avatar snapshot status: NoData", errors[^1]);
        Assert.Equal(1, CountReceived(path));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_image_past_sixteen_megabytes_fails_with_the_size_error(bool snapshot)
    {
        // 16 << 20 is 16,777,216 bytes, so this body is exactly one byte over sixteen megabytes.
        var big = new byte[(16 << 20) + 1];
        MapBytes(snapshot ? AvatarPath + "newgenavatar/downloadavatarsnapshottexture" : Binary, big);
        var record = Record();
        var errors = new List<string>();
        if (snapshot)
            record.GetOrDownloadAvatarSnapshot(_ => errors.Add("ok"), errors.Add);
        else
            record.GetOrDownloadBinaryData(_ => errors.Add("ok"), errors.Add);
        StepUntil(() => errors.Count > 0, "the answer");
        Assert.Equal([Engine.Net.WebErrors.BodyTooLarge], errors);
    }

    /// <summary>
    /// An index of 0 makes the record a preset. Its failures reach no callback and its statuses
    /// stay at Requesting, unlike a custom record, which tries its binary six times and then
    /// reports the error. Callers therefore cannot rely on hearing back about a preset.
    /// </summary>
    [Fact]
    public void A_preset_records_failed_downloads_are_only_logged_and_stay_requesting()
    {
        MapBytes(Binary, [], _ => 503);
        Server.Map(AvatarPath + "newgenavatar/downloadavatarsnapshottexture", 500, "", "image/png");
        var record = Record(index: 0);
        var calls = new List<string>();
        record.GetOrDownloadBinaryData(_ => calls.Add("binary ok"), calls.Add);
        record.GetOrDownloadAvatarSnapshot(_ => calls.Add("snapshot ok"), calls.Add);
        StepUntil(() => CountReceived(Binary) >= 1 && CountReceived(AvatarPath + "newgenavatar/downloadavatarsnapshottexture") >= 1, "both downloads");
        // Leaves time for a retry or a late callback to show itself before the absence of both is
        // asserted.
        StepFor(0.3f);
        Assert.Empty(calls);
        Assert.Equal(1, CountReceived(Binary)); // a preset's binary is not tried again
        Assert.Equal((ConclaveAvatarData.AvatarDataStatus.Requesting, ConclaveAvatarData.AvatarDataStatus.Requesting),
            (record.BinaryDataStatus, record.AvatarSnapshotStatus));
    }

    /// <summary>
    /// Generating starts the download of the record's binary and does nothing visible beyond that.
    /// Even when the texture arrives, the success callback is not called, so the expected list is
    /// empty; a 404 passes its status line to the failure callback.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    public void The_cartoonish_generator_only_fetches_the_face_texture(int status, bool arrives)
    {
        MapBytes(Binary, Png(), _ => status);
        var record = Record();
        // Inactive objects are counted too, so an avatar that was created but left disabled would
        // still be noticed.
        var objects = SceneObject.FindObjectsOfType<Transform>(includeInactive: true).Length;
        var calls = new List<string>();
        record.GenerateAvatar(default, default, false, false, _ => calls.Add("ok"), calls.Add);
        StepUntil(() => record.BinaryDataStatus != ConclaveAvatarData.AvatarDataStatus.Requesting, "the face texture");
        StepFor(0.1f);
        Assert.Equal(arrives ? [] : ["HTTP/1.1 404 Not Found"], calls);
        Assert.Equal(arrives ? ConclaveAvatarData.AvatarDataStatus.HasData : ConclaveAvatarData.AvatarDataStatus.NoData, record.BinaryDataStatus);
        Assert.Equal(objects, SceneObject.FindObjectsOfType<Transform>(includeInactive: true).Length); // nothing placed
    }

    /// <summary>
    /// A copy keeps data only when the status is HasData and the data is really there. In the other
    /// cases it starts at Unknown with nothing held, so it can ask for itself: a copied Requesting
    /// would wait for a download whose callbacks belong to the source record.
    /// </summary>
    [Theory]
    [InlineData(ConclaveAvatarData.AvatarDataStatus.HasData, true, ConclaveAvatarData.AvatarDataStatus.HasData)]
    [InlineData(ConclaveAvatarData.AvatarDataStatus.HasData, false, ConclaveAvatarData.AvatarDataStatus.Unknown)]
    [InlineData(ConclaveAvatarData.AvatarDataStatus.Requesting, true, ConclaveAvatarData.AvatarDataStatus.Unknown)]
    [InlineData(ConclaveAvatarData.AvatarDataStatus.NoData, true, ConclaveAvatarData.AvatarDataStatus.Unknown)]
    public void A_copy_takes_held_data_only_and_a_model_of_its_own(ConclaveAvatarData.AvatarDataStatus status, bool held,
        ConclaveAvatarData.AvatarDataStatus copied)
    {
        var record = Record();
        byte[] bytes = [1];
        var snapshot = new Texture2D(2, 2);
        (record.BinaryData, record.BinaryDataStatus) = (held ? bytes : null, status);
        (record.AvatarSnapshot, record.AvatarSnapshotStatus) = (held ? snapshot : null, status);
        (record.Data.data, record.Data.customizationData) = ("text", new AvatarData { hairStyle = "h" });
        var copy = new ConclaveAvatarData(record);
        var kept = copied == ConclaveAvatarData.AvatarDataStatus.HasData;
        Assert.Equal((copied, copied), (copy.BinaryDataStatus, copy.AvatarSnapshotStatus));
        // The bytes and the texture are shared with the source by reference, not duplicated. The
        // model below is a separate object, so changing the copy's index to 9 leaves the source at
        // -1.
        Assert.Same(kept ? bytes : null, copy.BinaryData);
        Assert.Same(kept ? snapshot : null, copy.AvatarSnapshot);
        Assert.NotSame(record.Data, copy.Data);
        copy.Data.avatarIndex = 9;
        Assert.Equal(-1, record.Data.avatarIndex);
        Assert.Equal((record.Id, record.BinaryDataUrl, record.DataType, record.UpdateTime),
            (copy.Id, copy.BinaryDataUrl, copy.DataType, copy.UpdateTime));
        Assert.Equal(("text", "h"), (copy.Data.data, copy.Data.customizationData!.Value.hairStyle));
    }

    /// <summary>
    /// The first expectation has two spaces because the id is null by then and adds nothing to the
    /// text: "ok " + null + " " + 500. When the answer cannot be read, the record keeps id 12 and
    /// update time 100.
    /// </summary>
    [Theory]
    [InlineData("{\"data\":{\"id\":12,\"updateTime\":500}}", "ok  500")]
    [InlineData("{\"data\":\"garbage\"}", "fail " + ConclaveAvatarData.UnreadableAnswer + " 12 100")]
    public void Delete_forgets_the_id_and_takes_the_update_time_of_an_answer_that_reads(string answer, string heard)
    {
        MapSequence(AvatarPath + "newgenavatar/deleteavatardata", (200, answer));
        var record = Record();
        var got = new List<string>();
        record.DeleteAvatarData(r => got.Add("ok " + r.Id + " " + r.UpdateTime), e => got.Add("fail " + e + " " + record.Id + " " + record.UpdateTime));
        StepUntil(() => got.Count > 0, "the delete");
        Assert.Equal([heard], got);
        Assert.Equal("{\"id\":12}", Encoding.UTF8.GetString(ReceivedAt(AvatarPath + "newgenavatar/deleteavatardata").Single().Body));
    }

    [Theory]
    [InlineData(200, "ok 12")]
    [InlineData(500, "fail HTTP/1.1 500 Internal Server Error")]
    public void A_stored_record_uploads_and_activates_under_its_id(int activation, string heard)
    {
        MapSequence(AvatarPath + "newgenavatar/updateavatarcustomdata", (200, "{\"data\":{\"id\":12,\"updateTime\":9}}"));
        MapSequence(AvatarPath + "newgenavatar/setcurrentavataractivatebyid", (activation, "{\"data\":\"done\"}"));
        var record = Record();
        var got = new List<string>();
        // Activation starts inside the upload's success callback, so this also shows that a new
        // request may be issued from there. An upload failure would add its bare text, which
        // matches neither expectation.
        record.UploadAvatarData(r => r.SetAsCurrentActiveAvatar(a => got.Add("ok " + a.Id), e => got.Add("fail " + e)), got.Add);
        StepUntil(() => got.Count > 0, "the upload and the activation");
        Assert.Equal([heard], got);
        var body = JsonDocument.Parse(ReceivedAt(AvatarPath + "newgenavatar/updateavatarcustomdata").Single().Body).RootElement;
        Assert.Equal(12, body.GetProperty("id").GetInt64());
        Assert.Equal("{\"id\":12}", Encoding.UTF8.GetString(ReceivedAt(AvatarPath + "newgenavatar/setcurrentavataractivatebyid").Single().Body));
    }

    /// <summary>
    /// Neither record has an id, binary data or a snapshot, and the forms are still sent. Only the
    /// binary upload gains an id from its answer; the snapshot's record keeps none, hence "snapshot
    /// " with nothing after it.
    /// </summary>
    [Fact]
    public void A_new_record_uploads_its_forms_under_id_minus_one_with_an_empty_file_for_what_it_lacks()
    {
        MapSequence(AvatarPath + "newgenavatar/updateavatarbinarydata", (200, "{\"data\":{\"id\":44,\"updateTime\":9}}"));
        MapSequence(AvatarPath + "newgenavatar/uploadavatarsnapshottexture", (200, "{\"data\":\"done\"}"));
        var got = new List<string>();
        new ConclaveAvatarData(AvatarType.Cartoonish, new ConclaveAvatarModelData()).UploadAvatarBinaryData("f.png", r => got.Add("binary " + r.Id), got.Add);
        new ConclaveAvatarData(AvatarType.Cartoonish, new ConclaveAvatarModelData()).UploadAvatarSnapshot("f.png", r => got.Add("snapshot " + r.Id), got.Add);
        StepUntil(() => got.Count == 2, "both uploads");
        // Sorted because the test does not depend on which of the two uploads is answered first.
        Assert.Equal(["binary 44", "snapshot "], got.Order(StringComparer.Ordinal));
        foreach (var api in new[] { "newgenavatar/updateavatarbinarydata", "newgenavatar/uploadavatarsnapshottexture" })
        {
            var body = Encoding.Latin1.GetString(ReceivedAt(AvatarPath + api).Single().Body);
            Assert.Contains("name=id\r\n\r\n-1\r\n", body);
            // The blank line ends the part's headers, and the next line break leads straight to
            // the dashes of the following boundary, so the file part is present with zero bytes.
            Assert.Matches("name=binarydata; filename=f.png[^\\r]*\\r\\n\\r\\n\\r\\n--", body);
        }
    }

    /// <summary>
    /// Unlike GetOrDownloadBinaryData, a direct DownloadBinaryData requests again even after an
    /// earlier success or failure, hence two requests. The first asker must have been dropped from
    /// the waiting list by then, or it would be called a second time.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(404)]
    public void A_new_download_answers_only_the_askers_waiting_for_it(int status)
    {
        MapBytes(Binary, Png(), _ => status);
        var record = Record();
        var heard = new List<string>();
        record.DownloadBinaryData(_ => heard.Add("ok first"), _ => heard.Add("fail first"), 0);
        StepUntil(() => heard.Count == 1, "the first download");
        record.DownloadBinaryData(_ => heard.Add("ok second"), _ => heard.Add("fail second"), 0);
        StepUntil(() => heard.Count >= 2, "the second download");
        StepFor(0.1f);
        var outcome = status == 200 ? "ok" : "fail";
        Assert.Equal([outcome + " first", outcome + " second"], heard);
        Assert.Equal(2, CountReceived(Binary));
    }

    /// <summary>
    /// Trailing commas and comments are accepted, but a quoted id, an array or blank text yields no
    /// record at all; a null expectation here means that FromJson returned null.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":3,}", 3L)]
    [InlineData("{\"id\":3 /* kept */}", 3L)]
    [InlineData("{\"id\":\"3\"}", null)]
    [InlineData("[3]", null)]
    [InlineData(" ", null)]
    public void Service_records_read_leniently_but_only_as_records(string text, long? id) =>
        Assert.Equal(id, ServerAvatarData.FromJson(text)?.id);

    [Theory]
    [InlineData(AvatarType.Cartoonish, true)]
    [InlineData(AvatarType.Realistic, true)]
    [InlineData(AvatarType.HandmadeAvatarLocal, true)]
    [InlineData(AvatarType.HandmadeAvatarServer, false)]
    [InlineData(AvatarType.Unknown, false)]
    public void Only_the_kinds_that_carry_a_description_read_and_write_it(AvatarType kind, bool carries)
    {
        var description = new AvatarData { gender = 1, hairStyle = "h" };
        var written = new ConclaveAvatarModelData(description);
        written.ConstructJsonDataString(kind);
        // The writing side: for kinds that carry no description the data text stays null, even
        // though the model was given one.
        Assert.Equal(carries, written.data != null);

        // Sets the data text directly, so the reading side is tested with a description present
        // even for kinds that would not have written it.
        var model = new ConclaveAvatarModelData { data = description.ToJson(indented: true) }.ToJson();
        var record = new ConclaveAvatarData(1, "", kind, model, 0);
        Assert.Equal(carries ? "h" : null, record.Data.customizationData?.hairStyle);
    }

    [Fact]
    public void A_model_writes_both_keys_and_a_preset_sets_index_and_description()
    {
        var model = new ConclaveAvatarModelData();
        // The raw text keeps its indentation, so spaces and newlines are stripped before
        // comparing. Both keys are written even at their defaults, -1 and null.
        Assert.Equal("{\"avatarIndex\":-1,\"data\":null}", JsonDocument.Parse(model.ToJson()).RootElement.GetRawText().Replace(" ", "").Replace("\n", ""));
        Assert.False(model.IsDefaultAvatar());
        // 0 is the smallest preset index, so this also checks the boundary between preset and
        // custom.
        model.SetPresetAvatarData(0, new AvatarData { hairStyle = "p" });
        Assert.Equal((0, "p"), (model.AvatarIndex, model.CustomizationData!.Value.hairStyle));
        Assert.True(model.IsDefaultAvatar());
    }
}
