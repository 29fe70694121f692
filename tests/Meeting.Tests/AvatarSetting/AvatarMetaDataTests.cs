/*
 * Runs the avatar upload screen against a local service and checks the messages it shows, the key
 * it keeps and the data the service ends up with. Most tests fill the save data, build a screen
 * with Screen, step a frame, start a request and step until a modal reports the outcome. An upload
 * sends the record first, which yields the key, then the face texture, and a snapshot if the scene
 * allows one. Results are read from the request log, the preview endpoints or the database, so the
 * screen's own word is not relied on.
 */
using System.Numerics;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using LocalServices.Faults;
using Microsoft.Data.Sqlite;
using Morphic.Common;
using TestSupport;
using AvatarBehaviour = Morphic.Common.Avatar;
using Catalog = Tandry.AvatarCreator.Customization.Catalogue;

namespace Meeting.Tests.AvatarSetting;

/// <summary>The older key-based uploader against the local avatar-setting service.</summary>
public sealed class AvatarMetaDataTests : SceneTest, IClassFixture<LocalServicesFixture>
{
    /// <summary>
    /// Shared by two prefixes: "/avatarsetting/" for what the screen calls and "/preview/" for what
    /// the tests read back.
    /// </summary>
    private const string Api = "api/meetingareaselector/v1/avatarsetting/";
    private const string UploadPath = "/avatarsetting/" + Api + "updateavatardata";
    private const string FacePath = "/avatarsetting/" + Api + "uploadfacetexture";
    private const string SnapshotPath = "/avatarsetting/" + Api + "uploadavatarsnapshottexture";
    private const string ClearPath = "/avatarsetting/" + Api + "clearavatardata";

    private readonly LocalServicesFixture _service;

    /// <summary>
    /// The fixture is shared by the tests of the class, so the service is reset before each one;
    /// request counts and stored records would otherwise carry over. The override makes the network
    /// count as present whatever the machine reports.
    /// </summary>
    public AvatarMetaDataTests(LocalServicesFixture service) : base(service.BaseUrl)
    {
        _service = service;
        service.Reset();
        AppServices.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea;
    }

    /// <summary>
    /// The key as the running settings hold it, empty when absent. Comparing it with SavedKey shows
    /// whether a change has also reached the disk.
    /// </summary>
    private static string StoredKey => SettingsStore.GetString(AvatarMetaData.AvatarKey);

    // The key as the settings file on disk holds it, which is what the next start reads; null when absent.
    private static string? SavedKey()
    {
        var file = Path.Combine(AppPaths.PersistentDataPath, SettingsStore.FileName);
        if (!File.Exists(file))
            return null;
        // The file holds an object per setting with the text under "value". A setting that is not
        // there gives null, not an exception.
        return JsonNode.Parse(File.ReadAllText(file))![AvatarMetaData.AvatarKey]?["value"]?.GetValue<string>();
    }

    /// <summary>
    /// Builds the screen with its modals, buttons and server panel inactive, so whatever is active
    /// later was switched on by the screen. Tests that look at the buttons step one frame after
    /// this call, because the screen chooses between first use and update once it runs.
    /// </summary>
    private static AvatarMetaData Screen()
    {
        var screen = new SceneObject("AvatarMetaData");
        var ui = screen.AddComponent<AvatarMetaData>();
        SceneObject Child(string name)
        {
            var child = new SceneObject(name, screen.Transform);
            child.SetActive(false);
            return child;
        }
        ui.waitingModal = Child("Waiting");
        ui.failedModal = Child("Failed");
        ui.successModal = Child("Success");
        ui.cleanModal = Child("Clean");
        ui.deletedModal = Child("Deleted");
        ui.numbersModal = Child("Numbers");
        ui.connectionModal = Child("Connection");
        ui.numbers = new SceneObject("Key", ui.numbersModal.Transform).AddComponent<Engine.UI.Widgets.Label>();
        ui.firstUseButton = Child("FirstUse");
        ui.updateButton = Child("Update");
        ui.serverSelectPanel = Child("ServerSelect");
        ui.sendAnimator = screen.AddComponent<Engine.UI.Widgets.UIAnimator>();
        return ui;
    }

    /// <summary>
    /// Packs seven flags into one value, so a single comparison also catches a message left open by
    /// mistake. The success and clean modals are not among them and need their own assertions.
    /// </summary>
    private static ModalShown Shown(AvatarMetaData ui) => new(
        ui.waitingModal!.ActiveSelf, ui.failedModal!.ActiveSelf, ui.numbersModal!.ActiveSelf, ui.deletedModal!.ActiveSelf,
        ui.connectionModal!.ActiveSelf, ui.firstUseButton!.ActiveSelf, ui.updateButton!.ActiveSelf);

    private record struct ModalShown(bool Waiting, bool Failed, bool Numbers, bool Deleted, bool Connection, bool FirstUse, bool Update);

    /// <summary>
    /// Writes into the shared SaveFile.currentData, whose faceData must already exist. The face is
    /// kept as Base64 text of the PNG bytes, which is how the uploader finds it.
    /// </summary>
    private static void GiveLocalAvatar(byte[] face)
    {
        var d = SaveFile.currentData;
        d.gender = Gender.Female;
        d.faceData!.texture = Convert.ToBase64String(face);
        d.hairStyleKey = "hairstyles_id_3";
        d.hairColorRGB = "201010";
        d.upperBodyKey = "upperbody_id_4";
        d.feetColor = "102030";
        d.bodyFatRate = 12.5f;
        d.bodyMuscleRate = -3f;
    }

    /// <summary>
    /// Counts requests by exact path, so reads through "/preview/" do not disturb the numbers for
    /// the upload paths.
    /// </summary>
    private int Requests(string path) => _service.Server.RequestLog.Entries.Count(e => e.Path == path);

    /// <summary>
    /// Throws when nothing was sent to the path, which fails the test at that point.
    /// </summary>
    private LocalServices.RequestLogEntry LastRequest(string path) => _service.Server.RequestLog.Entries.Last(e => e.Path == path);

    /// <summary>
    /// Asks the service what it holds for a key and blocks until the reply is in. The whole reply
    /// is returned, because callers look at "data" for a record and at "error" for a key that is
    /// gone.
    /// </summary>
    private JsonObject PreviewRead(string what, string key)
    {
        using var http = new HttpClient();
        var reply = http.PostAsync(_service.Url("/preview/" + Api + what),
            new StringContent(new JsonObject { ["AvatarKey"] = key }.ToJsonString(), Encoding.UTF8, "application/json"));
        return JsonNode.Parse(reply.GetAwaiter().GetResult().Content.ReadAsStringAsync().GetAwaiter().GetResult())!.AsObject();
    }

    /// <summary>
    /// Returns the raw body, since the face comes back as image bytes and not as JSON. The status
    /// is not checked here: an error reply shows up as bytes that differ from the expected PNG.
    /// </summary>
    private byte[] StoredFaceTexture(string key)
    {
        using var http = new HttpClient();
        var reply = http.PostAsync(_service.Url("/preview/" + Api + "downloadavatarfacetexturebykey"),
            new StringContent(new JsonObject { ["AvatarKey"] = key }.ToJsonString(), Encoding.UTF8, "application/json"));
        return reply.GetAwaiter().GetResult().Content.ReadAsByteArrayAsync().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Reads the snapshot straight from the service's database. The connection is read-only and
    /// unpooled, so it cannot change the record and does not stay open afterwards. A missing row
    /// and a NULL column both give null.
    /// </summary>
    private byte[]? StoredSnapshot(string key)
    {
        using var db = new SqliteConnection("Data Source=" + _service.Server.DatabaseFile + ";Mode=ReadOnly;Pooling=False");
        db.Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT snapshot FROM avatar_settings WHERE avatar_key = $k";
        command.Parameters.AddWithValue("$k", key);
        return command.ExecuteScalar() as byte[];
    }

    /// <summary>
    /// Makes a single-coloured PNG with shade as its red value. Different shades give different
    /// bytes, which lets a test tell a new face from the old one.
    /// </summary>
    private static byte[] Png(int width, int height, byte shade)
    {
        var t = new Texture2D(width, height);
        t.SetPixels32(Enumerable.Repeat(new Color32(shade, 90, 60, 255), width * height).ToArray());
        t.Apply();
        return t.EncodeToPNG();
    }

    /// <summary>
    /// Starts an upload and steps until it has failed, or until a new face request is logged and
    /// the waiting modal has closed. Counting from the number before the call lets it be used when
    /// earlier uploads are already in the log. It does not say which outcome occurred, so callers
    /// check that themselves.
    /// </summary>
    private void Send(AvatarMetaData ui)
    {
        var before = Requests(FacePath);
        ui.SendAvatarData();
        StepUntil(() => ui.failedModal!.ActiveSelf || Requests(FacePath) > before && !ui.waitingModal!.ActiveSelf, "the upload");
    }

    [Fact]
    public void A_first_upload_stores_the_issued_key_shows_it_and_an_update_keeps_it()
    {
        var face = Png(8, 8, 200);
        GiveLocalAvatar(face);
        // The text fields get values that differ from one another, so two fields swapped in the
        // payload would fail the dictionary comparison further down.
        var d = SaveFile.currentData;
        (d.skinColorRGB, d.skinToneRGB, d.hairGradientRGB, d.glassesStyleKey, d.eyeColorRGB) = ("a1", "a2", "a3", "a4", "a5");
        (d.eyebrowsStyleKey, d.eyebrowsColorRGB, d.beardColorRGB, d.makeupStyleKey, d.makeupColorRGB) = ("b1", "b2", "b3", "b4", "b5");
        (d.lipsColorRGB, d.lowerBodyKey, d.upperBodyColor, d.upperBodyPatternStyle, d.feetKey) = ("c1", "c2", "c3", "c4", "c5");
        d.beardStyleKey = null; // an absent choice is sent as empty text
        var ui = Screen();
        EngineRuntime.Step(Frame);
        // With no stored key the screen offers the first-use button.
        Assert.Equal(new ModalShown(false, false, false, false, false, FirstUse: true, Update: false), Shown(ui));
        Assert.False(ui.serverSelectPanel!.ActiveSelf);

        ui.SendAvatarData();
        Assert.True(ui.sendAnimator!.GetBool("Active") && ui.waitingModal!.ActiveSelf);
        // The flag is set when the upload begins without a stored key; the update below, which has
        // one, leaves it false.
        Assert.True(ui.displayAvatarKeyModal);
        StepUntil(() => !ui.waitingModal.ActiveSelf, "the first upload");

        // The service issued a long random key; it is stored, shown, and the screen now offers an update.
        var key = StoredKey;
        Assert.True(key.Length >= 40, key);
        // The key must be on disk as soon as the upload ends, not merely in memory.
        Assert.Equal(key, SavedKey());
        Assert.Equal(new ModalShown(false, false, Numbers: true, false, false, FirstUse: false, Update: true), Shown(ui));
        Assert.Equal(key, ui.numbers!.Text);
        Assert.True(Log.Contains("Avatar Data is sent.") && Log.Contains("Face Texture is sent."));
        // The key is shown on the screen but must not appear in any log message.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(key));

        // The body arrived under its field names: the JSON under "AvatarData", the face under "FaceTexture".
        var stored = JsonNode.Parse(PreviewRead("getavatardatabykey", key)["data"]!["avatarData"]!.GetValue<string>())!.AsObject();
        // The service returns the avatar as text that itself holds JSON, which is why it was
        // parsed twice. Comparing the serialised forms also covers the order of the members.
        Assert.Equal(ui.jsonPayload.ToJsonString(), stored.ToJsonString());
        Assert.Equal(["gender", "blendShapes", "skinColor", "skinTone", "hairColor", "hairGradient", "hairStyle",
            "glassesStyle", "eyeColor", "eyebrowStyle", "eyebrowColor", "beardStyle", "beardColor", "makeupStyle",
            "makeupColor", "lipsColor", "lowerBodyStyle", "upperBodyStyle", "upperBodyColor", "upperBodyPatternStyle",
            "feetStyle", "feetColor", "bodyTypeFatRate", "bodyTypeMuscleRate"], stored.Select(m => m.Key));
        // Gender.Female travels as the number 0, not as its name.
        Assert.Equal(0, stored["gender"]!.GetValue<int>());
        Assert.Equal("hairstyles_id_3", stored["hairStyle"]!.GetValue<string>());
        Assert.Equal(12.5, stored["bodyTypeFatRate"]!.GetValue<double>());
        Assert.Equal(-3, stored["bodyTypeMuscleRate"]!.GetValue<double>());
        // Takes the members whose value is text; gender, the two body rates and the blendShapes
        // object drop out. The beard style was null and has to arrive as "".
        Assert.Equal(new Dictionary<string, string>
        {
            ["skinColor"] = "a1", ["skinTone"] = "a2", ["hairColor"] = "201010", ["hairGradient"] = "a3",
            ["hairStyle"] = "hairstyles_id_3", ["glassesStyle"] = "a4", ["eyeColor"] = "a5", ["eyebrowStyle"] = "b1",
            ["eyebrowColor"] = "b2", ["beardStyle"] = "", ["beardColor"] = "b3", ["makeupStyle"] = "b4",
            ["makeupColor"] = "b5", ["lipsColor"] = "c1", ["lowerBodyStyle"] = "c2", ["upperBodyStyle"] = "upperbody_id_4",
            ["upperBodyColor"] = "c3", ["upperBodyPatternStyle"] = "c4", ["feetStyle"] = "c5", ["feetColor"] = "102030",
        }, stored.Where(m => m.Value is JsonValue v && v.GetValueKind() == JsonValueKind.String)
            .ToDictionary(m => m.Key, m => m.Value!.GetValue<string>()));
        Assert.Equal(face, StoredFaceTexture(key));
        // HTTP header names do not depend on case, so the comparison ignores it.
        Assert.Contains("enctype", LastRequest(UploadPath).HeaderNames, StringComparer.OrdinalIgnoreCase);
        Assert.Contains("enctype", LastRequest(FacePath).HeaderNames, StringComparer.OrdinalIgnoreCase);
        // Headless there is nothing to render: no snapshot is sent, and that is only logged.
        Assert.Equal(0, Requests(SnapshotPath));

        // An update sends the stored key: the same record changes and the buttons stay.
        SaveFile.currentData.hairStyleKey = "hairstyles_id_5";
        var newFace = Png(8, 8, 20);
        SaveFile.currentData.faceData!.texture = Convert.ToBase64String(newFace);
        // Another message is put up first, so the key shown at the end must come from this update
        // and not be left from the first upload.
        ui.DisplayMessage(AvatarMetaData.ModalType.Success);
        ui.SendAvatarData();
        Assert.False(ui.displayAvatarKeyModal);
        StepUntil(() => !ui.waitingModal.ActiveSelf, "the update");
        Assert.Equal(key, StoredKey);
        Assert.Equal(new ModalShown(false, false, Numbers: true, false, false, FirstUse: false, Update: true), Shown(ui));
        var updated = JsonNode.Parse(PreviewRead("getavatardatabykey", key)["data"]!["avatarData"]!.GetValue<string>())!;
        // Reading under the old key gives the new hair style, so the record was changed in place.
        Assert.Equal("hairstyles_id_5", updated["hairStyle"]!.GetValue<string>());
        Assert.Equal(newFace, StoredFaceTexture(key));
    }

    [Fact]
    public void The_upload_body_is_the_payload_with_the_avatar_as_indented_text()
    {
        GiveLocalAvatar(Png(4, 4, 1));
        // The quote inside the key checks that GetPayload escapes it as JSON requires.
        SettingsStore.SetString(AvatarMetaData.AvatarKey, "k\"ey");
        var ui = Screen();
        // Gathers the avatar into jsonPayload, which GetPayload then wraps together with the key,
        // so it has to run first.
        ui.CollectMetadata();
        var body = JsonNode.Parse(ui.GetPayload())!.AsObject();
        Assert.Equal(["AvatarKey", "AvatarData"], body.Select(m => m.Key));
        Assert.Equal("k\"ey", body["AvatarKey"]!.GetValue<string>());
        // The avatar is a text member and not a nested object; the line break inside it shows the
        // indented form.
        var text = body["AvatarData"]!.GetValue<string>();
        Assert.Contains("\n", text);
        Assert.Equal(ui.jsonPayload.ToJsonString(), JsonNode.Parse(text)!.ToJsonString());
    }

    /// <summary>
    /// Three ways to fail: the connection is cut, the service answers 500, or it answers with an
    /// error text in the reply.
    /// </summary>
    [Theory]
    [InlineData("dropped")]
    [InlineData("status")]
    [InlineData("error")]
    public void A_failed_clear_keeps_the_key_and_the_service_data(string fault)
    {
        GiveLocalAvatar(Png(8, 8, 90));
        var ui = Screen();
        EngineRuntime.Step(Frame);
        Send(ui);
        var key = StoredKey;
        Assert.NotEmpty(key);

        // Closed after the upload, the panel opens again with the confirmation.
        ui.DisplaySendModal(false);
        // Opens the confirmation and sends nothing yet; RequestCleanAvatarData makes the request.
        ui.CleanAvatarData();
        Assert.True(ui.cleanModal!.ActiveSelf && ui.sendAnimator!.GetBool("Active"));
        // The rule is set after the upload and names the clear path alone, so the record to be
        // cleared really exists.
        _service.Server.Faults.Set(fault switch
        {
            "dropped" => new FaultRule { Path = ClearPath, Drop = true },
            "status" => new FaultRule { Path = ClearPath, Status = 500 },
            _ => new FaultRule { Path = ClearPath, Error = "Storage is busy" },
        });
        ui.RequestCleanAvatarData();
        StepUntil(() => ui.failedModal!.ActiveSelf, "the failed clear");
        // The key may go only after the service confirms. Dropping it earlier would leave a record
        // that the screen could no longer clear.
        Assert.Equal(key, StoredKey);
        Assert.Equal(new ModalShown(false, Failed: true, false, false, false, FirstUse: false, Update: true), Shown(ui));
        Assert.NotNull(PreviewRead("getavatardatabykey", key)["data"]);
        if (fault == "error")
            Assert.True(Log.Contains("Storage is busy"));

        // The kept key clears the service's data once it answers.
        _service.Server.Faults.Clear();
        ui.RequestCleanAvatarData();
        StepUntil(() => ui.deletedModal!.ActiveSelf, "the clear");
        Assert.Equal("", StoredKey);
        // An empty text could also be a stored one, so the entry itself must be gone, and gone
        // from the file on disk as well.
        Assert.False(SettingsStore.HasKey(AvatarMetaData.AvatarKey));
        Assert.Null(SavedKey());
        Assert.Equal(new ModalShown(false, false, false, Deleted: true, false, FirstUse: true, Update: false), Shown(ui));
        Assert.True(Log.Contains("Avatar Key is deleted."));
        // The service has forgotten the record too, so the key was not just deleted locally.
        Assert.Equal("Unknown avatar key", PreviewRead("getavatardatabykey", key)["error"]!.GetValue<string>());
    }

    /// <summary>
    /// keyStored follows from the order of the requests: a fault on the record upload strikes
    /// before a key is stored, one on the face upload strikes after it.
    /// </summary>
    [Theory]
    [InlineData(UploadPath, "Status", false)]
    [InlineData(UploadPath, "Error", false)]
    [InlineData(UploadPath, "NoKey", false)]
    [InlineData(FacePath, "Status", true)]
    [InlineData(FacePath, "Error", true)]
    [InlineData(FacePath, "NoErrorMember", true)]
    public void Each_reply_shows_its_message(string path, string fault, bool keyStored)
    {
        GiveLocalAvatar(Png(8, 8, 40));
        var ui = Screen();
        EngineRuntime.Step(Frame);
        _service.Server.Faults.Set(fault switch
        {
            "Status" => new FaultRule { Path = path, Status = 503 },
            "Error" => new FaultRule { Path = path, Error = "Invalid request" },
            "NoKey" => new FaultRule { Path = path, RemoveMember = "avatarKey" },
            _ => new FaultRule { Path = path, RemoveMember = "error" },
        });
        ui.SendAvatarData();
        // Waits for the waiting modal to close, which happens on success and failure alike.
        StepUntil(() => !ui.waitingModal!.ActiveSelf, "the upload's reply");
        Assert.Equal(keyStored, StoredKey.Length > 0);
        var success = fault == "NoErrorMember";
        // The buttons follow the outcome and not the key. With a 503 on the face path the key is
        // stored, yet the failure shows and the first-use button stays. A face reply without an
        // "error" member counts as success.
        Assert.Equal(new ModalShown(false, Failed: !success, Numbers: success, false, false, FirstUse: !success, Update: success), Shown(ui));
        if (fault == "Error")
            Assert.True(Log.Contains("Invalid request"));
    }

    /// <summary>
    /// Covers a missing texture and one that does not decode as Base64.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not base64!")]
    public void Without_a_readable_face_texture_the_record_is_sent_but_no_face_and_the_upload_fails(string texture)
    {
        GiveLocalAvatar(Png(4, 4, 3));
        SaveFile.currentData.faceData!.texture = texture;
        var ui = Screen();
        EngineRuntime.Step(Frame);
        ui.SendAvatarData();
        StepUntil(() => ui.failedModal!.ActiveSelf, "the failed upload");
        // The extra 0.2 s gives an unwanted face request time to arrive before the requests are
        // counted.
        StepFor(0.2f);
        // The record went through before the face was found unreadable, so its key is kept
        // although the upload is shown as failed.
        Assert.NotEmpty(StoredKey);
        Assert.Equal(1, Requests(UploadPath));
        Assert.Equal(0, Requests(FacePath));
        Assert.Equal(new ModalShown(false, Failed: true, false, false, false, FirstUse: true, Update: false), Shown(ui));
        Assert.True(Log.Contains("no readable face texture"));
    }

    /// <summary>
    /// Feeds reply texts to the handlers directly; step picks the handler and null means that there
    /// was no reply text. An error that is not text, such as an object with a code, counts as a
    /// failure, as does a key that is a number or empty.
    /// </summary>
    [Theory]
    [InlineData("clear", null, false)]
    [InlineData("clear", "not json", false)]
    [InlineData("clear", "[1]", false)]
    [InlineData("clear", "{\"error\":{\"code\":3}}", false)]
    [InlineData("clear", "{\"error\":\"\",\"data\":null}", true)] // an empty error is none
    [InlineData("upload", "{\"data\":{\"avatarKey\":5}}", false)]
    [InlineData("upload", "{\"data\":{\"avatarKey\":\"\"}}", false)]
    [InlineData("upload", "{\"error\":\"\"}", false)]
    [InlineData("face", "{\"error\":{\"code\":3}}", false)]
    [InlineData("face", "not json", false)]
    public void Replies_that_confirm_nothing_show_the_failure_and_keep_the_key(string step, string? reply, bool confirmed)
    {
        SettingsStore.SetString(AvatarMetaData.AvatarKey, "kept");
        var ui = Screen();
        EngineRuntime.Step(Frame);
        if (step == "clear") ui.OnAvatarDataCleaned(reply);
        else if (step == "upload") ui.OnAvatarDataSent(reply);
        else ui.OnFaceTextureSent(reply);
        StepFor(0.1f);
        // A confirmed clear empties the key. In the other rows "kept" must survive, so an unusable
        // upload reply does not overwrite it.
        Assert.Equal(confirmed ? "" : "kept", StoredKey);
        Assert.Equal(!confirmed, ui.failedModal!.ActiveSelf);
        Assert.Equal(confirmed, ui.deletedModal!.ActiveSelf);
        Assert.Equal(confirmed, ui.firstUseButton!.ActiveSelf);
        // The handlers were called without a request, and a bad reply must not set off another
        // one.
        Assert.Empty(_service.Server.RequestLog.Entries);
    }

    [Fact]
    public void Only_blend_shapes_weighted_above_zero_are_sent_by_name()
    {
        // One vertex is enough, because the names and weights are what count. The order of the
        // frames gives the indices used below: 0 is jawOpen, 1 is noseWide and 2 is browUp.
        var mesh = new Mesh { Vertices = new Vector3[1] };
        foreach (var name in new[] { "jawOpen", "noseWide", "browUp" })
            mesh.AddBlendShapeFrame(name, 100f, new Vector3[1], null, null);
        var head = new SceneObject("Head").AddComponent<SkinnedMeshRenderer>();
        head.SharedMesh = mesh;
        head.SetBlendShapeWeight(0, 0f);
        head.SetBlendShapeWeight(1, 0.5f);
        head.SetBlendShapeWeight(2, 100f);
        var ui = Screen();
        Assert.Equal("{}", ui.GetBlendshapes().ToJsonString()); // no scene avatar yet
        new SceneObject("Avatar").AddComponent<AvatarBehaviour>().headMesh = head;
        // jawOpen has weight 0 and is left out; 0.5 is above zero and stays. Weights are sent as
        // they are, in the order of the mesh.
        Assert.Equal("{\"noseWide\":0.5,\"browUp\":100}", ui.GetBlendshapes().ToJsonString());
    }

    [Fact]
    public void Without_network_the_connection_message_shows_and_nothing_is_sent()
    {
        // With a key present the update button is the right one, and the key must outlast the
        // attempts made offline.
        SettingsStore.SetString(AvatarMetaData.AvatarKey, "kept");
        var ui = Screen();
        EngineRuntime.Step(Frame);
        AppServices.ReachabilityOverride = NetworkReachability.NotReachable;
        ui.SendAvatarData();
        // Time passes before the check, so that a late message or request would still be seen.
        StepFor(0.2f);
        Assert.Equal(new ModalShown(false, false, false, false, Connection: true, FirstUse: false, Update: true), Shown(ui));
        // The confirmation's button starts from the confirmation with the panel closed, not from the last message.
        ui.DisplayMessage(AvatarMetaData.ModalType.Clean);
        ui.DisplaySendModal(false);
        ui.RequestCleanAvatarData();
        StepFor(0.2f);
        // The connection message has to replace the confirmation and reopen the panel that was
        // closed.
        Assert.True(ui.connectionModal!.ActiveSelf && !ui.cleanModal!.ActiveSelf && ui.sendAnimator!.GetBool("Active"));
        Assert.Equal("kept", StoredKey);
        Assert.True(ui.updateButton!.ActiveSelf && !ui.firstUseButton!.ActiveSelf);

        // Back on the network one clear goes out: a request sent offline would have reached the service before it.
        AppServices.ReachabilityOverride = NetworkReachability.ReachableViaLocalArea;
        ui.RequestCleanAvatarData();
        // Either outcome will do, since the service never issued "kept"; the request counts below
        // are what matter.
        StepUntil(() => ui.failedModal!.ActiveSelf || ui.deletedModal!.ActiveSelf, "the clear's reply");
        Assert.Equal(1, Requests(ClearPath));
        Assert.Equal(0, Requests(UploadPath));
    }

    /// <summary>
    /// Each row supplies one of the two parts and leaves the other out.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Without_the_scene_avatar_or_the_main_camera_no_snapshot_is_sent_and_the_upload_ends_shown(bool avatar, bool camera)
    {
        GiveLocalAvatar(Png(8, 8, 60));
        if (avatar)
            new SceneObject("Avatar").AddComponent<AvatarBehaviour>();
        if (camera)
            new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var ui = Screen();
        EngineRuntime.Step(Frame);
        Send(ui);
        StepFor(0.2f);
        // A snapshot that cannot be taken does not spoil the upload: the key is shown and the
        // update button offered.
        Assert.Equal(new ModalShown(false, false, Numbers: true, false, false, FirstUse: false, Update: true), Shown(ui));
        Assert.Equal(0, Requests(SnapshotPath));
        Assert.True(Log.Contains("no avatar or no main camera"));
        // A bare avatar complains about the parts it lacks; the upload itself must not fail on the missing one.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(nameof(NullReferenceException), StringComparison.Ordinal));
    }

    [Fact]
    public void Showing_the_key_opens_the_panel_on_the_stored_key_alone()
    {
        SettingsStore.SetString(AvatarMetaData.AvatarKey, "K-2041");
        var ui = Screen();
        EngineRuntime.Step(Frame);
        // Leaves a failure on the screen first, so DisplayKey has to hide it as well as show the
        // key.
        ui.DisplayMessage(AvatarMetaData.ModalType.Failed);
        ui.DisplayKey();
        Assert.True(ui.sendAnimator!.GetBool("Active"));
        Assert.Equal(new ModalShown(false, false, Numbers: true, false, false, FirstUse: false, Update: true), Shown(ui));
        Assert.Equal("K-2041", ui.numbers!.Text);
    }

    [Fact]
    public void The_server_list_shows_only_when_allowed_and_its_choice_is_used()
    {
        // The setting is registered before the screen is built, so that it is in place when the
        // screen decides whether to show the server panel.
        Resources.Register(Settings.ResourceName, new Settings { EnableServerSelect = true });
        var ui = Screen();
        ui.serverDropdown = new SceneObject("Servers").AddComponent<Engine.UI.Widgets.Dropdown>();
        ui.OnServerChanged(); // an empty list has no choice to take
        Assert.Equal(_service.Url("avatarsetting/"), ui.serverAddress);
        // The first address is not the local service, and the second lacks the trailing slash that
        // the default address has.
        ui.serverDropdown.AddOptions(["http://127.0.0.1:9/nothing", _service.Url("avatarsetting")]);
        EngineRuntime.Step(Frame);
        Assert.True(ui.serverSelectPanel!.ActiveSelf);
        // Filling the list does not change the address, even though its first entry is now
        // selected; OnServerChanged does that.
        Assert.Equal(_service.Url("avatarsetting/"), ui.serverAddress);

        ui.serverDropdown.Value = 1;
        ui.OnServerChanged();
        Assert.Equal(_service.Url("avatarsetting"), ui.serverAddress);
        GiveLocalAvatar(Png(4, 4, 7));
        Send(ui);
        Assert.True(ui.numbersModal!.ActiveSelf);
        // The request arrived under the usual path, so an address without a trailing slash is
        // joined correctly.
        Assert.Equal(1, Requests(UploadPath));
    }

    [WindowFact]
    public void The_snapshot_of_the_full_body_arrives_and_the_scene_is_put_back()
    {
        using var host = new WindowTestHost(300, 600);
        // The scene is built inside Invoke because the engine belongs to the window's thread while
        // the host is open. Later reads of the scene go the same way.
        var (ui, avatar, camera) = host.Invoke(() =>
        {
            var description = AvatarTemplates.DefaultDescription(Gender.Male);
            // Copies the default description field by field into the existing save object, so that
            // references to it stay valid. Objects held in the fields are shared with the
            // description, not cloned.
            foreach (var field in typeof(SaveData).GetFields(BindingFlags.Public | BindingFlags.Instance))
                field.SetValue(SaveFile.currentData, field.GetValue(description));
            SaveFile.currentData.faceData!.texture = Convert.ToBase64String(Png(16, 16, 180));
            SceneRenderer.Install();
            RenderSettings.LightDirection = Vector3.Normalize(new Vector3(0.3f, -0.4f, -1f));
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
            cam.BackgroundColor = new Color(0.1f, 0.1f, 0.5f, 1f);
            cam.Transform.Position = new Vector3(0f, 1.5f, 0.8f);
            cam.Transform.EulerAngles = new Vector3(0f, 180f, 0f);
            cam.FieldOfView = 30f;
            new SceneObject(AvatarMetaData.FullBodyTargetName).Transform.Position = new Vector3(0f, 0.95f, 4.6f);
            var a = SceneObject.Instantiate(AvatarTemplates.SceneAvatar(Gender.Male)).GetComponent<AvatarBehaviour>()!;
            a.Transform.EulerAngles = new Vector3(0f, 40f, 0f);
            var d = SaveFile.currentData;
            // The clothes are looked up in the catalogue by the ids in the save data. Single
            // throws if an id is missing or occurs twice, so a changed default shows up here.
            a.bodyMaterial = a.LoadPrebfab(AvatarTemplates.Load(Catalog.MaleUpperBody.Single(u => u.id == d.upperBodyKey).shirt!), null).Material;
            a.lowerBodyMaterial = a.LoadPrebfab(AvatarTemplates.Load(Catalog.MaleLowerBody.Single(l => l.id == d.lowerBodyKey).pants!), null).Material;
            a.feetMaterial = a.LoadPrebfab(AvatarTemplates.Load(Catalog.MaleFeet.Single(f => f.id == d.feetKey).feet!), d.feetColor).Material;
            return (Screen(), a, cam);
        });
        host.StepFrames(30, Frame);
        // Rotation and position are noted before the upload; the avatar is turned by 40 degrees so
        // that a reset to zero would not pass as putting it back.
        var rotation = host.Invoke(() => avatar.Transform.Rotation);
        var position = host.Invoke(() => camera.Transform.Position);

        host.Invoke(ui.SendAvatarData);
        // The snapshot must have been requested and the waiting modal closed before the scene is
        // compared. Rendering and encoding happen on the way, hence the limit of 60 s.
        host.StepUntil(() => Requests(SnapshotPath) > 0 && !ui.waitingModal!.ActiveSelf, "the upload and its snapshot",
            TimeSpan.FromSeconds(60), Frame, pauseMilliseconds: 0, followClock: true);
        host.StepFrames(5, Frame);
        Assert.True(host.Invoke(() => ui.numbersModal!.ActiveSelf && ui.updateButton!.ActiveSelf));
        Assert.Equal(rotation, host.Invoke(() => avatar.Transform.Rotation));
        Assert.Equal(position, host.Invoke(() => camera.Transform.Position));
        var key = host.Invoke(() => StoredKey);
        var snapshot = StoredSnapshot(key);
        Assert.NotNull(snapshot);
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "avatar_setting_snapshot.png"), snapshot);
        // The size given here does not matter, as LoadImage replaces it with that of the picture.
        var picture = new Texture2D(2, 2);
        Assert.True(picture.LoadImage(snapshot));
        // The snapshot has its own size, twice the 300 by 600 of the window each way.
        Assert.Equal((600, 1200), (picture.Width, picture.Height));
        // The camera's background in bytes: 0.1 * 255 = 25.5 gives 26, and 0.5 * 255 = 127.5 gives
        // 128.
        var background = new Color32(26, 26, 128, 255);
        Assert.Equal(background, picture.GetPixel32(5, 5));
        // A corner must show the background, while a point on the vertical middle line, 750 rows
        // up of 1200, must be covered by the figure. An empty picture would fail here.
        Assert.NotEqual(background, picture.GetPixel32(300, 750));
        host.Screenshot(Path.Combine(folder, "avatar_setting_done.png"));
    }
}
