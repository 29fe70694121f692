using System.Text;
using System.Text.Json;
using Engine;
using Morphic.Common;
using Morphic.Tandry;

namespace Tandry.AvatarCreator;

/// <summary>
/// Preview of an uploaded avatar: on its first frame it fetches the record for <see cref="TestKey"/> and its face
/// texture from the older key-based avatar-setting interface and has the avatar factory build it; without a key
/// it builds the mock record of <see cref="avatarDataJson"/>. Main thread only.
/// </summary>
public sealed class CreateAvatar : Behaviour
{
    public enum Server
    {
        Production = 0,
        NewStage = 1,
        OldStage = 2,
    }

    public const string GetAvatarDataURL = "api/meetingareaselector/v1/avatarsetting/getavatardatabykey";
    public const string DownloadAvatarFaceTexture = "api/meetingareaselector/v1/avatarsetting/downloadavatarfacetexturebykey";

    public string TestKey = "";
    public TextAsset? avatarDataJson;
    public bool isTestServer;
    public Server server;
    public WebRequest webRequest = new();
    public AvatarData avatarData;
    public byte[]? payload;

    /// <summary>The base address of the selected server, without a trailing "/"; "" for an unknown one.</summary>
    public string ServerAddress()
    {
        var servers = PreviewServers.Load();
        var address = server switch
        {
            Server.Production => servers.Production,
            Server.NewStage => servers.NewStage,
            Server.OldStage => servers.OldStage,
            _ => "",
        };
        return address.TrimEnd('/');
    }

    protected override void OnStart()
    {
        if (TestKey != "")
        {
            // Written by the JSON writer, so a key holding quotes or backslashes stays one string value.
            payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["AvatarKey"] = TestKey });
            StartRoutine(webRequest.WebRequestAsync(ServerAddress() + "/" + GetAvatarDataURL, RequestType.Post,
                OnAvatarReceived, payload));
            return;
        }

        if (avatarDataJson == null)
        {
            EngineLog.Error("CreateAvatar.Start | Both test key and mock avatar data are null!");
            return;
        }

        avatarData = AvatarData.FromJson(avatarDataJson.Text);
        AvatarFactory.Instance?.Generate(avatarData);
    }

    private void OnAvatarReceived(string? answer)
    {
        if (answer == null)
        {
            EngineLog.Info("CreateAvatar.OnAvatarReceived | Failed receiving avatar for id " + TestKey);
            return;
        }

        string? recordJson;
        try
        {
            using var document = JsonDocument.Parse(answer);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the answer is not a JSON object");
            var error = root.TryGetProperty("error", out var e) && e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (!string.IsNullOrEmpty(error))
            {
                EngineLog.Info("CreateAvatar.OnAvatarReceived | Failed receiving avatar for id " + TestKey +
                               " with error message: " + error);
                return;
            }

            recordJson = root.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object &&
                         data.TryGetProperty("avatarData", out var record)
                ? record.ValueKind == JsonValueKind.String ? record.GetString() : record.GetRawText()
                : null;
            if (recordJson == null)
                throw new FormatException("the answer has no data.avatarData");
            avatarData = AvatarData.FromJson(recordJson);
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            EngineLog.Info("CreateAvatar.OnAvatarReceived | Failed receiving avatar for id " + TestKey +
                           " with error message: " + ex.Message);
            return;
        }

        StartRoutine(webRequest.WebRequestAsync(ServerAddress() + "/" + DownloadAvatarFaceTexture, RequestType.Post,
            OnFaceTextureReceived, payload));
    }

    private void OnFaceTextureReceived(byte[]? texture)
    {
        if (texture == null)
        {
            // Building the avatar without its face would show a blank head as if it were the uploaded one.
            EngineLog.Info("CreateAvatar.OnFaceTextureReceived | Failed receiving face texture for id " + TestKey);
            return;
        }
        // Checked from the image header: a face texture far larger than the head uses would take gigabytes to decode.
        if (Morphic.Request.FaceData.CheckTexture(texture) is { } problem)
        {
            EngineLog.Info("CreateAvatar.OnFaceTextureReceived | The face texture for id " + TestKey + " is refused: " + problem);
            return;
        }
        avatarData.faceTexture = Convert.ToBase64String(texture);
        AvatarFactory.Instance?.Generate(avatarData);
    }
}
