/*
 * Runs the CreateAvatar preview from key to built avatar against a local HTTP server. The
 * constructor points the production address at that server and sets up the avatar factory; a test
 * then maps the record and texture answers, starts the preview and steps the engine until an
 * object named "Avatar" or a log line appears. Answers must be mapped before stepping, since the
 * preview asks for the record first and the texture second. Failures are recognised by their log
 * line and by the absence of an avatar.
 */
using System.Text;
using System.Text.Json;
using Avatar.Tests.Request;
using Engine;
using Morphic.Common;
using Tandry.AvatarCreator;
using TestSupport;

namespace Avatar.Tests.Preview;

/// <summary>The preview against a loopback avatar-setting server, building with the generated content's factory.</summary>
[Collection(AvatarStateCollection.Name)]
public sealed class CreateAvatarTests : IDisposable
{
    private const string RecordPath = "/" + CreateAvatar.GetAvatarDataURL;
    private const string TexturePath = "/" + CreateAvatar.DownloadAvatarFaceTexture;

    private readonly AvatarState _state = new();
    private readonly LoopbackServer _server = new();

    public CreateAvatarTests()
    {
        // Only the production address leads to the loopback server. The two stages point
        // elsewhere, so a preview that chose the wrong one would not get the mapped answers.
        Resources.Register(PreviewServers.ResourceName, new PreviewServers
        {
            Production = _server.Url(""),
            NewStage = "http://127.0.0.1:1",
            OldStage = "http://127.0.0.1:1",
        });
        var factory = new SceneObject("Factory");
        // The factory is configured while its object is inactive and switched on afterwards, so it
        // does not become active without its content.
        factory.SetActive(false);
        AvatarFactoryContent.Configure(factory.AddComponent<AvatarFactory>());
        factory.SetActive(true);
    }

    public void Dispose()
    {
        _server.Dispose();
        _state.Dispose();
    }

    private static string RecordJson(Gender gender) => AvatarFactoryContent.DefaultRecord(gender).ToJson();

    /// <summary>
    /// The pixel at (1, 1) is a marker: PNG is lossless, so the keyed test can look for exactly
    /// this colour on the built avatar.
    /// </summary>
    private static byte[] FacePng()
    {
        var face = new Texture2D(8, 8);
        face.SetPixel32(1, 1, new Color32(10, 200, 30, 255));
        return face.EncodeToPNG();
    }

    private void ServeRecord(string answer) => _server.Map(RecordPath, 200, answer, "application/json");

    /// <summary>
    /// The handler must close the response itself, or the client would keep waiting for the end of
    /// the body.
    /// </summary>
    private void ServeTexture(byte[] png) =>
        _server.Map(TexturePath, async c => { await c.Response.OutputStream.WriteAsync(png); c.Response.Close(); });

    /// <summary>
    /// Sets the key and server before any frame runs. Nothing is requested until the caller steps
    /// the engine.
    /// </summary>
    private CreateAvatar StartPreview(string key, CreateAvatar.Server server = CreateAvatar.Server.Production)
    {
        var preview = new SceneObject("Preview").AddComponent<CreateAvatar>();
        preview.TestKey = key;
        preview.server = server;
        return preview;
    }

    /// <summary>
    /// Waits up to 20 seconds for the condition, then runs three more frames so that a second log
    /// line or a late avatar would still show up in the checks that follow.
    /// </summary>
    private static void StepUntil(Func<bool> done)
    {
        EngineRuntime.StepUntil(done, "the preview", TimeSpan.FromSeconds(20), 0.05f);
        EngineRuntime.StepFrames(3, 0.05f);
    }

    private static SceneObject? Built() => SceneObject.Find("Avatar");

    [Fact]
    public void Keyed_preview_fetches_record_and_texture_and_builds_the_avatar()
    {
        // Here avatarData is a string that itself contains JSON, so the record is encoded twice;
        // the next test sends it as a nested object.
        var envelope = JsonSerializer.Serialize(new { version = "1", data = new { avatarData = RecordJson(Gender.Female) }, error = (string?)null });
        ServeRecord(envelope);
        ServeTexture(FacePng());
        // Quotes and a backslash break a request body that is put together without JSON escaping;
        // the server side must parse back the identical key.
        const string key = "key with \"quotes\" and \\";

        StartPreview(key);
        StepUntil(() => Built() != null);

        Assert.Equal(2, _server.Received.Count);
        Assert.All(_server.Received, r =>
        {
            Assert.Equal("POST", r.Method);
            Assert.Equal(key, JsonDocument.Parse(r.Body).RootElement.GetProperty("AvatarKey").GetString());
        });
        // The order matters as well as the paths: record first, then texture.
        Assert.Equal(new[] { RecordPath, TexturePath }, _server.Received.Select(r => r.Path));
        // Takes the first skinned renderer that carries a Texture2D, which is expected to be the
        // one with the downloaded face.
        var head = Built()!.GetComponentsInChildren<SkinnedMeshRenderer>().First(r => r.Material?.MainTexture is Texture2D);
        var texture = (Texture2D)head.Material!.MainTexture!;
        Assert.Equal(new Color32(10, 200, 30, 255), texture.GetPixel32(1, 1));
    }

    [Fact]
    public void Record_held_as_an_object_is_read_too()
    {
        // The record is joined in unquoted, which makes avatarData an object. The error is an
        // empty string here and null in the keyed test, and both must count as success.
        ServeRecord("{\"error\":\"\",\"data\":{\"avatarData\":" + RecordJson(Gender.Male) + "}}");
        ServeTexture(FacePng());
        StartPreview("k");
        StepUntil(() => Built() != null);
        Assert.NotNull(Built());
    }

    /// <summary>
    /// Pairs a case name, which the test's switch turns into server answers, with the complete log
    /// line expected. The byte count in the too-large line is computed from the same generated
    /// image that is served, so the two agree.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        { "record-fails", "CreateAvatar.OnAvatarReceived | Failed receiving avatar for id k" },
        { "service-error", "CreateAvatar.OnAvatarReceived | Failed receiving avatar for id k with error message: no such key" },
        { "texture-fails", "CreateAvatar.OnFaceTextureReceived | Failed receiving face texture for id k" },
        {
            "texture-too-large", "CreateAvatar.OnFaceTextureReceived | The face texture for id k is refused: its size of 16000 x 16000 " +
                                 $"pixels is too large for a {HostileServer.HugePng(16000, 16000).Length}-byte file"
        },
        { "unknown-server", "CreateAvatar.OnAvatarReceived | Failed receiving avatar for id k" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_end_the_preview_with_their_info_line_and_build_nothing(string failure, string line)
    {
        var server = CreateAvatar.Server.Production;
        switch (failure)
        {
            case "record-fails":
                _server.Map(RecordPath, 500, "boom");
                break;
            case "service-error":
                ServeRecord("{\"error\":\"no such key\",\"data\":null}");
                break;
            case "texture-fails":
                ServeRecord(JsonSerializer.Serialize(new { data = new { avatarData = RecordJson(Gender.Male) } }));
                _server.Map(TexturePath, 404, "");
                break;
            case "texture-too-large":
                ServeRecord(JsonSerializer.Serialize(new { data = new { avatarData = RecordJson(Gender.Male) } }));
                ServeTexture(HostileServer.HugePng(16000, 16000));
                break;
            case "unknown-server":
                server = (CreateAvatar.Server)7;
                // A cast value for which ServerAddress returns an empty string. The outcome is the
                // same line as for a record request that fails.
                break;
        }

        var preview = StartPreview("k", server);
        StepUntil(() => _state.Log.Entries.Any(e => e.Message.StartsWith("CreateAvatar.")));

        // Exactly one line with this prefix may exist, so a failure that was reported twice, or
        // followed by another step's failure, would not pass.
        Assert.Equal(line, Assert.Single(_state.Log.Entries, e => e.Message.StartsWith("CreateAvatar.")).Message);
        Assert.Null(Built());
        if (failure == "unknown-server") Assert.Equal("", preview.ServerAddress());
    }

    [Fact]
    public void Without_key_or_mock_it_logs_the_error_only()
    {
        StartPreview("");
        EngineRuntime.StepFrames(3, 0.05f);
        Assert.Contains(_state.Log.Entries, e => e.Level == EngineLogLevel.Error &&
                                                  e.Message == "CreateAvatar.Start | Both test key and mock avatar data are null!");
        // An empty key must stop the preview before any request is sent.
        Assert.Empty(_server.Received);
        Assert.Null(Built());
    }

    [Fact]
    public void Without_key_the_mock_record_is_built()
    {
        var preview = new SceneObject("Preview").AddComponent<CreateAvatar>();
        // TestKey is left untouched, so the mock record is the only source. Two frames are enough
        // because no answer has to arrive, and the server must have received nothing.
        preview.avatarDataJson = new TextAsset("mock", RecordJson(Gender.Male));
        EngineRuntime.StepFrames(2, 0.05f);
        Assert.NotNull(Built());
        Assert.Empty(_server.Received);
    }
}
