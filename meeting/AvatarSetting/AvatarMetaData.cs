using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Engine.Net;
using Engine.UI.Widgets;
using Morphic.Common;
using Morphic.Tandry;
using AvatarBehaviour = Morphic.Common.Avatar;
using MorphicWebRequest = Morphic.Common.WebRequest;

/// <summary>
/// The older upload screen: sends the avatar description under the avatar key the service issued on the first
/// upload (kept in the "AvatarKey" setting), then the face texture and a full-body snapshot, shows the key, and can
/// clear the service's data for the key. Main thread only: the requests are routines of this behaviour and their
/// callbacks run on the main thread.
/// </summary>
internal sealed class AvatarMetaData : Behaviour
{
    public enum ModalType
    {
        Waiting = 0,
        Failed = 1,
        Success = 2,
        Clean = 3,
        Deleted = 4,
        Numbers = 5,
        Connection = 6,
    }

    public const string AvatarDataUrl = "api/meetingareaselector/v1/avatarsetting/updateavatardata";
    public const string FaceTextureUrl = "api/meetingareaselector/v1/avatarsetting/uploadfacetexture";
    public const string SnapshotUrl = "api/meetingareaselector/v1/avatarsetting/uploadavatarsnapshottexture";
    public const string ClearDataUrl = "api/meetingareaselector/v1/avatarsetting/clearavatardata";

    public const string AvatarKey = "AvatarKey";

    public const int SnapshotWidth = AvatarSnapshot.Width;
    public const int SnapshotHeight = AvatarSnapshot.Height;
    public const string FullBodyTargetName = AvatarSnapshot.FullBodyTargetName;

    /// <summary>Base address of the avatar-setting service; the server list's choice replaces it.</summary>
    public string serverAddress = ServiceHosts.Url("avatarsetting/");

    public SceneObject? waitingModal;
    public SceneObject? failedModal;
    public SceneObject? successModal;
    public SceneObject? cleanModal;
    public SceneObject? deletedModal;
    public SceneObject? numbersModal;
    public SceneObject? connectionModal;
    public Label? numbers;
    public UIAnimator? sendAnimator;
    public SceneObject? firstUseButton;
    public SceneObject? updateButton;
    public SceneObject? serverSelectPanel;
    public Dropdown? serverDropdown;

    public JsonObject jsonPayload = new();
    public SaveFile saveFile = new();
    public MorphicWebRequest webRequest = new();
    public RequestCertificate certificate = new();

    /// <summary>The running upload is the first one: no key was stored when it started.</summary>
    public bool displayAvatarKeyModal;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private static string StoredKey => SettingsStore.GetString(AvatarKey);

    protected override void OnStart()
    {
        var first = StoredKey.Length == 0;
        firstUseButton?.SetActive(first);
        updateButton?.SetActive(!first);
        serverSelectPanel?.SetActive(Settings.Load().EnableServerSelect);
    }

    public void OnServerChanged()
    {
        if (serverDropdown is { } list && list.Value >= 0 && list.Value < list.Options.Count)
            serverAddress = list.Options[list.Value];
    }

    public void DisplaySendModal(bool active) => sendAnimator?.SetBool("Active", active);

    public void DisplayMessage(ModalType type)
    {
        SendModals.Show(type, (ModalType.Waiting, waitingModal), (ModalType.Failed, failedModal), (ModalType.Success, successModal),
            (ModalType.Clean, cleanModal), (ModalType.Deleted, deletedModal), (ModalType.Numbers, numbersModal),
            (ModalType.Connection, connectionModal));
        if (type == ModalType.Numbers && numbers != null)
            numbers.Text = StoredKey;
    }

    public void DisplayKey()
    {
        DisplaySendModal(true);
        DisplayMessage(ModalType.Numbers);
    }

    public bool HasInternetConnection() => SendModals.HasInternetConnection(() =>
    {
        DisplaySendModal(true);
        DisplayMessage(ModalType.Connection);
    });

    public void SendAvatarData()
    {
        if (!HasInternetConnection())
            return;
        DisplaySendModal(true);
        DisplayMessage(ModalType.Waiting);
        CollectMetadata();
        var body = GetPayload();
        displayAvatarKeyModal = StoredKey.Length == 0;
        webRequest.headers = new Dictionary<string, string>
        {
            ["Content-Type"] = "application/json",
            ["enctype"] = "multipart/form-data",
        };
        StartRoutine(webRequest.WebRequestAsync(Address(AvatarDataUrl), RequestType.Post, OnAvatarDataSent, body,
            certificate.AsCheck()));
    }

    public void CleanAvatarData()
    {
        DisplaySendModal(true);
        DisplayMessage(ModalType.Clean);
    }

    public void RequestCleanAvatarData()
    {
        if (!HasInternetConnection())
            return;
        var body = Encoding.UTF8.GetBytes(new JsonObject { [AvatarKey] = StoredKey }.ToJsonString());
        webRequest.headers = new Dictionary<string, string>
        {
            ["Content-Type"] = "application/json",
            ["enctype"] = "multipart/form-data",
        };
        StartRoutine(webRequest.WebRequestAsync(Address(ClearDataUrl), RequestType.Post, OnAvatarDataCleaned, body,
            certificate.AsCheck()));
    }

    /// <summary>Refills <see cref="jsonPayload"/> from the avatar description and the scene avatar's head.</summary>
    public void CollectMetadata()
    {
        var f = saveFile;
        jsonPayload = new JsonObject
        {
            ["gender"] = (int)f.Gender,
            ["blendShapes"] = GetBlendshapes(),
            ["skinColor"] = f.SkinColorRGB ?? "",
            ["skinTone"] = f.SkinToneRGB ?? "",
            ["hairColor"] = f.HairColorRGB ?? "",
            ["hairGradient"] = f.HairGradientRGB ?? "",
            ["hairStyle"] = f.HairStyleKey ?? "",
            ["glassesStyle"] = f.GlassesStyleKey ?? "",
            ["eyeColor"] = f.EyeColorRGB ?? "",
            ["eyebrowStyle"] = f.EyebrowsStyleKey ?? "",
            ["eyebrowColor"] = f.EyebrowsColorRGB ?? "",
            ["beardStyle"] = f.BeardStyleKey ?? "",
            ["beardColor"] = f.BeardColorRGB ?? "",
            ["makeupStyle"] = f.MakeupStyleKey ?? "",
            ["makeupColor"] = f.MakeupColorRGB ?? "",
            ["lipsColor"] = f.LipsColorRGB ?? "",
            ["lowerBodyStyle"] = f.LowerBodyKey ?? "",
            ["upperBodyStyle"] = f.UpperBodyKey ?? "",
            ["upperBodyColor"] = f.UpperBodyColor ?? "",
            ["upperBodyPatternStyle"] = f.UpperBodyPatternStyleKey ?? "",
            ["feetStyle"] = f.FeetKey ?? "",
            ["feetColor"] = f.FeetColor ?? "",
            ["bodyTypeFatRate"] = f.BodyFatRate,
            ["bodyTypeMuscleRate"] = f.BodyMuscleRate,
        };
    }

    /// <summary>The head mesh's blend shapes whose current weight is above 0, by name; empty without a scene avatar.</summary>
    public JsonObject GetBlendshapes()
    {
        var shapes = new JsonObject();
        var head = SceneObject.FindObjectOfType<AvatarBehaviour>()?.headMesh;
        if (head?.SharedMesh is { } mesh)
        {
            for (var i = 0; i < mesh.BlendShapeCount; i++)
            {
                var weight = head.GetBlendShapeWeight(i);
                if (weight > 0)
                    shapes[mesh.GetBlendShapeName(i)] = weight;
            }
        }
        return shapes;
    }

    /// <summary>The upload body: the stored key (empty before the first upload) and the avatar JSON as indented text.</summary>
    public byte[] GetPayload()
    {
        var payload = new Payload { AvatarKey = StoredKey, AvatarData = jsonPayload.ToJsonString(Indented) };
        return Encoding.UTF8.GetBytes(payload.ToJson());
    }

    public void SendTexture(string url, string fieldName, byte[] data, Action<string?> callback)
    {
        var form = new WebForm();
        form.AddField(AvatarKey, StoredKey);
        form.AddBinaryData(fieldName, data);
        webRequest.headers = new Dictionary<string, string> { ["enctype"] = "multipart/form-data" };
        StartRoutine(webRequest.WebFormRequestAsync(url, form, callback, certificate.AsCheck()));
    }

    public void OnAvatarDataSent(string? response)
    {
        if (!Reply(response, "Avatar data", out var data))
            return;
        if (data?["avatarKey"] is not JsonValue value || !value.TryGetValue<string>(out var key) || key.Length == 0)
        {
            // Without a key the images can't be sent, and an empty stored key would start a new avatar next time.
            EngineLog.Warning("Avatar data: the reply holds no avatar key.");
            DisplayMessage(ModalType.Failed);
            return;
        }
        SettingsStore.SetString(AvatarKey, key);
        SettingsStore.Save();
        EngineLog.Info("Avatar Data is sent.");

        if (FaceTextureBytes() is { } face)
            SendTexture(Address(FaceTextureUrl), "FaceTexture", face, OnFaceTextureSent);
        else
            DisplayMessage(ModalType.Failed);
        TakeScreenShot();
    }

    public void OnFaceTextureSent(string? response)
    {
        if (!Reply(response, "Face texture", out _))
            return;
        EngineLog.Info("Face Texture is sent.");
        DisplayMessage(ModalType.Numbers);
        if (displayAvatarKeyModal)
        {
            firstUseButton?.SetActive(false);
            updateButton?.SetActive(true);
        }
    }

    public void OnAvatarDataCleaned(string? response)
    {
        // The key is forgotten only once the service has cleared its data: a kept key can still clear it later.
        if (!Reply(response, "Clear avatar data", out _))
            return;
        SettingsStore.DeleteKey(AvatarKey);
        SettingsStore.Save();
        firstUseButton?.SetActive(true);
        updateButton?.SetActive(false);
        EngineLog.Info("Avatar Key is deleted.");
        DisplayMessage(ModalType.Deleted);
    }

    /// <summary>Renders the avatar from the full-body point into a 600 × 1200 PNG and posts it; its reply is only logged.</summary>
    public void TakeScreenShot()
    {
        var avatar = SceneObject.FindObjectOfType<AvatarBehaviour>();
        var camera = Camera.Main;
        if (avatar == null || camera == null)
        {
            EngineLog.Info("Avatar snapshot: no avatar or no main camera in the scene; no snapshot is sent.");
            return;
        }

        var rotation = avatar.Transform.Rotation;
        var position = camera.Transform.Position;
        byte[] png;
        try
        {
            png = AvatarSnapshot.Take(avatar.Transform, camera).EncodeToPNG();
        }
        catch (InvalidOperationException e)
        {
            // No graphics device (no window): nothing to render, so nothing is sent.
            EngineLog.Warning("Avatar snapshot: " + e.Message);
            return;
        }
        finally
        {
            avatar.Transform.Rotation = rotation;
            camera.Transform.Position = position;
        }
        SendTexture(Address(SnapshotUrl), "AvatarSnapshotTexture", png,
            reply => EngineLog.Info("Avatar snapshot reply: " + (reply ?? "none")));
    }

    // The description's face texture, its Base64 text decoded; null (with a warning) when there is none to send.
    private byte[]? FaceTextureBytes()
    {
        var text = saveFile.FaceData?.texture;
        try
        {
            if (!string.IsNullOrEmpty(text) && Convert.FromBase64String(text) is { Length: > 0 } bytes)
                return bytes;
        }
        catch (FormatException)
        {
        }
        EngineLog.Warning("Face texture: the avatar has no readable face texture; it is not sent.");
        return null;
    }

    private string Address(string path) => serverAddress.TrimEnd('/') + "/" + path;

    /// <summary>
    /// True for a reply without an error; otherwise the failed message, with the error text as a warning. A reply that
    /// is no JSON object is a failure too: it can't confirm anything.
    /// </summary>
    private bool Reply(string? response, string what, out JsonNode? data)
    {
        data = null;
        if (response == null)
        {
            DisplayMessage(ModalType.Failed);
            return false;
        }
        JsonObject? reply;
        try
        {
            reply = JsonNode.Parse(response, documentOptions: new JsonDocumentOptions { MaxDepth = 64 }) as JsonObject;
        }
        catch (JsonException)
        {
            reply = null;
        }
        if (reply == null)
        {
            EngineLog.Warning(what + ": the reply is not a JSON object.");
            DisplayMessage(ModalType.Failed);
            return false;
        }
        var error = reply["error"] switch
        {
            null => "",
            JsonValue v when v.TryGetValue<string>(out var text) => text,
            var other => other.ToJsonString(),
        };
        if (error.Length > 0)
        {
            EngineLog.Warning(what + ": " + error);
            DisplayMessage(ModalType.Failed);
            return false;
        }
        data = reply["data"];
        return true;
    }
}
